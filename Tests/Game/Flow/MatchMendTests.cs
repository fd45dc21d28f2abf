/*
 * Plays real rounds in a MatchWorld and forces the corner with a dunk that skips the ball's
 * flight. Each test passes StartFirstRound first, so the brains are active, and then steps the
 * world across the point's reset to read what the map and the mode hold afterwards.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

/// <summary>Match corners where two paths meet: a death just before a round reset, a court with nobody to concede to.</summary>
public class MatchMendTests
{
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void AUserDeathJustBeforeTheRoundReset_LeavesOneUserCharacter(float beforeReset)
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        m.Dunk(m.ais[0].character!, 0);
        // The reset comes 3 s of real time after the point.
        m.t.StepSeconds(3f - beforeReset);
        Character user = m.player.character!;
        user.TakeDamages(m.ais[0].character!, 999f);
        Assert.DoesNotContain(user, m.map.characters);

        m.t.StepSeconds(1f);
        // Searches the hierarchy instead of the map's list, so a second live character without a
        // brain shows even if the list had lost it.
        Character[] users = m.map.GetComponentsInChildren<Character>().Where(c => EngineObject.Alive(c) && m.map.GetAI(c) == null).ToArray();
        Assert.Single(users);
        Assert.Same(m.player.character, users[0]);
        Assert.Equal(m.ais.Count + 1, m.map.characters.Count);
        Assert.True(Vector3.Distance(m.map.spawnpoint!.position, users[0].transform.position) < 0.5f);
    }

    [Fact]
    public void TheUserScoring_OnACourtWithNoBrainOnAnotherSide_PutsTheBallOnItsSpot()
    {
        using var m = new MatchWorld((map, mode) =>
        {
            MatchWorld.SetField(mode, "_spawnBallOnPlayer", true);
            foreach (Orvex.AI brain in map.ais)
            {
                // Set on the template, before the map is instantiated, so no brain is left on team
                // 1 when the user scores.
                brain.teamID = 0;
            }
        });
        m.StartFirstRound();
        Ball old = m.mode.ball!;
        m.Dunk(m.player.character!, 1);
        Assert.Equal(1, m.mode.playerScore);
        // The 3.3 s limit, about 198 frames, leaves 0.3 s beyond the 3 s reset.
        Ball fresh = m.StepUntilNewBall(old, 3.3f);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), fresh.transform.position);
    }
}
