/*
 * Checks what a dunk does to the ball and the ring, and how the ring bobs when left alone. The
 * dunk tests call Dunked directly on hoop 1 with a ball already held, so no jump or contact is
 * involved. The ring is tracked through its world position: bobbing shows in its height, a punch
 * in its horizontal offset.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class HoopTests
{
    /// <summary>
    /// Stands at x = 5, away from both hoops at z = 10 and z = -10, so that only the explicit call
    /// scores.
    /// </summary>
    private static (Character dunker, Ball ball) Dunker(Court court, float yaw)
    {
        Character c = court.Spawn(new Vector3(5, 0, 0), team: 2, yaw: yaw);
        court.Step(3);
        Ball ball = court.FreeBall(new Vector3(5, 3, 0));
        c.TakeBall(ball);
        return (c, ball);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void ADunk_ThrowsTheBallDownThroughTheRing_ByTheDunkersFacingOnly(float yaw)
    {
        using var court = new Court();
        (Character c, Ball ball) = Dunker(court, yaw);
        Transform center = court.hoop1.transform.Find("Ring")!.Find("Center")!;

        court.hoop1.Dunked(ball, c.transform.position + Vector3.UnitY * 2f);

        Assert.Equal(new[] { (court.hoop1, ball) }, court.scores);
        Assert.Same(court.map.transform, ball.transform.parent);
        Vector3 v = ball.GetComponent<Body>()!.velocity;
        Assert.Equal(10f, v.Length(), 3);
        Vector3 facing = c.transform.forward;
        if (MathF.Abs(facing.X) > 0.9f)
        {
            // A turn about world x leaves a sideways facing as it is.
            Assert.True(Vector3.Distance(facing * 10f, v) < 0.01f, $"thrown {v}");
        }
        else
        {
            // The throw is pitched down by 80 to 85 degrees at speed 10, so y lies between -9.96
            // and -9.85 and z between 0.87 and 1.74.
            Assert.InRange(v.Y, -10f * MathF.Sin(85f * MathX.DEG2RAD) - 1e-3f, -10f * MathF.Sin(80f * MathX.DEG2RAD) + 1e-3f);
            Assert.InRange(v.Z, 10f * MathF.Cos(85f * MathX.DEG2RAD) - 1e-3f, 10f * MathF.Cos(80f * MathX.DEG2RAD) + 1e-3f);
        }
        Assert.True(Vector3.Distance(center.position - Vector3.UnitY * 0.5f, ball.transform.position) < 0.3f);
        Assert.Equal(0.5f, court.world.clock.timeScale, 4);
        Assert.Equal(1, court.CountUnderMap("DistorsionFX"));
    }

    [Fact]
    public void TheHoopBobs_AQuarterUnitUpAndBack_ThreeSecondsEachWay()
    {
        using var court = new Court(frame: 1f / 50f);
        Transform ring = court.hoop1.transform.GetChild(0);
        float start = ring.position.Y;
        court.StepSeconds(1.5f);
        // Halfway through the 3 s rise the ring is halfway up: 0.125 of 0.25.
        Assert.Equal(start + 0.125f, ring.position.Y, 2);
        court.StepSeconds(1.5f);
        Assert.Equal(start + 0.25f, ring.position.Y, 2);
        court.StepSeconds(3f);
        Assert.Equal(start, ring.position.Y, 2);
    }

    [Fact]
    public void ASecondDunkWithinHalfASecond_CutsThePunch_AndEveryDunkRestartsTheBobHalfASecondLater()
    {
        using var court = new Court();
        (Character c, Ball ball) = Dunker(court, 0f);
        Transform ring = court.hoop1.transform.GetChild(0);
        Vector3 rest = ring.position;
        Vector3 raised = c.transform.position + Vector3.UnitY * 2f;

        court.hoop1.Dunked(ball, raised);
        court.StepSeconds(0.3f);
        court.hoop1.Dunked(ball, raised);
        float swing = 0f;
        for (int i = 0; i < 9; i++)
        {
            court.Step();
            // Keeps the largest offset over nine frames, as the punch swings back and a single
            // sample could catch it near zero.
            swing = MathF.Max(swing, Horizontal(ring.position - rest));
        }
        Assert.True(swing > 0.05f, $"punched sideways by {swing}");

        // The first dunk's restart (0.5 s after it) completes the second punch and bobs again.
        court.StepSeconds(0.15f);
        // The second dunk came 0.3 s after the first, so the first one's restart cuts its punch
        // after about 0.2 s.
        Assert.True(Horizontal(ring.position - rest) < 1e-3f, "back to bobbing only");
        Assert.Equal(2, court.scores.Count);
    }

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
