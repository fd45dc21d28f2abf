using System.Numerics;

namespace Orvex.Engine;

public enum UIDrawKind
{
    Image = 0,
    Text = 1,
}

/// <summary>
/// One graphic to draw, resolved for the frame. For screen-space canvases positions are screen pixels
/// with the origin at the bottom-left (y up); for world-space canvases they are world positions.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind kind;
    public Graphic graphic;
    public Canvas canvas;
    public bool worldSpace;

    /// <summary>Corners: lower-left, upper-left, upper-right, lower-right (as laid out, before rotation they are the rectangle's corners).</summary>
    public Vector3 corner0;
    public Vector3 corner1;
    public Vector3 corner2;
    public Vector3 corner3;

    /// <summary>Axis-aligned bounds of the corners.</summary>
    public Rect screenRect;

    /// <summary>Width and height along the element's own axes, in pixels (world units for world space).</summary>
    public Vector2 size;

    /// <summary>Rotation about the screen normal, degrees counter-clockwise.</summary>
    public float rotation;

    /// <summary>The graphic's colour times its tint.</summary>
    public Color color;

    public bool clipped;

    /// <summary>When <see cref="clipped"/>: only this part of the screen shows it.</summary>
    public Rect clipRect;

    // images
    public Sprite? sprite;
    public ImageType imageType;
    public FillMethod fillMethod;
    public int fillOrigin;
    public bool fillClockwise;
    public float fillAmount;
    public bool preserveAspect;

    // texts
    public string? text;

    /// <summary>How many UTF-16 code units of <see cref="text"/> to draw (the typewriter's progress).</summary>
    public int textLength;

    public Font? font;

    /// <summary>Letter height in pixels.</summary>
    public float fontSize;

    public TextAnchor alignment;
    public bool richText;
    public bool wrap;
}
