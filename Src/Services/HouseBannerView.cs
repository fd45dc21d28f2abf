using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>Draws the mediation layer's banner as a strip at the bottom of the screen while it is shown and loaded.</summary>
public sealed class HouseBannerView : Component
{
    public AdMediation? mediation;
    public SceneObject? root;
    public Button? bBanner;

    protected override void OnCreate()
    {
        root?.SetActive(false);
        bBanner?.onClick.AddListener(() => mediation?.ClickAd());
    }

    protected override void OnAfterFrame()
    {
        string? unit = mediation?.bannerShown;
        bool visible = unit != null && mediation!.IsBannerLoaded(unit);
        if (root != null && root.activeSelf != visible)
        {
            root.SetActive(visible);
        }
    }
}
