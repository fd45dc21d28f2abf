using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The consent screen: the user's choices for personalised ads and for analytics, stored as the consent
/// flags when confirmed; a link opens the privacy page. Shown by the advertising service, which passes
/// the new consent on once the user has answered.
/// </summary>
public class ConsentScreen : BaseManager
{
    public Button? bAds;
    public Button? bAnalytics;
    public Button? bConfirm;
    public Button? bPolicy;
    public Image? iAds;
    public Image? iAnalytics;
    public Text? tAds;
    public Text? tAnalytics;

    private bool _ads = true;
    private bool _analytics = true;
    private Action? _onDone;
    private bool _subscribed;

    public bool adsChoice => _ads;

    public bool analyticsChoice => _analytics;

    public bool isShown => sceneObject.activeInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        Subscribe();
    }

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        bAds?.onClick.AddListener(ToggleAds);
        bAnalytics?.onClick.AddListener(ToggleAnalytics);
        bConfirm?.onClick.AddListener(Confirm);
        bPolicy?.onClick.AddListener(() => world.platform.system.OpenUrl(AdsManager.DATA_PRIVACY_URL));
    }

    /// <summary>Opens the screen on the stored choices; <paramref name="onDone"/> runs once the user confirms.</summary>
    public void Show(Action? onDone)
    {
        OVDataManager data = OVManager.instance.ovDataManager;
        _ads = data.GetGdprAds();
        _analytics = data.GetGdprAnalytics();
        _onDone = onDone;
        sceneObject.SetActive(true);
        Refresh();
    }

    public void ToggleAds()
    {
        _ads = !_ads;
        Refresh();
    }

    public void ToggleAnalytics()
    {
        _analytics = !_analytics;
        Refresh();
    }

    /// <summary>Stores both choices, closes the screen and calls back.</summary>
    public void Confirm()
    {
        OVDataManager data = OVManager.instance.ovDataManager;
        data.SetGdprAds(_ads);
        data.SetGdprAnalytics(_analytics);
        sceneObject.SetActive(false);
        Action? done = _onDone;
        _onDone = null;
        done?.Invoke();
    }

    private void Refresh()
    {
        Paint(iAds, tAds, _ads);
        Paint(iAnalytics, tAnalytics, _analytics);
    }

    private static void Paint(Image? image, Text? text, bool on)
    {
        if (image != null)
        {
            image.color = on ? SettingManager.COLOR_ON : SettingManager.COLOR_OFF;
        }
        if (text != null)
        {
            text.text = on ? "On" : "Off";
        }
    }
}
