/*
 * Checks that edits made through transforms, colliders and the object hierarchy show up in
 * queries, contacts and body membership. Most tests change a live scene, step it, then probe the
 * result with a ray or a resting ball, so a stale shape shows as a wrong hit or height. The last
 * tests cover destruction, a held ball being released, and exact replay of a whole scene, using
 * PhysicsLog to record the events.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

/// <summary>Scene changes made by code reach the simulation: moves, re-parenting, shape edits, destruction.</summary>
public class SyncTests
{
    /// <summary>
    /// A collider without a body is moved twice while a ball depends on it, so both the solver and
    /// the queries must use its new place.
    /// </summary>
    [Fact]
    public void MovedStaticCollider_IsHitAndTouchedWhereItNowIs()
    {
        using var tw = new TestWorld();
        BoxCollider platform = Box(tw.world, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "platform");
        Body ball = Ball(tw.world, new Vector3(0, 0.5f, 0));
        tw.StepPhysics(20);
        Near(0.5f, ball.transform.position.Y, 0.01f);

        // slid away from under the ball: it falls; moved under it again lower down: it lands there
        platform.transform.position = new Vector3(10, -0.5f, 0);
        tw.StepPhysics(10);
        Assert.True(ball.transform.position.Y < 0.3f);
        Assert.True(tw.world.physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(platform, hit.collider);
        platform.transform.position = new Vector3(0, -3.5f, 0);
        tw.StepPhysics(60);
        // The platform's centre is at −3.5 and its top at −3, so a ball of radius 0.5 rests at
        // −2.5.
        Near(-2.5f, ball.transform.position.Y, 0.02f);
        // Moving the platform does not give it a Body; it still counts as static to callers.
        Assert.Null(platform.attachedBody);
    }

    /// <summary>
    /// The first three rays run without a step in between, so the query itself has to bring the
    /// shape up to date. Radius 2 moves the surface to 8, and the centre offset of −1 moves it to
    /// 7.
    /// </summary>
    [Fact]
    public void ShapeEdits_TakeEffectBeforeTheNextQuery()
    {
        using var tw = new TestWorld();
        SphereCollider s = tw.world.CreateObject("s").AddComponent<SphereCollider>();
        s.transform.position = new Vector3(10, 0, 0);
        Assert.True(tw.world.physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Near(9.5f, hit.distance);

        s.radius = 2f;
        Assert.True(tw.world.physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Near(8f, hit.distance);
        s.center = new Vector3(-1, 0, 0);
        Assert.True(tw.world.physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Near(7f, hit.distance);
        s.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        tw.StepPhysics();
        Assert.True(tw.world.physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        // The scale of 0.5 applies to both the offset and the radius: 10 − 0.5 − 1 = 8.5.
        Near(10f - 0.5f - 1f, hit.distance);
    }

    /// <summary>
    /// The child has no body of its own, so moving it must rebuild its place on the parent's body:
    /// the old spot turns empty, and the new one still reports that body.
    /// </summary>
    [Fact]
    public void ChildColliderMovedOnItsBody_FollowsTheChild()
    {
        using var tw = new TestWorld();
        Body body = Ball(tw.world, Vector3.Zero, name: "body");
        body.useGravity = false;
        SceneObject arm = tw.world.CreateObject("arm", body.transform);
        arm.AddComponent<BoxCollider>();
        arm.transform.localPosition = new Vector3(0, 0, 3);
        tw.StepPhysics();
        Assert.True(tw.world.physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("arm", hit.collider!.name);

        arm.transform.localPosition = new Vector3(0, 0, -3);
        tw.StepPhysics();
        Assert.False(tw.world.physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, 10f));
        Assert.True(tw.world.physics.Raycast(new Vector3(0, 5, -3), -Vector3.UnitY, out hit));
        Assert.Same(body, hit.body);
    }

    /// <summary>
    /// Membership follows the hierarchy: a collider parented under a body joins it at the next
    /// step, and one taken out becomes static again.
    /// </summary>
    [Fact]
    public void ReparentedCollider_JoinsOrLeavesTheBody()
    {
        using var tw = new TestWorld();
        Body body = Ball(tw.world, new Vector3(0, 10, 0), name: "carrier");
        body.useGravity = false;
        BoxCollider loose = Box(tw.world, new Vector3(3, 10, 0), Vector3.One, name: "loose");
        tw.StepPhysics();
        Assert.Null(loose.attachedBody);

        loose.transform.SetParent(body.transform);
        tw.StepPhysics();
        Assert.Same(body, loose.attachedBody);
        body.velocity = new Vector3(0, 0, 5);
        tw.StepPhysics(10);
        // Ten steps at speed 5 carry the box to about z = 1. The ray comes down there, where the
        // box would not be had it stayed at z = 0.
        Assert.True(tw.world.physics.Raycast(new Vector3(3, 15, 1), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(loose, hit.collider);

        loose.transform.SetParent(null);
        tw.StepPhysics(5);
        Assert.Null(loose.attachedBody);
        // Unparenting keeps the world position, and the box no longer travels with the carrier
        // during the five steps after it.
        Near(1f, loose.transform.position.Z, 0.01f);
    }

    [Fact]
    public void DestroyedObject_EndsItsContactsWithOneExit_AndHearsNothingMore()
    {
        using var tw = new TestWorld();
        BoxCollider floor = Floor(tw.world);
        PhysicsLog floorLog = floor.sceneObject.AddComponent<PhysicsLog>();
        Body ball = Ball(tw.world, new Vector3(0, 0.5f, 0));
        PhysicsLog ballLog = ball.sceneObject.AddComponent<PhysicsLog>();
        tw.StepPhysics(5);

        // destruction happens at the end of the frame, after that frame's physics
        tw.world.Destroy(ball.sceneObject);
        tw.StepPhysics();
        // Read after the step that completes the destruction, so events from that last frame are
        // allowed and only later ones fail the test.
        int heard = ballLog.events.Count;
        tw.StepPhysics(5);

        // Stay events are filtered out since their number depends on the steps run; what remains
        // must be exactly one enter followed by one exit.
        Assert.Equal(new[] { "contact-enter", "contact-exit" }, floorLog.events.Select(e => e.Split(':')[1]).Where(e => e != "contact-stay"));
        Assert.Equal(heard, ballLog.events.Count);
        Assert.Equal(0, tw.world.physics.bodyCount);
        Assert.Equal(1, tw.world.physics.colliderCount);
    }

    /// <summary>
    /// Walks through picking up and letting go: while held, the ball is kinematic with its collider
    /// off, and both must be undone before it can fall and land.
    /// </summary>
    [Fact]
    public void HeldBallReleased_FallsAndCollidesAgain()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        Body carrier = Ball(tw.world, new Vector3(0, 0.5f, 0), name: "carrier");
        Body ball = Ball(tw.world, new Vector3(2, 3, 0), radius: 0.25f, name: "ball");
        SphereCollider sphere = ball.GetComponent<SphereCollider>()!;
        // held: kinematic, no collider, carried by its holder
        ball.velocity = Vector3.Zero;
        ball.isKinematic = true;
        sphere.enabled = false;
        ball.transform.SetParent(carrier.transform);
        tw.StepPhysics(20);
        // The carrier already rests on the floor, so a held ball that keeps its height of 3 shows
        // that gravity is not acting on it.
        Near(3f, ball.transform.position.Y, 0.01f);

        ball.transform.SetParent(null);
        ball.velocity = Vector3.Zero;
        ball.isKinematic = false;
        sphere.enabled = true;
        tw.StepPhysics(80);
        Near(0.25f, ball.transform.position.Y, 0.02f);
    }

    /// <summary>
    /// Bouncing balls fall through a trigger zone onto a floor, which makes the outcome sensitive
    /// to small differences in order or rounding.
    /// </summary>
    [Fact]
    public void SameScene_ReplaysExactly()
    {
        (string log, Vector3[] poses) Run()
        {
            using var tw = new TestWorld();
            BoxCollider floor = Floor(tw.world);
            PhysicsLog log = floor.sceneObject.AddComponent<PhysicsLog>();
            BoxCollider zone = Box(tw.world, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), name: "zone");
            zone.isTrigger = true;
            PhysicsLog zoneLog = zone.sceneObject.AddComponent<PhysicsLog>();
            var bodies = new List<Body>();
            for (int i = 0; i < 8; i++)
            {
                // Places the balls on a grid 0.7 apart, wider than their 0.6 diameter, each 0.6
                // higher than the one before, so none overlap at the start and they land one after
                // another.
                Body b = Ball(tw.world, new Vector3((i % 3) * 0.7f - 0.7f, 1f + i * 0.6f, (i / 3) * 0.7f - 0.7f), 0.3f, name: "b" + i);
                b.GetComponent<Collider>()!.material = new PhysicMaterial { bounciness = 0.5f };
                bodies.Add(b);
            }
            tw.StepPhysics(200);
            return (string.Join(",", log.events) + "|" + string.Join(",", zoneLog.events), bodies.Select(b => b.transform.position).ToArray());
        }

        (string log1, Vector3[] poses1) = Run();
        (string log2, Vector3[] poses2) = Run();
        // Entries carry step numbers, so events must match in timing and order as well as in kind.
        Assert.Equal(log1, log2);
        Assert.Equal(poses1, poses2);
        // Makes sure that the comparison above was not between two logs without trigger events.
        Assert.Contains("trigger-enter", log1);
    }
}
