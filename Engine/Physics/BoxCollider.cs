using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Orvex.Engine;

/// <summary>A box of <see cref="size"/> (full extents, in the object's own space) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [field: Setting]
    public Vector3 size
    {
        get;
        set
        {
            field = value;
            GeometryChanged();
        }
    } = Vector3.One;

    internal override RigidBodyShape CreatePrimitive() => new BoxShape(Positive(MathF.Abs(size.X)), Positive(MathF.Abs(size.Y)), Positive(MathF.Abs(size.Z)));
}
