/*
 * Checks how a ball behaves in a hand, in free flight, when switched off and just after a throw.
 * Each test builds a Court, spawns what it needs and steps it frame by frame, then reads the
 * ball's transform, body and collider. The dribble tests depend on the frame length, since they
 * count frames to hit exact moments of the bounce. Landings are observed through the LandFX
 * objects among the world's roots.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class BallTests
{
    // 80 frames a second: a half bounce of 0.125 s is exactly 10 frames.
    private const float FRAME = 1f / 80f;

    /// <summary>
    /// Counts the puffs shown at this moment, not those ever made: one that has been hidden drops
    /// out. Comparing with an earlier count therefore works only over a short stretch, here 30
    /// frames or 0.375 s.
    /// </summary>
    private static int Puffs(Court court) => court.world.rootObjects.Count(o => o.name == "LandFX" && !o.isDestroyed && o.activeSelf);

    [Fact]
    public void ADribble_ReachesTheFloorAfterOneEighthOfASecond_AndTheHandAfterAQuarter()
    {
        using var court = new Court(FRAME);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(40);
        Ball ball = court.FreeBall(new Vector3(0, 3, 3));
        court.Step();
        c.TakeBall(ball);
        // Puffs already on show are the baseline, so only those of the dribble are counted below.
        int puffs = Puffs(court);

        court.Step(5);
        Assert.True(ball.transform.position.Y > 0.15f, "halfway down");
        court.Step(4);
        float justBefore = ball.transform.position.Y;
        // The tenth frame since the ball was taken: 10 / 80 = 0.125 s.
        court.Step();
        Assert.True(justBefore > ball.transform.position.Y + 0.01f, "still on its way down a frame earlier");
        Assert.True(ball.transform.position.Y < 0.05f, $"on the floor at 0.125 s, at {ball.transform.position.Y}");
        // The local position is measured from the hand, so its length here is the full depth of
        // the bounce.
        float drop = ball.transform.localPosition.Length();
        Assert.Equal(puffs + 1, Puffs(court));
        court.Step(5);
        float half = ball.transform.localPosition.Length();
        court.Step(5);
        Assert.True(ball.transform.localPosition.Length() < 0.02f, "back in the hand at 0.25 s");
        // The tolerance is a fifth of the drop: for a drop of 1, anything between 0.3 and 0.7
        // passes.
        Assert.True(MathF.Abs(half - drop / 2f) < drop * 0.2f, $"halfway up in between: {half} of {drop}");

        // Ten more frames bring the ball to the floor a second time, at 0.375 s.
        court.Step(10);
        Assert.Equal(puffs + 2, Puffs(court));
    }

    [Fact]
    public void LeavingTheGround_PutsTheBallInTheHand_AndTheBounceStartsDownwardAgain()
    {
        using var court = new Court(FRAME);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(40);
        Ball ball = court.FreeBall(new Vector3(0, 3, 3));
        court.Step();
        c.TakeBall(ball);
        // Four frames past the floor, so the ball is on its way up when the jump interrupts it.
        court.Step(14);
        Assert.True(ball.transform.localPosition.Length() > 0.2f);

        c.movements.Jump();
        court.Step(2);
        Assert.True(ball.transform.localPosition.Length() < 0.02f, "held at the hand in the air");
        Assert.True(court.StepUntil(() => c.movements.grounded, 3f));
        court.Step(4);
        // A bounce resumed where it was cut off would be rising here; a negative local Y shows
        // that it began afresh.
        Assert.True(ball.transform.localPosition.Y < -0.05f, "going down first after landing");
    }

    [Fact]
    public void SetActive_StopsAMovingBallDead_AndFreeingItLeavesItAtRest()
    {
        using var court = new Court();
        Ball ball = court.FreeBall(new Vector3(0, 1, 0));
        Body body = ball.GetComponent<Body>()!;
        body.velocity = new Vector3(5, 0, 0);
        court.Step();

        ball.SetActive(false);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(body.isKinematic);
        Assert.False(ball.GetComponent<SphereCollider>()!.enabled);
        Assert.False(ball.GetComponent<TrailRenderer>()!.emitting);
        Assert.False(ball.GetComponent<SquashStretch>()!.enableSquash);
        // Compared exactly after 20 frames, so even a slight drift or fall fails the test.
        Vector3 at = ball.transform.position;
        court.Step(20);
        Assert.Equal(at, ball.transform.position);

        ball.SetActive(true);
        Assert.False(body.isKinematic);
        // The speed of 5 from before must not come back with the physics.
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(ball.GetComponent<SquashStretch>()!.enableStretch);
    }

    [Fact]
    public void AFreeBall_PuffsOnEveryBounceOnTheGround()
    {
        using var court = new Court();
        Ball ball = court.FreeBall(new Vector3(3, 4, 3));
        Body body = ball.GetComponent<Body>()!;
        int puffs = 0;
        var ages = new Dictionary<SceneObject, float>();
        int bounces = 0;
        float last = 0f;
        for (int i = 0; i < 150; i++)
        {
            court.Step();
            float vy = body.velocity.Y;
            // A bounce is a clear fall in the last frame that has ended in this one, such as -4
            // followed by 3. The margins keep the small jitter of a resting ball from counting.
            if (last < -0.2f && vy > -0.05f)
            {
                bounces++;
            }
            last = vy;
            // A puff is new when it was not shown a frame ago, or has started its life again since.
            foreach (SceneObject o in court.world.rootObjects.Where(o => o.name == "LandFX" && o.transform.localScale.X == 0.25f))
            {
                // A hidden puff is recorded as -1, so that showing it again counts as new even
                // though the object is the same.
                float age = o.activeSelf ? o.GetComponent<FXLifetime>()!.age : -1f;
                // An age going from 0.1 to 0.12 is the same puff; from 0.4 to 0.02 it is a reused
                // object starting over.
                if (age >= 0f && (!ages.TryGetValue(o, out float before) || before < 0f || age < before))
                {
                    puffs++;
                }
                ages[o] = age;
            }
        }
        Assert.True(bounces >= 2, $"bounced {bounces} times");
        Assert.Equal(bounces, puffs);
    }

    [Fact]
    public void Throw_LetsTheBallThroughEverythingForAQuarterSecond()
    {
        using var court = new Court();
        Ball ball = court.FreeBall(new Vector3(0, 0.31f, 0));
        court.Step(10);
        SphereCollider col = ball.GetComponent<SphereCollider>()!;
        ball.Throw(new Vector3(0, -10, 0));
        Assert.False(col.enabled);
        Assert.Equal(-10f, ball.GetComponent<Body>()!.velocity.Y, 3);
        // The checks at 0.2 s and 0.3 s bracket the quarter second at which collisions return.
        court.StepSeconds(0.2f);
        Assert.False(col.enabled);
        court.StepSeconds(0.1f);
        Assert.True(col.enabled);
    }
}
