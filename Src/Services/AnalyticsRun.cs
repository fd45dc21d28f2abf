namespace Orvex.Groundwork;

/// <summary>What the analytics facility gathered during the current run of the application.</summary>
public sealed class AnalyticsRun
{
    /// <summary>Revenue records kept per format: the newest ones (the counters below count them all).</summary>
    public const int MAX_KEPT = 100;

    public readonly List<AdData> ads_interstitial = new();
    public readonly List<AdData> ads_rewarded = new();
    public readonly List<AdData> ads_banner = new();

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
}
