using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>The win screen: next (through an interstitial) back home, with the skin-unlock progress on top while skins remain to unlock.</summary>
public class MenuWin : OVBehaviour
{
    // Made with the screen: its button asks for it each time.
    private readonly Action _goHome;

    public Button? bNext;

    public MenuSkinUnlock? menuSkinUnlock;

    /// <summary>The level just won.</summary>
    [Setting]
    private Text? _tLevel;

    // The title of a win of the level now stored, made when the game goes home and puts this screen away (where the
    // court is built), not when the win shows.
    private string _levelText = "";
    private int _levelTextOf;

    public MenuWin()
    {
        _goHome = GoHome;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        bNext?.onClick.AddListener(OnNext);
    }

    public override void Hide()
    {
        base.Hide();
        if (_tLevel != null && Alive(game) && game.state == Game.States.Home && Alive(dataManager))
        {
            LevelText(dataManager.GetLevel());
        }
    }

    private string LevelText(int level)
    {
        if (level != _levelTextOf)
        {
            _levelText = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETE";
            _levelTextOf = level;
        }
        return _levelText;
    }

    public override void Display()
    {
        base.Display();
        bNext?.sceneObject.SetActive(true);
        if (_tLevel != null && Alive(dataManager))
        {
            // The stored level has already moved on to the next one.
            _tLevel.text = LevelText(Math.Max(1, dataManager.GetLevel() - 1));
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

    private void OnNext() => MenuInterstitial.Request(_goHome);

    private void GoHome() => game.state = Game.States.Home;
}
