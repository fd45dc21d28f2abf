/*
 * Counts each match and ad event in the run's tally, then passes it to Event, which asks for
 * consent and appends a line to the log. The tally changes before that check and regardless of its
 * answer, so a run without consent has counts but no lines. Ad formats fall into three groups,
 * with banner as the fallback, in the counters, the revenue lists and the written names alike.
 */
namespace Orvex.Groundwork;

/// <summary>
/// The services layer's analytics: match starts and ends, ads shown and clicked, ad revenue, retention.
/// Events go to the shared events file (facility "analytics") only while the user consents to analytics;
/// the record of the run is kept either way, since it never leaves the device.
/// </summary>
public sealed class Analytics
{
    public const string FACILITY = "analytics";

    private readonly AnalyticsLog _log;
    private readonly Func<bool> _consent;

    public Analytics(AnalyticsLog log, Func<bool> consent)
    {
        _log = log;
        _consent = consent;
    }

    public AnalyticsRun run { get; } = new();

    /// <summary>
    /// Consent is asked anew on each call, so a change applies from the next event; an event
    /// refused here is dropped, not queued for later.
    /// </summary>
    public void Event(string name, params ReadOnlySpan<(string key, AnalyticsValue value)> parameters)
    {
        if (_consent())
        {
            _log.Append(FACILITY, name, parameters);
        }
    }

    public void GameStarted(int level, int gameCount)
    {
        run.gamesStarted++;
        Event("game_start", ("level", level), ("game_count", gameCount));
    }

    public void GameFinished(int level, bool levelComplete, float score, double seconds)
    {
        run.gamesFinished++;
        // The duration is rounded to hundredths for the log: 83.4567 seconds goes out as 83.46.
        Event("game_end", ("level", level), ("win", levelComplete), ("score", score), ("duration", Math.Round(seconds, 2)));
    }

    public void AdShown(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                run.interstitialsShown++;
                break;
            case AdFormat.Rewarded:
                run.rewardedsShown++;
                break;
            default:
                run.bannersShown++;
                break;
        }
        Event("ad_shown", ("format", FormatName(format)));
    }

    public void AdClicked(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                run.interstitialClicks++;
                break;
            case AdFormat.Rewarded:
                run.rewardedClicks++;
                break;
            default:
                run.bannerClicks++;
                break;
        }
        Event("ad_clicked", ("format", FormatName(format)));
    }

    public void AdRevenue(AdFormat format, AdData data)
    {
        List<AdData> kept = run.RevenueList(format);
        // With 100 records kept, the oldest, at index 0, leaves before the new one joins, which
        // keeps the list in arrival order and within its limit. NextRecord takes one off a full
        // list itself, so for a record obtained there this step removes nothing.
        if (kept.Count >= AnalyticsRun.MAX_KEPT)
        {
            kept.RemoveAt(0);
        }
        kept.Add(data);
        Event("ad_revenue", ("format", FormatName(format)), ("revenue", data.revenue), ("country_code", data.country_code),
            ("network_name", data.network_name), ("ad_unit_id", data.ad_unit_id), ("network_placement", data.network_placement),
            ("placement", data.placement), ("creative_id", data.creative_id));
    }

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "banner",
    };
}
