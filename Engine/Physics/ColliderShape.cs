using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvex.Engine;

/// <summary>
/// The shape of one collider inside its rigid body: the primitive placed by the collider's offset,
/// rotation and scale relative to the body. Filters and queries get back to the collider through it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    public ColliderShape(Collider collider, RigidBodyShape primitive, in JVector translation, in JMatrix transform)
        : base(primitive, translation, transform)
    {
        this.collider = collider;
    }
}
