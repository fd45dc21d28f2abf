/*
 * Checks a ParticleSystem's emission counts, play and stop states, particle motion, emitter shapes
 * and memory use. Most tests build their system through Make, which applies settings while the
 * object is inactive and then activates it, so that play on awake starts with them in place. Time
 * then advances through the TestWorld, or through Simulate where only the system's own work should
 * count. Expected particle counts come from rate times time plus bursts, less whatever has
 * outlived its lifetime.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Rendering;

public class ParticleSystemTests
{
    private const float DT = 1f / 60f;

    /// <summary>An active system configured before its first activation (so playOnAwake sees the settings).</summary>
    private static ParticleSystem Make(TestWorld t, Action<ParticleSystem> setup, Transform? parent = null, string name = "fx")
    {
        SceneObject obj = t.world.CreateObject(name, parent);
        // The component must be added to an inactive object; on an active one it would start
        // playing before setup had run.
        obj.SetActive(false);
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        // Long enough that nothing expires in tests that only count emissions. It is set before
        // setup runs, so a test can still override it.
        ps.startLifetime = new Vector2(10f, 10f);
        setup(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void RateAndBursts_EmitTheExpectedCounts_AndANonLoopingSystemEndsWithItsLastParticle()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.looping = false;
            p.duration = 1f;
            p.rateOverTime = 20f;
            p.startLifetime = new Vector2(0.5f, 0.5f);
            // The second burst has two cycles, so it fires 3 particles at 0.5 s and 3 more at 0.7
            // s.
            p.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.2f) };
        });
        t.Step(1, DT);
        Assert.InRange(ps.particleCount, 5, 6); // the burst at 0 and at most one from the rate

        for (int i = 0; i < 60; i++)
        {
            t.Step(1, DT);
        }
        // Lifetime 0.5 s keeps roughly the last half second: 10 from the rate and the burst at 0.7 s.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 11, 15);

        // Longer than the 0.5 s lifetime, so even a particle born at the very end of emission is
        // gone.
        t.StepSeconds(0.6f, DT);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void TotalEmission_OverOneCycle_MatchesRatePlusBursts()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.looping = false;
            p.duration = 2f;
            p.rateOverTime = 30f;
            p.bursts = new[] { new ParticleBurst(0f, 4), new ParticleBurst(1f, 2, cycles: 3, interval: 0.25f) };
        });
        // Runs past the 2 s duration to show that nothing more is emitted; with 10 s lifetimes,
        // the live count equals the total ever emitted.
        t.StepSeconds(3f, DT);
        // 60 from the rate, 4 from the first burst and 6 from the three cycles of the second: 70.
        Assert.Equal(30 * 2 + 4 + 2 * 3, ps.particleCount);
    }

    [Fact]
    public void LoopingSystem_RefiresItsBurstsEveryCycle()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.duration = 0.5f;
            p.rateOverTime = 0f;
            p.bursts = new[] { new ParticleBurst(0f, 2), new ParticleBurst(0.25f, 1) };
        });
        // 39 steps stop short of 2 s, where a fifth cycle would fire its burst. The last burst
        // counted is the one at 1.75 s.
        t.StepSeconds(1.95f, 0.05f); // cycles start at 0, 0.5, 1, 1.5
        Assert.Equal(4 * 3, ps.particleCount);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void BurstsGivenToASystemAlreadyPlaying_StillFire()
    {
        using var t = new TestWorld();
        // Make is avoided on purpose here, since it would hand over the bursts before the system
        // starts.
        ParticleSystem ps = t.world.CreateObject("fx").AddComponent<ParticleSystem>(); // plays on awake, with no bursts yet
        ps.rateOverTime = 0f;
        ps.duration = 0.5f;
        ps.startLifetime = new Vector2(10f, 10f);
        ps.bursts = new[] { new ParticleBurst(0.1f, 3) };
        t.StepSeconds(1f, DT);
        // The 0.5 s cycle fits twice into 1 s, so the burst of 3 fires at about 0.1 s and 0.6 s.
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void StopEmitting_LetsLiveParticlesFade_WhileClearRemovesThem()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.rateOverTime = 50f;
            p.startLifetime = new Vector2(1f, 1f);
            p.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        });
        t.StepSeconds(0.5f, DT);
        int before = ps.particleCount;
        // 50 a second for 0.5 s gives about 25; the range allows for rounding at either end.
        Assert.InRange(before, 23, 26);

        ps.Stop();
        Assert.False(ps.isEmitting);
        t.Step(1, DT);
        // Nothing is born after Stop and nothing has reached its 1 s lifetime yet, so the count
        // must stay the same.
        Assert.Equal(before, ps.particleCount);
        float oldestAlpha = 1f;
        foreach (Particle p in ps.particles)
        {
            // Alpha falls from 1 to 0 over a particle's life, so the lowest alpha belongs to the
            // oldest particle, whatever the order of the list.
            oldestAlpha = MathF.Min(oldestAlpha, p.color.a);
        }
        Assert.InRange(oldestAlpha, 0.4f, 0.55f); // the first particles are about half way through their life

        t.StepSeconds(1.1f, DT);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        t.StepSeconds(0.2f, DT);
        Assert.True(ps.particleCount > 0);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // Checked without a step in between: clearing takes effect within the call.
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void PlayAndStop_ReachTheChildSystems_UnlessToldNotTo()
    {
        using var t = new TestWorld();
        ParticleSystem parent = Make(t, p => p.playOnAwake = false, name: "parent");
        // An object without a particle system sits between the two, so the calls must search the
        // whole subtree and not just direct children.
        SceneObject mid = t.world.CreateObject("plain", parent.transform);
        ParticleSystem child = Make(t, p => p.playOnAwake = false, mid.transform, "child");
        Assert.False(parent.isPlaying);
        Assert.False(child.isPlaying);

        parent.Play(withChildren: false);
        Assert.True(parent.isEmitting);
        Assert.False(child.isPlaying);

        parent.Play();
        Assert.True(child.isEmitting);
        // Gives the child time to emit, so that particles remain after the stop below.
        t.StepSeconds(0.5f, DT);
        Assert.True(parent.IsAlive());

        parent.Stop(withChildren: false);
        // Play and Stop include children by default; with the flag off, only the parent changes.
        Assert.True(child.isEmitting);
        parent.Stop();
        Assert.False(child.isEmitting);
        Assert.True(child.particleCount > 0);
        Assert.True(parent.IsAlive()); // particles still out below
    }

    [Fact]
    public void PlayOnAwake_PlaysOnEveryActivation_AndDeactivationClears()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p => p.rateOverTime = 30f);
        Assert.True(ps.isPlaying);
        t.StepSeconds(0.5f, DT);
        Assert.True(ps.particleCount > 0);

        ps.sceneObject.SetActive(false);
        // No step runs after SetActive, so the particles must go as part of the deactivation
        // itself.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.sceneObject.SetActive(true);
        Assert.True(ps.isEmitting);
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void SimulationSpace_DecidesWhetherParticlesFollowTheEmitter(ParticleSpace space)
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.simulationSpace = space;
            p.rateOverTime = 0f;
            p.startSpeed = Vector2.Zero;
            // With zero radius and zero speed the only particle sits exactly at the emitter's
            // origin, so any offset seen later comes from the simulation space alone.
            p.shape.radius = 0f;
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        // The particle has to be born before the emitter moves; otherwise it would start at x = 5
        // in both spaces.
        t.Step(1, DT);
        ps.transform.position = new Vector3(5f, 0f, 0f);
        t.Step(1, DT);
        // The stored position is in simulation space, and this matrix brings both cases into world
        // space: 0 if left behind, 5 if carried along.
        Vector3 world = Vector3.Transform(ps.particles[0].position, ps.simulationToWorld);
        Assert.Equal(space == ParticleSpace.World ? 0f : 5f, world.X, 4);
    }

    [Fact]
    public void Motion_FollowsSpeedGravityAndTheSizeCurve()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.simulationSpace = ParticleSpace.World;
            p.rateOverTime = 0f;
            // A box of zero size is a point that emits in one fixed direction, so the path can be
            // worked out by hand.
            p.shape = new ParticleShape { shapeType = ParticleShapeType.Box, boxSize = Vector3.Zero };
            p.startSpeed = new Vector2(3f, 3f);
            p.gravityModifier = 1f;
            p.startSize = new Vector2(2f, 2f);
            p.startLifetime = new Vector2(2f, 2f);
            p.sizeOverLifetime = Curve.Between(1f, 0f);
            p.bursts = new[] { new ParticleBurst(0f, 1) };
        });
        ps.transform.rotation = MathX.Euler(0f, 90f, 0f); // the box shape emits along +z: now world +x
        // Emits the particle, after the rotation has been set; the 100 steps that follow age it by
        // about 1 s.
        t.Step(1, 0.01f);
        for (int i = 0; i < 100; i++)
        {
            t.Step(1, 0.01f);
        }
        Particle p = ps.particles[0];
        Assert.Equal(3f, p.position.X, 1);           // about 1 s at 3 m/s
        Assert.Equal(-ParticleSystem.GRAVITY * 0.5f, p.position.Y, 0); // about half g t²
        Assert.Equal(0f, p.position.Z, 3);
        // The start size of 2 times the curve's value at half life, 0.5, gives 1.
        Assert.Equal(1f, p.size, 1);                  // half its life: half its size
    }

    /// <summary>
    /// Shape type and whether to emit from the edge. The flag is true only for sphere and circle,
    /// the two cases whose checks read it.
    /// </summary>
    public static TheoryData<ParticleShapeType, bool> Shapes => new()
    {
        { ParticleShapeType.Sphere, false },
        { ParticleShapeType.Sphere, true },
        { ParticleShapeType.Cone, false },
        { ParticleShapeType.Box, false },
        { ParticleShapeType.Circle, false },
        { ParticleShapeType.Circle, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_PlaceAndAimParticlesAsDescribed(ParticleShapeType type, bool edge)
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.rateOverTime = 0f;
            // Must not be zero: the direction is found by normalising the velocity, which has no
            // result for a zero vector.
            p.startSpeed = new Vector2(1f, 1f);
            p.shape = new ParticleShape { shapeType = type, radius = 2f, angle = 30f, boxSize = new Vector3(1f, 2f, 3f), emitFromEdge = edge };
        });
        // Emits at once without a step, so positions and velocities are seen as they were at
        // birth. The emitter is neither moved nor turned, which leaves the shape centred on the
        // origin.
        ps.Emit(200);
        foreach (Particle p in ps.particles)
        {
            Vector3 dir = Vector3.Normalize(p.velocity);
            switch (type)
            {
                case ParticleShapeType.Sphere:
                    Assert.True(edge ? MathF.Abs(p.position.Length() - 2f) < 1e-3f : p.position.Length() <= 2f + 1e-4f);
                    break;
                case ParticleShapeType.Cone:
                    // The angle is measured from the +z axis, so 30 is the cone's half angle; the
                    // extra 0.01 covers rounding. Particles start on the flat disc at z = 0.
                    Assert.True(MathX.Angle(dir, Vector3.UnitZ) <= 30.01f);
                    Assert.Equal(0f, p.position.Z, 5);
                    break;
                case ParticleShapeType.Box:
                    // The limits are half of boxSize (1, 2, 3), as the box is centred on the
                    // emitter.
                    Assert.True(MathF.Abs(p.position.X) <= 0.5f && MathF.Abs(p.position.Y) <= 1f && MathF.Abs(p.position.Z) <= 1.5f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                case ParticleShapeType.Circle:
                    Assert.Equal(0f, p.position.Y, 5);
                    Assert.Equal(0f, dir.Y, 5);
                    Assert.True(edge ? MathF.Abs(p.position.Length() - 2f) < 1e-3f : p.position.Length() <= 2f + 1e-4f);
                    break;
            }
        }
    }

    [Fact]
    public void SteadySimulation_DoesNotAllocate()
    {
        using var t = new TestWorld();
        ParticleSystem ps = Make(t, p =>
        {
            p.rateOverTime = 200f;
            p.startLifetime = new Vector2(0.5f, 1f);
            p.gravityModifier = 0.5f;
            p.colorOverLifetime = Gradient.Between(Color.white, Color.clear);
            p.sizeOverLifetime = Curve.Between(1f, 0f);
            p.bursts = new[] { new ParticleBurst(0.1f, 20) };
            p.duration = 0.3f;
        });
        // Warm-up of 2 s: longer than the longest lifetime of 1 s and several 0.3 s cycles, so the
        // live count has levelled off and any buffers have grown before measuring starts.
        for (int i = 0; i < 120; i++)
        {
            ps.Simulate(DT);
        }
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                ps.Simulate(DT);
            }
        });
        // Guards against an empty pass: with few or no live particles, the check above would prove
        // little.
        Assert.True(ps.particleCount > 50);
    }
}
