/*
 * Gives a collider its sphere shape, built from a radius whose setter calls GeometryChanged after
 * storing.
 */
using Jitter2.Collision.Shapes;

namespace Orvex.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [field: Setting]
    public float radius
    {
        get;
        set
        {
            field = value;
            GeometryChanged();
        }
    } = 0.5f;

    /// <summary>
    /// Positive is applied only here, so the property keeps the value as set.
    /// </summary>
    internal override RigidBodyShape CreatePrimitive() => new SphereShape(Positive(radius));
}
