namespace Orvex.Engine;

/// <summary>Overrides the size a layout group gives a child; −1 means "not set".</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;

    /// <summary>Share of the spare room this child takes when the group controls its size.</summary>
    public float flexibleWidth = -1f;

    public float flexibleHeight = -1f;
}
