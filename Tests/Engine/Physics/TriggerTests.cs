/*
 * Checks when trigger colliders report enter, stay and exit, and which object hears about it. A
 * test builds its own TestWorld with the PhysicsKit helpers, puts a PhysicsLog on the objects
 * whose events matter, then moves or disables things between calls to StepPhysics. Log entries
 * read as step, kind and other object, for example "0:trigger-enter:ground", with steps counted
 * from 0, so expected strings depend on how many steps ran before. The log has to be in place
 * before the first step, or early events are missed.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class TriggerTests
{
    private static BoxCollider Zone(World w, Vector3 position, Vector3 size, string name = "zone")
    {
        // Box returns an ordinary collider; the flag is set before the caller steps the world, so
        // the box is a trigger from its first step on.
        BoxCollider z = Box(w, position, size, name: name);
        z.isTrigger = true;
        return z;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyCrossingAZone_EntersStaysExitsOnce_OnBothSides_WithoutBeingPushed(bool kinematic)
    {
        using var tw = new TestWorld();
        BoxCollider zone = Zone(tw.world, Vector3.Zero, new Vector3(2, 2, 2));
        PhysicsLog zoneLog = zone.sceneObject.AddComponent<PhysicsLog>();
        Body ball = Ball(tw.world, new Vector3(-3, 0, 0), radius: 0.5f);
        ball.useGravity = false;
        ball.isKinematic = kinematic;
        PhysicsLog log = ball.sceneObject.AddComponent<PhysicsLog>();
        ball.velocity = new Vector3(5, 0, 0);   // 0.1 per step

        // The zone's half size of 1 plus the radius of 0.5 makes the overlap |x| < 1.5. Starting
        // at -3 and moving 0.1 a step, the ball is inside for about steps 16 to 44 and ends clear
        // at x = 3.
        for (int i = 1; i <= 60; i++)
        {
            tw.StepPhysics();
            float x = ball.transform.position.X;
            bool overlapping = x > -1.5f && x < 1.5f;
            // More enters than exits means the log says "inside", which must agree with the
            // position reached in this very step, not one step later.
            Assert.Equal(overlapping, log.events.Count(e => e.Contains("enter")) > log.events.Count(e => e.Contains("exit")));
        }

        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(1, log.Count("trigger-exit"));
        Assert.Equal(1, zoneLog.Count("trigger-enter"));
        Assert.Equal(1, zoneLog.Count("trigger-exit"));
        // About 29 steps overlap and the first raises enter instead of stay, so some 28 stays are
        // due; 25 leaves slack for rounding at the edges.
        Assert.True(log.Count("trigger-stay") >= 25);
        Assert.All(log.events, e => Assert.EndsWith(":zone", e));
        Assert.All(zoneLog.events, e => Assert.EndsWith(":ball", e));
        Near(5f, ball.velocity.X, 1e-4f);
        Assert.Equal(0, log.Count("contact-enter"));
    }

    [Fact]
    public void DisablingAColliderLeavesItsOverlapsWithOneExit()
    {
        using var tw = new TestWorld();
        BoxCollider zone = Zone(tw.world, Vector3.Zero, new Vector3(4, 4, 4));
        PhysicsLog zoneLog = zone.sceneObject.AddComponent<PhysicsLog>();
        Body a = Ball(tw.world, new Vector3(-1, 0, 0), name: "a");
        Body b = Ball(tw.world, new Vector3(1, 0, 0), name: "b");
        a.useGravity = false;
        b.useGravity = false;
        tw.StepPhysics(3);
        Assert.Equal(2, zoneLog.Count("trigger-enter"));

        b.GetComponent<SphereCollider>()!.enabled = false;
        tw.StepPhysics(3);
        // Cutting through the first colon drops the step number, so "3:trigger-exit:b" becomes
        // "trigger-exit:b". Ball a is still inside and must not appear.
        Assert.Equal(new[] { "trigger-exit:b" }, zoneLog.events.Where(e => e.Contains("exit")).Select(e => e[(e.IndexOf(':') + 1)..]));

        zone.enabled = false;
        tw.StepPhysics(3);
        // One exit is b's from before, the other is a's now; b must not leave a second time.
        Assert.Equal(2, zoneLog.Count("trigger-exit"));
        int stays = zoneLog.Count("trigger-stay");
        tw.StepPhysics(3);
        Assert.Equal(stays, zoneLog.Count("trigger-stay"));

        // on again: a fresh enter
        zone.enabled = true;
        tw.StepPhysics();
        // Two enters from the start plus a new one for a; b's own collider is still off.
        Assert.Equal(3, zoneLog.Count("trigger-enter"));
    }

    [Fact]
    public void ZoneOnABody_ReportsToTheBodyObject_AndSeesStaticColliders()
    {
        using var tw = new TestWorld();
        Box(tw.world, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "ground");
        Body hoop = Ball(tw.world, new Vector3(0, 3, 0), name: "hoop");
        hoop.isKinematic = true;
        PhysicsLog hoopLog = hoop.sceneObject.AddComponent<PhysicsLog>();
        SceneObject child = tw.world.CreateObject("launch", hoop.transform);
        // The zone's centre lands at y = 0.3, low enough for its box to reach the ground's top
        // face at y = 0.
        child.transform.localPosition = new Vector3(0, -2.7f, 0);
        BoxCollider launch = child.AddComponent<BoxCollider>();
        launch.isTrigger = true;

        tw.StepPhysics();

        Assert.Equal(new[] { "0:trigger-enter:ground" }, hoopLog.events.ToArray());
        Assert.Same(hoop, launch.attachedBody);
    }

    /// <summary>
    /// Overlaps of shapes that did not move are taken from the step before; a zone moved on its still body is
    /// tested again, here to a spot off the ground's corner that its box still overlaps.
    /// </summary>
    [Fact]
    public void ZoneMovedOnAStillBody_IsTestedAgain()
    {
        using var tw = new TestWorld();
        Box(tw.world, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "ground");
        Body hoop = Ball(tw.world, new Vector3(5.4f, 3, 5.4f), name: "hoop");
        hoop.isKinematic = true;
        PhysicsLog hoopLog = hoop.sceneObject.AddComponent<PhysicsLog>();
        SceneObject child = tw.world.CreateObject("launch", hoop.transform);
        // Puts the zone's centre at (5.2, -0.2, 5.2), about 0.28 from the ground's edge at x = z =
        // 5 and so within the radius of 0.5.
        var inside = new Vector3(-0.2f, -3.2f, -0.2f);
        // Puts the centre at (5.4, 0.4, 5.4), about 0.69 from the corner (5, 0, 5): the sphere
        // misses, although its bounds start at 4.9 and still cross the ground's.
        var offTheCorner = new Vector3(0, -2.6f, 0);
        child.transform.localPosition = inside;
        SphereCollider zone = child.AddComponent<SphereCollider>();
        zone.radius = 0.5f;
        zone.isTrigger = true;

        tw.StepPhysics(5);
        child.transform.localPosition = offTheCorner;
        tw.StepPhysics(5);
        child.transform.localPosition = inside;
        tw.StepPhysics(5);

        Assert.Equal(new[] { "0:trigger-enter:ground", "5:trigger-exit:ground", "10:trigger-enter:ground" },
            hoopLog.events.Where(e => !e.Contains("stay")).ToArray());
        // Steps 1 to 4 and 11 to 14 give four stays each; the two enter steps add none.
        Assert.Equal(8, hoopLog.Count("trigger-stay"));
    }
}
