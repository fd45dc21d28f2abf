using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// The bot's reading of the tutorial: running, carrying and dunking teach themselves through its play, so
/// all it adds is what a person does at a new instruction (lift the thumb and look) and a tap, after a
/// reader's pause, on a button a live step waits for (the skill button). Call <see cref="Update"/> once
/// before every frame.
/// </summary>
public sealed class TutorialAutoplay
{
    public const int BUTTON_POINTER = 7;

    /// <summary>Real seconds the bot reads the instruction before it taps.</summary>
    public float readTime = 0.8f;

    private readonly IAutoplayInput _input;
    private Button? _waitingOn;
    private Tutorial? _shown;
    private int _shownGroup = -1;
    private float _readFor;
    private bool _down;
    private Vector2 _at;

    public TutorialAutoplay(IAutoplayInput input) => _input = input;

    /// <returns>True when a new instruction has just come up: the bot lifts its thumb from the stick.</returns>
    public bool Update(World world)
    {
        if (_down)
        {
            _input.PointerUp(_at, BUTTON_POINTER);
            _down = false;
        }
        bool fresh = NewGroup();
        Button? button = LiveButton();
        if (button != _waitingOn)
        {
            _waitingOn = button;
            _readFor = readTime;
        }
        if (button == null)
        {
            return fresh;
        }
        _readFor -= world.clock.realFrameTime;
        RectTransform? rt = button.GetComponent<RectTransform>();
        if (_readFor > 0f || rt == null || !button.isActiveAndEnabled || !button.interactable)
        {
            return fresh;
        }
        _at = rt.screenRect.center;
        _input.PointerDown(_at, BUTTON_POINTER);
        _down = true;
        _readFor = readTime;
        return fresh;
    }

    private static Tutorial? Running() =>
        TutorialManager.exists && EngineObject.Alive(TutorialManager.tutorial) ? TutorialManager.tutorial : null;

    // A group is known by its tutorial and its first live step.
    private bool NewGroup()
    {
        Tutorial? tutorial = Running();
        int group = -1;
        if (tutorial != null)
        {
            group = Array.FindIndex(tutorial.steps, s => s.isLive);
        }
        bool fresh = group >= 0 && (tutorial != _shown || group != _shownGroup);
        _shown = tutorial;
        _shownGroup = group;
        return fresh;
    }

    private static Button? LiveButton()
    {
        Tutorial? tutorial = Running();
        if (tutorial == null)
        {
            return null;
        }
        foreach (TutoStep step in tutorial.steps)
        {
            if (step.isLive && step.tuto is TutoUIButton { ui: { } button })
            {
                return button;
            }
        }
        return null;
    }
}
