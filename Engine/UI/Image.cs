namespace Orvex.Engine;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Only the part given by the fill amount and method is drawn.</summary>
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A wedge swept around the centre, starting at <see cref="Image.fillOrigin"/>.</summary>
    Radial360 = 2,
}

/// <summary>A sprite (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>Horizontal fill: from the left. Vertical: from the bottom. Radial: from the bottom.</summary>
    public const int ORIGIN_LEFT_OR_BOTTOM = 0;

    /// <summary>Horizontal fill: from the right. Vertical: from the top. Radial: from the right.</summary>
    public const int ORIGIN_RIGHT_OR_TOP = 1;

    /// <summary>Radial fill from the top.</summary>
    public const int ORIGIN_RADIAL_TOP = 2;

    /// <summary>Radial fill from the left.</summary>
    public const int ORIGIN_RADIAL_LEFT = 3;

    public Sprite? sprite;
    public ImageType imageType = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where the fill starts; see the ORIGIN constants.</summary>
    public int fillOrigin;

    /// <summary>Radial fill sweeps clockwise (seen on the screen).</summary>
    public bool fillClockwise = true;

    /// <summary>Drawn part of a filled image, 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
}
