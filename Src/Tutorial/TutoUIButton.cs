using Orvex.Engine;

namespace Orvex;

/// <summary>Waits for a click on a button; stays subscribed until that click, even after its group ended.</summary>
public sealed class TutoUIButton : ATuto
{
    public Button? ui;

    private Action? _onClick;

    public override void Start()
    {
        _onClick ??= OnClick;
        ui!.onClick.AddListener(_onClick);
    }

    private void OnClick()
    {
        TutorialManager.Next();
        ui!.onClick.RemoveListener(_onClick!);
    }
}
