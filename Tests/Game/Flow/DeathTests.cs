using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

/// <summary>Deaths and dunks played through the real match mode: the ragdoll, the respawn, the ball of the dead, the hoop's burst.</summary>
[Collection(SimulationCollection.NAME)]
public class DeathTests
{
    [Fact]
    public void TwoLethalHitsInOneFrame_KillTheUserOnce_AndOneCharacterRespawns()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character user = m.player.character!;
        Orvex.AI brain = m.ais[0];
        Character hunter = brain.character!;
        Visuals skin = user.visuals;

        user.TakeDamages(hunter, 999f);
        user.TakeDamages(hunter, 999f);
        Assert.True(user.isDead);
        Assert.Same(skin.ragdoll.colliders[0].transform, OVBehaviour.cam.playerCam!.follow);
        m.t.StepSeconds(0.5f);

        Assert.False(EngineObject.Alive(user));
        Character respawned = m.player.character!;
        Assert.NotSame(user, respawned);
        Assert.True(EngineObject.Alive(respawned));
        Assert.Single(m.map.characters, c => c.teamID == 0);
        Assert.Equal(1 + m.ais.Count, m.map.characters.Count);
        Assert.Equal(1, m.map.transform.children.Count(t => !t.isDestroyed && t.GetComponent<Character>() is { } c && c.teamID == 0));
        // The ragdoll outlives the character under the map, in the dead material.
        Assert.True(EngineObject.Alive(skin));
        Assert.Same(m.map.transform, skin.transform.parent);
    }

    [Fact]
    public void ABrainsCarrierKilled_IsReplacedOnce_AndANewBallComesIntoPlay()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Orvex.AI brain = m.ais[1];
        Character carrier = brain.character!;
        Ball ball = m.mode.ball!;
        carrier.TakeBall(ball);

        carrier.TakeDamages(m.player.character!, 999f);
        carrier.TakeDamages(m.player.character!, 999f);
        m.t.Step();

        Assert.False(EngineObject.Alive(carrier));
        Assert.NotSame(carrier, brain.character);
        Assert.True(EngineObject.Alive(brain.character));
        Assert.Equal(1 + m.ais.Count, m.map.characters.Count);
        Assert.NotSame(ball, m.mode.ball);
        Assert.True(EngineObject.Alive(m.mode.ball));
        // The old ball went down with the ragdoll, still in its hand.
        Assert.NotNull(ball.transform.parent);
        Assert.Same(carrier.visuals.transform, ball.transform.parent.parent);
    }

    [Fact]
    public void AUsersDunk_ThroughTheHoop_BurstsItAndScoresForTheUser()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character user = m.player.character!;
        Ball ball = m.mode.ball!;
        user.TakeBall(ball);
        Hoop hoop = MatchWorld.Field<Hoop[]>(m.mode, "_hoops")[1];

        hoop.Dunked(ball, user.transform.position + MathX.up * 2f);

        Assert.Equal(1, m.mode.playerScore);
        Assert.True(MatchWorld.Field<ParticleSystem>(hoop, "_fx").IsAlive());
        Assert.Same(m.map.transform, ball.transform.parent);
    }

    /// <summary>
    /// Deaths in turn, by the other side's hand so the ragdoll is thrown: a brain's and the user's. After the
    /// world's first (its contact tables grow for the first bones that land), each death and every frame in
    /// which its look comes apart (the joint connects), goes back to rest or someone is respawned allocates
    /// nothing outside the physics solver's own step, a pooled character's first death included; the looks
    /// fall apart jointed and are put away with their bones out of the simulation.
    /// </summary>
    [Fact]
    public void Deaths_ThrowTheRagdollJointedAndPutItAway_AllocatingNothing_AfterTheWorldsFirst()
    {
        using var m = new MatchWorld((_, mode) => (mode.scoreMax, mode.timer) = (100, 10000f));
        m.StartFirstRound();
        PhysicsWorld physics = m.t.world.physics;
        long Allocated(Action run)
        {
            long solver = physics.solverAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            return GC.GetAllocatedBytesForCurrentThread() - before - (physics.solverAllocatedBytes - solver);
        }
        var allocating = new List<string>();
        for (int death = 0; death < 8; death++)
        {
            bool user = death % 2 == 1;
            Character dying = user ? m.player.character! : m.ais[1].character!;
            Character killer = user ? m.ais[1].character! : m.player.character!;
            Visuals look = dying.visuals;
            Joint joint = look.GetComponentsInChildren<Joint>().Single();
            Body head = joint.GetComponent<Body>()!;
            long bytes = Allocated(() => dying.TakeDamages(killer, 999f));
            if (bytes > 0 && death > 0)
            {
                allocating.Add($"death {death}: {bytes} B");
            }
            // Where the joint sits on the trunk as the look comes apart: it must stay there.
            Transform trunk = joint.connectedBody!.transform;
            Vector3 onTrunk = trunk.InverseTransformPoint(joint.transform.TransformPoint(joint.anchor));
            bool connected = false;
            float gap = 0f;
            for (int i = 0; i < (CharacterPool.RAGDOLL_TIME + 0.5f) * 60f; i++)
            {
                (bool, bool, Character?, Character?) was = (joint.isConnected, look.sceneObject.isResting, m.player.character, m.ais[1].character);
                bytes = Allocated(() => m.t.Step());
                (bool, bool, Character?, Character?) now = (joint.isConnected, look.sceneObject.isResting, m.player.character, m.ais[1].character);
                connected |= now.Item1;
                if (now.Item1)
                {
                    gap = MathF.Max(gap, Vector3.Distance(joint.transform.TransformPoint(joint.anchor), trunk.TransformPoint(onTrunk)));
                }
                if (bytes > 0 && death > 0 && !was.Equals(now))
                {
                    allocating.Add($"death {death}, frame {i} ({was} to {now}): {bytes} B");
                }
            }
            Assert.True(connected && gap < 0.05f, $"death {death}: the look fell apart jointed (connected {connected}, apart by {gap})");
            Assert.True(look.sceneObject.isResting && !head.isSimulated && !joint.isConnected, $"death {death}: the look is put away, its bones out of the simulation");
            Assert.NotSame(dying, user ? m.player.character : m.ais[1].character);
        }
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }
}
