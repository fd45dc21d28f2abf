namespace Orvex.Engine;

public enum FitMode
{
    Unconstrained = 0,

    /// <summary>The size the layout group on the same object asks for.</summary>
    PreferredSize = 1,
}

/// <summary>Sizes its rectangle to fit the layout group on the same object (for scroll contents).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal void Fit(RectTransform rt)
    {
        LayoutGroup? group = GetComponent<LayoutGroup>();
        if (group == null || !group.enabled)
        {
            return;
        }
        System.Numerics.Vector2 preferred = group.GetPreferredSize();
        if (horizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(0, preferred.X);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(1, preferred.Y);
        }
    }
}
