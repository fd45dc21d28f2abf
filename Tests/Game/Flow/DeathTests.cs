using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

/// <summary>Deaths and dunks played through the real match mode: the ragdoll, the respawn, the ball of the dead, the hoop's burst.</summary>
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
}
