using System.Numerics;
using Jitter2.Dynamics;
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
/// Holds this object's body to <see cref="connectedBody"/> at a shared anchor. The constraint acts only
/// while both bodies are simulated and at least one of them is dynamic, and it is set from the pose they have at that moment, so
/// bones that are animated kinematically and let go later (a ragdoll) join up exactly where they were.
/// The constraint is made once and kept, switched off, while it does not act (its bodies switched off
/// included), so that connecting again builds nothing; <see cref="Prepare"/> makes it ahead. A body jointed
/// to one that is switched off and waits awake (see <see cref="Body.KeepParkedAwake"/>) does not sleep.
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
    // Kept between connections; all of them belong to one pair of rigid bodies.
    private HingeAngle? _hinge;
    private BallSocket? _socket;
    private ConeLimit? _cone;

    /// <summary>Whether the constraint acts now (a body switched off switches it off too).</summary>
    public bool isConnected => _socket is { IsValid: true, IsEnabled: true };

    protected internal override void OnPhysicsStep()
    {
        _body ??= GetComponent<Body>();
        bool wanted = _body is { _rigid: not null } && connectedBody is { _rigid: not null } && !(_body.isKinematic && connectedBody.isKinematic);
        bool connected = isConnected;
        if (wanted && !connected)
        {
            Connect();
        }
        else if (!wanted && connected)
        {
            SetEnabled(false);
        }
    }

    protected internal override void OnDisabled()
    {
        if (isConnected)
        {
            SetEnabled(false);
        }
        base.OnDisabled();
    }

    protected internal override void OnDestroyed()
    {
        Release();
        base.OnDestroyed();
    }

    /// <summary>
    /// Makes the constraint now, switched off, between the two bodies' rigid bodies (the kept ones of bodies
    /// switched off, see <see cref="Body.Prepare"/>), so that the first connection in play builds nothing.
    /// Does nothing until both bodies have one.
    /// </summary>
    public void Prepare()
    {
        _body ??= GetComponent<Body>();
        RigidBody? a = _body?.rigidOrParked;
        RigidBody? b = connectedBody?.rigidOrParked;
        if (a != null && b != null && !Made(a, b))
        {
            Make(a, b);
            SetEnabled(false);
        }
    }

    private void Connect()
    {
        PhysicsWorld physics = world.physics;
        // Kinematic bones follow their transforms only at the next step: bring the bodies up to date first.
        physics.SyncForQuery();
        RigidBody a = _body!._rigid!;
        RigidBody b = connectedBody!._rigid!;
        if (!Made(a, b))
        {
            Make(a, b);
        }
        // From the pose the bodies have now, with nothing carried over from an earlier connection.
        JVector center = transform.TransformPoint(anchor);
        JVector worldAxis = Vector3.Normalize(transform.TransformDirection(axis));
        if (_hinge != null)
        {
            _hinge.Initialize(worldAxis, AngularLimit.FromDegree(minAngle, maxAngle));
            _hinge.Data.Hemisphere = 0;
            _hinge.ResetWarmStart();
        }
        _socket!.Initialize(center);
        _socket.ResetWarmStart();
        if (_cone != null)
        {
            _cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, MathF.Min(minAngle, 179f)));
            _cone.ResetWarmStart();
        }
        SetEnabled(true);
    }

    // Whether the kept constraints are there, between these rigid bodies: a body removed from the
    // simulation for good takes its constraints with it, and the connected body may have changed.
    private bool Made(RigidBody a, RigidBody b) =>
        _socket is { IsValid: true } s && s.Body1 == a && s.Body2 == b
        && (_hinge != null) == (kind == JointKind.Hinge)
        && (_cone != null) == (kind == JointKind.BallSocket && minAngle > 0f);

    // Hinge: its angle, then the anchor; ball socket: the anchor, then its cone.
    private void Make(RigidBody a, RigidBody b)
    {
        Release();
        Jitter2.World jw = world.physics.jitter;
        if (kind == JointKind.Hinge)
        {
            _hinge = Tagged(jw.CreateConstraint<HingeAngle>(a, b));
            _hinge.Initialize(Vector3.Normalize(transform.TransformDirection(axis)), AngularLimit.FromDegree(minAngle, maxAngle));
        }
        _socket = Tagged(jw.CreateConstraint<BallSocket>(a, b));
        _socket.Initialize(transform.TransformPoint(anchor));
        if (kind == JointKind.BallSocket && minAngle > 0f)
        {
            _cone = Tagged(jw.CreateConstraint<ConeLimit>(a, b));
            _cone.Initialize(Vector3.Normalize(transform.TransformDirection(axis)), AngularLimit.FromDegree(0f, MathF.Min(minAngle, 179f)));
        }
    }

    // The tag tells the physics world to keep the constraint when one of its bodies is switched off.
    private T Tagged<T>(T c) where T : Constraint
    {
        c.Tag = this;
        return c;
    }

    private void SetEnabled(bool on)
    {
        if (_hinge != null)
        {
            _hinge.IsEnabled = on;
        }
        _socket!.IsEnabled = on;
        if (_cone != null)
        {
            _cone.IsEnabled = on;
        }
    }

    // The constraints leave the simulation for good.
    private void Release()
    {
        Remove(_hinge);
        Remove(_socket);
        Remove(_cone);
        _hinge = null;
        _socket = null;
        _cone = null;
    }

    private static void Remove(Constraint? c)
    {
        if (c is { IsValid: true })
        {
            c.Body1.World.Remove(c);
        }
    }
}
