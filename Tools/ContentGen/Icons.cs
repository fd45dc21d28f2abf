/*
 * Draws the skill pictures by painting signed-distance shapes onto a new 256-pixel Canvas, one
 * method per picture, and returns the canvas unsaved; Pictures.WriteAll turns each into a PNG.
 * Coordinates lie in a unit square with y up, so lengths are fractions of the picture's side.
 * Distances are negative inside a shape, which lets Min join two shapes and Max keep only their
 * overlap.
 */
using System.Numerics;

namespace Orvex.Tools.ContentGen;

/// <summary>White skill pictures on transparent ground (the skill button tints and frames them).</summary>
internal static class Icons
{
    private const string WHITE = "#FFFFFF";

    // A six-armed snowflake inside a burst ring.
    public static Canvas FrostNova()
    {
        var c = new Canvas(256);
        var o = new Vector2(0.5f, 0.5f);
        // The absolute value turns the disc's edge into a band reaching 0.025 to each side, so the
        // ring covers radius 0.375 to 0.425.
        c.Paint(p => MathF.Abs(Canvas.Circle(p, o, 0.4f)) - 0.025f, WHITE, 0.8f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A quarter turn of d, so adding and subtracting n puts the two barbs on opposite
            // sides of the arm.
            var n = new Vector2(-d.Y, d.X);
            c.Paint(p => Canvas.Line(p, o, o + d * 0.3f, 0.032f), WHITE);
            c.Paint(p => Canvas.Line(p, o + d * 0.18f, o + d * 0.24f + n * 0.07f, 0.022f), WHITE);
            c.Paint(p => Canvas.Line(p, o + d * 0.18f, o + d * 0.24f - n * 0.07f, 0.022f), WHITE);
        }
        return c;
    }

    // A spring under an arrow shooting up.
    public static Canvas SuperHop()
    {
        var c = new Canvas(256);
        for (int i = 0; i < 4; i++)
        {
            float y = 0.14f + i * 0.07f;
            c.Paint(p => Canvas.Line(p, new Vector2(0.34f, y), new Vector2(0.66f, y + 0.035f), 0.022f), WHITE);
        }
        c.Paint(p => Canvas.Line(p, new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.8f), 0.05f), WHITE);
        c.Paint(p => PortraitKit.Triangle(p, new Vector2(0.32f, 0.72f), new Vector2(0.68f, 0.72f), new Vector2(0.5f, 0.92f)), WHITE);
        return c;
    }

    // A ghostly silhouette fading out to the right in dotted rows.
    public static Canvas Vanish()
    {
        var c = new Canvas(256);
        c.Paint(p => MathF.Min(Canvas.Circle(p, new Vector2(0.4f, 0.66f), 0.13f), Canvas.Box(p, new Vector2(0.4f, 0.36f), new Vector2(0.17f, 0.17f), 0.08f)), WHITE);
        for (int i = 0; i < 3; i++)
        {
            float x = 0.64f + i * 0.1f;
            float alpha = 0.75f - i * 0.22f;
            for (int j = 0; j < 4; j++)
            {
                float y = 0.3f + j * 0.13f;
                // The lambda reads the loop variable i itself, which works because Paint evaluates
                // the shape before it returns. The columns get radius 0.03, 0.025 and 0.02.
                c.Paint(p => Canvas.Circle(p, new Vector2(x, y), 0.03f - i * 0.005f), WHITE, alpha);
            }
        }
        return c;
    }

    // One figure in front of two fainter copies.
    public static Canvas ShadowSplit()
    {
        var c = new Canvas(256);
        foreach ((float x, float alpha, float size) in new[] { (0.24f, 0.5f, 0.8f), (0.76f, 0.5f, 0.8f), (0.5f, 1f, 1f) })
        {
            // The lift of 0.06 * (1 - size) and the smaller body set the copies' lower edge at
            // 0.224 against 0.18 for the front figure, so they seem to stand further back.
            c.Paint(p => MathF.Min(Canvas.Circle(p, new Vector2(x, 0.64f + 0.06f * (1 - size)), 0.1f * size),
                Canvas.Box(p, new Vector2(x, 0.34f + 0.06f * (1 - size)), new Vector2(0.13f * size, 0.16f * size), 0.07f * size)), WHITE, alpha);
        }
        return c;
    }

    // Two curved arrows chasing each other round.
    public static Canvas Swap()
    {
        var c = new Canvas(256);
        var o = new Vector2(0.5f, 0.5f);
        // Max cuts the ring with a half-plane, leaving the part above y 0.56; the next call keeps
        // the part below 0.44. The arrowheads start at these cuts.
        c.Paint(p => MathF.Max(MathF.Abs(Canvas.Circle(p, o, 0.3f)) - 0.04f, -(p.Y - 0.56f)), WHITE);
        c.Paint(p => MathF.Max(MathF.Abs(Canvas.Circle(p, o, 0.3f)) - 0.04f, p.Y - 0.44f), WHITE);
        c.Paint(p => PortraitKit.Triangle(p, new Vector2(0.1f, 0.56f), new Vector2(0.3f, 0.56f), new Vector2(0.2f, 0.4f)), WHITE);
        c.Paint(p => PortraitKit.Triangle(p, new Vector2(0.7f, 0.44f), new Vector2(0.9f, 0.44f), new Vector2(0.8f, 0.6f)), WHITE);
        return c;
    }

    // A lightning bolt with speed lines.
    public static Canvas Overdrive()
    {
        var c = new Canvas(256);
        // The second triangle is the first turned half round about (0.51, 0.5); they overlap in
        // the middle, which makes the zigzag.
        c.Paint(p => MathF.Min(PortraitKit.Triangle(p, new Vector2(0.56f, 0.92f), new Vector2(0.3f, 0.46f), new Vector2(0.56f, 0.5f)),
            PortraitKit.Triangle(p, new Vector2(0.46f, 0.08f), new Vector2(0.72f, 0.54f), new Vector2(0.46f, 0.5f))), WHITE);
        c.Paint(p => Canvas.Line(p, new Vector2(0.08f, 0.66f), new Vector2(0.24f, 0.66f), 0.025f), WHITE, 0.85f);
        c.Paint(p => Canvas.Line(p, new Vector2(0.04f, 0.5f), new Vector2(0.22f, 0.5f), 0.025f), WHITE, 0.85f);
        c.Paint(p => Canvas.Line(p, new Vector2(0.08f, 0.34f), new Vector2(0.24f, 0.34f), 0.025f), WHITE, 0.85f);
        return c;
    }
}
