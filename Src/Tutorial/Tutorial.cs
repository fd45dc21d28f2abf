using Orvex.Engine;

namespace Orvex;

/// <summary>
/// One tutorial as content: the counter value it runs at and its steps in order. A step marked Join
/// starts with the one before it; an Append step waits for the next <see cref="Next"/>. When the last
/// group is done, the counter moves on and the tutorial with the next ID takes over.
/// </summary>
public class Tutorial : OVBehaviour
{
    public int ID;

    public TutoStep[] steps = Array.Empty<TutoStep>();

    private int _next;

    public bool ended => _next >= steps.Length;

    protected override void OnCreate()
    {
        base.OnCreate();
        TutorialManager.AddListener(OnStepChanged);
        if (TutorialManager.stepID == ID)
        {
            Display();
        }
        else
        {
            Hide();
        }
    }

    public override void Display()
    {
        base.Display();
        TutorialManager.tutorial = this;
        Next();
    }

    /// <summary>Ends the live steps and starts the next group, or finishes the tutorial.</summary>
    public void Next()
    {
        HidePrev();
        if (_next >= steps.Length)
        {
            TutorialManager.ForceNext();
            return;
        }
        steps[_next++].Start();
        while (_next < steps.Length && steps[_next].type == TutoStep.Execution.Join)
        {
            steps[_next].Start();
            _next++;
        }
    }

    private void HidePrev()
    {
        foreach (TutoStep step in steps)
        {
            if (step.isLive)
            {
                step.End();
            }
        }
    }

    private void OnStepChanged(int id)
    {
        if (id == ID)
        {
            Display();
        }
        else
        {
            Hide();
        }
    }

    // Torn down while running (not by quitting): its steps end and it counts as completed.
    protected override void OnDestroyNotQuitting()
    {
        if (TutorialManager.tutorial == this)
        {
            HidePrev();
            TutorialManager.ForceNext();
        }
        base.OnDestroyNotQuitting();
    }
}
