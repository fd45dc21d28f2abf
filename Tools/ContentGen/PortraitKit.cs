/*
 * Draws each skin's hat, hair or hood on its portrait as flat shapes on a Canvas. The shapes are
 * signed-distance functions of a point, negative inside, so MathF.Max of two of them keeps just
 * their overlap, and y grows upwards. Later calls paint over earlier ones, so the order within a
 * method matters. SkinSpec.portraitHat points at one of the painters from Cap to Spikes, while
 * Behind holds the large Afro and Hood shapes that belong at the back of the face.
 */
using System.Numerics;

namespace Orvex.Tools.ContentGen;

/// <summary>The headwear of each skin, painted on its portrait (face centre 0.5, 0.5, radius 0.26).</summary>
internal static class PortraitKit
{
    private static string C(SkinSpec s, string part) => Pictures.Color(s, part);

    /// <summary>
    /// Chooses by the method name of the headwear delegate, so renaming SkinSpec.Afro or
    /// SkinSpec.Hood, or wrapping one in a lambda, silently drops these shapes. Other headwear
    /// paints nothing here.
    /// </summary>
    public static void Behind(Canvas c, SkinSpec s)
    {
        if (s.headwear.Method.Name == "Afro")
        {
            foreach (Vector3 puff in new[] { new Vector3(0.5f, 0.8f, 0.25f), new Vector3(0.27f, 0.68f, 0.17f), new Vector3(0.73f, 0.68f, 0.17f),
                new Vector3(0.34f, 0.82f, 0.15f), new Vector3(0.66f, 0.82f, 0.15f) })
            {
                c.Paint(p => Canvas.Circle(p, new Vector2(puff.X, puff.Y), puff.Z), C(s, "Hair"));
            }
        }
        else if (s.headwear.Method.Name == "Hood")
        {
            c.Paint(p => Canvas.Ellipse(p, new Vector2(0.5f, 0.53f), new Vector2(0.36f, 0.38f)), C(s, "Hat"));
            c.Paint(p => Canvas.Circle(p, new Vector2(0.5f, 0.93f), 0.05f), C(s, "Band"));
        }
    }

    public static void Cap(Canvas c, SkinSpec s)
    {
        // 0.6 - p.Y is negative above y = 0.6, so the ellipse keeps its upper part; the brim is
        // painted next and covers the straight cut.
        c.Paint(p => MathF.Max(Canvas.Ellipse(p, new Vector2(0.5f, 0.64f), new Vector2(0.28f, 0.2f)), 0.6f - p.Y), C(s, "Hat"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.44f, 0.615f), new Vector2(0.25f, 0.025f), 0.02f), C(s, "HatBrim"));
        c.Paint(p => Canvas.Circle(p, new Vector2(0.5f, 0.84f), 0.025f), C(s, "Band"));
    }

    public static void Afro(Canvas c, SkinSpec s) =>
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.7f), new Vector2(0.25f, 0.03f), 0.03f), C(s, "Band"));

    public static void Propeller(Canvas c, SkinSpec s)
    {
        c.Paint(p => MathF.Max(Canvas.Ellipse(p, new Vector2(0.5f, 0.63f), new Vector2(0.28f, 0.19f)), 0.6f - p.Y), C(s, "Hat"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.615f), new Vector2(0.28f, 0.025f), 0.02f), C(s, "Band"));
        c.Paint(p => Canvas.Line(p, new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.88f), 0.012f), C(s, "HatBrim"));
        c.Paint(p => Canvas.Ellipse(p, new Vector2(0.38f, 0.89f), new Vector2(0.12f, 0.03f)), C(s, "HatBrim"));
        c.Paint(p => Canvas.Ellipse(p, new Vector2(0.62f, 0.89f), new Vector2(0.12f, 0.03f)), C(s, "Band"));
    }

    /// <summary>
    /// Abs makes both sides of the ellipse's outline positive, and the subtraction then leaves a
    /// thin rim around it, so the face inside stays visible.
    /// </summary>
    public static void Hood(Canvas c, SkinSpec s) =>
        c.Paint(p => MathF.Abs(Canvas.Ellipse(p, new Vector2(0.5f, 0.5f), new Vector2(0.29f, 0.3f))) - 0.018f, C(s, "Band"));

    public static void NinjaBand(Canvas c, SkinSpec s)
    {
        c.Paint(p => MathF.Max(Canvas.Ellipse(p, new Vector2(0.5f, 0.63f), new Vector2(0.27f, 0.16f)), 0.62f - p.Y), C(s, "Hat"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.64f), new Vector2(0.27f, 0.035f), 0.02f), C(s, "Band"));
        c.Paint(p => Canvas.Line(p, new Vector2(0.76f, 0.64f), new Vector2(0.9f, 0.56f), 0.02f), C(s, "Band"));
        c.Paint(p => Canvas.Line(p, new Vector2(0.76f, 0.64f), new Vector2(0.88f, 0.7f), 0.02f), C(s, "Band"));
        // The mask covers the mouth.
        c.Paint(p => MathF.Max(Canvas.Circle(p, new Vector2(0.5f, 0.5f), 0.26f), p.Y - 0.45f), C(s, "Hat"));
    }

    public static void TopHat(Canvas c, SkinSpec s)
    {
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.72f), new Vector2(0.3f, 0.022f), 0.015f), C(s, "HatBrim"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.84f), new Vector2(0.17f, 0.12f), 0.02f), C(s, "Hat"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.755f), new Vector2(0.17f, 0.022f)), C(s, "Band"));
        // The two strokes cross at (0.5, 0.19), below the chin at 0.5 - 0.26 = 0.24, and form a
        // bow tie.
        c.Paint(p => Canvas.Line(p, new Vector2(0.42f, 0.16f), new Vector2(0.58f, 0.22f), 0.03f), C(s, "Band"));
        c.Paint(p => Canvas.Line(p, new Vector2(0.42f, 0.22f), new Vector2(0.58f, 0.16f), 0.03f), C(s, "Band"));
    }

    public static void Spikes(Canvas c, SkinSpec s)
    {
        foreach (float x in new[] { 0.3f, 0.42f, 0.54f, 0.66f })
        {
            // The tip leans right: for x = 0.3 the base runs from 0.23 to 0.39 and the tip is at
            // 0.36 + 0.04 = 0.4.
            float tipX = x + 0.06f;
            c.Paint(p => Triangle(p, new Vector2(x - 0.07f, 0.64f), new Vector2(x + 0.09f, 0.64f), new Vector2(tipX + 0.04f, 0.88f)), C(s, "Hair"));
        }
        c.Paint(p => MathF.Max(Canvas.Ellipse(p, new Vector2(0.5f, 0.66f), new Vector2(0.27f, 0.12f)), 0.62f - p.Y), C(s, "Hair"));
        c.Paint(p => Canvas.Box(p, new Vector2(0.5f, 0.545f), new Vector2(0.2f, 0.04f), 0.03f), C(s, "HatBrim"), 0.9f);
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Canvas.Line(p, a, b, 0f), MathF.Min(Canvas.Line(p, b, c, 0f), Canvas.Line(p, c, a, 0f)));
        float s1 = Cross(b - a, p - a);
        float s2 = Cross(c - b, p - b);
        float s3 = Cross(a - c, p - c);
        // The three cross products share a sign when p is inside, and either winding is accepted.
        // For the first spike and p = (0.35, 0.7) they are 0.0096, 0.0102 and 0.0186, so the
        // result is minus the distance to the nearest edge, about -0.04.
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
