namespace Orvex;

/// <summary>Owner of the tutorial's progress: the global step counter the tutorials and the player read.</summary>
public class TutorialManager : Singleton<TutorialManager>
{
    private int _stepId;

    /// <summary>Raised with the new counter value on every write of <see cref="stepID"/>.</summary>
    public event Action<int>? onStepChanged;

    /// <summary>The step counter; the manager must exist.</summary>
    public static int stepID
    {
        get => Instance._stepId;
        set
        {
            TutorialManager m = Instance;
            m._stepId = value;
            m.onStepChanged?.Invoke(value);
        }
    }
}
