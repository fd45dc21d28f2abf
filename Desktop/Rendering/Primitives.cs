using System.Numerics;
using Raylib_cs;
using PrimitiveType = Orvex.Engine.PrimitiveType;

namespace Orvex.Desktop;

/// <summary>
/// GPU meshes for the engine's built-in shapes. raylib's generators differ from the engine's unit shapes
/// (its cylinder and cone start at y = 0), so each mesh comes with a fixed local
/// matrix that is folded into every draw.
/// </summary>
internal static unsafe class Primitives
{
    public const int COUNT = 7;

    // Round shapes are cut finely enough to look round at play distance: a centre circle or a hoop's rim
    // seen across the court must not show its facets.
    public static (Mesh mesh, Matrix4x4 local) Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => (Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity),
        PrimitiveType.Sphere => (Raylib.GenMeshSphere(0.5f, 24, 32), Matrix4x4.Identity),
        PrimitiveType.Capsule => (GenCapsule(0.5f, 2f, 8, 24), Matrix4x4.Identity),
        PrimitiveType.Cylinder => (Raylib.GenMeshCylinder(0.5f, 2f, 64), Matrix4x4.CreateTranslation(0, -1f, 0)),
        PrimitiveType.Cone => (Raylib.GenMeshCone(0.5f, 1f, 48), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        PrimitiveType.Plane => (Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity),
        // Major radius 0.5 and tube radius 0.15 about +y, the engine's unit torus.
        PrimitiveType.Torus => (GenTorus(0.5f, 0.15f, 72, 16), Matrix4x4.Identity),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// A torus lying around +y: <paramref name="segments"/> steps round the ring and <paramref name="sides"/>
    /// round the tube, wound like the capsule below. (raylib's own torus gives its ring only as many steps
    /// as it gives the tube's cross-section, so a wide ring comes out as a polygon.)
    /// </summary>
    public static Mesh GenTorus(float majorRadius, float tubeRadius, int segments, int sides)
    {
        int rows = sides + 1;
        int cols = segments + 1;
        var mesh = new Mesh(rows * cols, sides * segments * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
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
        int t = 0;
        for (int row = 0; row < sides; row++)
        {
            for (int c = 0; c < segments; c++)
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
        var mesh = new Mesh(rows * cols, (rows - 1) * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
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
        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int c = 0; c < slices; c++)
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
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
