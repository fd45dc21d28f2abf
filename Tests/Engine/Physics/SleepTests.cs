/*
 * Checks that resting bodies go to sleep, that impacts, velocities and teleports wake them, and
 * that sleeping does not disturb exact replays. Pair supplies the jointed balls for both tests,
 * with sleeping allowed or forbidden per pair. The first test runs through one long timeline, so
 * each stage depends on the settled state the previous one left behind.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class SleepTests
{
    // Two balls held by a ball-socket joint, dropped onto the floor: a small stand-in for a ragdoll.
    private static (Body a, Body b) Pair(TestWorld tw, float x, bool canSleep)
    {
        Body a = Ball(tw.world, new Vector3(x, 2f, 0), 0.3f, name: "a" + x);
        Body b = Ball(tw.world, new Vector3(x + 0.6f, 2f, 0), 0.3f, name: "b" + x);
        a.canSleep = canSleep;
        b.canSleep = canSleep;
        Joint j = b.sceneObject.AddComponent<Joint>();
        j.connectedBody = a;
        // Given relative to b, which sits 0.6 to the right of a, so the joint is at x + 0.3, just
        // where the two balls touch.
        j.anchor = new Vector3(-0.3f, 0, 0);
        j.minAngle = 0f;
        return (a, b);
    }

    [Fact]
    public void SettledBodies_Sleep_StayPut_AndWakeWhenHit()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        (Body a, Body b) = Pair(tw, 0f, canSleep: true);
        (Body c, Body d) = Pair(tw, 4f, canSleep: false);
        tw.StepPhysics(300);

        Assert.True(a.isSleeping && b.isSleeping, "the settled pair sleeps");
        Assert.False(c.isSleeping || d.isSleeping, "bodies that may not sleep never do");
        Near(0.3f, a.transform.position.Y, 0.02f);
        Vector3 rested = a.transform.position;
        tw.StepPhysics(50);
        // Compared without tolerance: a sleeping body may not drift at all.
        Assert.Equal(rested, a.transform.position);

        // a fresh body dropped next to them still falls, and one dropped onto them wakes them
        Body fresh = Ball(tw.world, new Vector3(-3f, 3f, 0), 0.3f, name: "fresh");
        fresh.canSleep = true;
        Body hammer = Ball(tw.world, a.transform.position + new Vector3(0, 2f, 0), 0.3f, mass: 5f, name: "hammer");
        tw.StepPhysics(10);
        Assert.True(fresh.transform.position.Y < 2.9f, "a fresh body falls");
        tw.StepPhysics(30);
        Assert.False(a.isSleeping, "the hit wakes the pair");
        Assert.NotEqual(rested, a.transform.position);
        Assert.True(hammer.transform.position.Y < 1.5f);

        // code waking a body: a velocity set on a sleeping body moves it at once
        tw.StepPhysics(400);
        // Confirms that the body is asleep first; otherwise the rise below would say nothing about
        // waking.
        Assert.True(fresh.isSleeping);
        fresh.velocity = new Vector3(0, 3f, 0);
        tw.StepPhysics(10);
        Assert.True(fresh.transform.position.Y > 0.6f, "a velocity wakes a sleeping body");
        tw.StepPhysics(400);
        Assert.True(fresh.isSleeping);
        fresh.transform.position += new Vector3(0, 2f, 0);
        tw.StepPhysics(20);
        // Lifted from its rest height of about 0.3 to 2.3, it can only be below 2 if it fell.
        Assert.True(fresh.transform.position.Y < 2f, "a teleported body falls again");
    }

    /// <summary>
    /// Sleeping and wakeful pairs share one world and are pushed in turn, so bodies are pushed in
    /// different states of rest.
    /// </summary>
    [Fact]
    public void ReplaysWithSleepingBodies_AreExact()
    {
        static List<Vector3> Run()
        {
            using var tw = new TestWorld();
            Floor(tw.world);
            var bodies = new List<Body>();
            for (int i = 0; i < 4; i++)
            {
                (Body a, Body b) = Pair(tw, i * 2f, canSleep: i % 2 == 0);
                bodies.Add(a);
                bodies.Add(b);
            }
            var poses = new List<Vector3>();
            for (int s = 0; s < 20; s++)
            {
                tw.StepPhysics(20);
                // Twenty rounds over eight bodies push the first four three times and the others
                // twice. A push shows in the positions recorded a round later.
                bodies[s % bodies.Count].AddForce(new Vector3(1f, 3f, 0.5f), ForceMode.VelocityChange);
                poses.AddRange(bodies.Select(b => b.transform.position));
            }
            return poses;
        }
        // Each run builds its own world, and the 160 positions must match bit for bit in value,
        // without tolerance.
        Assert.Equal(Run(), Run());
    }
}
