/*
 * Keeps a rectangle as one corner and a size, and computes edges, centre and far corner from those
 * four fields on each read, so writing a field shifts them all. Intersect works on corners and
 * returns to the stored form through MinMax. The point and overlap tests take x and y as the lower
 * edges, so they presuppose a width and height that are not negative.
 */
using System.Numerics;

namespace Orvex.Engine;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates and a size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// Subtracts without sorting the corners: a max below min gives a negative size.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>Inside or on the edge.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= x && point.X <= x + width && point.Y >= y && point.Y <= y + height;

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap, although Contains
    /// accepts points on it.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The common part (zero-sized when they do not overlap).</summary>
    public readonly Rect Intersect(Rect other)
    {
        Vector2 lo = Vector2.Max(min, other.min);
        // Clamping to lo stops a gap from becoming a negative size: x spans 0–2 and 5–7 give lo 5,
        // hi 5, width 0.
        Vector2 hi = Vector2.Max(lo, Vector2.Min(max, other.max));
        return MinMax(lo, hi);
    }

    /// <summary>
    /// Exact float comparison without tolerance, matching the hash over the same four fields.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Invariant culture keeps the decimal point, so decimals cannot blend with the separating
    /// commas.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x {x}, y {y}, w {width}, h {height})");
}
