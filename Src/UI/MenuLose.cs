using Orvex.Engine;

namespace Orvex;

/// <summary>The lose screen: retry goes home (through an interstitial), which rebuilds the same level's map.</summary>
public class MenuLose : OVBehaviour
{
    // Made with the screen: its button asks for it each time.
    private readonly Action _goHome;

    public Button? bRetry;

    public MenuLose()
    {
        _goHome = GoHome;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        bRetry?.onClick.AddListener(OnRetry);
    }

    public override void Display()
    {
        base.Display();
        bRetry?.sceneObject.SetActive(true);
    }

    private void OnRetry() => MenuInterstitial.Request(_goHome);

    private void GoHome() => game.state = Game.States.Home;
}
