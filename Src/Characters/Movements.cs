using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Physics-driven locomotion of a character. Callers state intent (<see cref="MoveToward"/>,
/// <see cref="RotateToward"/>, <see cref="Stop"/>, <see cref="Jump()"/>, <see cref="DashToward"/>); each
/// physics step turns it into the body's velocity and rotation, walking on slopes up to
/// <c>maxGroundAngle</c>, sticking to the ground over crests, climbing walls and jumping. Contacts of one
/// step feed the next.
/// </summary>
public class Movements : OVBehaviour
{
    private const int STEP_COUNT_CAP = 200;
    private const float DASH_TIME = 0.275f;
    private const float SNAP_DISTANCE = 2.5f;
    private const float FALL_BOOST = 0.5f;
    private const int FALL_BOOST_AFTER = 30;
    private const float MAX_TURN_PER_STEP = 90f;

    public Character character = null!;
    public float speed;
    public float acceleration;
    public float jumpHeight;
    public float dashPower;
    public int maxJump = 1;
    public LayerMask groundMask;
    public bool canClimb = true;

    [Setting]
    private float maxGroundAngle = 25f;

    [Setting]
    private float maxClimbAngle = 140f;

    public Body rb = null!;

    [Setting]
    protected Transform _groundTest = null!;

    protected float lowestYVelocity;
    protected float sideVelocity;
    protected Vector3 contactNormal;

    private Vector3 _targetVelocity;
    private Vector3 _velocity;
    private Vector3 _climbNormal;
    private Quaternion _targetRotation = new(0f, 0f, 0f, 0f);
    private float _minGroundDotProduct;
    private float _minClimbDotProduct;
    private int _lastStepSinceGrounded;
    private int _lastStepSinceJump;
    private int _jumps;

    public bool moving { get; private set; }

    public bool grounded { get; private set; } = true;

    public bool climbing { get; private set; }

    public bool dashing { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        _minClimbDotProduct = MathF.Cos(maxClimbAngle * MathX.DEG2RAD);
        _minGroundDotProduct = MathF.Cos(maxGroundAngle * MathX.DEG2RAD);
        // The first dash in play takes this one.
        if (_dashEnds.Count == 0 && _dashesRunning.Count == 0)
        {
            _dashEnds.Push(new DashEnd(this));
        }
    }

    /// <summary>
    /// Forgets all motion, as a new copy starts: no intent, no facing asked for, standing on the ground, no
    /// jump or dash counted. Its content (speed and the rest) is the template's again by then; the body and
    /// its routines were stopped when the character left play.
    /// </summary>
    public void ResetMotion()
    {
        moving = false;
        grounded = true;
        climbing = false;
        dashing = false;
        lowestYVelocity = 0f;
        sideVelocity = 0f;
        contactNormal = Vector3.Zero;
        _targetVelocity = Vector3.Zero;
        _velocity = Vector3.Zero;
        _climbNormal = Vector3.Zero;
        _targetRotation = new Quaternion(0f, 0f, 0f, 0f);
        _lastStepSinceGrounded = 0;
        _lastStepSinceJump = 0;
        _jumps = 0;
        foreach (DashEnd end in _dashesRunning)
        {
            _dashEnds.Push(end);
        }
        _dashesRunning.Clear();
    }

    // ---- intent ---------------------------------------------------------------------------------

    /// <summary>The top speed: <see cref="speed"/> through the character's MoveSpeed modifiers.</summary>
    private float TopSpeed()
    {
        if (character == null || !character.modifiers.TryGetValue(StatType.MoveSpeed, out Modifiers? chain))
        {
            return speed;
        }
        return (float)chain.Apply(speed);
    }

    /// <summary>Wants to move along <paramref name="direction"/> (not normalised: its length scales the top speed).</summary>
    public virtual void MoveToward(Vector3 direction)
    {
        moving = true;
        _targetVelocity = direction * TopSpeed();
    }

    /// <summary>Wants to face <paramref name="direction"/>; the zero vector keeps the current facing.</summary>
    public void RotateToward(Vector3 direction)
    {
        if (direction == Vector3.Zero)
        {
            direction = transform.forward;
        }
        _targetRotation = MathX.LookRotation(direction, MathX.up);
    }

    /// <summary>Wants to stand: the body slows down at <see cref="acceleration"/>.</summary>
    public virtual void Stop()
    {
        moving = false;
        _targetVelocity = Vector3.Zero;
    }

    /// <summary>Jumps between half and all of <see cref="jumpHeight"/>, by the body's speed against the top speed.</summary>
    public void Jump()
    {
        float top = TopSpeed();
        float t = top > 0f ? MathX.Clamp01(rb.velocity.Length() / top) : 1f;
        Jump(MathX.Lerp(jumpHeight * 0.5f, jumpHeight, t));
    }

    /// <summary>
    /// Leaves at 45 degrees forward with the launch speed of <paramref name="jumpHeight"/>, less what the body
    /// already has upwards and along the jump, so a jump never stacks on existing motion.
    /// </summary>
    public void Jump(float jumpHeight)
    {
        _jumps++;
        grounded = false;
        _lastStepSinceJump = 0;
        Vector3 dir = MathX.Normalized(transform.forward + MathX.up);
        float s = MathF.Sqrt(MathF.Max(0f, -2f * world.physics.gravity.Y * jumpHeight));
        float aligned = Vector3.Dot(_velocity, dir);
        if (_velocity.Y > 0f)
        {
            s = MathF.Max(s - _velocity.Y, 0f);
        }
        if (aligned > 0f)
        {
            s = MathF.Max(s - aligned, 0f);
        }
        _velocity += dir * s;
        rb.velocity = _velocity;
        OnJump();
    }

    /// <summary>
    /// Something else threw the body upwards (a trampoline): it leaves the ground as after a jump, so the
    /// ground snap does not pull it back, but no jump is counted.
    /// </summary>
    public void Launched()
    {
        grounded = false;
        _lastStepSinceJump = 0;
        _velocity = rb.velocity;
    }

    /// <summary>A short dash: the physics carries the body alone for a moment, then facing and aim come back.</summary>
    public void DashToward(Vector3 direction)
    {
        Quaternion rotation = transform.rotation;
        Vector3 target = _targetVelocity;
        dashing = true;
        _jumps = maxJump;
        rb.velocity = Vector3.Zero;
        rb.AddForce(direction * dashPower, ForceMode.VelocityChange);
        enabled = false;
        rb.rotation = MathX.LookRotation(direction, MathX.up);
        DashEnd end = _dashEnds.Count > 0 ? _dashEnds.Pop() : new DashEnd(this);
        end.rotation = rotation;
        end.target = target;
        _dashesRunning.Add(end);
        InvokeCallback(DASH_TIME, end.fire);
        OnDash();
    }

    private readonly Stack<DashEnd> _dashEnds = new(2);

    // Ends scheduled and not yet run: a character leaving play stops their routines, and gets them back.
    private readonly List<DashEnd> _dashesRunning = new(2);

    /// <summary>The end of one dash with what it remembered; reused, so a dash costs no garbage.</summary>
    private sealed class DashEnd
    {
        public readonly Action fire;
        private readonly Movements _owner;
        public Quaternion rotation;
        public Vector3 target;

        public DashEnd(Movements owner)
        {
            _owner = owner;
            fire = Fire;
        }

        private void Fire()
        {
            Movements m = _owner;
            m._dashesRunning.RemoveReference(this);
            m._dashEnds.Push(this);
            m.transform.rotation = rotation;
            m.rb.velocity = target;
            m.dashing = false;
            m.enabled = true;
            m.OnDash();
        }
    }

    // ---- hooks for subclasses -------------------------------------------------------------------

    /// <summary>On each landing, with the unit normal of the surface (also on reaching a climbable wall from the air).</summary>
    protected virtual void OnGrounded(Vector3 normal)
    {
    }

    /// <summary>After each jump's velocity is applied.</summary>
    protected virtual void OnJump()
    {
    }

    /// <summary>Once per physics step, with the velocity just given to the body.</summary>
    protected virtual void OnUpdate(Vector3 velocity)
    {
    }

    /// <summary>At the start of a dash (<see cref="dashing"/> true) and at its end (false).</summary>
    protected virtual void OnDash()
    {
    }

    /// <summary>Asked once per physics step while another jump is allowed.</summary>
    protected virtual bool ShouldJump() => false;

    // ---- contacts -------------------------------------------------------------------------------

    protected override void OnContactEnter(Contact contact) => EvaluateCollision(contact);

    protected override void OnContactStay(Contact contact) => EvaluateCollision(contact);

    private void EvaluateCollision(Contact collision)
    {
        if (!groundMask.Contains(collision.sceneObject.layer))
        {
            return;
        }
        Vector3 forward = transform.forward;
        foreach (ContactPoint p in collision.contacts)
        {
            Vector3 n = p.normal;
            if (n.Y > _minGroundDotProduct)
            {
                // ground contacts are ignored in the first two airborne steps after leaving the ground
                if (_lastStepSinceGrounded == 0 || _lastStepSinceGrounded > 2)
                {
                    grounded = true;
                    contactNormal += n;
                }
            }
            else if (n.Y > _minClimbDotProduct)
            {
                climbing = canClimb && moving && Vector3.Dot(n, forward) < 0f;
                _climbNormal += n;
            }
        }
    }

    // ---- the physics step -----------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        UpdateState();
        AdjustVelocity();
        if (_jumps < maxJump && ShouldJump())
        {
            Jump();
        }
        rb.velocity = _velocity;
        if (_targetRotation != new Quaternion(0f, 0f, 0f, 0f))
        {
            Quaternion turned = MathX.RotateTowards(rb.rotation, _targetRotation, MAX_TURN_PER_STEP);
            rb.rotation = Quaternion.Normalize(turned);
        }
        OnUpdate(_velocity);
        float vy = rb.velocity.Y;
        if (vy < lowestYVelocity)
        {
            lowestYVelocity = vy;
        }
        Clear();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Clear();
        _targetVelocity = Vector3.Zero;
    }

    private void Clear()
    {
        grounded = false;
        climbing = false;
        contactNormal = Vector3.Zero;
        _climbNormal = Vector3.Zero;
    }

    private bool CheckClimbing() => climbing;

    private void UpdateState()
    {
        _velocity = rb.velocity;
        if (_lastStepSinceJump < STEP_COUNT_CAP)
        {
            _lastStepSinceJump++;
        }
        if (CheckClimbing())
        {
            contactNormal = _climbNormal;
        }
        else if (!grounded && !SnapToGround())
        {
            if (_lastStepSinceGrounded < STEP_COUNT_CAP)
            {
                _lastStepSinceGrounded++;
            }
            contactNormal = MathX.up;
            return;
        }
        contactNormal = contactNormal.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(contactNormal);
        if (_lastStepSinceGrounded > 0)
        {
            _jumps = 0;
            OnGrounded(contactNormal);
            lowestYVelocity = 0f;
        }
        _lastStepSinceGrounded = 0;
    }

    /// <summary>Keeps the character on the ground when it runs over a crest or a small drop.</summary>
    private bool SnapToGround()
    {
        if (_lastStepSinceGrounded > 0 || _lastStepSinceJump < 3)
        {
            return false;
        }
        Vector3 origin = _groundTest != null ? _groundTest.position : transform.position;
        if (!world.physics.Raycast(origin, -MathX.up, out RaycastHit hit, SNAP_DISTANCE, groundMask))
        {
            return false;
        }
        if (hit.normal.Y < _minGroundDotProduct)
        {
            return false;
        }
        contactNormal = hit.normal;
        grounded = true;
        float d = Vector3.Dot(_velocity, hit.normal);
        if (d > 0f)
        {
            float length = _velocity.Length();
            _velocity = MathX.Normalized(_velocity - hit.normal * d) * length;
        }
        return true;
    }

    private void AdjustVelocity()
    {
        Vector3 xAxis = MathX.right;
        Vector3 zAxis = MathX.forward;
        bool horizontalIsX = true;
        Vector3 n = contactNormal;
        float dt = clock.physicsStep;
        if (climbing)
        {
            if (_velocity.Y < 0f)
            {
                _velocity.Y = 0f;
            }
            // pushing into the wall climbs it; the other input axis moves along it
            float a = -Vector3.Dot(n, MathX.forward);
            if (a > 0.5f)
            {
                zAxis = MathX.up;
                xAxis = Vector3.Cross(n, MathX.up);
            }
            else if (a < -0.5f)
            {
                zAxis = MathX.down;
                xAxis = Vector3.Cross(n, MathX.down);
            }
            else
            {
                float b = Vector3.Dot(n, MathX.right);
                if (b >= 0.5f)
                {
                    zAxis = Vector3.Cross(n, MathX.up);
                    xAxis = MathX.down;
                    horizontalIsX = false;
                }
                else if (b <= -0.5f)
                {
                    zAxis = Vector3.Cross(n, MathX.down);
                    xAxis = MathX.up;
                    horizontalIsX = false;
                }
            }
            _velocity -= n * (acceleration * dt);
        }
        xAxis = MathX.Normalized(xAxis - n * Vector3.Dot(xAxis, n));
        zAxis = MathX.Normalized(zAxis - n * Vector3.Dot(zAxis, n));
        float cx = Vector3.Dot(_velocity, xAxis);
        float cz = Vector3.Dot(_velocity, zAxis);
        float maxChange = acceleration * dt;
        float nx = MathX.MoveTowards(cx, _targetVelocity.X, maxChange);
        float nz = MathX.MoveTowards(cz, _targetVelocity.Z, maxChange);
        sideVelocity = horizontalIsX ? nx : nz;
        if (!climbing && !grounded && _lastStepSinceJump > FALL_BOOST_AFTER)
        {
            _velocity.Y -= FALL_BOOST;
        }
        _velocity += xAxis * (nx - cx) + zAxis * (nz - cz);
    }

    private Vector3 ProjectOnContactPlane(Vector3 v) => v - contactNormal * Vector3.Dot(v, contactNormal);
}
