namespace Orvex;

/// <summary>Shows its scene object only while the tutorial with <see cref="ID"/> runs (never for an ID below 0).</summary>
public class TutorialObjects : OVBehaviour
{
    public int ID;

    // One delegate for subscribing and leaving: a ball or a hoop destroyed in play makes none.
    private Action<int> _onStepChanged = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onStepChanged = OnStepChanged;
        TutorialManager.AddListener(_onStepChanged);
    }

    // Without a tutorial manager (a court loaded on its own) no tutorial runs.
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        OnStepChanged(TutorialManager.exists ? TutorialManager.stepID : int.MinValue);
    }

    private void OnStepChanged(int id) => sceneObject.SetActive(id == ID);

    protected override void OnDestroyed()
    {
        TutorialManager.RemoveListener(_onStepChanged);
        base.OnDestroyed();
    }
}
