/*
 * Checks the polygon UiRenderer.RadialFan builds for a radially filled image in a box from (0, 0)
 * to (1, 1). Each case compares the polygon's area with the expected share, then probes one point
 * that must be covered and one that must not, so a wedge of the right size in the wrong place
 * fails too. A separate test pins the empty fill.
 */
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

public class RadialFillTests
{
    /// <summary>
    /// Shoelace formula: half the sum of the cross products of neighbouring corners, the last
    /// joined to the first. The absolute value makes it independent of the winding.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 u = p[i];
            Vector2 v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// Reads the points as a triangle fan around fan[0]; fewer than three points cover nothing.
    /// </summary>
    private static bool Inside(ReadOnlySpan<Vector2> fan, Vector2 q)
    {
        for (int i = 2; i < fan.Length; i++)
        {
            if (InTriangle(q, fan[0], fan[i - 1], fan[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        float d1 = Cross(a, b, p);
        float d2 = Cross(b, c, p);
        float d3 = Cross(c, a, p);
        // Outside means the three signs are mixed. A zero, for a point on an edge, counts as
        // inside, and either winding works.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    // (u, v) with v up: the quarter at the lower left is around (0.25, 0.25).
    public static TheoryData<string, int, bool, float, float, Vector2, Vector2> Cases => new()
    {
        { "half from the top, clockwise: the right half", Image.ORIGIN_RADIAL_TOP, true, 0.5f, 0.5f, new Vector2(0.9f, 0.5f), new Vector2(0.1f, 0.5f) },
        { "half from the top, anticlockwise: the left half", Image.ORIGIN_RADIAL_TOP, false, 0.5f, 0.5f, new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f) },
        { "a quarter from the bottom, clockwise: lower left", 0, true, 0.25f, 0.25f, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f) },
        { "a quarter from the right, clockwise: lower right", 1, true, 0.25f, 0.25f, new Vector2(0.75f, 0.25f), new Vector2(0.75f, 0.75f) },
        { "a quarter from the left, anticlockwise: lower left", Image.ORIGIN_RADIAL_LEFT, false, 0.25f, 0.25f, new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.75f) },
        { "an eighth ends on a corner", Image.ORIGIN_RADIAL_TOP, true, 0.125f, 0.125f, new Vector2(0.6f, 0.9f), new Vector2(0.9f, 0.6f) },
        { "three quarters leave the upper left", Image.ORIGIN_RADIAL_TOP, true, 0.75f, 0.75f, new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.75f) },
        { "full", 0, true, 1f, 1f, new Vector2(0.05f, 0.95f), new Vector2(2f, 2f) },
    };

    /// <summary>
    /// The area is a column of its own because the share of a turn equals the share of the box only
    /// at whole eighths.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Wedge_CoversTheRightPartOfTheBox(string label, int origin, bool clockwise, float fill, float area, Vector2 inside, Vector2 outside)
    {
        Span<Vector2> fan = stackalloc Vector2[UiRenderer.MAX_FAN];
        int n = UiRenderer.RadialFan(origin, clockwise, fill, fan);
        // Only the first n points were filled in by the call; the rest of the buffer is not part
        // of the polygon.
        ReadOnlySpan<Vector2> points = fan[..n];
        Assert.True(MathF.Abs(Area(points) - area) < 1e-4f, $"{label}: area {Area(points)}");
        Assert.True(Inside(points, inside), $"{label}: {inside} should be filled");
        Assert.False(Inside(points, outside), $"{label}: {outside} should be empty");
    }

    [Fact]
    public void EmptyFill_DrawsNothing() => Assert.Equal(0, UiRenderer.RadialFan(0, true, 0f, stackalloc Vector2[UiRenderer.MAX_FAN]));
}
