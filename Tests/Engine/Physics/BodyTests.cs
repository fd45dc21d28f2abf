/*
 * Checks how a physics body and its transform drive each other: gravity, forces, teleports,
 * parenting, kinematic motion, rotation and enabling, plus loading bodies from a prefab fixture.
 * Each test builds its own disposable TestWorld, places objects through the shared kit, advances
 * the simulation with StepPhysics, then compares poses and velocities or asks the physics queries
 * what they hit. Results are read from the transform as well as the body, so the write-back after
 * a step is under test too. Distances follow from a step of 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class BodyTests
{
    [Fact]
    public void FreeFall_FollowsGravityAndWritesThePoseBack()
    {
        // Drag is zeroed below so that the closed formula for free fall applies without damping.
        using var tw = new TestWorld();
        Body ball = Ball(tw.world, new Vector3(0, 100, 0));
        ball.drag = 0f;

        tw.StepPhysics(50);

        // semi-implicit steps; a new body feels gravity from its second step
        float g = 9.81f;
        // Fifty steps give 49 gravity increments, so the speed is 9.81 * 0.98, about 9.61.
        Near(-g * 49 * STEP, ball.velocity.Y, 1e-3f);
        float fallen = 100f - ball.transform.position.Y;
        // Velocity is updated before position, so the fall is g * STEP² * (1 + ... + 49), about
        // 4.81. That lies between the exact falls for 0.98 s (4.71) and 1 s (4.91).
        Assert.InRange(fallen, 0.5f * g * 0.98f * 0.98f, 0.5f * g * 1.0f);
        Assert.Equal(ball.transform.position, ball.position);
    }

    /// <summary>
    /// Expected values are the speed gained from a push of 10 on mass 2: Force scales by time and
    /// divides by mass (0.1), Acceleration only scales by time (0.2), Impulse only divides by mass
    /// (5), VelocityChange does neither (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * STEP / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * STEP)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesTheVelocityByItsMode(ForceMode mode, float expected)
    {
        using var tw = new TestWorld();
        Body b = Ball(tw.world, Vector3.Zero, mass: 2f);
        b.useGravity = false;
        tw.StepPhysics();

        b.AddForce(new Vector3(10, 0, 0), mode);
        // The velocity is read before the next step, so AddForce must change it at once rather
        // than queue the push.
        Near(expected, b.velocity.X, 1e-5f);
        float x0 = b.transform.position.X;
        tw.StepPhysics();
        Near(x0 + expected * STEP, b.transform.position.X, 1e-5f);
    }

    [Fact]
    public void AddForce_IsIgnoredByKinematicBodies()
    {
        using var tw = new TestWorld();
        Body b = Ball(tw.world, Vector3.Zero);
        b.isKinematic = true;
        // VelocityChange does not depend on mass or time, so a zero result can only come from the
        // kinematic state.
        b.AddForce(Vector3.One, ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, b.velocity);
    }

    [Fact]
    public void MovingTheTransformByCode_TeleportsTheBody()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        Body ball = Ball(tw.world, new Vector3(0, 0.5f, 0));
        tw.StepPhysics(10);

        ball.transform.position = new Vector3(5, 0.5f, 0);
        tw.StepPhysics();
        Near(new Vector3(5, 0.5f, 0), ball.transform.position, 0.02f);
        // The ray starts above the ball and meets it before the floor, so the hit tells whether
        // the collider moved along with the transform.
        Assert.True(tw.world.physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(ball, hit.body);

        // between steps a query already sees the new place
        ball.transform.position = new Vector3(-5, 0.5f, 0);
        Assert.True(tw.world.physics.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(ball, hit.body);
    }

    [Fact]
    public void KinematicChild_IsCarriedByItsMovingParent()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        Body runner = Ball(tw.world, new Vector3(0, 0.5f, 0), name: "runner");
        runner.freezeRotation = true;
        Body held = Ball(tw.world, new Vector3(0, 2, 0), radius: 0.2f, name: "held");
        held.isKinematic = true;
        held.transform.SetParent(runner.transform);
        tw.StepPhysics(5);

        for (int i = 0; i < 50; i++)
        {
            // Only X is driven. Y keeps the solver's value, so gravity and floor contact still act
            // on the runner.
            runner.velocity = new Vector3(4, runner.velocity.Y, 0);
            tw.StepPhysics();
        }

        // The starting offset is 2 - 0.5 = 1.5 and has to survive 50 steps of the parent moving.
        Near(runner.transform.position + new Vector3(0, 1.5f, 0), held.transform.position, 1e-3f);
        // The transform alone could be right while the collider lagged behind, so a cast from
        // above must also find the held ball, with its top one radius (0.2) over its centre.
        Assert.True(tw.world.physics.SphereCast(held.transform.position + new Vector3(0, 3, 0), 0.1f, -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(held, hit.body);
        Near(held.transform.position.Y + 0.2f, hit.point.Y, 0.01f);
    }

    [Fact]
    public void KinematicBody_PassesThroughStaticAndPushesDynamic()
    {
        using var tw = new TestWorld();
        Box(tw.world, new Vector3(3, 0, 0), new Vector3(0.5f, 4, 4), name: "wall");
        Body pusher = Ball(tw.world, new Vector3(0, 0, 0), name: "pusher");
        pusher.isKinematic = true;
        pusher.velocity = new Vector3(2, 0, 0);
        Body pushed = Ball(tw.world, new Vector3(7, 0, 0), radius: 0.5f, name: "pushed");
        pushed.useGravity = false;

        tw.StepPhysics(150);

        // 150 steps at speed 2 cover 2 * 3 s = 6, which is beyond the wall at x = 3, so the wall
        // has not slowed the pusher.
        Near(6f, pusher.transform.position.X, 1e-3f);
        Assert.True(pushed.transform.position.X > 6.9f, $"pushed at {pushed.transform.position.X}");
    }

    [Fact]
    public void FreezeRotation_KeepsTheBodyUpright_ButCodeMayTurnIt()
    {
        using var tw = new TestWorld();
        Slope(tw.world, new Vector3(0, 0, -6), 30f);
        Body b = Ball(tw.world, new Vector3(0, 0.6f, -3));
        b.freezeRotation = true;
        tw.StepPhysics(60);
        // Compared exactly, without tolerance: a frozen body may not pick up even a tiny turn
        // while it is on the slope.
        Assert.Equal(Quaternion.Identity, b.transform.rotation);

        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The freeze holds back the simulation only. A rotation assigned by code is taken, and
        // must still be there five steps later.
        b.rotation = turned;
        tw.StepPhysics(5);
        Near(0f, MathX.Angle(turned, b.transform.rotation), 1e-3f);
    }

    [Fact]
    public void TurningTheBody_CarriesItsChildColliders()
    {
        using var tw = new TestWorld();
        Body b = Ball(tw.world, Vector3.Zero);
        b.useGravity = false;
        SceneObject nose = tw.world.CreateObject("nose", b.transform);
        nose.transform.localPosition = new Vector3(0, 0, 3);
        nose.AddComponent<BoxCollider>();
        tw.StepPhysics();

        b.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A quarter turn about Y takes the local offset (0, 0, 3) to (3, 0, 0). It is checked
        // before stepping because setting the body's rotation has to reach child transforms
        // immediately.
        Near(new Vector3(3, 0, 0), nose.transform.position, 1e-4f);
        tw.StepPhysics();

        Assert.True(tw.world.physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("nose", hit.collider!.name);
        // The old place must be empty, otherwise a stale copy of the collider would still answer
        // queries.
        Assert.False(tw.world.physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, 10f));
        Near(new Vector3(3, 0, 0), nose.GetComponent<Collider>()!.bounds.center, 1e-3f);
    }

    [Fact]
    public void DisabledBody_LeavesItsCollidersStatic_AndEnablingPicksThemUp()
    {
        using var tw = new TestWorld();
        Body b = Ball(tw.world, new Vector3(0, 10, 0));
        Collider c = b.GetComponent<Collider>()!;
        Assert.Same(b, c.attachedBody);

        b.enabled = false;
        tw.StepPhysics(10);
        Assert.Null(c.attachedBody);
        // Zero tolerance, since a disabled body must not fall at all during the ten steps.
        Near(10f, b.transform.position.Y, 0f);

        b.enabled = true;
        // Enabling attaches the collider again right away, with no step in between.
        Assert.Same(b, c.attachedBody);
        tw.StepPhysics(10);
        Assert.True(b.transform.position.Y < 9.9f);
    }
}

/// <summary>
/// Runs the prefab path from loading through Instantiate to physics, checking values on the copy
/// rather than on the template.
/// </summary>
public class PhysicsContentTests
{
    /// <summary>
    /// Fixtures are looked up beside the test binaries, so they must be copied to the output folder
    /// for this test to find them.
    /// </summary>
    private static readonly string ROOT = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Physics");

    [Fact]
    public void Template_LoadsBodiesCollidersAndMaterials_AndCopiesKeepThem()
    {
        using var tw = new TestWorld(ROOT);
        SceneObject template = tw.world.resources.LoadTemplateRoot("Prefabs/Crate")!;
        SceneObject crate = tw.world.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);

        Body body = crate.GetComponent<Body>()!;
        BoxCollider box = crate.GetComponent<BoxCollider>()!;
        SphereCollider zone = crate.transform.Find("Zone")!.sceneObject.GetComponent<SphereCollider>()!;
        CapsuleCollider off = crate.transform.Find("Zone")!.sceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((4f, true, 0.5f), (body.mass, body.freezeRotation, body.drag));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 1, 0)), (box.size, box.center));
        // Reference equality: the copy shares the cached material asset instead of holding a
        // clone.
        Assert.Same(tw.world.resources.Load<PhysicMaterial>("Materials/Slippery"), box.material);
        Assert.Equal((0.05f, PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Maximum), (box.material!.dynamicFriction, box.material.frictionCombine, box.material.bounceCombine));
        Assert.True(zone.isTrigger);
        Assert.Equal((false, 2), (off.enabled, off.direction));
        Assert.Same(body, zone.attachedBody);

        Bounds b = box.bounds;
        // Size (1, 2, 3) with centre (0, 1, 0) on an object at y = 10 spans y from 10 + 1 - 1 = 10
        // to 12.
        Near(new Vector3(-0.5f, 10f, -1.5f), b.min);
        Near(new Vector3(0.5f, 12f, 1.5f), b.max);
        // The box and the zone's sphere count. The disabled capsule and the template's own
        // colliders do not.
        Assert.Equal(2, tw.world.physics.colliderCount);
    }
}
