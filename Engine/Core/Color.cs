/*
 * Holds a colour as four floats, with arithmetic, blending and conversion to and from hex text.
 * Channels are stored as given: only the t of Lerp and the hex output are clamped, so sums and
 * products can leave [0, 1]. TryParseHex and ToHex convert between channels and bytes by a plain
 * factor of 255, with no gamma step.
 */
using System.Globalization;
using System.Numerics;

namespace Orvex.Engine;

/// <summary>Linear RGBA colour with float channels in [0, 1] (values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: a channel going from 0.2 to 0.6 gives 0.8 at t = 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Alpha is scaled along with the other channels; apply WithAlpha afterwards to keep it.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so colours that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            // Six digits carry no alpha, so they move up one byte and get an opaque one: #FF8000
            // becomes 0xFF8000FF, read as r 1, g 128/255, b 0, a 1.
            v = (v << 8) | 0xFF;
        }
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex()
    {
        // Clamping keeps each channel within two hex digits; an emission value of 2 is written as
        // FF and the excess is lost.
        static int B(float f) => (int)MathF.Round(MathX.Clamp01(f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");
    }

    public override readonly string ToString() => ToHex();
}
