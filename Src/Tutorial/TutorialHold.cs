namespace Orvex;

/// <summary>
/// Keeps its scene object inactive until the tutorial counter reaches <see cref="untilID"/>: a rival's
/// brain that waits while the first tutorials teach the controls, say.
/// </summary>
public class TutorialHold : OVBehaviour
{
    public int untilID;

    protected override void OnCreate()
    {
        base.OnCreate();
        TutorialManager.AddListener(OnStepChanged);
        // Without a tutorial manager (a court loaded on its own) nothing waits.
        OnStepChanged(TutorialManager.exists ? TutorialManager.stepID : int.MaxValue);
    }

    private void OnStepChanged(int id) => sceneObject.SetActive(id >= untilID);

    protected override void OnDestroyed()
    {
        TutorialManager.RemoveListener(OnStepChanged);
        base.OnDestroyed();
    }
}
