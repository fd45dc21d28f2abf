/*
 * Sets one edge of a rectangle at a time by rewriting a single component of its offsets, so the
 * other three edges stay put.
 */
using Orvex.Engine;

namespace Orvex;

/// <summary>Edge offsets of a UI rectangle, measured inwards from its anchors.</summary>
public static class OvRectTransformExtensions
{
    public static void SetLeft(this RectTransform rt, float left) => rt.offsetMin = rt.offsetMin with { X = left };

    /// <summary>
    /// Negated because offsetMax grows rightwards: an inset of 10 is stored as X = -10.
    /// </summary>
    public static void SetRight(this RectTransform rt, float right) => rt.offsetMax = rt.offsetMax with { X = -right };

    public static void SetTop(this RectTransform rt, float top) => rt.offsetMax = rt.offsetMax with { Y = -top };

    public static void SetBottom(this RectTransform rt, float bottom) => rt.offsetMin = rt.offsetMin with { Y = bottom };
}
