/*
 * Checks what contact callbacks report and who receives them. A PhysicsLog component is added to
 * the objects of interest before stepping, and it records events as text ending in the other
 * object's name, along with the last contact points, body and transform. The tests bring a ball
 * and a surface together, step the world, and read the logs from both sides. A small helper at the
 * end removes engine objects through their own world.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(30f)]
    public void ContactNormal_PointsOutOfTheOtherSurfaceTowardsTheReceiver(float degrees)
    {
        using var tw = new TestWorld();
        Vector3 n = SlopeNormal(degrees);
        float a = degrees * MathF.PI / 180f;
        // The slope's centre is moved 6 units down along its own surface, so that surface still
        // passes through the origin. At 30 degrees the centre is (0, -3, -5.2).
        BoxCollider ground = degrees == 0f ? Floor(tw.world) : Slope(tw.world, -6f * new Vector3(0, MathF.Sin(a), MathF.Cos(a)), degrees);
        PhysicsLog groundLog = ground.sceneObject.AddComponent<PhysicsLog>();
        // the ball starts resting on the surface above the world origin
        Body ball = Ball(tw.world, n * 0.5f);
        // Without gravity the ball moves only along the normal, pressing in by 0.5 * 0.02 = 0.01
        // per step, which keeps it from sliding down the slope.
        ball.useGravity = false;
        PhysicsLog ballLog = ball.sceneObject.AddComponent<PhysicsLog>();
        ball.velocity = -n * 0.5f;

        tw.StepPhysics(3);

        Assert.Equal(1, ballLog.Count("contact-enter"));
        ContactPoint p = ballLog.lastPoints[0];
        Near(n, p.normal, 1e-3f);
        Near(0f, Vector3.Dot(p.point, n), 0.01f);   // on the ground's surface
        Assert.True(p.separation <= 0f && p.separation > -0.02f, $"separation {p.separation}");
        Assert.Same(ground, p.otherCollider);

        ContactPoint q = groundLog.lastPoints[0];
        // The same contact seen from the ground has the opposite normal, and its point lies on the
        // ball instead.
        Near(-n, q.normal, 1e-3f);
        Near(0.5f, Vector3.Distance(q.point, ball.transform.position), 0.02f);   // on the ball's surface
    }

    [Fact]
    public void EnterStayExit_ArriveOncePerChange_ToBothSides()
    {
        using var tw = new TestWorld();
        BoxCollider floor = Floor(tw.world);
        PhysicsLog floorLog = floor.sceneObject.AddComponent<PhysicsLog>();
        Body ball = Ball(tw.world, new Vector3(0, 0.6f, 0));
        PhysicsLog log = ball.sceneObject.AddComponent<PhysicsLog>();

        tw.StepPhysics(30);
        Assert.Equal(1, log.Count("contact-enter"));
        Assert.Equal(0, log.Count("contact-exit"));
        // The ball needs about 8 steps to fall the 0.1 to the floor, which leaves just over 20 of
        // the 30 for stay events.
        Assert.True(log.Count("contact-stay") > 20);

        // lifted away by code: the pair ends once
        ball.transform.position = new Vector3(0, 5, 0);
        ball.velocity = Vector3.Zero;
        tw.StepPhysics(2);
        Assert.Equal(1, log.Count("contact-exit"));
        Assert.Equal(1, floorLog.Count("contact-enter"));
        Assert.Equal(1, floorLog.Count("contact-exit"));
        Assert.All(floorLog.events, e => Assert.EndsWith(":ball", e));
    }

    [Fact]
    public void ChildCollider_NotifiesItsObjectAndItsBodyObject()
    {
        using var tw = new TestWorld();
        PhysicsLog floorLog = Floor(tw.world).sceneObject.AddComponent<PhysicsLog>();
        Body body = Ball(tw.world, new Vector3(0, 3, 0));
        // The kit's sphere goes first, so the foot is the body's only collider and the root can
        // hear contacts only through it.
        Object.DestroyImmediate(body.GetComponent<SphereCollider>()!);
        PhysicsLog rootLog = body.sceneObject.AddComponent<PhysicsLog>();
        SceneObject foot = tw.world.CreateObject("foot", body.transform);
        foot.transform.localPosition = new Vector3(0, -1, 0);
        foot.AddComponent<SphereCollider>().radius = 0.25f;
        PhysicsLog footLog = foot.AddComponent<PhysicsLog>();

        tw.StepPhysics(60);

        Assert.Equal(1, rootLog.Count("contact-enter"));
        Assert.Equal(1, footLog.Count("contact-enter"));
        // The foot hangs 1 below the root and has radius 0.25, so the root rests at 1.25.
        Near(1.25f, body.transform.position.Y, 0.02f);
        // the floor hears the foot, with the body it belongs to
        Assert.EndsWith(":foot", floorLog.events[^1]);
        Assert.Same(body, floorLog.lastBody);
        Assert.Same(body.transform, floorLog.lastTransform);
        // The floor has no body, so the receiver gets null there and the floor's own transform in
        // its place.
        Assert.Null(footLog.lastBody);
        Assert.Equal("floor", footLog.lastTransform!.name);
    }

    [Fact]
    public void IgnoredLayers_PassThroughEachOther()
    {
        using var tw = new TestWorld();
        Floor(tw.world).sceneObject.layer = 3;
        Body ball = Ball(tw.world, new Vector3(0, 1, 0));
        ball.sceneObject.layer = 7;
        tw.world.physics.IgnoreLayerCollision(3, 7);

        tw.StepPhysics(50);

        // A floor that still collided would hold the ball at 0.5. One second of free fall takes it
        // to about -3.8.
        Assert.True(ball.transform.position.Y < -1f);
        // Read with the layers swapped, because the ignore setting must hold for the pair in
        // either order.
        Assert.True(tw.world.physics.GetIgnoreLayerCollision(7, 3));
    }
}

/// <summary>Engine object helpers for tests.</summary>
internal static class Object
{
    /// <summary>
    /// Finds the world from the object itself, so callers need not pass it. Null or an unsupported
    /// kind matches neither type case and ends in ArgumentException.
    /// </summary>
    public static void DestroyImmediate(EngineObject o)
    {
        World w = o switch
        {
            Component c => c.world,
            SceneObject s => s.world!,
            _ => throw new ArgumentException("not destroyable", nameof(o)),
        };
        w.DestroyImmediate(o);
    }
}
