using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Anchors (fractions of the parent's
/// rectangle) and <see cref="anchoredPosition"/> (the pivot's offset from the anchor point) say where it
/// is; <see cref="sizeDelta"/> is its size beyond the anchors' span. The element's transform stays the
/// real pose: its local position is derived from the anchored position and written to the transform,
/// and a transform moved by code (or re-parented) is adopted back into the anchored position, so both
/// views agree. Under a screen-space canvas world positions are screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    private Vector3 _written;
    private Transform? _writtenParent;
    private bool _hasWritten;

    /// <summary>The pivot's position relative to the anchor point, in the parent's units.</summary>
    [field: Setting]
    public Vector2 anchoredPosition
    {
        get
        {
            if (Adopt(out Vector2 adopted))
            {
                field = adopted;
            }
            return field;
        }
        set
        {
            field = value;
            Write(value);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 max = offsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 min = offsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        Vector2 size = max - min;
        sizeDelta = size;
        anchoredPosition = min + size * pivot;
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Sets all four anchors to the same point or spread, keeping nothing else.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Vector2 a = anchoredPosition;
        anchorMin = min;
        anchorMax = max;
        Write(a);
    }

    /// <summary>Makes the size along one axis (0 = x, 1 = y) exactly <paramref name="size"/> under the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentRect().size;
        if (axis == 0)
        {
            sizeDelta.X = size - parent.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            sizeDelta.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        }
    }

    /// <summary>The four corners in world space (pixels under a screen-space canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the element on the screen, in pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            Vector2 lo = new(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            Vector2 hi = new(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.MinMax(lo, hi);
        }
    }

    /// <summary>Whether a screen point (pixels) lies on the element, its rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out Matrix4x4 inv))
        {
            return false;
        }
        Vector3 local = Vector3.Transform(new Vector3(screenPoint, transform.position.Z), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    protected internal override void OnCreate() => Write(anchoredPosition);

    // ---- layout ------------------------------------------------------------------------------

    internal bool isCanvasRoot
    {
        get
        {
            Canvas? c = sceneObject.GetComponent<Canvas>();
            return c != null && (c.renderMode == CanvasRenderMode.WorldSpace || c.isRootCanvas);
        }
    }

    private Vector2 Size()
    {
        Canvas? canvas = sceneObject.GetComponent<Canvas>();
        if (canvas != null && (canvas.renderMode == CanvasRenderMode.WorldSpace || canvas.isRootCanvas))
        {
            return canvas.renderMode == CanvasRenderMode.WorldSpace ? sizeDelta : canvas.size;
        }
        return SizeIn(ParentRect());
    }

    private Vector2 SizeIn(Rect parentRect) => parentRect.size * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The element's own rectangle given its parent's (the layout pass hands it down instead of walking up).</summary>
    internal Rect RectIn(Rect parentRect) => RectIn(parentRect, isCanvasRoot);

    /// <summary>The same, when the caller already knows whether the element is a canvas root.</summary>
    internal Rect RectIn(Rect parentRect, bool canvasRoot)
    {
        if (canvasRoot)
        {
            return rect;
        }
        Vector2 size = SizeIn(parentRect);
        return new Rect(-pivot * size, size);
    }

    /// <summary>The parent's rectangle in the parent's local space (zero-sized at its origin when it has none).</summary>
    internal Rect ParentRect()
    {
        RectTransform? p = transform.parent?.sceneObject.GetComponent<RectTransform>();
        return p?.rect ?? default;
    }

    private Vector2 AnchorReference(Rect parent)
    {
        Vector2 lo = parent.min + parent.size * anchorMin;
        Vector2 hi = parent.min + parent.size * anchorMax;
        return lo + (hi - lo) * pivot;
    }

    /// <summary>Takes a position set on the transform by code (or a new parent) into the anchored position.</summary>
    private bool Adopt(out Vector2 adopted)
    {
        adopted = default;
        if (!_hasWritten || isCanvasRoot)
        {
            return false;
        }
        Transform t = transform;
        Vector3 lp = t.localPosition;
        if (lp.X == _written.X && lp.Y == _written.Y && t.parent == _writtenParent)
        {
            return false;
        }
        adopted = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
        _written = lp;
        _writtenParent = t.parent;
        return true;
    }

    /// <summary>Writes an anchored position (against the parent's current rectangle) into the transform.</summary>
    private void Write(Vector2 anchored)
    {
        if (sceneObject == null || isCanvasRoot)
        {
            return;
        }
        Write(anchored, ParentRect());
    }

    private void Write(Vector2 anchored, Rect parentRect)
    {
        Transform t = transform;
        Vector2 reference = AnchorReference(parentRect);
        Vector3 lp = t.localPosition;
        var want = new Vector3(reference.X + anchored.X, reference.Y + anchored.Y, lp.Z);
        if (want != lp)
        {
            t.localPosition = want;
        }
        _written = want;
        _writtenParent = t.parent;
        _hasWritten = true;
    }

    /// <summary>One layout visit: adopt any move made by code, then re-apply the anchors against the parent's rectangle.</summary>
    internal void Relayout(Rect parentRect, bool canvasRoot)
    {
        // a canvas root is placed by its canvas: it has nothing to adopt or write
        if (!canvasRoot)
        {
            Write(anchoredPosition, parentRect);
        }
    }
}
