using Orvex.Groundwork;

namespace Orvex;

/// <summary>A button that plays a rewarded ad first and raises its click only when the reward was earned.</summary>
public class BRewarded : BEvent
{
    protected override void OnClick()
    {
        AdsManager? ads = Alive(ovManager) ? ovManager.ads : null;
        ads?.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                base.OnClick();
            }
        });
    }
}
