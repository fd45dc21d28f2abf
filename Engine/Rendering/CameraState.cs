using System.Numerics;

namespace Orvex.Engine;

/// <summary>A camera pose and lens, as a virtual camera proposes it or the brain blends it.</summary>
public struct CameraState
{
    public Vector3 position;
    public Quaternion rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
    }

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.position, b.position, t),
        Quaternion.Slerp(a.rotation, b.rotation, t),
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
}
