using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Orvex.Engine;

/// <summary>
/// A rigid body: the colliders of this object and of its children (down to the next body) move with it.
/// The body exists while the component is enabled on an active object. Dynamic bodies are moved by the
/// simulation and write their pose back to the transform after every physics step; kinematic ones follow
/// their transform (and their velocity, if given one) and push dynamic bodies without being pushed.
/// </summary>
public sealed class Body : Component
{
    internal RigidBody? _rigid;
    /// <summary>The rigid body kept, shapeless and static, while the component is off, so enabling it again builds nothing.</summary>
    internal RigidBody? _parked;
    /// <summary>Whether the parked rigid body waits awake (see <see cref="KeepParkedAwake"/>).</summary>
    internal bool _parkedAwake = true;
    internal int _liveIndex = -1;
    internal Vector3 _poseSeenPosition;
    internal Quaternion _poseSeenRotation;
    internal float _dampingStep = -1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [field: Setting]
    public float mass
    {
        get;
        set
        {
            field = value > 1e-6f ? value : 1e-6f;
            physicsOrNull?.ApplyMass(this);
        }
    } = 1f;

    /// <summary>Linear drag: the velocity loses drag × dt of itself per physics step.</summary>
    [field: Setting]
    public float drag
    {
        get;
        set
        {
            field = MathF.Max(0f, value);
            _dampingStep = -1f;
        }
    }

    /// <summary>Angular drag, as <see cref="drag"/> for the angular velocity.</summary>
    [field: Setting]
    public float angularDrag
    {
        get;
        set
        {
            field = MathF.Max(0f, value);
            _dampingStep = -1f;
        }
    } = 0.05f;

    [field: Setting]
    public bool useGravity
    {
        get;
        set
        {
            field = value;
            if (_rigid != null)
            {
                _rigid.AffectedByGravity = value;
            }
        }
    } = true;

    /// <summary>Kinematic bodies ignore forces, gravity and contacts; they follow their transform and velocity.</summary>
    [field: Setting]
    public bool isKinematic
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }
            field = value;
            if (_rigid != null)
            {
                _rigid.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            }
        }
    }

    /// <summary>Keeps the body from turning (the simulation never rotates it; code still may).</summary>
    [field: Setting]
    public bool freezeRotation
    {
        get;
        set
        {
            field = value;
            ApplyAllowedMotion();
        }
    }

    [field: Setting]
    public BodyConstraints constraints
    {
        get;
        set
        {
            field = value;
            ApplyAllowedMotion();
        }
    }

    /// <summary>
    /// Lets the body fall asleep once it and everything it touches or is jointed to (other than static
    /// geometry) has stayed nearly still for <see cref="SETTLE_SECONDS"/>: a sleeping body costs no
    /// simulation until something hits it, a joint pulls it or code moves it or gives it a velocity.
    /// Off by default, so bodies that code drives every step never stall.
    /// </summary>
    [field: Setting]
    public bool canSleep
    {
        get;
        set
        {
            field = value;
            ApplySleep();
        }
    }

    /// <summary>How long a body that may sleep has to stay nearly still before it does.</summary>
    public const float SETTLE_SECONDS = 0.5f;

    /// <summary>Nearly still: below this speed (m/s; jointed bones on the floor flick a little faster now and then)...</summary>
    public const float SETTLE_SPEED = 0.4f;

    /// <summary>...and this spin (rad/s).</summary>
    public const float SETTLE_SPIN = 4f;

    /// <summary>True while the body takes part in the simulation and is asleep.</summary>
    public bool isSleeping => _rigid is { IsActive: false };

    /// <summary>Sweeps the body between steps so that fast motion does not pass through thin colliders.</summary>
    [field: Setting]
    public bool continuousCollision
    {
        get;
        set
        {
            field = value;
            if (_rigid != null)
            {
                _rigid.EnableCcd = value;
            }
        }
    }

    private PhysicsWorld? physicsOrNull => _rigid != null ? sceneObject.world?.physics : null;

    public Vector3 velocity
    {
        get => _rigid != null ? _rigid.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_rigid != null)
            {
                _rigid.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => _rigid != null ? _rigid.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_rigid != null)
            {
                _rigid.AngularVelocity = value;
            }
        }
    }

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            Transform t = transform;
            if (t.position == value)
            {
                return;
            }
            bool changed = t.hasChanged;
            t.position = value;
            if (_rigid != null)
            {
                _rigid.Position = t.position;
                _poseSeenPosition = t.position;
                t.hasChanged = changed;
            }
        }
    }

    /// <summary>
    /// World rotation of the body. Setting it turns the body at once and keeps its contacts; the broad phase
    /// catches up when the next step ends, so a pair that only the turn brings into reach starts one step later.
    /// </summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set
        {
            Transform t = transform;
            // an unchanged pose must not reach the solver: any write there drops its cached contact points
            if (t.rotation == Quaternion.Normalize(value))
            {
                return;
            }
            bool changed = t.hasChanged;
            t.rotation = value;
            if (_rigid != null)
            {
                Quaternion q = t.rotation;
                // straight into the body's data: the setter would also drop the cached contact points and
                // re-insert every shape in the broad phase, which the step does anyway when it ends
                _rigid.Data.Orientation = q;
                foreach (RigidBodyShape s in _rigid.Shapes)
                {
                    s.UpdateWorldBoundingBox();
                }
                _poseSeenRotation = q;
                t.hasChanged = changed;
            }
        }
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool isSimulated => _rigid != null;

    /// <summary>The rigid body, the kept one while the component is off, or null before either exists.</summary>
    internal RigidBody? rigidOrParked => _rigid ?? _parked;

    /// <summary>
    /// Makes the rigid body now for a body that is off, kept as one switched off keeps it, so that enabling
    /// the body in play builds nothing. Does nothing once it has one.
    /// </summary>
    public void Prepare()
    {
        if (!isActiveAndEnabled)
        {
            world.physics.PrepareParked(this);
        }
    }

    /// <summary>
    /// How the kept rigid body waits while the body is off: awake (the default), so that the body enabled
    /// again moves and collides from its first step, or asleep, costing the simulation nothing, but a step
    /// late to fall and collide if enabled before the next step. Takes effect now if the body is off, else
    /// when it is switched off.
    /// </summary>
    public void KeepParkedAwake(bool awake)
    {
        _parkedAwake = awake;
        _parked?.SetActivationState(awake);
    }

    /// <summary>
    /// Changes the velocity at once, so it shows in the very next physics step. Force and Acceleration act
    /// for one physics step of the current (scaled) length; call them every step for a lasting push.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }
        float dt = sceneObject.world?.clock.physicsStep ?? Clock.BASE_PHYSICS_STEP;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (dt / mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        velocity += dv;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        world.physics.AddBody(this);
    }

    protected internal override void OnDisabled()
    {
        if (_rigid != null)
        {
            _velocity = _rigid.Velocity;
            _angularVelocity = _rigid.AngularVelocity;
        }
        sceneObject.world?.physics.RemoveBody(this);
        base.OnDisabled();
    }

    protected internal override void OnDestroyed()
    {
        sceneObject.world?.physics.ReleaseParked(this);
        base.OnDestroyed();
    }

    internal void ApplyAllowedMotion()
    {
        if (_rigid == null)
        {
            return;
        }
        BodyConstraints c = constraints;
        if (freezeRotation)
        {
            c |= BodyConstraints.FreezeRotation;
        }
        MotionAxes allowed = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }
        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }
        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }
        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }
        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }
        _rigid.AllowedMotion = allowed;
    }

    private void ApplySleep()
    {
        if (_rigid == null)
        {
            return;
        }
        // the world allows sleep; a body that may not sleep never stays still long enough
        _rigid.DeactivationTime = canSleep ? TimeSpan.FromSeconds(SETTLE_SECONDS) : TimeSpan.MaxValue;
        _rigid.DeactivationThreshold = (SETTLE_SPIN, SETTLE_SPEED);
        if (!canSleep && !_rigid.IsActive)
        {
            _rigid.SetActivationState(true);
        }
    }

    /// <summary>Fills a new rigid body from this component's settings.</summary>
    internal void Configure(RigidBody rb)
    {
        _rigid = rb;
        rb.Tag = this;
        rb.AffectedByGravity = useGravity;
        rb.EnableCcd = continuousCollision;
        rb.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyAllowedMotion();
        ApplySleep();
        rb.Velocity = _velocity;
        rb.AngularVelocity = _angularVelocity;
        _dampingStep = -1f;
    }

    internal void UpdateDamping(float dt)
    {
        if (_rigid == null || _dampingStep == dt)
        {
            return;
        }
        _dampingStep = dt;
        _rigid.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    internal void Detached()
    {
        _rigid = null;
    }
}
