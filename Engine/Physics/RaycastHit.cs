using System.Numerics;

namespace Orvex.Engine;

/// <summary>One hit of a ray cast or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface, or where the swept sphere touched it.</summary>
    public Vector3 point;

    /// <summary>The surface normal at <see cref="point"/>, pointing out of the hit collider.</summary>
    public Vector3 normal;

    /// <summary>From the origin to the hit along the direction (for a sphere cast: how far the sphere travelled).</summary>
    public float distance;

    public Collider? collider;

    /// <summary>The hit collider's body, or null for a static collider.</summary>
    public readonly Body? body => collider?.attachedBody;

    /// <summary>The transform of the hit collider's body, or the collider's own when it is static.</summary>
    public readonly Transform? transform
    {
        get
        {
            Body? b = body;
            return b != null ? b.transform : collider?.transform;
        }
    }
}
