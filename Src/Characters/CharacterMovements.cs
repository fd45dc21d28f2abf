using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The movement controller every character uses: it drives the animation from the movement state, makes
/// a running character jump by itself at walls it can climb or clear and at the end of the ground, and
/// switches the collider's physics material, the landing puff, the dust trail, the speed streaks and the
/// character's trails.
/// </summary>
public class CharacterMovements : Movements
{
    private const float WALL_PROBE_HEIGHT = 0.25f;
    private const float WALL_PROBE_REACH = 3f;
    private const float VERTICAL_TOLERANCE = 0.25f;
    private const float JUMPABLE_WALL = 3f;
    private const float EDGE_PROBE = 1f;
    private const float EDGE_HEIGHT = 2f;
    private const float GROUND_PROBE = 1.5f;
    private const float HARD_FALL = 30f;
    private const float CLIMB_SIDE_SPEED = 3f;

    /// <summary>Given to the collider when the character starts moving.</summary>
    public PhysicMaterial? movingMat;

    /// <summary>Given to the collider when it stops.</summary>
    public PhysicMaterial? idleMat;

    /// <summary>Dust while running on the ground.</summary>
    public ParticleSystem? smokeTrail;

    /// <summary>Speed streaks, turned against the direction of motion; may be absent.</summary>
    public ParticleSystem? speedFX;

    private Animator animator => character.visuals.animator;

    public override void MoveToward(Vector3 direction)
    {
        bool wasMoving = moving;
        base.MoveToward(direction);
        animator.SetBool("Moving", true);
        if (!wasMoving)
        {
            character.coll.material = movingMat;
        }
    }

    public override void Stop()
    {
        if (moving)
        {
            character.coll.material = idleMat;
            animator.SetBool("Moving", false);
        }
        base.Stop();
    }

    protected override void OnGrounded(Vector3 normal)
    {
        character.canDunk = true;
        character.visuals.SetTrails(false);
        SceneObject template = resourcesManager.landFX!;
        SceneObject puff = FXPool.Spawn(template, transform.position + normal * 0.025f, MathX.LookRotation(normal), null);
        // The harder the fall, the bigger the puff: full size from a fall speed of 30.
        float t = MathX.Clamp01(MathF.Abs(lowestYVelocity) / HARD_FALL);
        puff.transform.localScale = Vector3.Lerp(template.transform.localScale, Vector3.One, t);
        if (smokeTrail != null && !smokeTrail.isEmitting)
        {
            smokeTrail.Play(true);
        }
        animator.SetBool("Grounded", true);
        SoundManager.Cue("Land", transform.position);
    }

    protected override void OnJump()
    {
        character.visuals.SetTrails(true);
        smokeTrail?.Stop(true, ParticleStopBehavior.StopEmitting);
        animator.SetInteger("JumpID", world.random.Next(0, 5));
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        SoundManager.Cue("Jump", transform);
    }

    protected override void OnDash() => animator.SetBool("Dash", dashing);

    protected override void OnUpdate(Vector3 velocity)
    {
        Animator a = animator;
        a.SetBool("Climbing", climbing);
        Vector3 bodyVelocity = rb.velocity;
        a.SetFloat("MoveSpeed", bodyVelocity.Length() / speed);
        if (speedFX != null)
        {
            Vector3 back = bodyVelocity == Vector3.Zero ? transform.forward : -bodyVelocity;
            speedFX.transform.rotation = MathX.LookRotation(back, MathX.up);
        }
        if (!grounded || climbing)
        {
            if (smokeTrail != null && smokeTrail.isEmitting)
            {
                smokeTrail.Stop(true, ParticleStopBehavior.StopEmitting);
            }
            if (climbing)
            {
                SoundManager.Cue("Climb", transform);
                bool edge = CheckEdge();
                float blend = ClimbBlend(contactNormal, sideVelocity);
                if (speedFX != null && speedFX.isEmitting)
                {
                    speedFX.Stop(true, ParticleStopBehavior.StopEmitting);
                }
                a.SetFloat("ClimbBlend", blend);
                a.SetBool("Grounded", edge);
                a.SetBool("Edge", edge);
                return;
            }
        }
        a.SetBool("Edge", false);
        // Streaks come back once the character runs on the ground again.
        if (speedFX != null && grounded && !speedFX.isEmitting)
        {
            speedFX.Play(true);
        }
    }

    /// <summary>The side a climber heads for: −1, 0 or 1 from the wall's facing and the sideways speed.</summary>
    internal static float ClimbBlend(Vector3 n, float s)
    {
        float nz = Vector3.Dot(n, MathX.forward);
        float nx = Vector3.Dot(n, MathX.right);
        float v = CLIMB_SIDE_SPEED;
        if ((nz > 0.5f && s < -v) || (nz < -0.5f && s > v) || (nx >= 0.5f && s > v) || (nx <= -0.5f && s < -v))
        {
            return -1f;
        }
        if ((nz > 0.5f && s > v) || (nz < -0.5f && s < -v) || (nx >= 0.5f && s < -v) || (nx <= -0.5f && s > v))
        {
            return 1f;
        }
        return 0f;
    }

    protected override bool ShouldJump()
    {
        if (!moving)
        {
            return false;
        }
        return CheckJumpableWall() || CheckGroundInFront();
    }

    private bool CheckJumpableWall()
    {
        if (!grounded)
        {
            return false;
        }
        Vector3 origin = transform.position + MathX.up * WALL_PROBE_HEIGHT;
        float reach = rb.velocity.Length() * WALL_PROBE_REACH / speed;
        if (!world.physics.Raycast(origin, transform.forward, out RaycastHit hit, reach, groundMask))
        {
            return false;
        }
        float upness = Vector3.Dot(MathX.up, hit.normal);
        if (upness <= -VERTICAL_TOLERANCE || upness >= VERTICAL_TOLERANCE)
        {
            return false;
        }
        if (canClimb)
        {
            return true;
        }
        return hit.collider!.bounds.max.Y < transform.position.Y + JUMPABLE_WALL;
    }

    private bool CheckGroundInFront()
    {
        if (!grounded && climbing)
        {
            return false;
        }
        return !world.physics.Raycast(_groundTest.position, -transform.up, GROUND_PROBE, groundMask);
    }

    private bool CheckEdge()
    {
        if (!world.physics.Raycast(transform.position, transform.forward, out RaycastHit hit, EDGE_PROBE, groundMask))
        {
            return false;
        }
        return hit.collider!.bounds.max.Y < transform.position.Y + EDGE_HEIGHT;
    }
}
