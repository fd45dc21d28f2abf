using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The thin overlay the home screen's play button opens: it starts play at once and stays over the match,
/// showing the level and its goal for a moment before the banner slides away.
/// </summary>
public class MenuIntroduction : OVBehaviour
{
    /// <summary>Seconds of real time the level banner stays before it slides away.</summary>
    public float bannerTime = 2.2f;

    public Text? tIntro;

    /// <summary>The level banner: the level and the goal.</summary>
    [Setting]
    private RectTransform? _banner;

    [Setting]
    private Text? _tLevel;

    [Setting]
    private Text? _tGoal;

    public override void Display()
    {
        base.Display();
        int level = Alive(dataManager) ? dataManager.GetLevel() : 1;
        game.state = Game.States.Playing;
        if (tIntro != null)
        {
            tIntro.text = "";
        }
        ShowBanner(level);
    }

    private void ShowBanner(int level)
    {
        if (_banner == null)
        {
            return;
        }
        if (_tLevel != null)
        {
            _tLevel.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (_tGoal != null)
        {
            int target = game.map?.gameMode is MatchGM mode ? mode.scoreMax : 0;
            _tGoal.text = target > 0 ? string.Create(CultureInfo.InvariantCulture, $"First to {target} {(target == 1 ? "dunk" : "dunks")} wins") : "";
        }
        SceneObject banner = _banner.sceneObject;
        StopAllRoutines();
        Tweens.Kill(_banner.transform);
        banner.SetActive(true);
        _banner.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        _banner.transform.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetRealTime();
        InvokeCallback(bannerTime, _slideBannerAway, unscaleTIme: true);
    }

    // Made with the menu: the banner leaves during the match.
    private Action _slideBannerAway = null!;
    private Action _bannerGone = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        _slideBannerAway = SlideBannerAway;
        _bannerGone = () => _banner!.sceneObject.SetActive(false);
    }

    private void SlideBannerAway() => _banner!.transform.TweenScale(new Vector3(1f, 0f, 1f), 0.25f).SetEase(Ease.InBack).SetRealTime().OnComplete(_bannerGone);
}
