/*
 * Drives the ad mediation layer through initialising, loading, showing and closing ads, and checks
 * the events it raises and their order. Rig wires every format's events into one list of strings;
 * most tests act, step the world past a delay and compare that list. A unit has to be loaded
 * before it can be shown, and results arrive over frames, so steps between calls matter. The last
 * two tests build their own world without Rig, whose string events would allocate, and measure
 * that repeated ads allocate nothing.
 */
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class AdMediationTests
{
    private const string KEY = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_abcdefghijklmnopqrstuv";

    /// <summary>A mediation layer with every event of every format recorded as "format:event".</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly AdMediation m;
        public readonly List<string> events = new();

        /// <summary>
        /// Subscribes before initialising, so the init event is the list's first entry; tests drop
        /// it with Skip(1). The 0.2 s step outlasts the 0.1 s initDelay. With initialize false, the
        /// test sets the key and calls Initialize itself.
        /// </summary>
        public Rig(bool initialize = true)
        {
            m = t.world.CreateObject("Mediation").AddComponent<AdMediation>();
            m.loadDelay = 0.5f;
            m.initDelay = 0.1f;
            m.interstitialCloseDelay = 2f;
            m.rewardedDuration = 5f;
            Record("interstitial", m.interstitialEvents);
            Record("rewarded", m.rewardedEvents);
            Record("banner", m.bannerEvents);
            m.onInitialized += c => events.Add("init:" + c.consentDialogState);
            if (initialize)
            {
                m.SetSdkKey(KEY);
                m.Initialize();
                t.StepSeconds(0.2f);
            }
        }

        /// <summary>
        /// Failures carry their error code in the entry, so a test can tell, for example, a missing
        /// fill (204) from a missing network (-1009).
        /// </summary>
        private void Record(string format, AdUnitEvents e)
        {
            e.onLoaded += (_, _) => events.Add(format + ":loaded");
            e.onLoadFailed += (_, err) => events.Add(format + ":loadFailed:" + err.code);
            e.onDisplayed += (_, _) => events.Add(format + ":displayed");
            e.onDisplayFailed += (_, err, _) => events.Add(format + ":displayFailed:" + err.code);
            e.onHidden += (_, _) => events.Add(format + ":hidden");
            e.onClicked += (_, _) => events.Add(format + ":clicked");
            e.onRevenuePaid += (_, _) => events.Add(format + ":revenue");
            e.onRewardReceived += (_, _) => events.Add(format + ":reward");
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void Initialize_CompletesAfterItsDelay_OnTheFrame_AndRefusesAMalformedKey()
    {
        using var r = new Rig(initialize: false);
        r.m.SetSdkKey(KEY);
        r.m.Initialize();
        Assert.Empty(r.events);
        r.t.StepSeconds(0.2f);
        Assert.Equal(new[] { "init:Applies" }, r.events);
        Assert.True(r.m.isInitialized);

        using var bad = new Rig(initialize: false);
        bad.m.SetSdkKey("short");
        bad.m.Initialize();
        bad.t.StepSeconds(1f);
        Assert.False(bad.m.isInitialized);
        Assert.Contains("account key", Assert.Single(bad.t.platform.Messages(LogLevel.Error)));
    }

    [Theory]
    [InlineData(1f, true, "interstitial:loaded")]
    [InlineData(0f, true, "interstitial:loadFailed:204")]
    [InlineData(1f, false, "interstitial:loadFailed:-1009")]
    public void Load_FillsAtTheRate_AndFailsWithoutNetwork(float fillRate, bool network, string expected)
    {
        using var r = new Rig();
        r.m.fillRate = fillRate;
        r.t.platform.headlessSystem.isNetworkReachable = network;
        r.m.LoadInterstitial("i");
        // Stops 0.1 s short of the 0.5 s loadDelay to show that nothing is reported early; the
        // next 0.2 s crosses it.
        r.t.StepSeconds(0.4f);
        Assert.Empty(r.events.Skip(1));
        r.t.StepSeconds(0.2f);
        Assert.Equal(new[] { expected }, r.events.Skip(1));
        // Readiness follows the outcome: only the expected string ending in "loaded" means an ad
        // is in stock. The last case has a fill rate of 1 and still fails, so the network
        // outweighs the rate.
        Assert.Equal(expected.EndsWith("loaded", StringComparison.Ordinal), r.m.IsInterstitialReady("i"));
    }

    [Fact]
    public void Interstitial_ShowsOnlyWhenReady_AndClosesOnlyAfterItsCountdown()
    {
        using var r = new Rig();
        // Nothing is loaded yet, so this show yields the -24 display failure that heads the
        // expected list.
        r.m.ShowInterstitial("i");
        r.m.LoadInterstitial("i");
        r.t.StepSeconds(0.6f);
        r.m.ShowInterstitial("i");
        Assert.NotNull(r.m.showing);
        // Showing uses up the loaded ad, so the unit needs another load before its next show.
        Assert.False(r.m.IsInterstitialReady("i"));
        Assert.False(r.m.CloseAd());
        r.t.Step();
        r.m.ClickAd();
        r.t.StepSeconds(2f);
        // The ad stays up when its 2 s countdown reaches zero; only CloseAd takes it down.
        Assert.Equal(0, r.m.showing!.secondsLeft);
        Assert.True(r.m.CloseAd());
        Assert.Null(r.m.showing);
        r.t.Step();
        Assert.Equal(new[]
        {
            "interstitial:displayFailed:-24", "interstitial:loaded", "interstitial:displayed", "interstitial:revenue",
            "interstitial:clicked", "interstitial:hidden",
        }, r.events.Skip(1));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(5.5f, true)]
    public void Rewarded_EarnsItsRewardOnlyWhenWatchedToTheEnd(float watched, bool rewarded)
    {
        using var r = new Rig();
        r.m.LoadRewardedAd("r");
        r.t.StepSeconds(0.6f);
        r.m.ShowRewardedAd("r");
        r.t.StepSeconds(watched);
        // Closing is allowed at any point here, unlike an interstitial's countdown. Leaving after
        // 3 s of the 5 s only costs the reward.
        Assert.True(r.m.CloseAd());
        r.t.Step();
        Assert.Equal(rewarded, r.events.Contains("rewarded:reward"));
        // Hidden comes last, so a listener that settles the outcome on it has already seen the
        // reward.
        Assert.Equal("rewarded:hidden", r.events[^1]);
    }

    [Fact]
    public void SecondFullScreenAd_AndAForcedFailure_ReportDisplayFailures()
    {
        using var r = new Rig();
        r.m.LoadInterstitial("i");
        r.m.LoadRewardedAd("r");
        r.t.StepSeconds(0.6f);
        r.m.ShowInterstitial("i");
        r.m.ShowRewardedAd("r");
        // The refused show did not use up the rewarded ad, which is why it can be tried again
        // below without a new load.
        Assert.True(r.m.IsRewardedAdReady("r"));
        r.t.StepSeconds(2.1f);
        r.m.CloseAd();
        // The earlier refusal (-23) came from an ad already on screen. With the screen free, this
        // flag makes the next show fail with its own code, -5601.
        r.m.failNextDisplay = true;
        r.m.ShowRewardedAd("r");
        r.t.Step();
        Assert.Null(r.m.showing);
        Assert.Equal(new[] { "rewarded:displayFailed:-23", "rewarded:displayFailed:-5601" },
            r.events.Where(e => e.Contains("Failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Banner_LoadsPaysAndRefreshesWhileShown()
    {
        using var r = new Rig();
        r.m.bannerRefresh = 10f;
        r.m.CreateBanner("b", BannerPosition.BottomCenter, "MY_BANNER_PLACEMENT");
        r.t.StepSeconds(0.6f);
        Assert.True(r.m.IsBannerLoaded("b"));
        Assert.Null(r.m.bannerShown);
        // Two refresh periods pass with the banner created but not shown, and no second load
        // appears: refreshing waits for the banner to be visible. The first load has paid revenue
        // even so.
        r.t.StepSeconds(20f);
        Assert.Equal(new[] { "banner:loaded", "banner:revenue" }, r.events.Skip(1));
        r.m.ShowBanner("b");
        Assert.Equal("b", r.m.bannerShown);
        // A 10 s refresh and its 0.5 s load fit into 11 s, which gives exactly one more pair of
        // loaded and revenue.
        r.t.StepSeconds(11f);
        r.m.ClickAd();
        r.m.HideBanner("b");
        r.t.Step();
        Assert.Equal(new[] { "banner:loaded", "banner:revenue", "banner:loaded", "banner:revenue", "banner:clicked" }, r.events.Skip(1));
        Assert.Null(r.m.bannerShown);
    }
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void FullScreenAds_LoadedShownAndClosed_AllocateNothingOnceEachCreativeWasShown(AdFormat format)
    {
        using var t = new TestWorld();
        AdMediation m = t.world.CreateObject("Mediation").AddComponent<AdMediation>();
        (m.loadDelay, m.initDelay, m.interstitialCloseDelay, m.rewardedDuration) = (0.5f, 0.1f, 2f, 5f);
        AdUnitEvents events = format == AdFormat.Interstitial ? m.interstitialEvents : m.rewardedEvents;
        int hidden = 0;
        events.onHidden += (_, _) => hidden++;
        m.SetSdkKey(KEY);
        m.Initialize();
        t.StepSeconds(0.2f);
        // Sized for the warm-up cycles plus one. Together with the count check in Cycle, the lists
        // never grow, so recording adds no allocation to the measured run.
        var shown = new List<HouseAd>(AdMediation.HOUSE_CREATIVES + 1);
        var creatives = new List<string>(AdMediation.HOUSE_CREATIVES + 1);
        bool fresh = true;
        bool closed = true;
        // One full load, show and close. Outcomes are folded into the fresh and closed flags and
        // asserted only after the measurement.
        void Cycle()
        {
            if (format == AdFormat.Interstitial)
            {
                m.LoadInterstitial("u");
                t.StepSeconds(0.6f);
                m.ShowInterstitial("u");
            }
            else
            {
                m.LoadRewardedAd("u");
                t.StepSeconds(0.6f);
                m.ShowRewardedAd("u");
            }
            HouseAd ad = m.showing!;
            // Each show starts its countdown afresh, on the unit's one screen.
            fresh &= ad.elapsed == 0 && !ad.rewardGranted;
            if (shown.Count < shown.Capacity)
            {
                shown.Add(ad);
                creatives.Add(ad.info.creativeIdentifier);
            }
            // Outlasts both the 2 s interstitial countdown and the 5 s rewarded duration, so
            // CloseAd must succeed for either format.
            t.StepSeconds(5.5f);
            closed &= m.CloseAd();
            t.Step();
        }
        // Goes through each creative once before measuring, so whatever a first showing builds is
        // not counted.
        for (int i = 0; i < AdMediation.HOUSE_CREATIVES; i++)
        {
            Cycle();
        }
        Allocations.AssertNone(Cycle, what: "a load, show and close");
        // The extra entry was recorded by the first measured cycle and must be house-1 again,
        // which proves the creatives wrap round after the last.
        Assert.Equal(Enumerable.Range(1, AdMediation.HOUSE_CREATIVES).Append(1).Select(i => $"house-{i}"), creatives);
        // One HouseAd object serves all recorded shows. A caller that keeps a reference therefore
        // sees it reset by the next show.
        Assert.Single(shown.Distinct());
        Assert.True(fresh && closed && hidden > AdMediation.HOUSE_CREATIVES);
    }

    [Fact]
    public void ABannersRefreshes_ServeTheHouseCreativesInTurn_AndAllocateNothingOnceEachWasServed()
    {
        using var t = new TestWorld();
        AdMediation m = t.world.CreateObject("Mediation").AddComponent<AdMediation>();
        (m.loadDelay, m.initDelay, m.bannerRefresh) = (0.5f, 0.1f, 2f);
        var creatives = new List<(string creative, string placement)>(16);
        m.bannerEvents.onRevenuePaid += (_, info) =>
        {
            // Fills only up to the list's capacity of 16, so the handler does not make the list
            // grow while allocations are being measured.
            if (creatives.Count < creatives.Capacity)
            {
                creatives.Add((info.creativeIdentifier, info.placement));
            }
        };
        m.SetSdkKey(KEY);
        m.Initialize();
        t.StepSeconds(0.2f);
        m.CreateBanner("b", BannerPosition.BottomCenter, "P");
        m.ShowBanner("b");
        // Loads end 0.5 s after the banner is made, then every 2.5 s (a refresh and its load).
        t.StepSeconds(AdMediation.HOUSE_CREATIVES * 2.5f - 1f);
        // Load n ends 2.5n - 2 s after the banner is made. The wait above stops 1 s after the last
        // creative's load and 1.5 s before the next, so each creative appears exactly once.
        Assert.Equal(Enumerable.Range(1, AdMediation.HOUSE_CREATIVES).Select(i => ($"house-{i}", "P")), creatives);
        // Covers three more refreshes; the first two are then checked to start over at house-1.
        Allocations.AssertNone(() => t.StepSeconds(3 * 2.5f), what: "banner refreshes");
        Assert.Equal(new[] { ("house-1", "P"), ("house-2", "P") }, creatives.Skip(AdMediation.HOUSE_CREATIVES).Take(2));
    }
}
