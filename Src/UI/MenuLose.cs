using Orvex.Engine;

namespace Orvex;

/// <summary>The lose screen: retry goes home (through an interstitial), which rebuilds the same level's map.</summary>
public class MenuLose : OVBehaviour
{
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

    private void OnRetry() => MenuInterstitial.Request(GoHome);

    private void GoHome() => game.state = Game.States.Home;
}
