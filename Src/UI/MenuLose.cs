using Orvex.Engine;

namespace Orvex;

/// <summary>The lose screen: retry goes home (through an interstitial), which rebuilds the same level's map.</summary>
public class MenuLose : OVBehaviour
{
    // Made once: the screen's button asks for it each time.
    private Action? _goHome;

    public Button? bRetry;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        bRetry?.onClick.AddListener(OnRetry);
    }

    public override void Display()
    {
        base.Display();
        bRetry?.sceneObject.SetActive(true);
    }

    private void OnRetry() => MenuInterstitial.Request(_goHome ??= GoHome);

    private void GoHome() => game.state = Game.States.Home;
}
