using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Shows part of a larger <see cref="content"/> through a <see cref="viewport"/> and scrolls it by
/// dragging. Normalized positions run from 0 to 1: horizontally 0 shows the left edge of the content,
/// vertically 1 shows its top. The content is kept inside the viewport (no elastic overshoot).
/// The content is expected to be a direct, unrotated child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IDragHandler
{
    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform? view => viewport ?? GetComponent<RectTransform>();

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void OnPointerDown(PointerData data)
    {
    }

    public void OnDrag(PointerData data)
    {
        if (content == null)
        {
            return;
        }
        Vector3 s = content.transform.parent?.lossyScale ?? Vector3.One;
        var delta = new Vector2(s.X == 0f ? 0f : data.delta.X / s.X, s.Y == 0f ? 0f : data.delta.Y / s.Y);
        if (!horizontal)
        {
            delta.X = 0f;
        }
        if (!vertical)
        {
            delta.Y = 0f;
        }
        if (delta == Vector2.Zero)
        {
            return;
        }
        content.anchoredPosition += delta;
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Brings the content back inside the viewport.</summary>
    public void Clamp()
    {
        SetNormalized(0, MathX.Clamp01(GetNormalized(0)), notify: false);
        SetNormalized(1, MathX.Clamp01(GetNormalized(1)), notify: false);
    }

    // Content and viewport edges along an axis, in the viewport's local space.
    private bool Extents(int axis, out float viewMin, out float contentMin, out float hidden)
    {
        viewMin = contentMin = hidden = 0f;
        RectTransform? v = view;
        if (content == null || v == null)
        {
            return false;
        }
        Rect vr = v.rect;
        Rect cr = content.rect;
        Vector3 cp = content.transform.localPosition;
        viewMin = axis == 0 ? vr.xMin : vr.yMin;
        contentMin = (axis == 0 ? cp.X + cr.xMin : cp.Y + cr.yMin);
        hidden = (axis == 0 ? cr.width - vr.width : cr.height - vr.height);
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Extents(axis, out float viewMin, out float contentMin, out float hidden))
        {
            return 0f;
        }
        if (hidden <= 0f)
        {
            return axis == 0 ? 0f : 1f;
        }
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value, bool notify = true)
    {
        if (!Extents(axis, out float viewMin, out float contentMin, out float hidden))
        {
            return;
        }
        if (hidden <= 0f)
        {
            // Short content rests at the top (or the left).
            value = axis == 0 ? 0f : 1f;
        }
        float wantMin = viewMin - value * hidden;
        float shift = wantMin - contentMin;
        if (MathF.Abs(shift) < 1e-6f)
        {
            return;
        }
        Vector2 a = content!.anchoredPosition;
        if (axis == 0)
        {
            a.X += shift;
        }
        else
        {
            a.Y += shift;
        }
        content.anchoredPosition = a;
        if (notify)
        {
            onValueChanged.Invoke(normalizedPosition);
        }
    }
}
