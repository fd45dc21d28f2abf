using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The unlock progress over the win screen: the next locked skin's picture fills up to include the win
/// just earned, with the percentage; after a moment next counts the win and goes home (through an
/// interstitial, like every screen's next), or the rewarded unlock, after its ad, unlocks the skin at once
/// and goes home. Leaving any other way counts nothing.
/// </summary>
public class MenuSkinUnlock : OVBehaviour
{
    /// <summary>Seconds of the fill tween.</summary>
    public const float FILL_TIME = 1f;

    /// <summary>Seconds of game time before the buttons appear.</summary>
    public const float NEXT_DELAY = 1.5f;

    [Setting]
    private Image? iSkin;

    [Setting]
    private Image? iFill;

    [Setting]
    private Text? tPercent;

    [Setting]
    private Button? bNext;

    [Setting]
    private BRewarded? bUnlock;

    /// <summary>The shown skin's name.</summary>
    [Setting]
    private Text? _tSkinName;

    private bool _left;

    // Made with the panel (the texts with the first one): showing it makes no text and no callback.
    private static readonly string[] PERCENTS;
    private readonly Action _showButtons;
    private readonly Action _goHome;
    private bool _unlocksNow;

    static MenuSkinUnlock()
    {
        PERCENTS = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    }

    public MenuSkinUnlock()
    {
        _showButtons = ShowButtons;
        _goHome = GoHome;
    }

    /// <summary>The next button (hidden until the fill has had its moment).</summary>
    public Button? nextButton => bNext;

    /// <summary>The rewarded unlock button's control.</summary>
    public Button? unlockButton => bUnlock?.button;

    protected override void OnCreate()
    {
        base.OnCreate();
        bUnlock?.AddListener(OnUnlock);
        bNext?.onClick.AddListener(OnNext);
    }

    public override void Display()
    {
        base.Display();
        _left = false;
        StopAllRoutines();
        bNext?.sceneObject.SetActive(false);
        UnlockableSkin head = SkinManager.Instance.GetCurrentUnlockableSkin();
        int wins = head.currentWins;
        int target = Math.Max(1, head.totalWin);
        Sprite? picture = head.skin?.sprite;
        if (iSkin != null)
        {
            iSkin.sprite = picture;
        }
        if (_tSkinName != null)
        {
            _tSkinName.text = head.skin?.Name ?? "";
        }
        bUnlock?.sceneObject.SetActive(false);
        if (iFill != null)
        {
            iFill.sprite = picture;
            iFill.fillAmount = (float)wins / target;
            Tweens.Kill(iFill);
            iFill.TweenFillAmount((float)(wins + 1) / target, FILL_TIME).SetEase(Ease.Linear);
        }
        if (tPercent != null)
        {
            tPercent.text = PercentText(wins, target);
        }
        _unlocksNow = wins + 1 >= target;
        InvokeCallback(NEXT_DELAY, _showButtons);
    }

    private void ShowButtons()
    {
        bNext?.sceneObject.SetActive(true);
        // Watching an ad finishes a skin that this win leaves short of its target.
        bUnlock?.sceneObject.SetActive(!_unlocksNow);
    }

    /// <summary>The progress including this win, truncated to a whole percent: 0 of 3 reads 33%, 2 of 3 reads 100%.</summary>
    public static string PercentText(int wins, int target)
    {
        int percent = Percent(wins, target);
        return (uint)percent < (uint)PERCENTS.Length ? PERCENTS[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The figure of <see cref="PercentText"/>.</summary>
    public static int Percent(int wins, int target) => (int)((float)(wins + 1) / target * 100f);

    private void OnNext()
    {
        if (_left)
        {
            return;
        }
        _left = true;
        // Counted before the interstitial, so a run that ends during the ad keeps the win.
        SkinManager.Instance.UpdateUnlockSkin(true);
        MenuInterstitial.Request(_goHome);
    }

    private void GoHome() => game.state = Game.States.Home;

    private void OnUnlock()
    {
        if (_left)
        {
            return;
        }
        _left = true;
        UnlockableSkin head = SkinManager.Instance.GetCurrentUnlockableSkin();
        if (head.skin != null)
        {
            SkinManager.Instance.UnlockSkin(head.skin);
        }
        game.state = Game.States.Home;
    }
}
