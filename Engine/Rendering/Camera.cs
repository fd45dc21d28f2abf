using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A perspective camera looking along its transform's forward (+z), with +x to the right and +y up
/// on screen. Screen points are in pixels with the origin at the bottom-left, like pointer events.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(1f, 196 / 255f, 214 / 255f);

    /// <summary>Among several enabled cameras, the lowest depth draws the view.</summary>
    public int depth;

    public static Camera? Main(World world) => RenderScene.Of(world).mainCamera;

    public int pixelWidth => Math.Max(1, world.platform.screenWidth);
    public int pixelHeight => Math.Max(1, world.platform.screenHeight);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space: x right, y up, z forward (the distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(camToWorld, out Matrix4x4 inv);
            return inv;
        }
    }

    /// <summary>x and y from 0 to 1 across the view (bottom-left origin); z is the distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        Vector3 p = Vector3.Transform(worldPoint, worldToCameraMatrix);
        float t = MathF.Tan(fieldOfView * MathX.DEG2RAD * 0.5f);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(0.5f + p.X / (z * t * aspect) * 0.5f, 0.5f + p.Y / (z * t) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 v = WorldToViewportPoint(worldPoint);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin): origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screenPoint)
    {
        float t = MathF.Tan(fieldOfView * MathX.DEG2RAD * 0.5f);
        float x = (screenPoint.X / pixelWidth * 2f - 1f) * t * aspect;
        float y = (screenPoint.Y / pixelHeight * 2f - 1f) * t;
        Vector3 dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), transform.rotation));
        return (transform.position, dir);
    }

    protected internal override void OnEnabled() => RenderScene.Add(RenderScene.Of(world).cameras, this);

    protected internal override void OnDisabled() => RenderScene.Remove(RenderScene.Of(world).cameras, this);
}
