/*
 * Paints small pictures in memory from distance functions. The shape functions in Sdf return
 * closures that map a point to its distance from an edge, and Union, Minus and Intersect combine
 * such closures into new ones. Fill calls the finished closure once per pixel and turns the
 * distance into coverage. Later fills and pastes lie over earlier ones, so the order of calls is
 * the order of layers. Coordinates are in pixels, with y growing downwards.
 */
using System.Numerics;

namespace Orvex.Tools.PictureGen;

/// <summary>An RGBA float canvas painted with anti-aliased signed-distance shapes (negative inside).</summary>
internal sealed class Picture
{
    /// <summary>
    /// Row by row from the top. Colour is not multiplied by alpha, so blending has to weight it and
    /// divide again.
    /// </summary>
    private readonly (float r, float g, float b, float a)[] _px;

    public Picture(int width, int height)
    {
        this.width = width;
        this.height = height;
        _px = new (float, float, float, float)[width * height];
    }

    public int width { get; }
    public int height { get; }

    /// <summary>
    /// Keep x below width: a larger x would read from a later row instead of failing.
    /// </summary>
    public (float r, float g, float b, float a) this[int x, int y] => _px[y * width + x];

    /// <summary>Paints <paramref name="color"/> over the canvas where <paramref name="sdf"/> is negative, with a one-pixel soft edge.</summary>
    public Picture Fill(Func<Vector2, float> sdf, (float r, float g, float b, float a) color)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Sampled at the pixel's centre, so a shape edge on a whole coordinate falls
                // between pixels and stays crisp.
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                // Coverage falls from 1 at d = -0.5 through 0.5 on the edge to 0 at d = 0.5.
                float cover = Math.Clamp(0.5f - d, 0f, 1f) * color.a;
                if (cover <= 0f)
                {
                    continue;
                }
                ref var p = ref _px[y * width + x];
                float a = cover + p.a * (1f - cover);
                if (a <= 0f)
                {
                    continue;
                }
                // Dividing by the new alpha keeps the colour pure: white at half cover on an empty
                // pixel gives 0.5 / 0.5 = 1, not grey.
                p.r = (color.r * cover + p.r * p.a * (1f - cover)) / a;
                p.g = (color.g * cover + p.g * p.a * (1f - cover)) / a;
                p.b = (color.b * cover + p.b * p.a * (1f - cover)) / a;
                p.a = a;
            }
        }
        return this;
    }

    /// <summary>Composites <paramref name="src"/> over this picture with its top-left corner at (<paramref name="x0"/>, <paramref name="y0"/>).</summary>
    public void Paste(Picture src, int x0, int y0)
    {
        for (int y = 0; y < src.height; y++)
        {
            for (int x = 0; x < src.width; x++)
            {
                int tx = x0 + x, ty = y0 + y;
                // Parts of src that hang over an edge are dropped, so negative offsets are
                // allowed.
                if (tx < 0 || ty < 0 || tx >= width || ty >= height)
                {
                    continue;
                }
                (float r, float g, float b, float a) c = src[x, y];
                // Skipping clear pixels also keeps na above zero for the divisions below.
                if (c.a <= 0f)
                {
                    continue;
                }
                ref var p = ref _px[ty * width + tx];
                float na = c.a + p.a * (1f - c.a);
                p.r = (c.r * c.a + p.r * p.a * (1f - c.a)) / na;
                p.g = (c.g * c.a + p.g * p.a * (1f - c.a)) / na;
                p.b = (c.b * c.a + p.b * p.a * (1f - c.a)) / na;
                p.a = na;
            }
        }
    }

    /// <summary>
    /// Expects "#RRGGBB"; the first character is skipped unchecked, and a shorter string throws.
    /// </summary>
    public static (float, float, float, float) Hex(string hex, float alpha = 1f) =>
        (Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, alpha);
}

/// <summary>Signed distances of the basic shapes.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Box(float x0, float y0, float x1, float y1, float radius = 0f) => p =>
    {
        Vector2 c = new((x0 + x1) / 2, (y0 + y1) / 2);
        // The box shrinks by radius here and grows back in the return, which rounds its corners.
        // Keep radius within half the shorter side, or h turns negative.
        Vector2 h = new((x1 - x0) / 2 - radius, (y1 - y0) / 2 - radius);
        Vector2 q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// The band straddles r: radius 22 with thickness 8 covers 18 to 26.
    /// </summary>
    public static Func<Vector2, float> Ring(float cx, float cy, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2;

    public static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float thickness) => p =>
    {
        Vector2 a = new(ax, ay), b = new(bx, by);
        Vector2 pa = p - a, ba = b - a;
        // Clamping the projection to the segment gives round ends. The endpoints must differ, or
        // this is 0 / 0.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - thickness / 2;
    };

    /// <summary>Convex polygon, vertices in either winding.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = float.MinValue;
        // The first corner tells the winding, so the first three vertices must not lie on one
        // line.
        float sign = Cross(v[1] - v[0], v[2] - v[1]) > 0 ? 1f : -1f;
        for (int i = 0; i < v.Length; i++)
        {
            Vector2 a = v[i], b = v[(i + 1) % v.Length];
            Vector2 n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X)) * sign;
            // Inside means behind all edges, so the largest distance wins; this holds for convex
            // outlines only.
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        // With no parts this stays huge, and nothing is painted.
        float d = float.MaxValue;
        foreach (Func<Vector2, float> f in parts)
        {
            d = MathF.Min(d, f(p));
        }
        return d;
    };

    /// <summary>The part of <paramref name="a"/> outside <paramref name="b"/>.</summary>
    public static Func<Vector2, float> Minus(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
