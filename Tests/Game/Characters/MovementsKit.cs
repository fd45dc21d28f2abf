/*
 * Supplies a movement controller that can be observed and told to jump, and the helpers that place
 * it in a physics world. Runner assembles the character from parts, StepPhysics advances the
 * world, and the controller's hooks record each step. Tests set the jump fields, step, then read
 * the lists and compare with Near.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

/// <summary>A movement controller that records its hooks and can be told to jump.</summary>
public sealed class TestMovements : Movements
{
    public readonly List<string> log = new();
    /// <summary>
    /// This list and the two after it gain one entry per OnUpdate call, so the same index means the
    /// same step in each of them.
    /// </summary>
    public readonly List<Vector3> stepVelocities = new();
    public readonly List<bool> stepGrounded = new();
    public readonly List<bool> stepClimbing = new();
    public readonly List<Vector3> landings = new();
    public Vector3 velocityAfterJump;
    public bool jumpWhenAsked;
    /// <summary>
    /// A one-shot request with its own height; it takes precedence over jumpWhenAsked.
    /// </summary>
    public float? jumpHeightWhenAsked;
    public int asked;

    public Transform groundTest
    {
        get => _groundTest;
        set => _groundTest = value;
    }

    public Vector3 normal => contactNormal;

    public float lowestFall => lowestYVelocity;

    protected override void OnGrounded(Vector3 normal)
    {
        landings.Add(normal);
        // Entries start with the physics step count and a colon, which tests strip when only the
        // order matters.
        log.Add($"{clock.physicsStepCount}:grounded");
    }

    protected override void OnJump()
    {
        velocityAfterJump = rb.velocity;
        log.Add($"{clock.physicsStepCount}:jump");
    }

    protected override void OnUpdate(Vector3 velocity)
    {
        stepVelocities.Add(velocity);
        stepGrounded.Add(grounded);
        stepClimbing.Add(climbing);
    }

    /// <summary>
    /// Runs at both ends of a dash; the logged flag tells the start (True) from the end (False).
    /// </summary>
    protected override void OnDash() => log.Add($"{clock.physicsStepCount}:dash:{dashing}");

    protected override bool ShouldJump()
    {
        asked++;
        if (jumpHeightWhenAsked is float h)
        {
            // Cleared before jumping so the request is used once. Returning false keeps the base
            // class from adding a jump of its own.
            jumpHeightWhenAsked = null;
            Jump(h);
            return false;
        }
        return jumpWhenAsked;
    }
}

/// <summary>Builds runners on the physics test arena; every world step is one physics step of 0.02 s.</summary>
internal static class MovementsKit
{
    public const float STEP = Clock.BASE_PHYSICS_STEP;
    public const float RADIUS = 0.4f;
    public const float HEIGHT = 1.8f;
    public static readonly int GROUND = Layers.NameToLayer("Ground");
    public static readonly int PLAYER = Layers.NameToLayer("Player");

    /// <summary>
    /// The minimum of two frictions is zero against any surface, so a runner's speed comes from the
    /// controller alone.
    /// </summary>
    public static readonly PhysicMaterial FRICTIONLESS = new()
    {
        dynamicFriction = 0f,
        staticFriction = 0f,
        frictionCombine = PhysicMaterialCombine.Minimum,
    };

    /// <summary>A world holding the test arena of the game's resources.</summary>
    public static TestWorld Arena()
    {
        var tw = new TestWorld();
        SceneObject template = tw.world.resources.LoadTemplateRoot("Physics/TestArena")!;
        tw.world.Instantiate(template);
        return tw;
    }

    public static void StepPhysics(this TestWorld tw, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            // This is one physics step only while the clock runs at normal speed. A test that
            // changes timeScale must scale physicsStep by the same factor.
            tw.world.Step(STEP);
        }
    }

    /// <summary>A character standing with its feet at <paramref name="feet"/>, facing +z.</summary>
    public static TestMovements Runner(World w, Vector3 feet, float speed = 6f, float acceleration = 40f, float jumpHeight = 2f, string name = "runner")
    {
        SceneObject o = w.CreateObject(name);
        o.tag = "Player";
        o.layer = PLAYER;
        o.transform.position = feet;
        Body body = o.AddComponent<Body>();
        body.mass = 70f;
        body.freezeRotation = true;
        body.angularDrag = 0f;
        CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = RADIUS;
        capsule.height = HEIGHT;
        // Raised by half the height, so the object's origin is at the feet.
        capsule.center = new Vector3(0, HEIGHT / 2f, 0);
        capsule.material = FRICTIONLESS;
        Character character = o.AddComponent<Character>();
        SceneObject probe = w.CreateObject("GroundTest", o.transform);
        probe.transform.localPosition = new Vector3(0, 0.3f, 0);
        TestMovements m = o.AddComponent<TestMovements>();
        // Character and controller refer to each other, and both links must be set by hand: this
        // one and character.movements below.
        m.character = character;
        m.rb = body;
        m.groundTest = probe.transform;
        m.speed = speed;
        m.acceleration = acceleration;
        m.jumpHeight = jumpHeight;
        m.dashPower = 15f;
        m.groundMask = new LayerMask(1 << GROUND);
        character.movements = m;
        return m;
    }

    public static float Height(this Movements m) => m.transform.position.Y;

    public static void Near(float expected, float actual, float tolerance)
    {
        // The bound is inclusive, and a NaN fails because the comparison is then false.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }
}
