using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Orvex.Engine;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) and <see cref="radius"/> around
/// <see cref="Collider.center"/>, along the object's X, Y or Z axis (<see cref="direction"/> 0, 1 or 2).
/// A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public const int X_AXIS = 0;
    public const int Y_AXIS = 1;
    public const int Z_AXIS = 2;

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

    [field: Setting]
    public float height
    {
        get;
        set
        {
            field = value;
            GeometryChanged();
        }
    } = 2f;

    [field: Setting]
    public int direction
    {
        get;
        set
        {
            field = value;
            GeometryChanged();
        }
    } = Y_AXIS;

    internal override RigidBodyShape CreatePrimitive()
    {
        float r = Positive(radius);
        return new CapsuleShape(r, Positive(height - 2f * r));
    }

    internal override Matrix4x4 PrimitiveToLocal()
    {
        // the primitive's axis is Y; turn it onto the chosen axis
        Matrix4x4 axis = direction switch
        {
            X_AXIS => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            Z_AXIS => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        return axis * Matrix4x4.CreateTranslation(center);
    }
}
