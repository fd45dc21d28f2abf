namespace Orvex;

/// <summary>
/// Keeps its scene object inactive until the tutorial counter reaches <see cref="untilID"/>: a rival's
/// brain that waits while the first tutorials teach the controls, say.
/// </summary>
public class TutorialHold : OVBehaviour
{
    public int untilID;

    // One delegate for joining and leaving: leaving with a new one would make it at the court's teardown.
    private Action<int> _onStepChanged = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onStepChanged = OnStepChanged;
        TutorialManager.AddListener(_onStepChanged);
        // Without a tutorial manager (a court loaded on its own) nothing waits.
        OnStepChanged(TutorialManager.exists ? TutorialManager.stepID : int.MaxValue);
    }

    private void OnStepChanged(int id) => sceneObject.SetActive(id >= untilID);

    protected override void OnDestroyed()
    {
        TutorialManager.RemoveListener(_onStepChanged);
        base.OnDestroyed();
    }
}
