namespace Orvex.Groundwork;

/// <summary>The three advertising formats.</summary>
public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
