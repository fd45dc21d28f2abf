/*
 * Checks ray casts, sphere casts, capsule overlaps and collider bounds against distances and
 * normals worked out by hand. Each test builds a small world, mostly with shapes along the x axis,
 * and queries it without stepping, so it also relies on queries seeing newly created or edited
 * colliders by themselves. Expected values come from plain geometry, with tolerances where the
 * solver's ray test is iterative.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class QueryTests
{
    /// <summary>
    /// Each row gives the shape, the ray origin, the expected distance and the expected normal.
    /// Off-centre sphere: at height 0.6 the surface lies √(1 − 0.36) = 0.8 before the centre, so
    /// the distance is 9.2. Capsule cap: the cap's centre is at height 0.5, the ray passes 0.25
    /// above it, and √(0.25 − 0.0625) ≈ 0.433 gives a distance of about 9.567.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> RayCases => new()
    {
        // shape at x = 10 (box of side 2, sphere of radius 1, upright capsule r 0.5 h 2), rays along +x
        { "box face", new Vector3(0, 0, 0), 9f, -Vector3.UnitX },
        { "sphere centre", new Vector3(0, 0, 0), 9f, -Vector3.UnitX },
        { "sphere off centre", new Vector3(0, 0.6f, 0), 10f - MathF.Sqrt(1f - 0.36f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.64f), 0.6f, 0)) },
        { "capsule side", new Vector3(0, 0, 0), 9.5f, -Vector3.UnitX },
        { "capsule cap", new Vector3(0, 0.75f, 0), 10f - MathF.Sqrt(0.25f - 0.0625f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.1875f), 0.25f, 0)) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_HitsShapesAtTheirAnalyticDistance(string shape, Vector3 origin, float distance, Vector3 normal)
    {
        using var tw = new TestWorld();
        SceneObject o = tw.world.CreateObject(shape);
        o.transform.position = new Vector3(10, 0, 0);
        // Only the first word of the case name picks the shape; anything other than box or sphere
        // becomes a capsule.
        switch (shape.Split(' ')[0])
        {
            case "box":
                o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().radius = 1f;
                break;
            default:
                CapsuleCollider c = o.AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                c.height = 2f;
                break;
        }

        Assert.True(tw.world.physics.Raycast(origin, Vector3.UnitX, out RaycastHit hit, 100f));
        Near(distance, hit.distance, 2e-3f);
        Near(origin + Vector3.UnitX * distance, hit.point, 2e-3f);
        // the iterative ray test gives curved-surface normals to a few thousandths
        Near(normal, hit.normal, 6e-3f);
        Assert.Same(o.GetComponent<Collider>(), hit.collider);
        Assert.Same(o.transform, hit.transform);
    }

    /// <summary>
    /// Three boxes in a row along +x, on different layers and with a trigger in the middle, so each
    /// filter changes which one is reported first.
    /// </summary>
    [Fact]
    public void Raycast_RespectsDistanceMaskTriggersAndStartInside()
    {
        using var tw = new TestWorld();
        BoxCollider near = Box(tw.world, new Vector3(5, 0, 0), new Vector3(1, 1, 1), name: "near", layer: 9);
        BoxCollider zone = Box(tw.world, new Vector3(7, 0, 0), new Vector3(1, 1, 1), name: "zone");
        zone.isTrigger = true;
        Box(tw.world, new Vector3(10, 0, 0), new Vector3(2, 2, 2), name: "far");
        PhysicsWorld p = tw.world.physics;

        Assert.Equal("near", Hit(Vector3.Zero));
        // The near box's face is at 4.5, so a ray of length 4.4 stops 0.1 short.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitX, 4.4f));
        // The mask clears bit 9, the near box's layer. The trigger is then skipped under the
        // default setting, which leaves the far box.
        Assert.Equal("far", Hit(Vector3.Zero, ~(1 << 9)));
        p.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit trig, 100f, ~(1 << 9), QueryTriggerInteraction.Collide);
        Assert.Equal("zone", trig.collider!.name);
        // a ray that starts inside a collider does not report it
        Assert.Equal("far", Hit(new Vector3(7, 0, 0), ~(1 << 9), QueryTriggerInteraction.Collide));

        // Asserts the hit itself, so callers only compare names and a miss fails here.
        string Hit(Vector3 origin, int mask = PhysicsWorld.DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        {
            Assert.True(p.Raycast(origin, Vector3.UnitX, out RaycastHit h, 100f, mask, q));
            return h.collider!.name;
        }
    }

    /// <summary>
    /// A hit on a child collider names the child as collider, but gives the parent's body and that
    /// body's transform.
    /// </summary>
    [Fact]
    public void Raycast_ReportsTheBodyTransformForAChildCollider()
    {
        using var tw = new TestWorld();
        Body body = Ball(tw.world, new Vector3(0, 5, 10));
        body.useGravity = false;
        SceneObject arm = tw.world.CreateObject("arm", body.transform);
        arm.transform.localPosition = new Vector3(0, 0, 2);
        arm.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);

        Assert.True(tw.world.physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("arm", hit.collider!.name);
        Assert.Same(body, hit.body);
        Assert.Same(body.transform, hit.transform);
        // The arm's centre is at z = 10 + 2 = 12 and its face at 12.5, so a ray coming from z = 20
        // travels 7.5.
        Near(20f - 12.5f, hit.distance);
    }

    [Fact]
    public void RaycastNonAlloc_SortsAndKeepsTheNearestWhenFull()
    {
        using var tw = new TestWorld();
        // Created out of order on purpose of the check: results in creation order would fail. The
        // half-unit offset puts each near face exactly at x.
        foreach (float x in new[] { 14f, 4.5f, 9f })
        {
            Box(tw.world, new Vector3(x + 0.5f, 0, 0), Vector3.One, name: "b" + x);
        }
        var all = new RaycastHit[8];
        var two = new RaycastHit[2];

        Assert.Equal(3, tw.world.physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, all, 100f));
        Assert.Equal(new[] { 4.5f, 9f, 14f }, all.Take(3).Select(h => MathF.Round(h.distance, 3)));
        // With room for two, the return value is the number written, and the farthest hit is the
        // one dropped, although its box was created first.
        Assert.Equal(2, tw.world.physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, two, 100f));
        Assert.Equal(new[] { 4.5f, 9f }, two.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(3, tw.world.physics.RaycastAll(Vector3.Zero, Vector3.UnitX).Length);
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels before touching. For the box, the face
    /// at 9 less the radius 0.5 gives 8.5.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 8.5f)]
    [InlineData("sphere", 1.2f, 10f - 0.9f)]   // 10 − √(1.5² − 1.2²)
    [InlineData("capsule", 0f, 9.0f)]
    public void SphereCast_TravelsUntilTouching(string shape, float offsetY, float distance)
    {
        using var tw = new TestWorld();
        SceneObject o = tw.world.CreateObject(shape);
        o.transform.position = new Vector3(10, 0, 0);
        if (shape == "box")
        {
            o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        }
        else if (shape == "sphere")
        {
            o.AddComponent<SphereCollider>().radius = 1f;
        }
        else
        {
            // Keeps the component's default size; the expected 9.0 = 10 − 0.5 − 0.5 depends on a
            // default radius of 0.5.
            o.AddComponent<CapsuleCollider>();
        }

        Assert.True(tw.world.physics.SphereCast(new Vector3(0, offsetY, 0), 0.5f, Vector3.UnitX, out RaycastHit hit, 100f));
        Near(distance, hit.distance, 3e-3f);
        // Rebuilds the sphere's centre at impact. The hit point must lie one radius from it, and
        // the normal must point from the hit point to that centre.
        Vector3 sphereAtHit = new(distance, offsetY, 0);
        Near(0.5f, Vector3.Distance(sphereAtHit, hit.point), 3e-3f);
        Near(Vector3.Normalize(sphereAtHit - hit.point), hit.normal, 3e-3f);
    }

    /// <summary>
    /// The first box encloses the whole starting sphere, so reporting it would hide the box ahead.
    /// </summary>
    [Fact]
    public void SphereCast_IgnoresWhatItStartsIn()
    {
        using var tw = new TestWorld();
        Box(tw.world, Vector3.Zero, new Vector3(2, 2, 2), name: "around");
        Box(tw.world, new Vector3(10, 0, 0), new Vector3(2, 2, 2), name: "ahead");

        Assert.True(tw.world.physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out RaycastHit hit, 100f));
        Assert.Equal("ahead", hit.collider!.name);
    }

    /// <summary>
    /// The box's face is at x = 9: a reach of 8.9 leaves a gap of 0.1, and 9.1 overlaps by 0.1. The
    /// box at −10 must not be counted in either case.
    /// </summary>
    [Theory]
    [InlineData(8.9f, 0)]
    [InlineData(9.1f, 1)]
    public void OverlapCapsule_FindsOnlyWhatItTouches(float front, int expected)
    {
        using var tw = new TestWorld();
        Box(tw.world, new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        Box(tw.world, new Vector3(-10, 0, 0), new Vector3(2, 2, 2), name: "other side");

        // a horizontal capsule of radius 0.5 whose far end reaches x = front
        var results = new Collider[4];
        // The end point is the centre of the cap, hence front less the radius. Four slots leave
        // room for an unwanted second hit to show up in the count.
        int n = tw.world.physics.OverlapCapsuleNonAlloc(new Vector3(0, 0, 0), new Vector3(front - 0.5f, 0, 0), 0.5f, results);
        Assert.Equal(expected, n);
        Assert.Equal(expected, tw.world.physics.OverlapCapsule(new Vector3(0, 0, 0), new Vector3(front - 0.5f, 0, 0), 0.5f).Length);
    }

    /// <summary>
    /// Turned by 45 degrees, a 2 by 2 base reaches √2 ≈ 1.414 from its centre along x and z. The
    /// centre offset lifts the box from y = 1 to 2, so it spans 1 to 3.
    /// </summary>
    [Fact]
    public void BoundsAndClosestPoint_FollowTheShapeInTheWorld()
    {
        using var tw = new TestWorld();
        BoxCollider box = Box(tw.world, new Vector3(10, 1, 0), new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        box.center = new Vector3(0, 1, 0);

        Bounds b = box.bounds;
        float half = MathF.Sqrt(2f);
        Near(new Vector3(10 - half, 1, -half), b.min);
        Near(new Vector3(10 + half, 3, half), b.max);
        // The closest point is taken on the axis-aligned bounds, so an outside point is clamped to
        // them, while the next check shows that an inside point comes back unchanged.
        Near(new Vector3(10 - half, 2, 0), box.ClosestPointOnBounds(new Vector3(0, 2, 0)));
        Near(new Vector3(10, 2, 0), box.ClosestPointOnBounds(new Vector3(10, 2, 0)));
    }
}
