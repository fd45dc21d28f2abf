using System.Numerics;

namespace Orvex.Desktop;

/// <summary>
/// The view of a game camera in GL terms. The game's space is left-handed (y up, +z forward, +x right);
/// GL's eye space looks along -z, so the view flips z after the inverse camera transform. That flip is a
/// mirror: triangle winding reverses on screen, so the 3D pass culls front faces.
/// All matrices use System.Numerics' row-vector layout; <see cref="ToRaylib"/> transposes them into
/// raylib's column-vector layout at the boundary.
/// </summary>
public readonly struct ViewMath
{
    public readonly Vector3 position;
    public readonly Quaternion rotation;
    public readonly float fovY;
    public readonly float near;
    public readonly float far;
    public readonly float aspect;

    public ViewMath(Vector3 position, Quaternion rotation, float fovYDegrees, float near, float far, float aspect)
    {
        this.position = position;
        this.rotation = rotation;
        fovY = fovYDegrees;
        this.near = near;
        this.far = far;
        this.aspect = aspect;
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>World to GL eye space (a mirror, determinant -1).</summary>
    public Matrix4x4 View()
    {
        Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out Matrix4x4 worldToCam);
        return worldToCam * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    public Matrix4x4 Projection() => PerspectiveGl(fovY * MathF.PI / 180f, aspect, near, far);

    /// <summary>GL clip space (z from -1 to 1).</summary>
    public static Matrix4x4 PerspectiveGl(float fovYRad, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(fovYRad * 0.5f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public static Matrix4x4 OrthoGl(float halfW, float halfH, float n, float f) => new(
        1f / halfW, 0, 0, 0,
        0, 1f / halfH, 0, 0,
        0, 0, -2f / (f - n), 0,
        0, 0, -(f + n) / (f - n), 1);

    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Conservative test of a sphere against the view volume, in the camera's own axes (x right, y up, z
    /// forward), so off-screen scenery costs no draw call.
    /// </summary>
    public bool SphereVisible(Vector3 centre, float radius)
    {
        Vector3 d = Vector3.Transform(centre - position, Quaternion.Conjugate(rotation));
        if (d.Z < near - radius || d.Z > far + radius)
        {
            return false;
        }
        float ty = MathF.Tan(fovY * MathF.PI / 360f);
        float tx = ty * aspect;
        // Distance from the centre to each side plane of the pyramid (planes through the eye).
        float cy = 1f / MathF.Sqrt(1f + ty * ty);
        float cx = 1f / MathF.Sqrt(1f + tx * tx);
        return (MathF.Abs(d.Y) - d.Z * ty) * cy <= radius && (MathF.Abs(d.X) - d.Z * tx) * cx <= radius;
    }
}
