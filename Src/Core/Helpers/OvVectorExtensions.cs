using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Component helpers on vectors, used on every frame by characters, effects and the AI.</summary>
public static class OvVectorExtensions
{
    public static Vector3 NoY(this Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 NoX(this Vector3 v) => new(0f, v.Y, v.Z);

    public static Vector3 NoZ(this Vector3 v) => new(v.X, v.Y, 0f);

    public static Vector3 Up(this Vector3 v) => v.Y * MathX.up;

    public static Vector3 Right(this Vector3 v) => v.X * MathX.right;

    public static Vector3 Forward(this Vector3 v) => v.Z * MathX.forward;

    /// <summary>-1 when v is longer than m, 1 when shorter, 0 when exactly m long (compared squared).</summary>
    public static int CompareMagnitude(this Vector3 v, float m) => Compare(v.LengthSquared(), m * m);

    public static int CompareMagnitude(this Vector2 v, float m) => Compare(v.LengthSquared(), m * m);

    public static int CompareDistance(this Vector3 a, Vector3 b, float d) => CompareMagnitude(b - a, d);

    public static int CompareDistance(this Vector2 a, Vector2 b, float d) => CompareMagnitude(b - a, d);

    /// <summary>A random point of the ring between the two radii.</summary>
    public static Vector2 GetPointBetweenCircle(float minRadius, float maxRadius)
    {
        Vector2 r = InsideUnitCircle(World.current.random);
        return MathX.Normalized(r) * minRadius + r * (maxRadius - minRadius);
    }

    /// <summary>A random point of the shell between the two radii.</summary>
    public static Vector3 GetPointBetweenSphere(float minRadius, float maxRadius)
    {
        Vector3 r = InsideUnitSphere(World.current.random);
        return MathX.Normalized(r) * minRadius + r * (maxRadius - minRadius);
    }

    public static Vector2 InsideUnitCircle(Random random)
    {
        while (true)
        {
            var p = new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    public static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private static int Compare(float squared, float mSquared) => squared > mSquared ? -1 : mSquared > squared ? 1 : 0;
}
