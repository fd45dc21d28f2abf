using System.Numerics;

namespace Orvex.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view; its world space is the screen in pixels, origin at the bottom-left.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A rectangle placed in the 3D world, in world units.</summary>
    WorldSpace = 1,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>Units follow the screen against the reference resolution, matching width, height or between.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas owns its transform: it places itself so that world
/// positions below it are screen pixels (origin bottom-left) and scales itself so that one canvas unit
/// is <see cref="scaleFactor"/> pixels. Canvases draw in <see cref="sortingOrder"/>, lowest first; a
/// canvas below another canvas is drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1248f, 2688f);

    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = REFERENCE_RESOLUTION;

    /// <summary>0 follows the screen width, 1 the height (the default: the game's measures are height-based), between blends them.</summary>
    public float matchWidthOrHeight = 1f;

    public float constantScaleFactor = 1f;

    private RectTransform? _rectTransform;

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, as of the last layout.</summary>
    public Vector2 size { get; private set; } = REFERENCE_RESOLUTION;

    public RectTransform rectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>No canvas above it in the hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t != null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    protected internal override void OnCreate()
    {
        _ = rectTransform;
        Refresh(world.platform.screenWidth, world.platform.screenHeight);
    }

    protected internal override void OnEnabled() => world.ui.Register(this);

    protected internal override void OnDisabled() => world.ui.Unregister(this);

    /// <summary>The scale for a screen, by <see cref="scaleMode"/>.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        }
        float w = MathF.Log2(Math.Max(1, screenWidth) / Math.Max(1f, referenceResolution.X));
        float h = MathF.Log2(Math.Max(1, screenHeight) / Math.Max(1f, referenceResolution.Y));
        return MathF.Pow(2f, MathX.LerpUnclamped(w, h, MathX.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>Fits the canvas to the screen: its size, scale and the pose of its transform.</summary>
    internal void Refresh(int screenWidth, int screenHeight)
    {
        if (renderMode == CanvasRenderMode.WorldSpace || !isRootCanvas)
        {
            RectTransform rt = rectTransform;
            size = rt.sizeDelta;
            scaleFactor = 1f;
            return;
        }
        float s = ScaleFor(screenWidth, screenHeight);
        scaleFactor = s;
        size = new Vector2(screenWidth / s, screenHeight / s);
        Vector2 pivot = rectTransform.pivot;
        var pos = new Vector3(pivot.X * screenWidth, pivot.Y * screenHeight, 0f);
        var scale = new Vector3(s, s, 1f);
        Transform t = transform;
        if (t.parent == null)
        {
            if (t.localPosition != pos)
            {
                t.localPosition = pos;
            }
            if (t.localRotation != Quaternion.Identity)
            {
                t.localRotation = Quaternion.Identity;
            }
            if (t.localScale != scale)
            {
                t.localScale = scale;
            }
        }
        else
        {
            if (t.position != pos || t.rotation != Quaternion.Identity)
            {
                t.SetPositionAndRotation(pos, Quaternion.Identity);
            }
            Vector3 ps = t.parent.lossyScale;
            var local = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, 1f);
            if (t.localScale != local)
            {
                t.localScale = local;
            }
        }
    }
}
