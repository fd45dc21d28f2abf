/*
 * Runs characters at hoop 1 and checks that a ball carrier of the other side jumps and scores,
 * while one of the hoop's own side does neither. Both tests steer from inside the StepUntil
 * predicate, which sets the aim before each frame. Scores come from the list that Court fills
 * through the hoops' onScore event.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class DunkTests
{
    // A carrier running at a hoop from several sides: the launch zone throws it into the hoop volume.
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7f, 0.7f)]
    [InlineData(0.7f, -0.7f)]
    public void ACarrierRunningIntoAnOpposingLaunchZone_JumpsAndDunks(float dx, float dz)
    {
        using var court = new Court();
        Vector3 hoop = court.hoop1.transform.position;
        Vector3 from = new Vector3(dx, 0, dz) * 7f;
        Character c = court.Spawn(hoop + from, team: 2);
        court.Step(10);
        Vector3 toHoop = Vector3.Normalize(-from);
        // The ball lies 1.5 units ahead on the way to the hoop, so it is picked up by running into
        // it.
        Ball ball = court.FreeBall(c.transform.position + new Vector3(0, 0.3f, 0) + toHoop * 1.5f);
        bool picked = false;
        Assert.True(court.StepUntil(() =>
        {
            picked |= c.ball == ball;
            // The jump disables the controller, and its flight is left unsteered.
            if (c.movements.enabled)
            {
                c.movements.MoveToward(toHoop);
                c.movements.RotateToward(toHoop);
            }
            return court.scores.Count > 0;
        }, 4f), "the jump from the zone reaches the hoop volume");
        Assert.True(picked, "the character picked up the ball on its way");

        Assert.Same(court.hoop1, court.scores[0].hoop);
        Assert.Same(ball, court.scores[0].ball);
        Assert.Same(c, ball.lastCharacter);
        Assert.Null(c.ball);
        Assert.Same(court.map.transform, ball.transform.parent);
    }

    [Fact]
    public void ACarrierNeverJumpsAtOrDunksIntoItsOwnSidesHoop()
    {
        using var court = new Court();
        Vector3 hoop = court.hoop1.transform.position;
        Character c = court.Spawn(hoop + new Vector3(0, 0, -7), team: 1);
        court.Step(10);
        c.TakeBall(court.FreeBall(c.transform.position + Vector3.UnitY));
        bool jumped = false;
        court.StepUntil(() =>
        {
            c.movements.MoveToward(Vector3.UnitZ);
            c.movements.RotateToward(Vector3.UnitZ);
            // Latched, because canDunk could be true again by the end of the run.
            jumped |= !c.canDunk;
            return c.transform.position.Z > hoop.Z + 5f;
        }, 4f);
        Assert.False(jumped);
        Assert.Empty(court.scores);
        Assert.NotNull(c.ball);
    }
}
