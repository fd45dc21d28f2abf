using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Orvex.Engine;

/// <summary>
/// A physics shape on a scene object. It joins the nearest <see cref="Body"/> up the hierarchy, or the
/// static world when there is none. Enabled colliders of active objects take part; a disabled one leaves
/// its contacts and trigger overlaps with an exit notification.
/// </summary>
public abstract class Collider : Component
{
    internal int _id;
    internal bool _live;
    internal bool _pending;
    /// <summary>Counted among the world's live triggers (whose overlap answers are kept room for).</summary>
    internal bool _countedTrigger;
    internal bool _rebuild = true;
    internal int _liveIndex = -1;
    internal int _triggerIndex = -1;
    internal ColliderShape? _shape;
    /// <summary>The shape kept while the collider is off, so switching it back on builds nothing.</summary>
    internal ColliderShape? _spare;
    internal Transform? _transform;
    internal RigidBody? _rigid;
    internal Body? _body;
    internal bool _ownsRigid;
    internal Matrix4x4 _worldSeen;
    internal Matrix4x4 _local;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    [field: Setting]
    public bool isTrigger
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>The centre of the shape in the object's own space.</summary>
    [field: Setting]
    public Vector3 center
    {
        get;
        set
        {
            field = value;
            PoseChanged();
        }
    }

    /// <summary>The surface; null uses <see cref="PhysicMaterial.defaultMaterial"/>. Changing it updates contacts in progress.</summary>
    [field: Setting]
    public PhysicMaterial? material
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                physicsOrNull?.OnMaterialChanged(this);
            }
        }
    }

    internal PhysicMaterial effectiveMaterial => material ?? PhysicMaterial.defaultMaterial;

    private PhysicsWorld? physicsOrNull => _live ? sceneObject.world?.physics : null;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Body? attachedBody
    {
        get
        {
            PhysicsWorld? p = physicsOrNull;
            if (p == null)
            {
                return FindBody();
            }
            p.SyncForQuery();
            return _body;
        }
    }

    /// <summary>The world-space box around the shape; empty (at the object's position) while the collider is off.</summary>
    public Bounds bounds
    {
        get
        {
            physicsOrNull?.SyncForQuery();
            if (_shape == null || _rigid == null)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            _shape.CalculateBoundingBox(_rigid.Orientation, _rigid.Position, out JBoundingBox box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        Bounds b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        world.physics.AddCollider(this);
    }

    /// <summary>A copy made in a world (a court, a pool's spare) has its shape from the start, not from its first showing.</summary>
    internal override void OnCopied(Component original)
    {
        if (sceneObject.world != null)
        {
            PhysicsWorld.MakeAhead(this);
        }
    }

    protected internal override void OnDisabled()
    {
        sceneObject.world?.physics.RemoveCollider(this);
        base.OnDisabled();
    }

    /// <summary>The primitive, centred on its own origin (capsules along their local Y axis).</summary>
    internal abstract RigidBodyShape CreatePrimitive();

    /// <summary>Where the primitive sits in the object's own space.</summary>
    internal virtual Matrix4x4 PrimitiveToLocal() => Matrix4x4.CreateTranslation(center);

    /// <summary>Size, radius, direction or trigger flag changed: the shape is made again.</summary>
    internal void GeometryChanged()
    {
        _rebuild = true;
        physicsOrNull?.GeometryChanged(this);
    }

    internal void PoseChanged() => physicsOrNull?.MarkPending(this);

    /// <summary>The nearest live body up the hierarchy, this object included.</summary>
    internal Body? FindBody()
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            List<Component> comps = t.sceneObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Body b && b._rigid != null)
                {
                    return b;
                }
            }
        }
        return null;
    }

    internal static float Positive(float v) => v > 1e-4f ? v : 1e-4f;
}
