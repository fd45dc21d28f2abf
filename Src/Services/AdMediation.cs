using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The ad-mediation layer of this build: house ads served locally. It behaves like a network SDK seen
/// from the game: initialisation and loads complete after a delay (real time), loads fill at a settable
/// rate and fail without network, readiness can be queried, and every event is queued and raised on the
/// main thread in this component's frame, never inside the call that caused it. Full-screen ads and the
/// banner are shown by views that read <see cref="showing"/> and <see cref="bannerShown"/> and report the
/// user's close and click back through <see cref="CloseAd"/> and <see cref="ClickAd"/>.
/// </summary>
public sealed class AdMediation : Component
{
    public const string NETWORK_NAME = "House";

    /// <summary>Real seconds from Initialize to the initialised event.</summary>
    public float initDelay = 0.25f;

    /// <summary>Real seconds a load takes before it fills or fails.</summary>
    public float loadDelay = 1f;

    /// <summary>Chance in [0, 1] that a load fills.</summary>
    public float fillRate = 1f;

    /// <summary>Chance in [0, 1] that showing a ready ad fails.</summary>
    public float displayFailRate;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float interstitialCloseDelay = 3f;

    /// <summary>Real seconds a rewarded ad must be watched to earn its reward.</summary>
    public float rewardedDuration = 15f;

    /// <summary>Real seconds between two banner refreshes while it is shown.</summary>
    public float bannerRefresh = 30f;

    public double interstitialRevenue = 0.012;
    public double rewardedRevenue = 0.025;
    public double bannerRevenue = 0.0008;

    public bool consentDialogApplies = true;
    public string countryCode = "FR";
    public int seed = 7;

    public readonly AdUnitEvents interstitialEvents = new();
    public readonly AdUnitEvents rewardedEvents = new();
    public readonly AdUnitEvents bannerEvents = new();

    private enum LoadState
    {
        Idle,
        Loading,
        Ready,
    }

    /// <summary>House creatives a unit serves in turn.</summary>
    public const int HOUSE_CREATIVES = 4;

    private static readonly string[] CREATIVE_NAMES = Enumerable.Range(1, HOUSE_CREATIVES).Select(i => "house-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private sealed class Unit
    {
        public string id = "";
        public AdFormat format;
        public LoadState state;
        public double timer;
        public AdInfo? ad;
        public bool bannerCreated;
        public bool bannerShown;
        public BannerPosition position;
        public string placement = "";
        public string networkPlacement = "";
        public int served;

        // The record of each creative, made once (again only if what it tells changed), and its copy as last
        // shown with a placement: a banner's refresh or an interstitial's show makes no new record.
        public readonly AdInfo?[] creatives = new AdInfo?[HOUSE_CREATIVES];
        public readonly AdInfo?[] shown = new AdInfo?[HOUSE_CREATIVES];
        public int creative;

        // A full-screen unit's screen, made with the unit and put up again at each of its shows.
        public HouseAd? screen;
    }

    private enum EventKind
    {
        Loaded,
        LoadFailed,
        Displayed,
        DisplayFailed,
        Hidden,
        Clicked,
        RevenuePaid,
        RewardReceived,
    }

    private readonly struct Pending
    {
        public Pending(EventKind kind, AdFormat format, string unit, AdInfo? info, AdError? error)
        {
            this.kind = kind;
            this.format = format;
            this.unit = unit;
            this.info = info;
            this.error = error;
        }

        public EventKind kind { get; }
        public AdFormat format { get; }
        public string unit { get; }
        public AdInfo? info { get; }
        public AdError? error { get; }
    }

    // Failures tell the same each time: one record each.
    private static readonly AdError ERROR_NOT_INITIALIZED = new(AdError.NOT_INITIALIZED, "The mediation layer is not initialised.");
    private static readonly AdError ERROR_FULLSCREEN_AD_ALREADY_SHOWING = new(AdError.FULLSCREEN_AD_ALREADY_SHOWING, "Another full-screen ad is on screen.");
    private static readonly AdError ERROR_NOT_READY = new(AdError.NOT_READY, "No ad is ready for this unit.");
    private static readonly AdError ERROR_DISPLAY_FAILED = new(AdError.DISPLAY_FAILED, "The ad could not be displayed.");
    private static readonly AdError ERROR_NO_NETWORK = new(AdError.NO_NETWORK, "The network is unreachable.");
    private static readonly AdError ERROR_NO_FILL = new(AdError.NO_FILL, "No fill.");

    // Walked by its own enumerator: its view of the values would be made at the first walk.
    private readonly Dictionary<string, Unit> _units = new();
    private readonly List<Pending> _queue = new(16);
    private Random _random = new(7);
    private double _initTimer = -1;
    private bool _verbose;
    private bool _initializedPending;
    private MediationConfiguration? _pendingConfiguration;

    /// <summary>Raised once, after Initialize, with the configuration of this user.</summary>
    public event Action<MediationConfiguration>? onInitialized;

    public string sdkKey { get; private set; } = "";

    public string userId { get; private set; } = "";

    public bool isInitialized { get; private set; }

    public bool? hasUserConsent { get; private set; }

    public bool? isAgeRestrictedUser { get; private set; }

    public MediationConfiguration? configuration { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public HouseAd? showing { get; private set; }

    /// <summary>Makes the next show of a ready ad fail (tests and the debugger use it).</summary>
    public bool failNextDisplay { get; set; }

    public bool debuggerVisible { get; private set; }

    /// <summary>The banner unit shown at the moment, or null.</summary>
    public string? bannerShown
    {
        get
        {
            foreach ((string _, Unit u) in _units)
            {
                if (u.format == AdFormat.Banner && u.bannerShown)
                {
                    return u.id;
                }
            }
            return null;
        }
    }

    public bool IsBannerLoaded(string unit) => _units.TryGetValue(unit, out Unit? u) && u.format == AdFormat.Banner && u.ad != null;

    protected override void OnCreate()
    {
        _random = new Random(seed);
    }

    // ---- start-up -------------------------------------------------------------------------------

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void SetUserId(string id) => userId = id ?? "";

    public void SetVerboseLogging(bool enabled) => _verbose = enabled;

    public bool isVerboseLogging => _verbose;

    public void SetHasUserConsent(bool consent) => hasUserConsent = consent;

    public void SetIsAgeRestrictedUser(bool restricted) => isAgeRestrictedUser = restricted;

    /// <summary>Starts initialisation; a malformed account key is refused with an error and nothing initialises.</summary>
    public void Initialize()
    {
        if (isInitialized || _initTimer >= 0)
        {
            return;
        }
        if (!IsValidKey(sdkKey))
        {
            Log.Error("[Mediation] The account key is missing or malformed (86 letters, digits, '-' or '_' are expected); ads stay off.");
            return;
        }
        _initTimer = initDelay;
        _pendingConfiguration = ConfigurationNow();
        Verbose("initialising");
    }

    // What the user's settings are now; the record for the initialised event is made by Initialize, and again
    // only if the settings change before it completes.
    private MediationConfiguration ConfigurationNow()
    {
        ConsentDialogState consent = consentDialogApplies ? ConsentDialogState.Applies : ConsentDialogState.DoesNotApply;
        MediationConfiguration? c = _pendingConfiguration;
        return c != null && c.consentDialogState == consent && string.Equals(c.countryCode, countryCode, StringComparison.Ordinal)
            ? c
            : new MediationConfiguration(consent, countryCode);
    }

    /// <summary>
    /// Makes the record of a unit the game is going to use (its creatives', with the banner's placement) ahead of
    /// its first load or banner: called at start-up, it leaves the initialised event and the first loads that
    /// answer it nothing to make.
    /// </summary>
    public void PrepareUnit(string unit, AdFormat format, string placement = "")
    {
        Unit u = UnitFor(unit, format);
        if (format == AdFormat.Banner && !u.bannerCreated && u.placement != placement)
        {
            u.placement = placement;
            PrepareCreatives(u);
        }
    }

    public static bool IsValidKey(string key)
    {
        if (key.Length != 86)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    // ---- full-screen formats ----------------------------------------------------------------------

    public void LoadInterstitial(string unit) => Load(unit, AdFormat.Interstitial);

    public bool IsInterstitialReady(string unit) => IsReady(unit, AdFormat.Interstitial);

    public void ShowInterstitial(string unit, string placement = "") => Show(unit, AdFormat.Interstitial, placement);

    public void LoadRewardedAd(string unit) => Load(unit, AdFormat.Rewarded);

    public bool IsRewardedAdReady(string unit) => IsReady(unit, AdFormat.Rewarded);

    public void ShowRewardedAd(string unit, string placement = "") => Show(unit, AdFormat.Rewarded, placement);

    private void Load(string unit, AdFormat format)
    {
        Unit u = UnitFor(unit, format);
        if (!isInitialized)
        {
            Enqueue(EventKind.LoadFailed, u, null, ERROR_NOT_INITIALIZED);
            return;
        }
        if (u.state != LoadState.Idle)
        {
            return;
        }
        u.state = LoadState.Loading;
        u.timer = loadDelay;
        if (_verbose)
        {
            Verbose($"loading {Analytics.FormatName(format)} {unit}");
        }
    }

    private bool IsReady(string unit, AdFormat format) =>
        isInitialized && _units.TryGetValue(unit, out Unit? u) && u.format == format && u.state == LoadState.Ready;

    private void Show(string unit, AdFormat format, string placement)
    {
        Unit u = UnitFor(unit, format);
        if (showing != null)
        {
            Enqueue(EventKind.DisplayFailed, u, u.ad, ERROR_FULLSCREEN_AD_ALREADY_SHOWING);
            return;
        }
        if (!IsReady(unit, format))
        {
            Enqueue(EventKind.DisplayFailed, u, null, ERROR_NOT_READY);
            return;
        }
        AdInfo? ad = u.shown[u.creative];
        if (ad == null || ad.placement != placement || !ReferenceEquals(ad.creativeIdentifier, u.ad!.creativeIdentifier) || ad.revenue != u.ad.revenue)
        {
            // The loaded record already tells the placement shown when it is the unit's own.
            u.shown[u.creative] = ad = u.ad!.placement == placement ? u.ad : u.ad with { placement = placement };
        }
        u.state = LoadState.Idle;
        u.ad = null;
        if (failNextDisplay || (displayFailRate > 0f && _random.NextDouble() < displayFailRate))
        {
            failNextDisplay = false;
            Enqueue(EventKind.DisplayFailed, u, ad, ERROR_DISPLAY_FAILED);
            return;
        }
        HouseAd screen = u.screen!;
        screen.Begin(ad, format == AdFormat.Rewarded ? rewardedDuration : interstitialCloseDelay);
        showing = screen;
        Enqueue(EventKind.Displayed, u, ad, null);
        Enqueue(EventKind.RevenuePaid, u, ad, null);
    }

    /// <summary>The user closes the full-screen ad (ignored while an interstitial cannot be closed yet).</summary>
    public bool CloseAd()
    {
        if (showing == null || !showing.canClose)
        {
            return false;
        }
        HouseAd ad = showing;
        showing = null;
        Enqueue(EventKind.Hidden, UnitFor(ad.info.adUnitIdentifier, ad.format), ad.info, null);
        return true;
    }

    /// <summary>The user taps the ad itself (full-screen, or the banner when none is up).</summary>
    public void ClickAd()
    {
        if (showing != null)
        {
            Enqueue(EventKind.Clicked, UnitFor(showing.info.adUnitIdentifier, showing.format), showing.info, null);
            return;
        }
        foreach ((string _, Unit u) in _units)
        {
            if (u.format == AdFormat.Banner && u.bannerShown && u.ad != null)
            {
                Enqueue(EventKind.Clicked, u, u.ad, null);
                return;
            }
        }
    }

    // ---- banner ---------------------------------------------------------------------------------

    public void CreateBanner(string unit, BannerPosition position, string placement = "")
    {
        Unit u = UnitFor(unit, AdFormat.Banner);
        u.bannerCreated = true;
        u.position = position;
        u.placement = placement;
        PrepareCreatives(u);
        if (u.state == LoadState.Idle && u.ad == null)
        {
            u.state = LoadState.Loading;
            u.timer = loadDelay;
        }
    }

    public void ShowBanner(string unit)
    {
        if (_units.TryGetValue(unit, out Unit? u) && u.bannerCreated)
        {
            u.bannerShown = true;
        }
    }

    public void HideBanner(string unit)
    {
        if (_units.TryGetValue(unit, out Unit? u))
        {
            u.bannerShown = false;
        }
    }

    public BannerPosition BannerPositionOf(string unit) => _units.TryGetValue(unit, out Unit? u) ? u.position : BannerPosition.BottomCenter;

    // ---- debugger -------------------------------------------------------------------------------

    public void ShowMediationDebugger() => debuggerVisible = true;

    public void HideMediationDebugger() => debuggerVisible = false;

    /// <summary>One line per unit for the debugger overlay.</summary>
    public IEnumerable<string> DescribeUnits()
    {
        foreach ((string _, Unit u) in _units)
        {
            string extra = u.format == AdFormat.Banner ? (u.bannerShown ? ", shown" : ", hidden") : "";
            yield return $"{Analytics.FormatName(u.format)} {u.id}: {u.state.ToString().ToLowerInvariant()}{extra}, {u.served} served";
        }
    }

    // ---- the frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        double dt = clock.realFrameTime;
        if (_initTimer >= 0)
        {
            _initTimer -= dt;
            if (_initTimer < 0)
            {
                isInitialized = true;
                configuration = ConfigurationNow();
                _initializedPending = true;
            }
        }
        foreach ((string _, Unit u) in _units)
        {
            Advance(u, dt);
        }
        showing?.Advance(dt, this);
        Dispatch();
    }

    private void Advance(Unit u, double dt)
    {
        if (u.state == LoadState.Loading)
        {
            u.timer -= dt;
            if (u.timer <= 0)
            {
                Complete(u);
            }
        }
        else if (u.format == AdFormat.Banner && u.bannerShown && u.state == LoadState.Ready)
        {
            u.timer -= dt;
            if (u.timer <= 0)
            {
                u.state = LoadState.Loading;
                u.timer = loadDelay;
            }
        }
    }

    private void Complete(Unit u)
    {
        if (!world.platform.system.isNetworkReachable)
        {
            u.state = LoadState.Idle;
            Enqueue(EventKind.LoadFailed, u, null, ERROR_NO_NETWORK);
            return;
        }
        if (_random.NextDouble() >= fillRate)
        {
            u.state = LoadState.Idle;
            Enqueue(EventKind.LoadFailed, u, null, ERROR_NO_FILL);
            return;
        }
        u.served++;
        int k = (u.served - 1) % HOUSE_CREATIVES;
        PrepareCreatives(u);
        u.ad = u.creatives[k];
        u.creative = k;
        u.state = LoadState.Ready;
        Enqueue(EventKind.Loaded, u, u.ad, null);
        if (u.format == AdFormat.Banner)
        {
            u.timer = bannerRefresh;
            Enqueue(EventKind.RevenuePaid, u, u.ad, null);
        }
    }

    internal void RewardEarned(HouseAd ad) => Enqueue(EventKind.RewardReceived, UnitFor(ad.info.adUnitIdentifier, ad.format), ad.info, null);

    private void Enqueue(EventKind kind, Unit u, AdInfo? info, AdError? error) => _queue.Add(new Pending(kind, u.format, u.id, info, error));

    /// <summary>Raises what was queued before this frame's dispatch began; events queued by handlers wait for the next frame.</summary>
    private void Dispatch()
    {
        if (_initializedPending)
        {
            _initializedPending = false;
            Verbose("initialised");
            onInitialized?.Invoke(configuration!);
        }
        int n = _queue.Count;
        if (n == 0)
        {
            return;
        }
        for (int i = 0; i < n; i++)
        {
            Pending p = _queue[i];
            AdUnitEvents events = p.format switch
            {
                AdFormat.Interstitial => interstitialEvents,
                AdFormat.Rewarded => rewardedEvents,
                _ => bannerEvents,
            };
            if (_verbose)
            {
                Verbose($"{Analytics.FormatName(p.format)} {p.unit}: {p.kind}{(p.error != null ? $" ({p.error.code} {p.error.message})" : "")}");
            }
            switch (p.kind)
            {
                case EventKind.Loaded:
                    events.RaiseLoaded(p.unit, p.info!);
                    break;
                case EventKind.LoadFailed:
                    events.RaiseLoadFailed(p.unit, p.error!);
                    break;
                case EventKind.Displayed:
                    events.RaiseDisplayed(p.unit, p.info!);
                    break;
                case EventKind.DisplayFailed:
                    events.RaiseDisplayFailed(p.unit, p.error!, p.info);
                    break;
                case EventKind.Hidden:
                    events.RaiseHidden(p.unit, p.info!);
                    break;
                case EventKind.Clicked:
                    events.RaiseClicked(p.unit, p.info!);
                    break;
                case EventKind.RevenuePaid:
                    events.RaiseRevenuePaid(p.unit, p.info!);
                    break;
                case EventKind.RewardReceived:
                    events.RaiseRewardReceived(p.unit, p.info!);
                    break;
            }
        }
        _queue.RemoveRange(0, n);
    }

    private Unit UnitFor(string id, AdFormat format)
    {
        if (!_units.TryGetValue(id, out Unit? u))
        {
            u = new Unit { id = id, format = format, networkPlacement = "house-" + Analytics.FormatName(format) };
            _units.Add(id, u);
            PrepareCreatives(u);
            if (format != AdFormat.Banner)
            {
                u.screen = new HouseAd(u.creatives[0]!, 0f);
            }
        }
        return u;
    }

    private double RevenueOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialRevenue,
        AdFormat.Rewarded => rewardedRevenue,
        _ => bannerRevenue,
    };

    /// <summary>The records of the unit's creatives, made when the unit is (again when its placement or revenue changed).</summary>
    private void PrepareCreatives(Unit u)
    {
        double revenue = RevenueOf(u.format);
        for (int k = 0; k < HOUSE_CREATIVES; k++)
        {
            AdInfo? ad = u.creatives[k];
            if (ad == null || ad.placement != u.placement || ad.revenue != revenue)
            {
                u.creatives[k] = new AdInfo(u.id, u.format, NETWORK_NAME, u.networkPlacement, u.placement, CREATIVE_NAMES[k], revenue);
            }
        }
    }

    private void Verbose(string message)
    {
        if (_verbose)
        {
            Log.Info("[Mediation] " + message);
        }
    }
}
