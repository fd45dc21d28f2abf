using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// The bot's reading of the tutorial. Running, taking the ball and dunking teach themselves through its
/// play; what it adds is what a person does: at each new instruction it lifts its thumb off the stick and
/// touches again (<see cref="NewInstruction"/>, asked by the bot before every frame), and as one of the
/// menus' screens it names the button a live step waits for (the skill button), which the menus' hand taps
/// after a reader's pause.
/// </summary>
public sealed class TutorialAutoplay : IAutoplayScreen
{
    private Tutorial? _shown;
    private int _shownGroup = -1;

    public string name => "tutorial";

    public Button? Target(World world)
    {
        Tutorial? tutorial = Running();
        if (tutorial == null)
        {
            return null;
        }
        foreach (TutoStep step in tutorial.steps)
        {
            if (step.isLive && step.tuto is TutoUIButton { ui: { } button } && button.isActiveAndEnabled && button.interactable)
            {
                return button;
            }
        }
        return null;
    }

    /// <returns>True in the frame a new group of steps has come up.</returns>
    public bool NewInstruction()
    {
        Tutorial? tutorial = Running();
        // A group is known by its tutorial and its first live step.
        int group = tutorial == null ? -1 : FirstLive(tutorial.steps);
        bool fresh = group >= 0 && (tutorial != _shown || group != _shownGroup);
        _shown = tutorial;
        _shownGroup = group;
        return fresh;
    }

    private static int FirstLive(TutoStep[] steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            if (steps[i].isLive)
            {
                return i;
            }
        }
        return -1;
    }

    private static Tutorial? Running() =>
        TutorialManager.exists && EngineObject.Alive(TutorialManager.tutorial) ? TutorialManager.tutorial : null;
}
