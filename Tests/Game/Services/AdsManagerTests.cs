/*
 * Checks the advertising service that sits between the game and the mediation layer: when an
 * interstitial may show, what a full-screen ad does to time and music, how failed loads are
 * retried, and how consent and connection screens behave around ads. AdsRig builds the world in
 * the order the service needs and Start adds the service last; Arm brings it to the point where
 * the next request shows an ad. Tests then request through the service, step the world, and close
 * through the mediation as a player would. Callbacks are counted, because a request must answer
 * exactly once whether or not an ad appears.
 */
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

/// <summary>The advertising service over the mediation stand-in, with music playing and the game's time-scale manager.</summary>
public sealed class AdsRig : IDisposable
{
    public const string KEY = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_abcdefghijklmnopqrstuv";

    /// <summary>
    /// The mediation, music and consent screen exist before Start adds the service. The tune action
    /// runs after the default delays, so it can override them. Pass start false when a test has to
    /// subscribe to events or cut the network before the first load.
    /// </summary>
    public AdsRig(float interval = 30f, bool bannerOnInit = false, Action<AdMediation>? tune = null, bool start = true)
    {
        var config = new OVConfig
        {
            AndroidInterstitial = "i",
            AndroidRewarded = "r",
            AndroidBanner = "b",
            InterstitialInterval = interval,
            BannerDisplayOnInit = bannerOnInit,
            sdkKey = KEY,
            deviceKey = "tester",
            dataPrivacyUrl = "https://orvex.example/privacy",
        };
        s = new ServicesWorld(config);
        world.CreateObject("TimeScaleManager").AddComponent<TimeScaleManager>();
        m = world.CreateObject("Mediation").AddComponent<AdMediation>();
        m.initDelay = 0.1f;
        m.loadDelay = 0.5f;
        m.interstitialCloseDelay = 2f;
        m.rewardedDuration = 5f;
        tune?.Invoke(m);
        sound = s.AddSound();
        sound.PlayMusic("Groove");
        SceneObject screen = world.CreateObject("Consent");
        consent = screen.AddComponent<ConsentScreen>();
        // Starts inactive, as a closed screen; DisplayGDPR is what brings it up.
        screen.SetActive(false);
        if (start)
        {
            Start();
        }
    }

    public ServicesWorld s { get; }
    public World world => s.world;
    public TestWorld t => s.t;
    public AdMediation m { get; }
    public SoundManager sound { get; }
    public ConsentScreen consent { get; }
    /// <summary>
    /// Null until Start runs, so a rig made with start false must call it before using Arm or this
    /// property.
    /// </summary>
    public AdsManager ads { get; private set; } = null!;

    public AdsManager Start()
    {
        ads = world.CreateObject("Ads").AddComponent<AdsManager>();
        // One second covers the 0.1 s initialisation and the 0.5 s loads it starts, so with
        // default settings the ad units are ready on return.
        t.StepSeconds(1f);
        return ads;
    }

    /// <summary>Makes the next interstitial request show an ad: pacing armed, interval over, one loaded.</summary>
    public void Arm()
    {
        // The first request of a run never shows an ad, so it is spent here. The wait then covers
        // the pacing delay, and the extra 0.6 s covers one 0.5 s load.
        ads.ShowInterstitial(null);
        t.StepSeconds(ads.delayInterstitial + 0.6f);
    }

    public bool musicPlaying => sound.musicSource!.isPlaying;

    public void Dispose() => s.Dispose();
}

public class AdsManagerTests
{
    [Fact]
    public void FirstRequestOfARun_NeverShows_EvenWithAnAdDue()
    {
        // A zero interval and a loaded ad leave the first-request rule as the only reason for the
        // refusal below.
        using var r = new AdsRig(interval: 0f);
        Assert.True(r.m.IsInterstitialReady("i"));
        int ran = 0;
        Assert.False(r.ads.ShowInterstitial(() => ran++));
        // A refused request runs its action at once, so the caller's flow goes on without an ad.
        // The second request shows one and holds its action back, which keeps the count at 1.
        Assert.Equal(1, ran);
        Assert.True(r.ads.ShowInterstitial(() => ran++));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Interval_IsRealTime_AndSuppressesAnAdUntilItRunsOut()
    {
        using var r = new AdsRig(interval: 30f);
        r.ads.ShowInterstitial(null);
        // At quarter speed, 30 s of real time is only 7.5 s of game time, so an interval counted
        // in game time would still refuse the request that follows.
        r.world.clock.timeScale = 0.25f;
        r.t.StepSeconds(29f);
        Assert.False(r.ads.IsInterstitial(force: false));
        // The same moment answers yes when forced: an ad is loaded and only the interval stands in
        // the way.
        Assert.True(r.ads.IsInterstitial(force: true));
        r.t.StepSeconds(1f);
        int ran = 0;
        Assert.True(r.ads.ShowInterstitial(() => ran++));
        r.t.StepSeconds(2.1f);
        r.m.CloseAd();
        r.t.Step();
        Assert.Equal(1, ran);

        r.t.StepSeconds(10f);
        Assert.False(r.ads.ShowInterstitial(() => ran++));
        Assert.Equal(2, ran);
        // The wait reaches 30 s from the close, not from the refused request 20 s ago, so a
        // refusal does not restart the interval.
        r.t.StepSeconds(20f);
        Assert.True(r.ads.ShowInterstitial(() => ran++));
    }

    [Fact]
    public void FullScreenAd_FreezesGameTime_PausesMusic_AndCountsItself()
    {
        using var r = new AdsRig(interval: 0f);
        r.Arm();
        // A value other than 1 shows that closing brings back the earlier scale and not simply
        // normal speed.
        r.world.clock.timeScale = 0.5f;
        r.ads.ShowInterstitial(null);
        Assert.False(r.musicPlaying);
        r.t.Step();
        Assert.True(r.ads.interstitialVisible && r.ads.IsInterstitialOrRewardedVisible());
        double frozenAt = r.world.clock.gameTime;
        r.t.StepSeconds(2.1f);
        // Exact equality is intended: not even one frame of game time may pass under the ad.
        Assert.Equal(frozenAt, r.world.clock.gameTime);
        r.m.CloseAd();
        r.t.Step();
        Assert.Equal(0.5f, r.world.clock.timeScale);
        Assert.True(r.musicPlaying);
        Assert.False(r.ads.IsInterstitialOrRewardedVisible());

        Assert.Equal(1, r.s.data.GetInterstitialsNb());
        AnalyticsRun run = r.s.hub.analytics.run;
        Assert.Equal(1, run.interstitialsShown);
        AdData paid = Assert.Single(run.ads_interstitial);
        Assert.Equal(("FR", "i", "House"), (paid.country_code, paid.ad_unit_id, paid.network_name));
    }

    /// <summary>
    /// The slow motion runs out on its own while the ad is up. After 120 frames, about 2 s, a 10 s
    /// request is still in force and gives 0.1, while a 0.5 s one has expired and gives 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f)]
    [InlineData(0.5f, 1f)]
    public void TimeScale_StaysZeroUnderTheAd_AndComesBackAsTheGameLastAskedIt(float slowMotion, float afterClose)
    {
        using var r = new AdsRig(interval: 0f);
        r.Arm();
        TimeScaleManager.Set(0.1f, slowMotion, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        r.ads.ShowInterstitial(null);
        r.t.Step();
        for (int i = 0; i < 120; i++)
        {
            r.t.Step();
            // Checked on each frame because the slow motion's highest priority, or its end, could
            // otherwise lift the scale from zero under the ad.
            Assert.Equal(0f, r.world.clock.timeScale);
        }
        r.m.CloseAd();
        r.t.Step();
        Assert.Equal(afterClose, r.world.clock.timeScale);
        Assert.Equal(afterClose, TimeScaleManager.Instance.TimeScale);
    }

    [Theory]
    [InlineData(2f, false, false)]
    [InlineData(5.5f, true, true)]
    [InlineData(-1f, false, false)]
    public void Rewarded_AnswersWhetherTheRewardWasEarned(float watched, bool ready, bool expected)
    {
        using var r = new AdsRig();
        if (!ready && watched < 0)
        {
            // The negative case means no ad in stock. Showing and closing one directly on the
            // mediation uses up the loaded ad, and the request follows before the 0.5 s reload can
            // finish.
            r.m.ShowRewardedAd("r");
            r.t.Step();
            r.m.CloseAd();
            r.t.Step();
        }
        var answers = new List<bool>();
        bool shown = r.ads.ShowRewarded(answers.Add);
        if (watched >= 0)
        {
            Assert.True(shown);
            r.t.StepSeconds(watched);
            r.m.CloseAd();
            r.t.Step();
        }
        else
        {
            Assert.False(shown);
        }
        // Comparing the whole list also catches a second answer. With nothing to show, the answer
        // is false and comes without a step.
        Assert.Equal(new[] { expected }, answers);
        Assert.True(r.musicPlaying);
    }

    [Fact]
    public void FailedLoad_RetriesAfterTwoSecondsOfGameTime()
    {
        // The service is started later, so the handlers below are in place for the very first
        // load, which the zero fill rate makes fail.
        using var r = new AdsRig(tune: m => m.fillRate = 0f, start: false);
        double failedAt = -1, loadedAt = -1;
        r.m.interstitialEvents.onLoadFailed += (_, _) =>
        {
            // Reacts to the first failure only: it records the time, lets later loads succeed and
            // halves game speed for the retry.
            if (failedAt < 0)
            {
                failedAt = r.world.clock.realTime;
                r.m.fillRate = 1f;
                r.world.clock.timeScale = 0.5f;
            }
        };
        r.m.interstitialEvents.onLoaded += (_, _) => loadedAt = r.world.clock.realTime;
        r.Start();
        r.t.StepSeconds(6f);
        // The 2 s retry wait runs on game time and takes 4 s at half speed; the load adds 0.5 s of
        // real time, hence 4.5 s. The tolerance is a little over two frames.
        Assert.InRange(loadedAt - failedAt, 4.5 - 0.04, 4.5 + 0.04);
    }

    [Fact]
    public void Offline_TheLoadsFailEveryTwoSeconds_AndTheirRetriesAllocateNothing()
    {
        using var r = new AdsRig(start: false);
        r.s.platform.headlessSystem.isNetworkReachable = false;
        int failed = 0;
        r.m.interstitialEvents.onLoadFailed += (_, _) => failed++;
        r.Start();
        // Lets the first failures and retries happen before measuring, so one-time setup is not
        // counted.
        r.t.StepSeconds(5f);
        Allocations.AssertNone(() => r.t.StepSeconds(5f), what: "offline retries");
        // A load takes 0.5 s and its retry waits 2 s: one failure every 2.5 s.
        Assert.InRange(failed, 4, 8);
        Assert.False(r.m.IsInterstitialReady("i"));
        r.s.platform.headlessSystem.isNetworkReachable = true;
        // Outlasts the worst case, a full 2 s retry wait plus a 0.5 s load, so both formats
        // recover without a new request.
        r.t.StepSeconds(3f);
        Assert.True(r.m.IsInterstitialReady("i") && r.m.IsRewardedAdReady("r"));
    }

    [Fact]
    public void InterstitialDisplayFailure_StillRunsTheScreensActionOnce_AndRestoresWhatItChanged()
    {
        using var r = new AdsRig(interval: 0f);
        r.Arm();
        SceneObject overlay = r.world.CreateObject("Waiting");
        r.ads.iInterstitial = overlay.AddComponent<Image>();
        int ran = 0;
        r.m.failNextDisplay = true;
        // Returns true although the display is going to fail, since the failure is only reported
        // during the next step. Until then the overlay stays up and the action waits.
        Assert.True(r.ads.ShowInterstitial(() => ran++, delai: 0f));
        Assert.True(overlay.activeSelf);
        Assert.Equal(0, ran);
        r.t.Step();
        Assert.Equal(1, ran);
        Assert.False(overlay.activeSelf);
        Assert.True(r.musicPlaying);
        Assert.Equal(1f, r.world.clock.timeScale);

        // Gives the unit time to load again after the failure.
        r.t.StepSeconds(1f);
        Assert.True(r.ads.ShowInterstitial(null));
        r.t.StepSeconds(2.1f);
        r.m.CloseAd();
        r.t.Step();
        // The second ad had no action of its own. A count still at 1 shows that the first action
        // was dropped after use and did not run again.
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConsentScreen_KeepsTheBannersState_AndPassesTheNewConsentOn(bool bannerShown)
    {
        using var r = new AdsRig(bannerOnInit: bannerShown);
        Assert.Equal(bannerShown, r.m.bannerShown != null);
        r.ads.DisplayGDPR();
        Assert.True(r.consent.isShown);
        // The banner leaves the screen while consent is open. Confirm brings it back only if it
        // was shown before, so a banner hidden earlier stays hidden.
        Assert.Null(r.m.bannerShown);
        r.consent.ToggleAds();
        r.consent.Confirm();
        Assert.False(r.consent.isShown);
        Assert.Equal(bannerShown, r.m.bannerShown != null);
        Assert.Equal(!bannerShown, r.ads.bannerHidden);
        Assert.False(r.s.data.GetGdprAds());
        // The choice has to reach both the saved data and the mediation; either alone would leave
        // the two disagreeing.
        Assert.False(r.m.hasUserConsent);
        Assert.Empty(r.s.platform.headlessSystem.openedUrls);
    }

    [Fact]
    public void WithoutTheConsentDialog_ThePrivacyPageOpens()
    {
        // Set before the mediation initialises, so DisplayGDPR finds that no dialog applies and
        // opens the configured address instead.
        using var r = new AdsRig(tune: m => m.consentDialogApplies = false);
        r.ads.DisplayGDPR();
        Assert.False(r.consent.isShown);
        Assert.Equal(new[] { "https://orvex.example/privacy" }, r.s.platform.headlessSystem.openedUrls);
    }

    [Fact]
    public void TheMediationsAnswer_ALaterFramesInitialisedEvent_AndTheLoadsItStarts_AllocateNothing()
    {
        // A one-off allocation of the runtime itself (a number's first formatting) may land in a fresh world; what
        // the services build on the event shows in every one.
        var worlds = new List<string>();
        // One clean world is enough to pass, and the method returns there. It fails only if all
        // three allocate, listing what each one did.
        for (int w = 0; w < 3; w++)
        {
            using var r = new AdsRig(bannerOnInit: true, start: false);
            var profile = new FrameProfile { timeHooks = true };
            // Attached before the service is created, so its first hooks are recorded too.
            r.world.profile = profile;
            // Created directly, because Start would step a full second and the check below would
            // miss the moment before initialisation. The rig's own ads property stays null here,
            // hence the local.
            AdsManager ads = r.world.CreateObject("Ads").AddComponent<AdsManager>();
            Assert.False(r.m.isInitialized);
            // The event comes 0.1 s after the service's creation, the loads it starts end 0.5 s later.
            r.t.StepSeconds(1f);
            Assert.True(r.m.isInitialized);
            Assert.True(r.m.IsInterstitialReady("i") && r.m.IsRewardedAdReady("r") && r.m.IsBannerLoaded("b"));
            Assert.Equal("b", r.m.bannerShown);
            Assert.False(ads.bannerHidden);
            // Only hooks of the mediation and the service count; other components may allocate
            // without failing the test.
            string allocating = string.Join(", ", profile.hookTicks
                .Where(h => h.Value.bytes > 0 && (h.Key.type == typeof(AdMediation) || h.Key.type == typeof(AdsManager)))
                .Select(h => $"{h.Key.type.Name}.{h.Key.kind}: {h.Value.bytes} B"));
            if (allocating.Length == 0)
            {
                return;
            }
            worlds.Add(allocating);
        }
        Assert.Fail("every world allocated: " + string.Join(" | ", worlds));
    }

    [Fact]
    public void WithoutAdUnits_TheServiceWarnsAndAnswersAtOnce()
    {
        using var s = new ServicesWorld();
        s.world.CreateObject("Mediation").AddComponent<AdMediation>();
        AdsManager ads = s.world.CreateObject("Ads").AddComponent<AdsManager>();
        s.t.StepSeconds(2f);
        ads.HideBanner(false);
        Assert.Equal(new[] { "[Ads] not init", "[Ads] not init" }, s.platform.Messages(LogLevel.Warning));
        int ran = 0;
        Assert.False(ads.ShowInterstitial(() => ran++));
        Assert.False(ads.ShowInterstitial(() => ran++));
        bool? rewarded = null;
        Assert.False(ads.ShowRewarded(b => rewarded = b));
        // Both interstitial actions and the rewarded answer have run without a step in between, so
        // callers are not left waiting when no ad units are configured.
        Assert.Equal((2, false), (ran, rewarded));
    }
}

/// <summary>What the home screen does after each frame: check the connection unless a full-screen ad is up.</summary>
public sealed class HomeScreenProbe : Component
{
    /// <summary>
    /// Both references must be set before the next step, because OnAfterFrame uses them without a
    /// null check.
    /// </summary>
    public AdsManager ads = null!;
    public NoInternetManager noInternet = null!;

    protected internal override void OnAfterFrame()
    {
        // Skips the check while an ad is visible, so the overlay keeps its last state until the ad
        // is gone.
        if (!ads.IsInterstitialOrRewardedVisible())
        {
            noInternet.CheckInternet();
        }
    }
}

/// <summary>
/// Steps a real ad and a HomeScreenProbe together, since it is the probe's check after each frame,
/// not the overlay itself, that holds back the refresh.
/// </summary>
public class NoInternetManagerTests
{
    [Fact]
    public void Overlay_FollowsReachability_ButIsNotRefreshedUnderAnAd()
    {
        using var r = new AdsRig(interval: 0f);
        var template = new SceneObject("NoInternet");
        var overlay = new SceneObject("Canvas");
        overlay.transform.SetParent(template.transform);
        template.AddComponent<NoInternetManager>().canvas = overlay;
        NoInternetManager noInternet = r.world.Instantiate(template.GetComponent<NoInternetManager>()!);
        Assert.False(noInternet.isShown);
        HomeScreenProbe home = r.world.CreateObject("Home").AddComponent<HomeScreenProbe>();
        home.ads = r.ads;
        home.noInternet = noInternet;
        HeadlessSystem system = r.s.platform.headlessSystem;

        system.isNetworkReachable = false;
        r.t.Step();
        Assert.True(noInternet.isShown);
        system.isNetworkReachable = true;
        r.t.Step();
        Assert.False(noInternet.isShown);

        r.Arm();
        r.ads.ShowInterstitial(null);
        r.t.Step();
        // The connection drops while the ad is up, and the overlay must stay hidden for as long as
        // the probe skips its check.
        system.isNetworkReachable = false;
        r.t.StepSeconds(1f);
        Assert.False(noInternet.isShown);
        // Brings the ad's time on screen past its 2 s countdown; before that CloseAd would be
        // refused and the overlay would stay hidden.
        r.t.StepSeconds(1.1f);
        r.m.CloseAd();
        r.t.Step();
        // One step after closing is enough: the ad no longer counts as visible by the end of that
        // frame, so the probe checks again and finds the network gone.
        Assert.True(noInternet.isShown);
    }
}
