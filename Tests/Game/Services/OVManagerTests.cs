/*
 * Checks the hub and its helpers: launch count, match reporting, retention, languages, test
 * samples and vibration, and finally the configuration asset. Tests that span several launches
 * keep one SharedDataFolder and build a ServicesWorld on it per run. Such a run has to call Quit
 * before the next one starts, since that flushes the store the next run reads. A world given a
 * folder does not remove it; the SharedDataFolder does so when the test ends.
 */
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class OVManagerTests
{
    [Fact]
    public void FirstLaunch_HoldsForTheWholeFirstRun_AndNotOnTheNext()
    {
        using var folder = new SharedDataFolder();
        using (var first = new ServicesWorld(dataDirectory: folder.path))
        {
            Assert.True(first.hub.IsFirstTimeAppLaunched());
            // The flag must hold for the whole run, not just the first frame, so it is asked again
            // after 30 frames.
            first.t.Step(30);
            Assert.True(first.hub.IsFirstTimeAppLaunched());
            first.Quit();
        }
        using var second = new ServicesWorld(dataDirectory: folder.path);
        Assert.False(second.hub.IsFirstTimeAppLaunched());
        Assert.Equal(2, second.platform.store.GetInt(OVManager.LAUNCH_COUNT_KEY));
    }

    [Fact]
    public void Match_StartsOnce_FinishesOnce_AndIsReported()
    {
        using var s = new ServicesWorld();
        // A finish with no match running is ignored; otherwise the events below would hold a
        // second game_end.
        s.hub.OnGameFinished(true, 0f);
        s.hub.OnGameStarted(3);
        // The repeated start, like the repeated finish further down, must change neither the
        // counters nor the events.
        s.hub.OnGameStarted(3);
        Assert.True(s.hub.HasGameStarted);
        s.t.StepSeconds(2f);
        s.hub.OnGameFinished(false, 0f);
        s.hub.OnGameFinished(false, 0f);

        Assert.Equal(1, s.platform.store.GetInt(OVManager.GAME_COUNT_KEY));
        Assert.Equal(1, s.data.GetLevelPlayed());
        Assert.Equal(0, s.data.GetLevelWon());
        Assert.Equal(new[] { "app_launch", "game_start", "game_end" }, s.Events("analytics"));
        AnalyticsEntry end = AnalyticsLog.Read(s.hub.eventLog.filePath).Single(e => e.eventName == "game_end");
        Assert.Equal(3, end.parameters.GetProperty("level").GetInt32());
        Assert.False(end.parameters.GetProperty("win").GetBoolean());
        // The 2 seconds stepped between start and finish are compared to one decimal, which leaves
        // room for frame rounding.
        Assert.Equal(2.0, end.parameters.GetProperty("duration").GetDouble(), 1);
    }

    [Fact]
    public void Retention_IsReportedOncePerListedDay_UnderTheRawKeys()
    {
        using var folder = new SharedDataFolder();
        DateTime day0 = ServicesWorld.START;
        // Launches on day 0, twice on day 1, then on days 4 and 7. The second launch on day 1 must
        // not report again, and day 4 is not a listed day.
        var starts = new[] { day0, day0.AddDays(1).AddHours(3), day0.AddDays(1).AddHours(5), day0.AddDays(4), day0.AddDays(7) };
        var sent = new List<string>();
        foreach (DateTime start in starts)
        {
            using var s = new ServicesWorld(dataDirectory: folder.path, now: start);
            // The events file stays in the shared folder and grows from run to run, so the last
            // read holds what all five launches sent.
            sent = s.Events("attribution");
            s.Quit();
        }
        Assert.Equal(new[] { "retention_d1", "retention_d7" }, sent);
        using var last = new ServicesWorld(dataDirectory: folder.path, now: day0.AddDays(8));
        Assert.Equal("2025-06-02", last.platform.store.GetString(OVManager.FIRST_DAY_KEY));
        // D1 and D7 are stored as 1, while D4 reads 0 because that day reported nothing.
        Assert.Equal((1, 1, 0), (last.platform.store.GetInt("OV_PLAYER_RETENTION_D1"), last.platform.store.GetInt("OV_PLAYER_RETENTION_D7"),
            last.platform.store.GetInt("OV_PLAYER_RETENTION_D4")));
    }

    [Fact]
    public void LoaderLog_FollowsTheConfigurationsResourceLoaderFlag()
    {
        // The second pass leaves out the ResourceLoader flag and expects the line to be absent, so
        // the flag alone makes the difference.
        foreach (OVLogs logs in new[] { OVLogs.ResourceLoader | OVLogs.Requests, OVLogs.Requests })
        {
            using var s = new ServicesWorld(new OVConfig { activeLogs = logs });
            SoundManager sound = s.AddSound();
            string line = $"[Groundwork - Ressource Loader] [Sounds/Effects] : {sound.library.effects.Count} AudioClip load !";
            Assert.Equal(logs.HasFlag(OVLogs.ResourceLoader), s.platform.Messages(LogLevel.Info).Contains(line));
        }
    }

    [Fact]
    public void Languages_CycleAndPersist_WithTheirFlags()
    {
        var config = new OVConfig();
        var en = new OVLanguage { code = "EN", flag = new Sprite { name = "EN" } };
        var fr = new OVLanguage { code = "FR", flag = new Sprite { name = "FR" } };
        config.languages.AddRange(new[] { en, fr });
        using var s = new ServicesWorld(config);
        LanguageManager l = s.hub.languages;
        Assert.Same(en.flag, l.GetCurrentStrite());
        l.NextLanguages();
        Assert.Equal(("FR", "FR"), (s.data.GetLanguage(), l.GetCurrentStrite()!.name));
        // With two languages, the second step wraps from FR back to EN.
        l.NextLanguages();
        Assert.Equal("EN", s.data.GetLanguage());
        // DE is not in the configured list, so the current language falls back to the EN entry.
        s.data.SetLanguage("DE");
        Assert.Same(en, l.GetCurrentLanguage());
    }

    [Fact]
    public void Sample_IsDrawnOncePerInstall_AndNoneWithoutATest()
    {
        using var folder = new SharedDataFolder();
        var config = new OVConfig { abSamples = { "A", "B", "C" } };
        string drawn;
        using (var first = new ServicesWorld(config, folder.path))
        {
            // Which sample is drawn is not fixed, so later checks compare with this value instead
            // of a given letter.
            drawn = first.hub.abTest.GetPlayerSample();
            Assert.Contains(drawn, config.abSamples);
            Assert.Equal(drawn, first.hub.abTest.GetPlayerSample());
            first.Quit();
        }
        using (var again = new ServicesWorld(config, folder.path))
        {
            Assert.Equal(drawn, again.hub.abTest.GetPlayerSample());
            Assert.Equal(drawn, again.platform.store.GetString(ABTestManager.SAMPLE_KEY));
        }
        using var none = new ServicesWorld();
        Assert.Equal("", none.hub.abTest.GetPlayerSample());
        // Without samples nothing is stored either, so no empty draw is left behind for later
        // runs.
        Assert.False(none.platform.store.HasKey(ABTestManager.SAMPLE_KEY));
    }

    [Fact]
    public void LightImpact_NeedsTheFlagAndTheSetting_AndIsThrottledPerKey()
    {
        using var s = new ServicesWorld();
        VibrationManager v = s.hub.vibration;
        Assert.True(v.LightImpact(0.03f, ""));
        // The same key again within 0.03 seconds is refused, while "other" passes at the same
        // moment because each key has its own timer.
        Assert.False(v.LightImpact(0.03f, ""));
        Assert.True(v.LightImpact(0.03f, "other"));
        s.t.Step(3);
        Assert.True(v.LightImpact(0.03f, ""));
        s.data.SetVibration(false);
        // Waiting out the throttle first makes sure that the refusal comes from the player's
        // setting.
        s.t.Step(3);
        Assert.False(v.LightImpact(0.03f, ""));
        s.data.SetVibration(true);
        s.config.Vibration = false;
        // A key not used before cannot be throttled, so only the configuration flag can refuse it.
        Assert.False(v.LightImpact(0.03f, "fresh"));
        // Three calls were accepted: the first, the one for "other" and the one after the wait.
        // Refused calls must not reach the device.
        Assert.Equal(3, s.platform.headlessSystem.vibrations.Count);
    }
}

public class OVConfigTests
{
    [Fact]
    public void BuildSettings_LoadFromTheServicesAsset()
    {
        using var t = new TestWorld();
        OVConfig c = OVConfig.current;
        Assert.True(AdMediation.IsValidKey(c.sdkKey));
        Assert.StartsWith("https://", c.dataPrivacyUrl);
        Assert.Equal(new[] { "EN", "FR" }, c.languages.Select(l => l.code));
        Assert.All(c.languages, l => Assert.Equal(96, l.flag!.texture!.width));
        // Joining the three ids means that one filled id is enough to pass.
        Assert.False(string.IsNullOrEmpty(c.AndroidInterstitial + c.AndroidRewarded + c.AndroidBanner));
        Assert.Equal("1.34.0", OVConfig.VERSION);
    }
}
