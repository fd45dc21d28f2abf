using Orvex.Engine;

namespace Orvex;

/// <summary>Waits for a click on a button; stays subscribed until that click, even after its group ended.</summary>
public sealed class TutoUIButton : ATuto
{
    public Button? ui;

    // Made with the step, so its first start in play allocates nothing.
    private readonly Action _onClick;

    public TutoUIButton() => _onClick = OnClick;

    public override void Start() => ui!.onClick.AddListener(_onClick);

    private void OnClick()
    {
        TutorialManager.Next();
        ui!.onClick.RemoveListener(_onClick);
    }
}
