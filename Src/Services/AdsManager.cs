using System.Collections;
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The game's advertising: interstitials between screens under a pacing rule, rewarded ads with a result
/// callback, a bottom banner, and the consent flow. Game time and music stop while a full-screen ad is up.
/// </summary>
public class AdsManager : BaseManager
{
    public const string BANNER_PLACEMENT = "MY_BANNER_PLACEMENT";
    private const string NOT_INIT = "[Ads] not init";
    private const float RETRY_DELAY = 2f;

    /// <summary>The ad-mediation layer; when unset, the one the services hub knows.</summary>
    public AdMediation? mediation;

    /// <summary>Overlay shown while an interstitial waits out a positive pre-ad delay.</summary>
    public Image? iInterstitial;

    /// <summary>Spinner, turned continuously.</summary>
    public Image? iLoader;

    /// <summary>Backdrop shown while the banner is shown.</summary>
    public Image? iBanner;

    /// <summary>When 0 or more, replaces the configured interval between interstitials.</summary>
    public float delayInterstitialOverride = -1f;

    /// <summary>Result callback of the pending rewarded request.</summary>
    public Action<bool>? aRewarded;

    /// <summary>Completion callback of the last interstitial requested.</summary>
    public Action? aInterstitial;

    private bool _finishRewarded;
    private float _delayInterstitial;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _bannerHide = true;
    private bool _hasDataPrivacy;
    private bool _canDisplayInterstitial;
    private float _onDisplayTimeScale = 1f;
    private bool _timeScaleOff;
    private MediationConfiguration? _sdkConfiguration;

    // A failed load is retried after a delay, offline every two seconds: the retries' calls are made once.
    private readonly Action _loadInterstitial;
    private readonly Action _loadRewardedAd;

    public AdsManager()
    {
        _loadInterstitial = LoadInterstitial;
        _loadRewardedAd = LoadRewardedAd;
    }

    /// <summary>The ad-mediation account key, a setting of the build.</summary>
    public static string SDK_KEY => OVConfig.current.sdkKey;

    /// <summary>The makers' privacy-policy page, a setting of the build.</summary>
    public static string DATA_PRIVACY_URL => OVConfig.current.dataPrivacyUrl;

    public bool rewardedVisible { get; private set; }

    public bool interstitialVisible { get; private set; }

    /// <summary>Real seconds left before the next interstitial is allowed.</summary>
    public float delayInterstitial => _delayInterstitial;

    public bool bannerHidden => _bannerHide;

    public bool hasDataPrivacy => _hasDataPrivacy;

    /// <summary>This build has no rating prompt; the pacing rule still asks.</summary>
    public bool ratingPromptVisible => false;

    private AdMediation sdk => mediation ??= ovManager.mediation ?? throw new InvalidOperationException("The services have no ad-mediation layer.");

    private OVConfig config => OVConfig.current;

    // ---- start-up -------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        base.OnCreate();
        iBanner?.sceneObject.SetActive(false);
        iInterstitial?.sceneObject.SetActive(false);
        if (string.IsNullOrEmpty(config.AndroidInterstitial) && string.IsNullOrEmpty(config.AndroidRewarded) && string.IsNullOrEmpty(config.AndroidBanner))
        {
            Log.Warning(NOT_INIT);
            return;
        }
        ovManager.attribution.Start();
        InitMediation();
    }

    /// <summary>
    /// Everything the mediation layer's initialised event sets going is made here, with the services: each
    /// configured unit's record and this service's handlers of its events. The event itself, a later frame's,
    /// then only turns the formats on and starts their loads.
    /// </summary>
    private void InitMediation()
    {
        AdMediation m = sdk;
        PrepareInterstitialAds(m);
        PrepareRewardedAds(m);
        PrepareBannerAds(m);
        m.onInitialized += OnSdkInitialized;
        m.SetSdkKey(SDK_KEY);
        m.SetUserId(config.deviceKey);
        m.SetVerboseLogging(config.HasLog(OVLogs.MediationVerbose));
        m.Initialize();
    }

    private void OnSdkInitialized(MediationConfiguration configuration)
    {
        _sdkConfiguration = configuration;
        if (configuration.consentDialogState == ConsentDialogState.Applies)
        {
            _hasDataPrivacy = true;
        }
        InitConsent();
        InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    private void InitConsent()
    {
        sdk.SetHasUserConsent(ovManager.ovDataManager.GetGdprAds());
        sdk.SetIsAgeRestrictedUser(false);
    }

    private float Interval() => delayInterstitialOverride >= 0f ? delayInterstitialOverride : config.InterstitialInterval;

    // ---- the frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (iLoader != null)
        {
            iLoader.transform.Rotate(new System.Numerics.Vector3(0f, 0f, -270f * clock.frameTime));
        }
        if (_delayInterstitial > 0f)
        {
            _delayInterstitial -= clock.realFrameTime;
        }
    }

    /// <summary>
    /// Keeps the game frozen under a full-screen ad: a time-scale recomputation while the ad is up (a timed
    /// slow motion running out in real time) becomes the value restored when the ad closes, instead of
    /// un-freezing the game behind the ad.
    /// </summary>
    protected override void OnAfterFrame()
    {
        if (_timeScaleOff && clock.timeScale != 0f)
        {
            _onDisplayTimeScale = clock.timeScale;
            clock.timeScale = 0f;
        }
    }

    /// <summary>Saves the global time scale and stops game time.</summary>
    public void TimeScaleOff()
    {
        if (_timeScaleOff)
        {
            return;
        }
        _timeScaleOff = true;
        _onDisplayTimeScale = clock.timeScale;
        clock.timeScale = 0f;
    }

    /// <summary>Gives game time back the scale it had (or was last given) while it was stopped.</summary>
    public void TimeScaleOn()
    {
        if (!_timeScaleOff)
        {
            return;
        }
        _timeScaleOff = false;
        clock.timeScale = _onDisplayTimeScale;
    }

    public bool IsInterstitialOrRewardedVisible() => interstitialVisible || rewardedVisible;

    // ---- interstitials --------------------------------------------------------------------------

    private void InitializeInterstitialAds()
    {
        if (string.IsNullOrEmpty(config.AndroidInterstitial))
        {
            return;
        }
        _isEnableInterstitial = true;
        _delayInterstitial = Interval();
        LoadInterstitial();
    }

    private void PrepareInterstitialAds(AdMediation m)
    {
        if (string.IsNullOrEmpty(config.AndroidInterstitial))
        {
            return;
        }
        m.PrepareUnit(config.AndroidInterstitial, AdFormat.Interstitial);
        AdUnitEvents e = m.interstitialEvents;
        e.onLoadFailed += OnInterstitialLoadFailed;
        e.onDisplayed += OnInterstitialDisplayed;
        e.onDisplayFailed += OnInterstitialDisplayFailed;
        e.onHidden += OnInterstitialHidden;
        e.onClicked += (_, _) => ovManager.analytics.AdClicked(AdFormat.Interstitial);
        e.onRevenuePaid += (_, info) => OnRevenuePaid(AdFormat.Interstitial, info);
    }

    private void LoadInterstitial() => sdk.LoadInterstitial(config.AndroidInterstitial);

    /// <summary>True when an interstitial may be shown now: pacing armed, format set up, interval over (or forced), one loaded.</summary>
    public bool IsInterstitial(bool force) =>
        _canDisplayInterstitial && _isEnableInterstitial && (_delayInterstitial <= 0f || force) && !ratingPromptVisible &&
        sdk.IsInterstitialReady(config.AndroidInterstitial);

    /// <summary>
    /// Shows an interstitial when one is due and runs <paramref name="action"/> once it closes; otherwise runs
    /// the action at once. The first request of a run only arms the pacing. A positive <paramref name="delai"/>
    /// shows the waiting overlay for that many game seconds first.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delai = -1f, bool force = false)
    {
        if (!IsInterstitial(force))
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        iInterstitial?.sceneObject.SetActive(delai >= 0f);
        ovManager.sound?.PauseMusic();
        aInterstitial = action;
        if (delai <= 0f)
        {
            sdk.ShowInterstitial(config.AndroidInterstitial);
        }
        else
        {
            StartRoutine(ShowInterstitialAfter(delai));
        }
        return true;
    }

    private IEnumerator ShowInterstitialAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        sdk.ShowInterstitial(config.AndroidInterstitial);
    }

    private void OnInterstitialLoadFailed(string unit, AdError error) => world.routines.StartDelayed(this, RETRY_DELAY, false, _loadInterstitial);

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        interstitialVisible = true;
        TimeScaleOff();
        ovManager.analytics.AdShown(AdFormat.Interstitial);
        ovManager.ovDataManager.IncrementInterstitialsNb();
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        interstitialVisible = false;
        TimeScaleOn();
        LoadInterstitial();
        ovManager.sound?.UnPauseMusic();
        iInterstitial?.sceneObject.SetActive(false);
        RunInterstitialAction();
        _delayInterstitial = Interval();
    }

    /// <summary>
    /// A failed display retries the load at once. It must also let the user move on: the screen's action
    /// still runs (once), and what the request changed (music, waiting overlay, time scale) comes back.
    /// </summary>
    private void OnInterstitialDisplayFailed(string unit, AdError error, AdInfo? info)
    {
        LoadInterstitial();
        if (interstitialVisible)
        {
            interstitialVisible = false;
            TimeScaleOn();
        }
        ovManager.sound?.UnPauseMusic();
        iInterstitial?.sceneObject.SetActive(false);
        RunInterstitialAction();
    }

    private void RunInterstitialAction()
    {
        Action? action = aInterstitial;
        aInterstitial = null;
        action?.Invoke();
    }

    // ---- rewarded ads ---------------------------------------------------------------------------

    private void InitializeRewardedAds()
    {
        if (string.IsNullOrEmpty(config.AndroidRewarded))
        {
            return;
        }
        _isEnableRewarded = true;
        LoadRewardedAd();
    }

    private void PrepareRewardedAds(AdMediation m)
    {
        if (string.IsNullOrEmpty(config.AndroidRewarded))
        {
            return;
        }
        m.PrepareUnit(config.AndroidRewarded, AdFormat.Rewarded);
        AdUnitEvents e = m.rewardedEvents;
        e.onLoadFailed += OnRewardedLoadFailed;
        e.onDisplayed += OnRewardedDisplayed;
        e.onDisplayFailed += OnRewardedDisplayFailed;
        e.onHidden += OnRewardedHidden;
        e.onRewardReceived += (_, _) => _finishRewarded = true;
        e.onClicked += (_, _) => ovManager.analytics.AdClicked(AdFormat.Rewarded);
        e.onRevenuePaid += (_, info) => OnRevenuePaid(AdFormat.Rewarded, info);
    }

    private void LoadRewardedAd() => sdk.LoadRewardedAd(config.AndroidRewarded);

    public bool IsRewardBasedVideo() => _isEnableRewarded && sdk.IsRewardedAdReady(config.AndroidRewarded);

    /// <summary>Shows a rewarded ad; <paramref name="action"/> learns whether the reward was earned (false at once when none is ready).</summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        aRewarded = action;
        if (!IsRewardBasedVideo())
        {
            action?.Invoke(false);
            return false;
        }
        ovManager.sound?.PauseMusic();
        _finishRewarded = false;
        sdk.ShowRewardedAd(config.AndroidRewarded);
        return true;
    }

    private void OnRewardedLoadFailed(string unit, AdError error) => world.routines.StartDelayed(this, RETRY_DELAY, false, _loadRewardedAd);

    private void OnRewardedDisplayed(string unit, AdInfo info)
    {
        rewardedVisible = true;
        TimeScaleOff();
        ovManager.analytics.AdShown(AdFormat.Rewarded);
        ovManager.ovDataManager.IncrementRewardedsNb();
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        rewardedVisible = false;
        TimeScaleOn();
        LoadRewardedAd();
        ovManager.sound?.UnPauseMusic();
        RunRewardedAction(_finishRewarded);
    }

    /// <summary>As with interstitials, a failed display answers the request (no reward) and gives the music back.</summary>
    private void OnRewardedDisplayFailed(string unit, AdError error, AdInfo? info)
    {
        LoadRewardedAd();
        if (rewardedVisible)
        {
            rewardedVisible = false;
            TimeScaleOn();
        }
        ovManager.sound?.UnPauseMusic();
        RunRewardedAction(false);
    }

    private void RunRewardedAction(bool rewarded)
    {
        Action<bool>? action = aRewarded;
        aRewarded = null;
        action?.Invoke(rewarded);
    }

    // ---- banner ---------------------------------------------------------------------------------

    private void InitializeBannerAds()
    {
        if (string.IsNullOrEmpty(config.AndroidBanner))
        {
            return;
        }
        _isEnableBanner = true;
        CreateMediationBanner();
        if (config.BannerDisplayOnInit)
        {
            HideBanner(false);
        }
    }

    private void PrepareBannerAds(AdMediation m)
    {
        if (string.IsNullOrEmpty(config.AndroidBanner))
        {
            return;
        }
        m.PrepareUnit(config.AndroidBanner, AdFormat.Banner, BANNER_PLACEMENT);
        AdUnitEvents e = m.bannerEvents;
        e.onClicked += (_, _) => ovManager.analytics.AdClicked(AdFormat.Banner);
        e.onLoaded += (_, _) => ovManager.analytics.AdShown(AdFormat.Banner);
        e.onRevenuePaid += (_, info) => OnRevenuePaid(AdFormat.Banner, info);
    }

    private void CreateMediationBanner() => sdk.CreateBanner(config.AndroidBanner, BannerPosition.BottomCenter, BANNER_PLACEMENT);

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            Log.Warning(NOT_INIT);
            return;
        }
        _bannerHide = hide;
        if (hide)
        {
            sdk.HideBanner(config.AndroidBanner);
        }
        else
        {
            sdk.ShowBanner(config.AndroidBanner);
        }
        iBanner?.sceneObject.SetActive(!hide);
    }

    // ---- consent --------------------------------------------------------------------------------

    /// <summary>The consent screen where the dialog applies to the user, the privacy page elsewhere.</summary>
    public void DisplayGDPR()
    {
        if (!_hasDataPrivacy)
        {
            world.platform.system.OpenUrl(DATA_PRIVACY_URL);
            return;
        }
        bool bannerWasShown = _isEnableBanner && !_bannerHide;
        if (bannerWasShown)
        {
            HideBanner(true);
        }
        ConsentScreen? screen = ovManager.consent;
        if (screen == null)
        {
            Log.Warning("The consent screen is missing from the scene.");
            return;
        }
        screen.Show(() =>
        {
            InitConsent();
            if (bannerWasShown)
            {
                HideBanner(true);
                HideBanner(false);
            }
        });
    }

    // ---- helpers --------------------------------------------------------------------------------

    private void OnRevenuePaid(AdFormat format, AdInfo info)
    {
        Analytics analytics = ovManager.analytics;
        AdData data = analytics.run.NextRecord(format);
        data.revenue = (float)info.revenue;
        data.country_code = _sdkConfiguration?.countryCode ?? "";
        data.network_name = info.networkName;
        data.ad_unit_id = info.adUnitIdentifier;
        data.network_placement = info.networkPlacement;
        data.placement = info.placement;
        data.creative_id = info.creativeIdentifier;
        analytics.AdRevenue(format, data);
    }
}
