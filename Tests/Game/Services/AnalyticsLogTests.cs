/*
 * Exercises the event log against real files in a test world's data folder: the shape of a line,
 * what reading returns, and what happens when the file is full, torn, deleted or unwritable.
 * Events enter through Analytics, through AttributionDispatcher or directly through Append, and
 * are then checked as raw text or through AnalyticsLog.Read. The consent callbacks given to the
 * two senders are constant, so a test decides up front whether they may write. Each test has its
 * own TestWorld.
 */
using System.Text;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class AnalyticsLogTests
{
    [Fact]
    public void Events_AreWholeJsonLines_ReadBackWithParamsAndUtcTime()
    {
        using var t = new TestWorld();
        // The 250 milliseconds make the three decimals in the written time visible, and the UTC
        // kind lets the value read back compare equal to this one.
        var now = new DateTime(2024, 3, 9, 17, 45, 1, 250, DateTimeKind.Utc);
        ServiceTime.Override(() => now);
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        var analytics = new Analytics(log, () => true);
        var attribution = new AttributionDispatcher(log, () => true);

        analytics.GameStarted(4, 12);
        attribution.SendEvent("5_level_played");
        analytics.AdRevenue(AdFormat.Rewarded, new AdData { revenue = 0.5f, network_name = "House" });

        string raw = File.ReadAllText(Path.Combine(t.platform.dataDirectory, "analytics.jsonl"));
        // The closing newline is what marks the last event as complete; the torn tail test relies
        // on the same rule.
        Assert.EndsWith("\n", raw);
        // Only the start of the line is pinned here, up to the time. The facility is checked
        // through Read below.
        Assert.StartsWith("{\"event\":\"game_start\",\"params\":{\"level\":4,\"game_count\":12},\"time\":\"2024-03-09T17:45:01.250Z\"", raw);

        List<AnalyticsEntry> entries = AnalyticsLog.Read(log.filePath);
        Assert.Equal(new[] { ("analytics", "game_start"), ("attribution", "5_level_played"), ("analytics", "ad_revenue") },
            entries.Select(e => (e.facility, e.eventName)));
        Assert.Equal(now, entries[0].time);
        Assert.Equal("House", entries[2].parameters.GetProperty("network_name").GetString());
        // The rewarded revenue event has a second effect: besides its line in the file, it adds
        // one item to the run's own list.
        Assert.Single(analytics.run.ads_rewarded);
    }

    [Fact]
    public void EventsInPlay_AllocateNothing_AndAFileClearedMeanwhileIsStartedAgain()
    {
        using var t = new TestWorld();
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        var analytics = new Analytics(log, () => true);
        var record = new AdData { revenue = 0.0008f, network_name = "House", creative_id = "house-1" };
        void Events()
        {
            analytics.AdShown(AdFormat.Banner);
            analytics.AdRevenue(AdFormat.Banner, record);
            analytics.GameFinished(3, true, 2.5f, 61.25);
        }
        // One round runs unmeasured, so one-time work such as creating the file is not charged to
        // the measured rounds.
        Events();
        // The line, its writer, its time and its values go through kept buffers and a kept handle.
        Allocations.AssertNone(() =>
        {
            // Twenty rounds of three events make 60 appends under measurement.
            for (int i = 0; i < 20; i++)
            {
                Events();
            }
        }, what: "events in play");
        // 2.5 and 61.25 have exact binary forms, so comparing with == is sound after the trip
        // through text.
        Assert.Contains(AnalyticsLog.Read(log.filePath), e => e.eventName == "game_end" && e.parameters.GetProperty("win").GetBoolean()
            && e.parameters.GetProperty("score").GetSingle() == 2.5f && e.parameters.GetProperty("duration").GetDouble() == 61.25);

        // Cleared from outside while held open: the next event starts a new file where it is read.
        File.Delete(log.filePath);
        analytics.AdShown(AdFormat.Interstitial);
        Assert.Equal(new[] { "ad_shown" }, AnalyticsLog.Read(log.filePath).Select(e => e.eventName));
        // This goes one step further than deleting the file: the next append has to bring back the
        // folder as well.
        Directory.Delete(t.platform.dataDirectory, recursive: true);
        analytics.AdClicked(AdFormat.Interstitial);
        Assert.Equal(new[] { "ad_clicked" }, AnalyticsLog.Read(log.filePath).Select(e => e.eventName));
    }

    [Fact]
    public void ParamValues_AreWrittenExactlyAsTheSerializerWritesThem()
    {
        using var t = new TestWorld();
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        // The values cover the number edges: 1L << 40 does not fit an int, 3.4028235E+38f is the
        // largest float, and -0.0 must keep its sign. The string needs escaping, and the enum and
        // the array are neither text nor plain numbers.
        object?[] values = { null, "déjà \"vu\" <b>", true, -7, 1L << 40, 0.1f, 3.4028235E+38f, 0.0008, 1e300, -0.0, AdFormat.Rewarded, new[] { 1, 2 } };
        log.Append("analytics", "probe", values.Select((v, i) => new KeyValuePair<string, object?>("p" + i, v)));

        // Single fails unless the file holds exactly one line, so a raw line break in a value
        // would show here.
        string line = File.ReadAllLines(log.filePath).Single();
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        // Builds the expected params from the serializer itself, such as "p0":null and "p3":-7. A
        // null has no runtime type, hence the fallback to object.
        string expected = string.Join(",", values.Select((v, i) => $"\"p{i}\":{System.Text.Json.JsonSerializer.Serialize(v, v?.GetType() ?? typeof(object), options)}"));
        Assert.StartsWith("{\"event\":\"probe\",\"params\":{" + expected + "},", line);
    }

    [Fact]
    public void FullFile_RotatesOnce_SoTheEventsTakeAtMostTwiceTheLimit()
    {
        using var t = new TestWorld();
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        var padding = new[] { new KeyValuePair<string, object?>("pad", new string('p', 1000)) };
        // Each line is longer than its 1000 characters of padding, so the total passes three times
        // the limit. That is more than two files can hold, which forces the oldest events out.
        int events = (int)(AnalyticsLog.MAX_BYTES * 3 / 1000);
        for (int i = 0; i < events; i++)
        {
            log.Append("analytics", "e" + i, padding);
        }
        Assert.True(new FileInfo(log.filePath).Length <= AnalyticsLog.MAX_BYTES);
        Assert.True(new FileInfo(log.rotatedPath).Length <= AnalyticsLog.MAX_BYTES);
        // The pattern matches both the current and the rotated file, so a count of two rules out a
        // third generation.
        Assert.Equal(2, Directory.GetFiles(t.platform.dataDirectory, "analytics*").Length);
        List<AnalyticsEntry> current = AnalyticsLog.Read(log.filePath);
        List<AnalyticsEntry> previous = AnalyticsLog.Read(log.rotatedPath);
        // The newest events are in the current file, the ones just before them in the rotated one, all whole.
        Assert.Equal("e" + (events - 1), current[^1].eventName);
        // Dropping the leading "e" leaves the event's number. If the current file starts at e120,
        // the rotated one must end at e119, so no event is lost or doubled at the switch.
        Assert.Equal(int.Parse(current[0].eventName[1..]) - 1, int.Parse(previous[^1].eventName[1..]));
    }

    [Fact]
    public void TornTail_IsNeverReadAsAnEvent_AndIsCutBeforeTheNextAppend()
    {
        using var t = new TestWorld();
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        log.Append("analytics", "first");
        // Imitates a write that stopped halfway: the text has no closing brace and no newline.
        File.AppendAllText(log.filePath, "{\"event\":\"half", Encoding.UTF8);

        Assert.Equal(new[] { "first" }, AnalyticsLog.Read(log.filePath).Select(e => e.eventName));

        // A second log on the same path plays the next run, which finds the torn tail when it
        // appends.
        var next = new AnalyticsLog(log.filePath);
        next.Append("analytics", "second");
        string[] lines = File.ReadAllText(log.filePath).Split('\n');
        // Text ending in a newline splits into its lines plus one empty part, so two events give
        // three parts.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        // The count alone would also be three if "second" had been glued onto the torn tail;
        // reading both names back rules that out.
        Assert.Equal(new[] { "first", "second" }, AnalyticsLog.Read(log.filePath).Select(e => e.eventName));
    }

    [Fact]
    public void WithoutAnalyticsConsent_NothingIsWritten_ButTheRunIsStillCounted()
    {
        using var t = new TestWorld();
        AnalyticsLog log = AnalyticsLog.InDataFolder(t.platform);
        var analytics = new Analytics(log, () => false);
        // Start would otherwise write a session event, so it tests the dispatcher's own consent
        // check.
        new AttributionDispatcher(log, () => false).Start();
        analytics.AdShown(AdFormat.Interstitial);
        // Refused events must not even create the file, which is stricter than leaving it empty.
        Assert.False(File.Exists(log.filePath));
        Assert.Equal(1, analytics.run.interstitialsShown);
    }

    [Fact]
    public void UnwritableFile_CostsOneWarning_NotAnException()
    {
        using var t = new TestWorld();
        // A plain file takes the place of the log's parent folder, so neither the folder nor the
        // log can be created under it.
        string blocker = Path.Combine(t.platform.dataDirectory, "blocker");
        Directory.CreateDirectory(t.platform.dataDirectory);
        File.WriteAllText(blocker, "a file where a folder should be");
        var log = new AnalyticsLog(Path.Combine(blocker, "analytics.jsonl"));
        log.Append("analytics", "a");
        log.Append("analytics", "b");
        // Both appends fail, yet only one warning is allowed: a failing log must not repeat itself
        // for each event.
        Assert.Single(t.platform.Messages(LogLevel.Warning));
    }
}
