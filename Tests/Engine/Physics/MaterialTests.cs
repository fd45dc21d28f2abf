/*
 * Checks how surface materials shape motion: friction decides how far a crate slides, bounciness
 * how high a ball rebounds, and a material swapped during contact takes effect without a new
 * contact. Each test sets materials on both touching colliders, steps the world, and compares the
 * outcome with a value from simple mechanics.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class MaterialTests
{
    /// <summary>
    /// One friction value serves as both static and dynamic, and one rule combines both friction
    /// and bounce.
    /// </summary>
    private static PhysicMaterial Mat(float friction, float bounce = 0f, PhysicMaterialCombine rule = PhysicMaterialCombine.Average) =>
        new() { dynamicFriction = friction, staticFriction = friction, bounciness = bounce, frictionCombine = rule, bounceCombine = rule };

    /// <summary>
    /// The floor (0.2) keeps Average while the crate (0.8) brings the rule under test, so each
    /// other rule has to win over Average. The results are 0.5, 0.2, 0.2 * 0.8 = 0.16 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(PhysicMaterialCombine.Average, 0.5f)]
    [InlineData(PhysicMaterialCombine.Minimum, 0.2f)]
    [InlineData(PhysicMaterialCombine.Multiply, 0.16f)]
    [InlineData(PhysicMaterialCombine.Maximum, 0.8f)]
    public void Friction_CombinesByTheStrongerRule_AndStopsASlidingBox(PhysicMaterialCombine rule, float mu)
    {
        using var tw = new TestWorld();
        BoxCollider floor = Box(tw.world, new Vector3(0, -0.5f, 0), new Vector3(80, 1, 10));
        floor.material = Mat(0.2f);
        SceneObject o = tw.world.CreateObject("crate");
        o.transform.position = new Vector3(-30, 0.5f, 0);
        Body b = o.AddComponent<Body>();
        b.freezeRotation = true;
        b.angularDrag = 0f;
        BoxCollider crate = o.AddComponent<BoxCollider>();
        crate.material = Mat(0.8f, rule: rule);
        tw.StepPhysics(5);
        float x0 = o.transform.position.X;

        b.velocity = new Vector3(5, 0, 0);
        tw.StepPhysics(250);

        // Stopping distance is v² / (2 * mu * g), for example 25 / (2 * 0.5 * 9.81) = 2.55. The
        // slowest case needs about 3.2 s, within the 5 s simulated.
        float expected = 25f / (2f * mu * 9.81f);
        Near(expected, o.transform.position.X - x0, 0.06f * expected);
    }

    /// <summary>
    /// The ball's underside drops 2 units, and the rebound height is bounce² times that: 0.8² * 2 =
    /// 1.28.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 1.28f)]
    public void Bounciness_SetsTheRebound(float bounce, float apex)
    {
        using var tw = new TestWorld();
        Floor(tw.world).material = Mat(0.6f, bounce);
        Body ball = Ball(tw.world, new Vector3(0, 2.2f, 0), radius: 0.2f);
        ball.GetComponent<Collider>()!.material = Mat(0.6f, bounce);
        float best = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            tw.StepPhysics();
            landed |= ball.transform.position.Y < 0.25f;
            // Heights count only after the first landing, otherwise the drop height itself would
            // be the maximum.
            if (landed)
            {
                best = MathF.Max(best, ball.transform.position.Y - 0.2f);
            }
        }
        Near(apex, best, 0.1f + 0.06f * apex);
    }

    [Fact]
    public void SwitchingMaterial_ActsOnTheContactInProgress()
    {
        using var tw = new TestWorld();
        BoxCollider floor = Box(tw.world, new Vector3(0, -0.5f, 0), new Vector3(200, 1, 10));
        floor.material = Mat(0.6f);
        SceneObject o = tw.world.CreateObject("runner");
        o.transform.position = new Vector3(-80, 1f, 0);
        Body b = o.AddComponent<Body>();
        b.freezeRotation = true;
        CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
        PhysicMaterial idle = Mat(1f, rule: PhysicMaterialCombine.Maximum);
        // Zero friction with Minimum overrides the floor's 0.6, while the idle material's Maximum
        // raises the pair to 1.
        PhysicMaterial moving = Mat(0f, rule: PhysicMaterialCombine.Minimum);
        capsule.material = idle;
        tw.StepPhysics(10);

        capsule.material = moving;
        float x0 = o.transform.position.X;
        for (int i = 0; i < 100; i++)
        {
            b.velocity = new Vector3(5, b.velocity.Y, 0);
            tw.StepPhysics();
        }
        Near(5f, b.velocity.X, 1e-3f);
        // 100 steps at speed 5 make 10 units. Leftover friction would take speed off within each
        // step and shorten this.
        Near(10f, o.transform.position.X - x0, 0.01f);

        capsule.material = idle;
        tw.StepPhysics(60);
        // With friction 1 the runner stops in 5 / 9.81 = 0.51 s, about 26 of the 60 steps.
        Near(0f, b.velocity.X, 0.01f);
    }
}
