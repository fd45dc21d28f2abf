using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Orvex.Engine;

public enum JointKind
{
    /// <summary>A shared anchor with free rotation, optionally kept inside a cone around <see cref="Joint.axis"/>.</summary>
    BallSocket = 0,

    /// <summary>A shared anchor with rotation about <see cref="Joint.axis"/> only, between two angles.</summary>
    Hinge = 1,
}

/// <summary>
/// Holds this object's body to <see cref="connectedBody"/> at a shared anchor. The constraint exists only
/// while both bodies are simulated and at least one of them is dynamic, and it is built from the pose they have at that moment, so
/// bones that are animated kinematically and let go later (a ragdoll) join up exactly where they were.
/// </summary>
public sealed class Joint : Component
{
    public JointKind kind = JointKind.BallSocket;

    /// <summary>The other body; usually the parent bone.</summary>
    public Body? connectedBody;

    /// <summary>The shared point, in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>Hinge axis, or the cone's centre line, in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Ball socket: the cone's half angle in degrees (0 or less: no cone). Hinge: the lower angle.</summary>
    public float minAngle = -45f;

    /// <summary>Hinge: the upper angle in degrees.</summary>
    public float maxAngle = 45f;

    private Body? _body;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private HingeJoint? _hinge;

    /// <summary>Whether the constraint is in the simulation now.</summary>
    public bool isConnected => _socket != null || _hinge != null;

    protected internal override void OnPhysicsStep()
    {
        _body ??= GetComponent<Body>();
        bool wanted = _body is { _rigid: not null } && connectedBody is { _rigid: not null } && !(_body.isKinematic && connectedBody.isKinematic);
        if (wanted && !isConnected)
        {
            Connect();
        }
        else if (!wanted && isConnected)
        {
            Disconnect();
        }
    }

    protected internal override void OnDisabled()
    {
        Disconnect();
        base.OnDisabled();
    }

    private void Connect()
    {
        PhysicsWorld physics = world.physics;
        // Kinematic bones follow their transforms only at the next step: bring the bodies up to date first.
        physics.SyncForQuery();
        Jitter2.World jw = physics.jitter;
        Jitter2.Dynamics.RigidBody a = _body!._rigid!;
        Jitter2.Dynamics.RigidBody b = connectedBody!._rigid!;
        JVector center = transform.TransformPoint(anchor);
        JVector worldAxis = Vector3.Normalize(transform.TransformDirection(axis));
        if (kind == JointKind.Hinge)
        {
            var limit = AngularLimit.FromDegree(minAngle, maxAngle);
            _hinge = new HingeJoint(jw, a, b, center, worldAxis, limit, JointDrive.None);
            return;
        }
        _socket = jw.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(center);
        if (minAngle > 0f)
        {
            _cone = jw.CreateConstraint<ConeLimit>(a, b);
            _cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, MathF.Min(minAngle, 179f)));
        }
    }

    private void Disconnect()
    {
        Jitter2.World? jw = sceneObject.world?.physics is { hasSimulation: true } p ? p.jitter : null;
        // A body removed from the simulation takes its constraints with it.
        if (jw != null)
        {
            if (_hinge != null)
            {
                foreach (Constraint c in _hinge.Constraints)
                {
                    Remove(jw, c);
                }
            }
            Remove(jw, _socket);
            Remove(jw, _cone);
        }
        _hinge = null;
        _socket = null;
        _cone = null;
    }

    private static void Remove(Jitter2.World jw, Constraint? c)
    {
        if (c != null && c.IsValid)
        {
            jw.Remove(c);
        }
    }
}
