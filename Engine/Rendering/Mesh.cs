using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// The built-in shapes, all centred on the origin: a unit box, a sphere of diameter 1, a capsule and a
/// cylinder of height 2 and diameter 1 along y, a cone of height 1 with a base of diameter 1 at y = -0.5,
/// a 1 × 1 plane facing +y, a torus of radius 0.5 around y with a tube of radius 0.15.
/// </summary>
public enum PrimitiveType
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
    Cylinder = 3,
    Cone = 4,
    Plane = 5,
    Torus = 6,
    /// <summary>Uses the renderer's mesh asset.</summary>
    Mesh = 7,
}

/// <summary>A mesh asset: triangles with normals and texture coordinates.</summary>
public sealed class Mesh : DataAsset
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0)
            {
                return new Bounds(Vector3.Zero, Vector3.Zero);
            }
            Vector3 min = vertices[0];
            Vector3 max = vertices[0];
            foreach (Vector3 v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    public static Bounds PrimitiveBounds(PrimitiveType type) => type switch
    {
        PrimitiveType.Capsule or PrimitiveType.Cylinder => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(1, 0, 1)),
        PrimitiveType.Torus => new Bounds(Vector3.Zero, new Vector3(1.3f, 0.3f, 1.3f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public void Encapsulate(Bounds other)
    {
        Bounds b = FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));
        center = b.center;
        size = b.size;
    }

    /// <summary>The bounds of this box after a transform (the box around the eight transformed corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(center, m);
        Vector3 e = extents;
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (ax + ay + az) * 2f);
    }

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}
