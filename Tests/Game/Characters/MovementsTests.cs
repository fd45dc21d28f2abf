/*
 * Checks the movement controller step by step: which contacts count as ground or wall, how jumps,
 * falls, turns and dashes change velocity, and what survives disabling. Most tests place a runner
 * in the arena through Standing or Runner, set an aim that persists until changed, and advance one
 * physics step at a time. They then compare the lists that TestMovements records, or the body's
 * velocity, with values worked out from gravity, step length and acceleration. With the default
 * runner, one step changes speed by at most 40 × 0.02 = 0.8.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Game.Characters.MovementsKit;

namespace Orvex.Tests.Game.Characters;

public class MovementsTests
{
    private const float G = 9.81f;
    /// <summary>
    /// Jumps go 45 degrees up and forward, here for a runner facing +z: (0, 0.7071, 0.7071).
    /// </summary>
    private static readonly Vector3 JUMP_DIR = Vector3.Normalize(new Vector3(0, 1, 1));

    /// <summary>A runner on the arena's open ground, facing +z, settled.</summary>
    private static (TestWorld, TestMovements) Standing(Vector3? feet = null)
    {
        // The caller owns the returned world and must dispose it.
        TestWorld tw = Arena();
        TestMovements m = Runner(tw.world, feet ?? new Vector3(-2, 0, -12));
        tw.StepPhysics(10);
        return (tw, m);
    }

    /// <summary>
    /// The cases bracket the limits on the normal's y: ground starts between 0.9 and 0.95, and a
    /// wall reaches down to somewhere between -0.7 and -0.8. Climbing also needs canClimb, the
    /// moving flag and a runner facing the wall.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, bool, bool, bool> SurfaceCases => new()
    {
        // normal y, ground layer, can climb, moving, facing away  →  grounded, climbing
        { 1f, true, true, true, false, true, false },
        { 0.95f, true, true, true, false, true, false },
        { 0.9f, true, true, true, false, false, true },
        { 0f, true, true, true, false, false, true },
        { 0f, true, false, true, false, false, false },
        { 0f, true, true, false, false, false, false },
        { 0f, true, true, true, true, false, false },
        { -0.7f, true, true, true, false, false, true },
        { -0.8f, true, true, true, false, false, false },
        { 1f, false, true, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void Contacts_AreGroundWallOrIgnored_ByTheirNormal(float ny, bool groundLayer, bool canClimb, bool moving, bool facingAway, bool grounded, bool climbing)
    {
        using var tw = new TestWorld();
        TestMovements m = Runner(tw.world, Vector3.Zero);
        // Without gravity, the slab is the only thing that acts on the runner.
        m.rb.useGravity = false;
        m.canClimb = canClimb;
        if (facingAway)
        {
            m.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        if (moving)
        {
            // A zero aim raises the moving flag without pushing the runner anywhere.
            m.MoveToward(Vector3.Zero);
        }
        // a big slab whose face has normal n and touches the capsule 4 mm deep, in front of or under it
        var n = new Vector3(0, ny, -MathF.Sqrt(1f - ny * ny));
        // Half the straight part of the capsule: (1.8 - 0.8) / 2 = 0.5.
        float half = (HEIGHT - 2f * RADIUS) / 2f;
        Vector3 centre = new(0, HEIGHT / 2f, 0);
        // Goes from the centre to the end sphere facing the slab, out to its surface, and 4 mm
        // back in. For ny = 1 the height is 0.9 - 0.4 - 0.5 + 0.004 = 0.004. For ny = 0 the sign
        // is zero and the contact stays at mid-height.
        Vector3 touch = centre - n * RADIUS - Vector3.UnitY * half * MathF.Sign(ny) + n * 0.004f;
        SceneObject slab = tw.world.CreateObject("slab");
        slab.layer = groundLayer ? GROUND : 0;
        // The shortest turn from up to n is the normalised (cross product, 1 + dot product). For n
        // pointing straight down that would be all zeros, so a half turn about x takes its place.
        Quaternion up = Quaternion.Normalize(ny > -0.9999f ? new Quaternion(Vector3.Cross(Vector3.UnitY, n), 1f + ny) : new Quaternion(1, 0, 0, 0));
        // The slab is 1 thick, so its centre lies half a unit behind the touching face.
        slab.transform.SetPositionAndRotation(touch - n * 0.5f, up);
        slab.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);

        tw.StepPhysics();

        Assert.Equal((grounded, climbing), (m.grounded, m.climbing));
    }

    [Fact]
    public void Jump_FromRest_RisesHalfTheGivenHeight()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            float start = m.Height();
            m.jumpHeightWhenAsked = 2f;
            float top = start;
            for (int i = 0; i < 60; i++)
            {
                tw.StepPhysics();
                top = MathF.Max(top, m.Height());
            }
            // The launch speed is √(2 × 9.81 × 2) = 6.26, but only 0.7071 of it points up: 4.43,
            // which rises 4.43² / 19.62 = 1. The 60 steps last 1.2 s, well past the top at about
            // 0.45 s.
            Near(1f, top - start, 0.03f);
            Near(JUMP_DIR * MathF.Sqrt(2f * G * 2f), m.velocityAfterJump, 0.01f);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]        // from rest: half of jumpHeight
    [InlineData(6f, 2f)]        // at top speed: all of it
    [InlineData(9f, 2f)]        // faster than top speed (a knockback): still all of it
    public void Jump_HeightGrowsWithSpeed(float runSpeed, float height)
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            // The length of the aim is a share of top speed, so 9 / 6 = 1.5 asks for more than the
            // runner's own maximum.
            m.MoveToward(new Vector3(0, 0, runSpeed / m.speed));
            tw.StepPhysics(30);
            m.jumpWhenAsked = true;
            tw.StepPhysics();

            var before = new Vector3(0, 0, runSpeed);
            // Here height sets the launch speed along the diagonal, not the rise. Speed already
            // present along the jump is subtracted, never below zero: at 6 it is 6.26 - 4.24 =
            // 2.02.
            float s = MathF.Max(MathF.Sqrt(2f * G * height) - Vector3.Dot(before, JUMP_DIR), 0f);
            Near(before + JUMP_DIR * s, m.velocityAfterJump, 0.02f);
        }
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 10f - 3f - 2.12132f)]   // rising: less the rise, less what lies along the jump
    [InlineData(0f, 0f, 4f, 10f - 2.82843f)]        // running forward
    [InlineData(0f, 0f, -4f, 10f)]                  // running backward: nothing along the jump
    [InlineData(0f, 9f, 9f, 0f)]                    // already faster than a jump: nothing added
    public void Jump_IsReducedByExistingUpwardAndForwardMotion(float vx, float vy, float vz, float launch)
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            var v0 = new Vector3(vx, vy, vz);
            // The aim matches the horizontal velocity set below, so the controller has no reason
            // to change it before the jump.
            m.MoveToward(new Vector3(vx, 0, vz) / m.speed);
            m.rb.velocity = v0;
            m.jumpHeightWhenAsked = 100f / (2f * G);   // a launch speed of 10 from rest
            tw.StepPhysics();

            // Upward motion counts twice: rising at 3 costs 3 directly and 3 × 0.7071 = 2.12 along
            // the jump, leaving 4.88 of 10. Motion against the jump direction gives nothing back.
            Near(v0 + JUMP_DIR * launch, m.velocityAfterJump, 0.01f);
        }
    }

    [Theory]
    [InlineData(2f, true)]    // a 1-unit drop: the snap probe finds the ground
    [InlineData(8f, false)]   // a 3-unit drop: beyond the probe, the runner falls
    public void WalkingOffALedge_SnapsWhenTheGroundIsWithinTheProbe(float lane, bool staysGrounded)
    {
        using TestWorld tw = Arena();
        // The lane is the x position and selects the platform: 1 unit high at x = 2, 3 units high
        // at x = 8.
        float top = lane == 2f ? 1f : 3f;
        TestMovements m = Runner(tw.world, new Vector3(lane, top, 5));
        tw.StepPhysics(10);
        m.MoveToward(Vector3.UnitZ);
        tw.StepPhysics(20);   // up to speed, still on the platform
        int from = m.stepGrounded.Count;
        // The platform ends at z = 8; one radius further, the whole capsule is past the edge.
        while (m.transform.position.Z < 8f + RADIUS)
        {
            tw.StepPhysics();
        }
        tw.StepPhysics(3);

        List<bool> afterEdge = m.stepGrounded[from..];
        if (staysGrounded)
        {
            Assert.All(afterEdge, Assert.True);
            // Snapping down must not cost forward speed either.
            Assert.All(m.stepVelocities[from..], v => Near(6f, v.Z, 1e-3f));
        }
        else
        {
            Assert.Contains(false, afterEdge);
        }
    }

    [Fact]
    public void RunningOverACrest_StaysGrounded_AndTurnsDownTheFarSide()
    {
        using TestWorld tw = Arena();
        TestMovements m = Runner(tw.world, new Vector3(14, 0, -4));
        tw.StepPhysics(10);
        int from = m.stepGrounded.Count;
        // Drops any landing from the settling steps, so the list covers the run alone.
        m.landings.Clear();
        m.MoveToward(Vector3.UnitZ);
        tw.StepPhysics(130);

        Assert.True(m.transform.position.Z > 8f);
        Assert.DoesNotContain(false, m.stepGrounded[from..]);
        Assert.Empty(m.landings);   // never left the ground, so never landed
        Vector3 down = new(0, -MathF.Sin(10f * MathX.DEG2RAD), MathF.Cos(10f * MathX.DEG2RAD));
        // Velocity follows the 10 degree slope at full speed: about -1.04 in y and 5.91 in z.
        Near(down * 6f, m.stepVelocities[^1], 0.05f);
    }

    [Fact]
    public void AfterAJump_GroundContactsOfTheFirstTwoAirborneStepsDoNotLand()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            m.jumpHeightWhenAsked = 2f;
            tw.StepPhysics(2);        // the jump, then one step with the take-off contact
            // The last two entries are the jump step and the one after it, so this is the index of
            // the jump.
            int jumpStep = m.stepGrounded.Count - 2;
            Assert.True(m.stepGrounded[jumpStep + 1]);
            // put it straight back on the ground: it touches from now on
            m.transform.position = new Vector3(-2, 0, m.transform.position.Z);
            m.rb.velocity = Vector3.Zero;
            tw.StepPhysics(4);

            // The runner is back on the ground for all four steps, yet it counts as landed only in
            // the fourth, and lands just once.
            Assert.Equal(new[] { false, false, false, true }, m.stepGrounded[(jumpStep + 2)..].ToArray());
            Assert.Single(m.landings);
            Near(Vector3.UnitY, m.landings[0], 1e-3f);
        }
    }

    [Fact]
    public void AfterAJump_TheExtraFallStartsWithThe31stStep()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            // Enough to stay airborne throughout: the upward speed is about 19.8, so the top comes
            // after 2 s, while the test lasts 0.8 s.
            m.jumpHeightWhenAsked = 40f;
            tw.StepPhysics(40);
            int jump = m.stepVelocities.Count - 40;
            float gravityPerStep = G * STEP;
            for (int k = 2; k <= 35; k++)
            {
                float dv = m.stepVelocities[jump + k].Y - m.stepVelocities[jump + k - 1].Y;
                // Gravity alone takes 0.196 per step; from the 31st step after the jump another
                // 0.5 is added, 0.696 in all. The loop starts at 2 so that the take-off step isn't
                // compared.
                Near(k >= 31 ? -gravityPerStep - 0.5f : -gravityPerStep, dv, 1e-3f);
            }
        }
    }

    [Fact]
    public void FallingOffAHighLedge_GetsTheExtraFallAtOnce()
    {
        using TestWorld tw = Arena();
        TestMovements m = Runner(tw.world, new Vector3(8, 3, 7));
        tw.StepPhysics(40);
        m.MoveToward(Vector3.UnitZ);
        while (m.stepGrounded[^1])
        {
            tw.StepPhysics();
        }
        // the first airborne step: gravity of the step before, plus the extra fall
        float dv = m.stepVelocities[^1].Y - m.stepVelocities[^2].Y;
        // Leaving a ledge without a jump has no delay of 30 steps: the first airborne step already
        // loses 0.696.
        Near(-G * STEP - 0.5f, dv, 0.01f);
    }

    [Fact]
    public void Turning_IsLimitedTo90DegreesPerStep()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            m.RotateToward(-Vector3.UnitZ);
            tw.StepPhysics();
            // A half turn is requested, so the first step covers half of it and the second
            // completes it.
            Near(90f, MathX.Angle(Quaternion.Identity, m.transform.rotation), 0.01f);
            tw.StepPhysics();
            Near(-Vector3.UnitZ, m.transform.forward, 1e-4f);

            // A zero direction leaves the facing as it is.
            m.RotateToward(Vector3.Zero);
            tw.StepPhysics(3);
            Near(-Vector3.UnitZ, m.transform.forward, 1e-4f);
        }
    }

    [Fact]
    public void Dash_RestoresFacingAndAimAfterItsScaledTime_AndBlocksJumpsUntilLanding()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            tw.world.clock.timeScale = 0.5f;
            // Halved along with the time scale, so a 0.02 s frame still contains exactly one
            // physics step.
            tw.world.clock.physicsStep = STEP * 0.5f;
            m.MoveToward(Vector3.UnitZ);
            tw.StepPhysics(30);
            m.DashToward(Vector3.UnitX);

            Assert.True(m.dashing);
            Assert.False(m.enabled);
            // The dash sets velocity and facing at once, before any step: the full dashPower of 15
            // along x.
            Near(new Vector3(15, 0, 0), m.rb.velocity, 1e-4f);
            Near(Vector3.UnitX, m.transform.forward, 1e-4f);
            m.jumpWhenAsked = true;
            m.asked = 0;

            // 0.275 s of game time at half speed: 0.55 s of real time, 27.5 frames of 0.02 s
            tw.StepPhysics(27);
            Assert.True(m.dashing);
            // The 28th frame brings the real time to 0.56 s, past the 0.55 s that the dash lasts.
            tw.StepPhysics();
            Assert.False(m.dashing);
            Assert.True(m.enabled);
            Assert.Equal(new[] { "dash:True", "dash:False" }, m.log.Select(e => e[(e.IndexOf(':') + 1)..]));
            Near(Vector3.UnitZ, m.transform.forward, 1e-4f);
            // Facing and velocity return to what they were before the dash, not to a standstill.
            Near(new Vector3(0, 0, 6), m.rb.velocity, 1e-4f);

            // aim cleared by the dash: it slows down at its acceleration; no jump until it lands again
            tw.StepPhysics();
            // A half-length step takes off 40 × 0.02 × 0.5 = 0.4, which leaves 5.6.
            Near(6f - m.acceleration * STEP * 0.5f, m.rb.velocity.Z, 1e-3f);
            tw.StepPhysics(40);
            // ShouldJump wasn't even called in all these steps, although the runner stands on the
            // ground and jumpWhenAsked is set.
            Assert.Equal(0, m.asked);
            m.transform.position += new Vector3(0, 3f, 0);   // beyond the snap probe: a real fall
            tw.StepPhysics(40);
            Assert.True(m.asked > 0);
            Assert.Contains(m.log, e => e.EndsWith(":jump", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Disabling_ClearsTheAim_ButNotTheMovingFlag()
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            m.MoveToward(Vector3.UnitZ);
            tw.StepPhysics(20);
            m.enabled = false;
            Assert.False(m.grounded);
            m.enabled = true;
            // The flag survives disabling while the aim does not, so a moving runner may still be
            // one that is slowing down.
            Assert.True(m.moving);

            float perStep = m.acceleration * STEP;
            tw.StepPhysics();
            // With no aim left, the first step takes 0.8 off the 6; seven more bring the runner to
            // rest, within the ten below.
            Near(6f - perStep, m.rb.velocity.Z, 1e-3f);
            tw.StepPhysics(10);
            Near(0f, m.rb.velocity.Z, 1e-4f);
        }
    }

    [Theory]
    [InlineData(1.0, 6f)]
    [InlineData(1.5, 9f)]
    [InlineData(0.5, 3f)]
    public void MoveSpeedModifiers_ChangeTheTopSpeed(double factor, float top)
    {
        (TestWorld tw, TestMovements m) = Standing();
        using (tw)
        {
            // The modifier is added to the character, not the controller, whose own speed field
            // stays at 6: with a factor of 1.5 the runner reaches 9.
            m.character.AddStatModifier(new StatModifier { statType = StatType.MoveSpeed, modifier = new Modifier { type = Modifier.Type.Mul, value = factor } });
            m.MoveToward(Vector3.UnitZ);
            tw.StepPhysics(30);
            Near(top, m.rb.velocity.Z, 1e-3f);
            Near(0f, m.rb.velocity.X, 1e-4f);
        }
    }

    [Fact]
    public void Wall_IsClimbedWhenRunIntoAndFaced_AndReachingItFromTheAirIsALanding()
    {
        using TestWorld tw = Arena();
        TestMovements m = Runner(tw.world, new Vector3(-4, 0, 3.2f));
        tw.StepPhysics(10);
        m.landings.Clear();
        m.MoveToward(Vector3.UnitZ);
        tw.StepPhysics(10);
        // Jump speed is √(2 × 9.81 × 3) = 7.67, and the run at 6 already supplies 4.24 of it along
        // the diagonal.
        m.jumpHeightWhenAsked = 3f;   // most of it is taken by the run along the jump
        tw.StepPhysics(30);

        Assert.True(m.climbing);
        Assert.True(m.transform.position.Y > 1f, $"height {m.transform.position.Y}");
        // The wall's face is at z = 5.5, so the runner's centre stays one radius in front of it,
        // with 2 cm of slack.
        Assert.True(m.transform.position.Z < 5.5f - RADIUS + 0.02f);
        int firstClimb = m.stepClimbing.IndexOf(true);
        Assert.All(m.stepVelocities[firstClimb..], v => Assert.True(v.Y >= 0f, "a climbing runner never slides down"));
        // The one landing since the run began is on the wall itself, reported with the wall's
        // normal rather than an upward one.
        Near(-Vector3.UnitZ, Assert.Single(m.landings), 1e-3f);
    }
}
