using System.Globalization;
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// Draws the full-screen house ad of the mediation layer as UI: its title, the countdown, and the close
/// button (offered once an interstitial may be closed; always on a rewarded ad, which then forfeits the
/// reward if the countdown has not run out). Tapping the ad body counts a click.
/// </summary>
public sealed class HouseAdView : Component
{
    public AdMediation? mediation;
    public SceneObject? root;
    public Text? tTitle;
    public Text? tCountdown;
    public Button? bClose;
    public Button? bAd;

    private HouseAd? _shown;
    private int _shownSeconds = -1;
    private bool _shownGranted;

    protected override void OnCreate()
    {
        root?.SetActive(false);
        bClose?.onClick.AddListener(() => mediation?.CloseAd());
        bAd?.onClick.AddListener(() => mediation?.ClickAd());
    }

    protected override void OnAfterFrame()
    {
        HouseAd? ad = mediation?.showing;
        if (ad != _shown)
        {
            _shown = ad;
            _shownSeconds = -1;
            root?.SetActive(ad != null);
            if (ad != null && tTitle != null)
            {
                tTitle.text = ad.title;
            }
        }
        if (ad == null)
        {
            return;
        }
        if (ad.secondsLeft != _shownSeconds || ad.rewardGranted != _shownGranted)
        {
            _shownSeconds = ad.secondsLeft;
            _shownGranted = ad.rewardGranted;
            if (tCountdown != null)
            {
                tCountdown.text = CountdownText(ad);
            }
        }
        if (bClose != null && bClose.sceneObject.activeSelf != ad.canClose)
        {
            bClose.sceneObject.SetActive(ad.canClose);
        }
    }

    // The countdown changes once a second while the game is frozen; its texts are made once.
    private static readonly string[] CLOSE_IN = Numbered("Close in ");
    private static readonly string[] REWARD_IN = Numbered("Reward in ");

    private static string[] Numbered(string prefix) =>
        Enumerable.Range(0, 100).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string CountdownText(HouseAd ad)
    {
        int n = Math.Clamp(ad.secondsLeft, 0, 99);
        if (ad.format == AdFormat.Rewarded)
        {
            return ad.rewardGranted ? "Reward earned!" : REWARD_IN[n];
        }
        return ad.canClose ? "" : CLOSE_IN[n];
    }
}
