using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Orvex.Engine;

/// <summary>
/// The shape of one collider inside its rigid body: the primitive placed by the collider's offset,
/// rotation and scale relative to the body. Filters and queries get back to the collider through it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    /// <summary>Made ahead of its first attachment, which gives it its ids (see <see cref="ShapeIds"/>).</summary>
    public bool madeAhead;

    public ColliderShape(Collider collider, RigidBodyShape primitive, in JVector translation, in JMatrix transform)
        : base(primitive, translation, transform)
    {
        this.collider = collider;
    }
}

/// <summary>
/// Shapes made ahead (with their collider's object, at a court's build) take their ids when first attached.
/// The solver numbers rigid bodies and shapes from one counter and its work order follows those numbers, so a
/// shape numbered when its object was built, rather than in the step that attaches it, reorders the solver's
/// work against bodies made in between and a seeded match plays differently. A shape made ahead is given
/// new numbers at its first attachment, in the order a shape made there would have taken them (its
/// primitive's first). The number is a read-only field of the library's shape, written here through an
/// accessor; on a version of the library without it shapes are made at attachment, as before.
/// </summary>
internal static class ShapeIds
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>Whether shapes can be numbered anew (the library's field is where it was).</summary>
    public static readonly bool available = Probe();

    /// <summary>Numbers the shape as if it were made now.</summary>
    public static void Renew(ColliderShape shape)
    {
        IdOf(shape.OriginalShape) = JWorld.RequestId();
        IdOf(shape) = JWorld.RequestId();
    }

    private static bool Probe()
    {
        try
        {
            var probe = new SphereShape(1f);
            return IdOf(probe) == probe.ShapeId;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }
}
