using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Lifts a HUD element above the tutorial's dimming layer (under the tutorial manager, last, where it was
/// on screen) and puts it back under its own parent at the end.
/// </summary>
public sealed class TutoUIPrio : ATuto
{
    public Transform? ui;

    public bool dimed;

    private Transform? _parent;

    public override void Start()
    {
        TutorialManager m = TutorialManager.Instance;
        _parent = ui!.parent;
        ui.SetParent(m.transform, keepWorld: true);
        m.dimed?.SetActive(dimed);
    }

    public override void End()
    {
        if (EngineObject.Alive(ui) && EngineObject.Alive(_parent))
        {
            ui.SetParent(_parent, keepWorld: true);
        }
        if (TutorialManager.exists)
        {
            TutorialManager.Instance.dimed?.SetActive(false);
        }
    }
}
