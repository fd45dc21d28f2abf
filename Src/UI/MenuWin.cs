using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>The win screen: next (through an interstitial) back home, with the skin-unlock progress on top while skins remain to unlock.</summary>
public class MenuWin : OVBehaviour
{
    // Made once: the screen's button asks for it each time.
    private Action? _goHome;

    public Button? bNext;

    public MenuSkinUnlock? menuSkinUnlock;

    /// <summary>The level just won.</summary>
    [Setting]
    private Text? _tLevel;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        bNext?.onClick.AddListener(OnNext);
    }

    public override void Display()
    {
        base.Display();
        bNext?.sceneObject.SetActive(true);
        if (_tLevel != null && Alive(dataManager))
        {
            // The stored level has already moved on to the next one.
            _tLevel.text = "LEVEL " + Math.Max(1, dataManager.GetLevel() - 1).ToString(CultureInfo.InvariantCulture) + " COMPLETE";
        }
        if (menuSkinUnlock != null && Alive(SkinManager.Instance) && SkinManager.Instance.HasUnlockableSkinUp())
        {
            menuSkinUnlock.Display();
        }
        else
        {
            menuSkinUnlock?.Hide();
        }
    }

    private void OnNext() => MenuInterstitial.Request(_goHome ??= GoHome);

    private void GoHome() => game.state = Game.States.Home;
}
