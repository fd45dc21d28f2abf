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

    // Set once the object has followed the counter in its first frame.
    private bool _following;

    // Without a tutorial manager (a court loaded on its own) no tutorial runs.
    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _following = true;
        Follow();
    }

    // A pooled copy shown again (a ball kept from a point) comes back with its template's flags: it follows
    // the counter as it stands, not as it was when the copy was last in play.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_following)
        {
            Follow();
        }
    }

    private void Follow() => OnStepChanged(TutorialManager.exists ? TutorialManager.stepID : int.MinValue);

    private void OnStepChanged(int id) => sceneObject.SetActive(id == ID);

    protected override void OnDestroyed()
    {
        TutorialManager.RemoveListener(_onStepChanged);
        base.OnDestroyed();
    }
}
