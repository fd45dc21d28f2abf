using Orvex.Groundwork;

namespace Orvex;

/// <summary>A button that plays a rewarded ad first and raises its click only when the reward was earned.</summary>
public class BRewarded : BEvent
{
    // Made with the button: what the ad's close reports to.
    private Action<bool> _onClosed = null!;

    protected override void OnCreate()
    {
        _onClosed = OnAdClosed;
        base.OnCreate();
    }

    protected override void OnClick()
    {
        AdsManager? ads = Alive(ovManager) ? ovManager.ads : null;
        ads?.ShowRewarded(_onClosed);
    }

    private void OnAdClosed(bool rewarded)
    {
        if (rewarded)
        {
            base.OnClick();
        }
    }
}
