using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>The gate every screen-leaving button goes through: an interstitial when one is due, then the action.</summary>
internal static class MenuInterstitial
{
    /// <summary>Runs <paramref name="action"/> once the ad has closed, or at once when none is due (or there is no ads service).</summary>
    public static void Request(Action action)
    {
        AdsManager? ads = EngineObject.Alive(OVBehaviour.ovManager) ? OVBehaviour.ovManager.ads : null;
        if (ads != null)
        {
            ads.ShowInterstitial(action, -1f, false);
        }
        else
        {
            action();
        }
    }
}
