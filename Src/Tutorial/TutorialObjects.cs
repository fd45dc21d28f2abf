namespace Orvex;

/// <summary>Shows its scene object only while the tutorial with <see cref="ID"/> runs (never for an ID below 0).</summary>
public class TutorialObjects : OVBehaviour
{
    public int ID;

    protected override void OnCreate()
    {
        base.OnCreate();
        TutorialManager.AddListener(OnStepChanged);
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
        TutorialManager.RemoveListener(OnStepChanged);
        base.OnDestroyed();
    }
}
