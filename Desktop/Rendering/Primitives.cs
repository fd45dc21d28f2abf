using System.Numerics;
using Raylib_cs;
using PrimitiveType = Orvex.Engine.PrimitiveType;

namespace Orvex.Desktop;

/// <summary>
/// GPU meshes for the engine's built-in shapes, the round ones at several levels of detail. The cylinder
/// and the cone are built from y = 0 up, so each mesh comes with a fixed local matrix that is folded into
/// every draw.
/// </summary>
internal static unsafe class Primitives
{
    public const int COUNT = 7;

    /// <summary>Levels of detail of the round shapes: 0 full, then coarser for objects small on screen.</summary>
    public const int LEVELS = 3;

    /// <summary>Below this radius on screen (pixels) a round shape is drawn at the next coarser level.</summary>
    public static readonly float[] LEVEL_MIN_RADIUS = { 18f, 6f };

    public static (Mesh mesh, Matrix4x4 local) Create(PrimitiveType type) => Create(type, 0);

    /// <summary>
    /// The shape at a level of detail. The full level is cut finely enough to look round at play distance
    /// (a centre circle or a hoop's rim seen across the court must not show its facets); coarser levels
    /// keep the silhouette within about a third of a pixel at the screen sizes <see cref="LEVEL_MIN_RADIUS"/>
    /// picks them for.
    /// </summary>
    public static (Mesh mesh, Matrix4x4 local) Create(PrimitiveType type, int level) => type switch
    {
        PrimitiveType.Box => (Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity),
        PrimitiveType.Sphere => (GenSphere(0.5f, new[] { 24, 10, 6 }[level], new[] { 32, 16, 10 }[level]), Matrix4x4.Identity),
        PrimitiveType.Capsule => (GenCapsule(0.5f, 2f, new[] { 8, 5, 3 }[level], new[] { 24, 16, 10 }[level]), Matrix4x4.Identity),
        PrimitiveType.Cylinder => (GenCylinder(0.5f, 2f, new[] { 64, 24, 12 }[level]), Matrix4x4.CreateTranslation(0, -1f, 0)),
        PrimitiveType.Cone => (GenCone(0.5f, 1f, new[] { 48, 24, 12 }[level]), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        PrimitiveType.Plane => (Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity),
        // Major radius 0.5 and tube radius 0.15 about +y, the engine's unit torus.
        PrimitiveType.Torus => (GenTorus(0.5f, 0.15f, new[] { 72, 32, 16 }[level], new[] { 16, 10, 6 }[level]), Matrix4x4.Identity),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Whether a shape has coarser levels (boxes and planes do not).</summary>
    public static bool HasLevels(PrimitiveType type) => type is not (PrimitiveType.Box or PrimitiveType.Plane);

    /// <summary>A sphere of latitude rings from the top down, shared vertices (raylib's own repeats them per triangle).</summary>
    public static Mesh GenSphere(float radius, int rings, int slices)
    {
        Span<Vector4> rows = stackalloc Vector4[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            rows[i] = new Vector4(MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, MathF.Sin(phi), MathF.Cos(phi));
        }
        return Lathe(rows, slices, cap: false);
    }

    /// <summary>A closed cylinder from y = 0 to <paramref name="height"/>: one band of sides (its normals do not vary along it) and two caps.</summary>
    public static Mesh GenCylinder(float radius, float height, int slices)
    {
        Span<Vector4> rows = stackalloc Vector4[] { new(height, radius, 1f, 0f), new(0f, radius, 1f, 0f) };
        return Lathe(rows, slices, cap: true);
    }

    /// <summary>A cone standing on a closed base at y = 0 with its tip at <paramref name="height"/>.</summary>
    public static Mesh GenCone(float radius, float height, int slices)
    {
        float slant = MathF.Sqrt(radius * radius + height * height);
        float nr = height / slant;
        float ny = radius / slant;
        Span<Vector4> rows = stackalloc Vector4[] { new(height, 0f, nr, ny), new(0f, radius, nr, ny) };
        return Lathe(rows, slices, cap: true);
    }

    /// <summary>
    /// A surface of revolution about y: each row is (y, ring radius, normal's outward part, normal's y part),
    /// from the top down; <paramref name="cap"/> closes the first and last rows with flat discs where their
    /// radius is not zero. Wound counter-clockwise seen from outside.
    /// </summary>
    private static Mesh Lathe(ReadOnlySpan<Vector4> rows, int slices, bool cap)
    {
        int cols = slices + 1;
        int caps = 0;
        if (cap)
        {
            caps += rows[0].Y > 0f ? 1 : 0;
            caps += rows[^1].Y > 0f ? 1 : 0;
        }
        Mesh mesh = IndexedMesh(rows.Length * cols + caps * (1 + cols), (rows.Length - 1) * slices * 2 + caps * slices);
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> nrm = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int row = 0; row < rows.Length; row++)
        {
            Vector4 r = rows[row];
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / slices;
                v[k] = new Vector3(MathF.Sin(theta) * r.Y, r.X, MathF.Cos(theta) * r.Y);
                nrm[k] = new Vector3(MathF.Sin(theta) * r.Z, r.W, MathF.Cos(theta) * r.Z);
                uv[k] = new Vector2((float)c / slices, (float)row / (rows.Length - 1));
                k++;
            }
        }
        int t = GridIndices(idx, rows.Length - 1, slices);
        if (cap)
        {
            Disc(rows[0], up: true, slices, v, nrm, uv, idx, ref k, ref t);
            Disc(rows[^1], up: false, slices, v, nrm, uv, idx, ref k, ref t);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A torus lying around +y: <paramref name="segments"/> steps round the ring and <paramref name="sides"/>
    /// round the tube, wound like the capsule below. (raylib's own torus gives its ring only as many steps
    /// as it gives the tube's cross-section, so a wide ring comes out as a polygon.)
    /// </summary>
    public static Mesh GenTorus(float majorRadius, float tubeRadius, int segments, int sides)
    {
        int rows = sides + 1;
        int cols = segments + 1;
        Mesh mesh = IndexedMesh(rows * cols, sides * segments * 2);
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> nrm = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int row = 0; row < rows; row++)
        {
            // Rows run downwards over the outer equator first, as the capsule's do.
            float phi = -2f * MathF.PI * row / sides;
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / segments;
                var radial = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
                Vector3 n = radial * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi);
                v[k] = radial * majorRadius + n * tubeRadius;
                nrm[k] = n;
                uv[k] = new Vector2((float)c / segments, (float)row / sides);
                k++;
            }
        }
        GridIndices(idx, sides, segments);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A capsule along y: rings of latitude over two hemispheres with a straight middle, wound
    /// counter-clockwise seen from outside like raylib's own shapes.
    /// </summary>
    public static Mesh GenCapsule(float radius, float height, int capRings, int slices)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = capRings * 2 + 2; // the equator appears twice, once per hemisphere
        int cols = slices + 1;
        Mesh mesh = IndexedMesh(rows * cols, (rows - 1) * slices * 2);
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> nrm = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int row = 0; row < rows; row++)
        {
            bool top = row <= capRings;
            int ring = top ? row : row - 1;
            float phi = MathF.PI * ring / (capRings * 2);
            float y = MathF.Cos(phi) * radius + (top ? half : -half);
            float ringR = MathF.Sin(phi) * radius;
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / slices;
                v[k] = new Vector3(MathF.Sin(theta) * ringR, y, MathF.Cos(theta) * ringR);
                nrm[k] = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(theta) * MathF.Sin(phi));
                uv[k] = new Vector2((float)c / slices, 0.5f - y / (height > 0 ? height : 1f));
                k++;
            }
        }
        GridIndices(idx, rows - 1, slices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh with room for positions, normals, texture coordinates and 16-bit indices.</summary>
    private static Mesh IndexedMesh(int vertices, int triangles)
    {
        var mesh = new Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        return mesh;
    }

    /// <summary>
    /// Two triangles for every cell of a grid of <paramref name="bands"/> × <paramref name="cells"/> quads whose
    /// vertices run row by row, <paramref name="cells"/> + 1 to a row; returns how many indices were written.
    /// </summary>
    private static int GridIndices(Span<ushort> idx, int bands, int cells)
    {
        int cols = cells + 1;
        int t = 0;
        for (int row = 0; row < bands; row++)
        {
            for (int c = 0; c < cells; c++)
            {
                ushort a = (ushort)(row * cols + c);
                ushort b = (ushort)(a + 1);
                ushort d = (ushort)(a + cols);
                ushort e = (ushort)(d + 1);
                idx[t++] = a;
                idx[t++] = d;
                idx[t++] = b;
                idx[t++] = b;
                idx[t++] = d;
                idx[t++] = e;
            }
        }
        return t;
    }

    /// <summary>A flat disc closing a row of a lathe, facing up or down.</summary>
    private static void Disc(Vector4 row, bool up, int slices, Span<Vector3> v, Span<Vector3> nrm, Span<Vector2> uv, Span<ushort> idx, ref int k, ref int t)
    {
        if (row.Y <= 0f)
        {
            return;
        }
        var n = new Vector3(0f, up ? 1f : -1f, 0f);
        int centre = k;
        v[k] = new Vector3(0f, row.X, 0f);
        nrm[k] = n;
        uv[k++] = new Vector2(0.5f, 0.5f);
        for (int c = 0; c <= slices; c++)
        {
            float theta = 2f * MathF.PI * c / slices;
            v[k] = new Vector3(MathF.Sin(theta) * row.Y, row.X, MathF.Cos(theta) * row.Y);
            nrm[k] = n;
            uv[k++] = new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f);
        }
        for (int c = 0; c < slices; c++)
        {
            ushort p = (ushort)(centre + 1 + c);
            idx[t++] = (ushort)centre;
            idx[t++] = up ? p : (ushort)(p + 1);
            idx[t++] = up ? (ushort)(p + 1) : p;
        }
    }

    /// <summary>
    /// Uploads a mesh asset as it is: its triangles wound like the built-in shapes (cross(b - a, c - a) points
    /// out of the surface). Meshes too large for 16-bit indices are expanded to one vertex per corner.
    /// </summary>
    public static Mesh FromAsset(Orvex.Engine.Mesh asset)
    {
        int n = asset.vertices.Length;
        bool indexed = n <= ushort.MaxValue;
        int count = indexed ? n : asset.triangles.Length;
        var mesh = new Mesh(count, asset.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        Span<Vector3> v = mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : asset.triangles[i];
            v[i] = asset.vertices[src];
            normals[i] = src < asset.normals.Length ? asset.normals[src] : Vector3.UnitY;
            uv[i] = src < asset.uv.Length ? asset.uv[src] : Vector2.Zero;
        }
        if (indexed)
        {
            mesh.AllocIndices();
            Span<ushort> idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < asset.triangles.Length; i++)
            {
                idx[i] = (ushort)asset.triangles[i];
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
