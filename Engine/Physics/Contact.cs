using System.Numerics;

namespace Orvex.Engine;

/// <summary>One point of a contact, as seen by the collider receiving the notification.</summary>
public struct ContactPoint
{
    /// <summary>The point on the other collider's surface.</summary>
    public Vector3 point;

    /// <summary>The other surface's normal, pointing towards the receiving collider (away from the other one).</summary>
    public Vector3 normal;

    /// <summary>Distance between the two surfaces along <see cref="normal"/>; negative while they overlap.</summary>
    public float separation;

    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact notification, as seen by one side. The engine reuses one instance for every notification:
/// read it inside the handler and copy what has to outlive it.
/// </summary>
public sealed class Contact
{
    internal readonly ContactPoint[] _points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;

    /// <summary>The collider of the receiving side.</summary>
    public Collider thisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body at the time of the contact, or null when it is static.</summary>
    public Body? body { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject sceneObject => collider.sceneObject;

    /// <summary>The other body's transform, or the other collider's own when it is static.</summary>
    public Transform transform => body?.transform ?? collider.transform;

    /// <summary>Velocity of the other side relative to the receiving side at the time of the notification.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Points of this step; none on exit.</summary>
    public int contactCount { get; internal set; }

    public ReadOnlySpan<ContactPoint> contacts => _points.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"The contact has {contactCount} points.");
        }
        return _points[index];
    }
}
