/*
 * Checks the stored player settings and counters: their defaults, the numbers behind on and off,
 * the counts that send attribution events, and the revenue map. The data manager is reached
 * through the hub of a ServicesWorld. Results are compared with the getters and also with the
 * platform store, its file on disk or the events file, so the stored form is pinned as well as the
 * behaviour.
 */
using System.Text.Json;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class OVDataManagerTests
{
    [Fact]
    public void FreshInstall_ReadsEverythingOnWithDefaults_AndStampsTheFirstRun()
    {
        using var s = new ServicesWorld();
        OVDataManager d = s.data;
        Assert.Equal((true, true, true), (d.GetSoundEffect(), d.GetSoundMusic(), d.GetVibration()));
        Assert.Equal(("EN", false), (d.GetLanguage(), d.HasLanguage()));
        Assert.Equal((true, true, false), (d.GetGdprAds(), d.GetGdprAnalytics(), d.GetIosConsentFlowShown()));
        Assert.Equal("", d.GetAdvertisingId());
        Assert.Equal((0, 0, 0, 0), (d.GetInterstitialsNb(), d.GetRewardedsNb(), d.GetLevelPlayed(), d.GetLevelWon()));
        Assert.Empty(d.GetGreyMarRevenue());

        long unix = new DateTimeOffset(ServicesWorld.START).ToUnixTimeSeconds();
        Assert.Equal(unix, s.platform.store.GetInt("TIMESTAMP1"));
        // Moving the pinned clock 90 minutes past the stamp gives 90 * 60 = 5400 seconds.
        s.now = ServicesWorld.START.AddMinutes(90);
        Assert.Equal(5400, d.GetDiffTimestamp());
    }

    [Fact]
    public void StoredTwo_ReadsOff_AndTogglingStoresOne_OnDisk()
    {
        using var s = new ServicesWorld();
        // A stored 2 reads as off, so the first toggle turns the setting on and stores 1, and the
        // second stores 0.
        s.platform.store.SetInt("SOUNDEFFECT1", 2);
        Assert.False(s.data.GetSoundEffect());
        s.data.ToggleSoundEffect();
        s.t.Step();

        using JsonDocument file = JsonDocument.Parse(File.ReadAllText(s.platform.store.filePath));
        JsonElement entries = file.RootElement.GetProperty("entries");
        Assert.Equal(1, entries.GetProperty("SOUNDEFFECT1").GetProperty("int").GetInt32());
        s.data.ToggleSoundEffect();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, s.platform.store.GetInt("SOUNDEFFECT1", -1));
    }

    [Fact]
    public void Milestones_SendOneAttributionEventEach_ReadBackFromTheEventsFile()
    {
        using var s = new ServicesWorld();
        // Six games with four wins. The third win falls in the fifth game, which is why
        // 5_level_played comes just before 3_level_reached below.
        bool[] wins = { true, false, true, false, true, true };
        foreach (bool win in wins)
        {
            // A finish counts only after a start, so each round needs both calls.
            s.hub.OnGameStarted(1);
            s.hub.OnGameFinished(win, 0f);
        }
        for (int i = 0; i < 11; i++)
        {
            s.data.IncrementInterstitialsNb();
        }
        for (int i = 0; i < 7; i++)
        {
            s.data.IncrementRewardedsNb();
        }

        // Only listed counts send an event: 11 interstitials yield just the one for 10, and 7
        // rewardeds yield those for 2, 5 and 7.
        Assert.Equal(new[]
        {
            "1_level_played", "5_level_played", "3_level_reached",
            "10_interstitials_watched",
            "2_rewardeds_watched", "5_rewardeds_watched", "7_rewardeds_watched",
        }, s.Events("attribution"));
        Assert.Equal((6, 4, 11, 7), (s.data.GetLevelPlayed(), s.data.GetLevelWon(), s.data.GetInterstitialsNb(), s.data.GetRewardedsNb()));
    }

    [Fact]
    public void CountersReachingMilestones_UnderKeysNeverStoredBefore_AllocateNothing()
    {
        // A one-off allocation of the runtime itself may land in a fresh world; the counters' own shows in every one.
        var seen = new List<long>();
        // Up to three worlds are tried and one clean run is enough to pass.
        for (int w = 0; w < 3; w++)
        {
            using var s = new ServicesWorld();
            // The session's first event opens the events file, as at the game's start.
            s.hub.attribution.Start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                s.data.IncrementLevelPlayed(true);
                s.data.IncrementInterstitialsNb();
                s.data.IncrementRewardedsNb();
            }
            // The difference is taken before the events are read back, because reading builds
            // strings and lists.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The order follows the loop: in round five the played count reports first, then the
            // wins, then the rewardeds. It also proves that the measured rounds really reached
            // their milestones.
            Assert.Equal(new[]
            {
                "session_start", "1_level_played", "2_rewardeds_watched", "3_level_reached", "5_level_played", "5_level_reached",
                "5_rewardeds_watched", "7_level_reached", "7_rewardeds_watched", "10_level_played", "10_level_reached",
                "10_interstitials_watched",
            }, s.Events("attribution"));
            if (bytes == 0)
            {
                return;
            }
            seen.Add(bytes);
        }
        Assert.Fail($"every world allocated: {string.Join(", ", seen)} B");
    }

    [Fact]
    public void RevenueMap_RoundTrips_AndADamagedValueReadsEmpty()
    {
        using var s = new ServicesWorld();
        s.data.SetGreyMarRevenue(new Dictionary<string, double> { ["2025-06-02"] = 0.125 });
        Assert.Equal(0.125, s.data.GetGreyMarRevenue()["2025-06-02"]);
        // Text that does not parse must come back as an empty map, not as an exception.
        s.platform.store.SetString("GREYMAR_REVENUE1", "{not json");
        Assert.Empty(s.data.GetGreyMarRevenue());
    }
}
