using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Places the active children of its rectangle in a row or a column, in hierarchy order, with
/// padding, spacing and an alignment. Children are anchored to the group's upper-left corner. When
/// the group controls a child's size along an axis, the child gets its preferred size (its
/// <see cref="LayoutElement"/>, else its image's sprite size, else 0), plus a share of the spare room when it is
/// flexible or the group forces expansion; otherwise the child keeps its own size.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public bool reverseArrangement;

    private readonly List<RectTransform> _children = new(16);

    /// <summary>The axis children follow each other along: 0 = x, 1 = y.</summary>
    protected abstract int mainAxis { get; }

    /// <summary>The size the group needs for its children: padding, preferred sizes and spacing.</summary>
    public Vector2 GetPreferredSize()
    {
        Collect();
        int main = mainAxis;
        float along = 0f;
        float across = 0f;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = main == 0 ? childControlHeight : childControlWidth;
        for (int i = 0; i < _children.Count; i++)
        {
            along += SizeOf(_children[i], main, controlMain, null);
            across = MathF.Max(across, SizeOf(_children[i], 1 - main, controlCross, null));
        }
        if (_children.Count > 1)
        {
            along += spacing * (_children.Count - 1);
        }
        Vector2 size = main == 0 ? new Vector2(along, across) : new Vector2(across, along);
        return size + new Vector2(padding.horizontal, padding.vertical);
    }

    /// <summary>Arranges the children inside the group's rectangle (<paramref name="selfRect"/>, as the layout pass has it).</summary>
    internal void Arrange(Rect selfRect)
    {
        Collect();
        int n = _children.Count;
        if (n == 0)
        {
            return;
        }
        int main = mainAxis;
        int cross = 1 - main;
        Vector2 size = selfRect.size;
        float innerMain = Axis(size, main) - (main == 0 ? padding.horizontal : padding.vertical);
        float innerCross = Axis(size, cross) - (cross == 0 ? padding.horizontal : padding.vertical);
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float total = spacing * (n - 1);
        float totalFlex = 0f;
        for (int i = 0; i < n; i++)
        {
            RectTransform c = _children[i];
            sizes[i] = SizeOf(c, main, controlMain, selfRect);
            float f = Flexible(c, main);
            flex[i] = f > 0f ? f : expandMain ? 1f : 0f;
            totalFlex += flex[i];
            total += sizes[i];
        }
        if (controlMain && totalFlex > 0f && total < innerMain)
        {
            float spare = innerMain - total;
            for (int i = 0; i < n; i++)
            {
                sizes[i] += spare * flex[i] / totalFlex;
            }
            total = innerMain;
        }

        (float alignX, float alignY) = AlignFactors(childAlignment);
        float alignMain = main == 0 ? alignX : alignY;
        float alignCross = cross == 0 ? alignX : alignY;
        float cursor = (main == 0 ? padding.left : padding.top) + MathF.Max(0f, innerMain - total) * alignMain;
        for (int k = 0; k < n; k++)
        {
            RectTransform c = _children[reverseArrangement ? n - 1 - k : k];
            int i = reverseArrangement ? n - 1 - k : k;
            float s = sizes[i];
            float cs = controlCross && (expandCross || Flexible(c, cross) > 0f) ? innerCross : SizeOf(c, cross, controlCross, selfRect);
            float crossOffset = (cross == 0 ? padding.left : padding.top) + (innerCross - cs) * alignCross;

            // Distances from the group's upper-left corner, x to the right and y downwards.
            float left = main == 0 ? cursor : crossOffset;
            float top = main == 0 ? crossOffset : cursor;
            float w = main == 0 ? s : cs;
            float h = main == 0 ? cs : s;

            c.anchorMin = new Vector2(0f, 1f);
            c.anchorMax = new Vector2(0f, 1f);
            c.sizeDelta = new Vector2(w, h);
            c.anchoredPosition = new Vector2(left + w * c.pivot.X, -top - h * (1f - c.pivot.Y));
            cursor += s + spacing;
        }
    }

    private void Collect()
    {
        _children.Clear();
        IReadOnlyList<Transform> kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject o = kids[i].sceneObject;
            if (!o.activeSelf)
            {
                continue;
            }
            RectTransform? rt = o.GetComponent<RectTransform>();
            if (rt == null)
            {
                continue;
            }
            LayoutElement? le = o.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout)
            {
                continue;
            }
            _children.Add(rt);
        }
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // A controlled child's own size is never read back as its wish, or a grown child could never shrink.
    // The group's own rectangle, when known, saves each child a walk up to its canvas for its own.
    private static float SizeOf(RectTransform c, int axis, bool controlled, Rect? groupRect)
    {
        if (!controlled)
        {
            return Axis(groupRect is Rect g ? c.RectIn(g).size : c.rect.size, axis);
        }
        LayoutElement? le = c.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0f)
            {
                return p;
            }
        }
        Image? image = c.GetComponent<Image>();
        if (image?.sprite != null)
        {
            return axis == 0 ? image.sprite.rect.Z : image.sprite.rect.W;
        }
        return 0f;
    }

    private static float Flexible(RectTransform c, int axis)
    {
        LayoutElement? le = c.GetComponent<LayoutElement>();
        return le != null && le.enabled ? (axis == 0 ? le.flexibleWidth : le.flexibleHeight) : -1f;
    }

    /// <summary>Horizontal factor (0 left, 1 right) and vertical factor measured from the top (0 top, 1 bottom).</summary>
    internal static (float x, float yFromTop) AlignFactors(TextAnchor a)
    {
        int i = (int)a;
        return ((i % 3) * 0.5f, (i / 3) * 0.5f);
    }
}
