namespace Orvex.Groundwork;

/// <summary>What the analytics facility gathered during the current run of the application.</summary>
public sealed class AnalyticsRun
{
    /// <summary>Revenue records kept per format: the newest ones (the counters below count them all).</summary>
    public const int MAX_KEPT = 100;

    public readonly List<AdData> ads_interstitial = new(MAX_KEPT);
    public readonly List<AdData> ads_rewarded = new(MAX_KEPT);
    public readonly List<AdData> ads_banner = new(MAX_KEPT);

    public int interstitialsShown;
    public int rewardedsShown;
    public int bannersShown;
    public int interstitialClicks;
    public int rewardedClicks;
    public int bannerClicks;
    public int gamesStarted;
    public int gamesFinished;

    public List<AdData> RevenueList(AdFormat format) => format switch
    {
        AdFormat.Interstitial => ads_interstitial,
        AdFormat.Rewarded => ads_rewarded,
        _ => ads_banner,
    };

    // Records made with the run, for the newest ones of every format: an impression in play fills one (the
    // oldest kept one once a format has its fill) instead of making it.
    private readonly Stack<AdData> _blank = new(Enumerable.Range(0, 3 * MAX_KEPT).Select(_ => new AdData()));

    /// <summary>A record to fill for the next impression of <paramref name="format"/>: a blank one, or the format's oldest kept one, taken off its list.</summary>
    public AdData NextRecord(AdFormat format)
    {
        List<AdData> kept = RevenueList(format);
        if (kept.Count >= MAX_KEPT)
        {
            AdData oldest = kept[0];
            kept.RemoveAt(0);
            return oldest;
        }
        return _blank.Count > 0 ? _blank.Pop() : new AdData();
    }
}
