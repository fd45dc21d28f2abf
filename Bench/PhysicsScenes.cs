/*
 * Builds the same court twice, as an engine world and as a bare Jitter2 world, so that their step
 * costs can be compared. Boxes, Start and Wander give both the same layout, starting points and
 * steering, while masses, radii and throw values are written out in each builder and must be
 * changed together. EngineCourt leaves steering and throwing to the physics-step hooks of Wanderer
 * and Thrower, whereas RawCourt.Step does both itself before it steps its world.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvex.Engine;
using JWorld = Jitter2.World;
using World = Orvex.Engine.World;

namespace Orvex.Bench;

/// <summary>Steers a character around the court, turning back towards the middle near the edges.</summary>
public sealed class Wanderer : Component
{
    /// <summary>
    /// EngineCourt assigns this after adding the component. It must be set before the first physics
    /// step, because OnPhysicsStep uses it unchecked.
    /// </summary>
    public Movements movements = null!;
    public int index;
    private float _t;

    protected internal override void OnPhysicsStep()
    {
        _t += clock.physicsStep;
        Vector3 p = transform.position;
        Vector3 dir = PhysicsScenes.Wander(p, _t, index);
        movements.MoveToward(dir);
        movements.RotateToward(dir);
    }
}

/// <summary>Throws the ball back into play every 150 steps.</summary>
public sealed class Thrower : Component
{
    public Body ball = null!;
    private int _steps;

    protected internal override void OnPhysicsStep()
    {
        // The post-increment makes the first step throw, then steps 151, 301 and so on. Sin sees
        // the count after the increment, so the first throw starts at x = sin(1) × 5, about 4.2,
        // and the second at sin(151) × 5, about 1.0.
        if (_steps++ % 150 == 0)
        {
            ball.transform.position = new Vector3(MathF.Sin(_steps) * 5f, 4f, 0f);
            ball.velocity = new Vector3(1f, 0f, 0.5f);
        }
    }
}

/// <summary>
/// The court of the physics benchmarks: 300 static boxes (280 floor tiles, 16 tilted props, 4 walls),
/// 12 capsule characters and one bouncing ball, built once through the engine and once directly on Jitter2.
/// </summary>
public static class PhysicsScenes
{
    public const float STEP = Clock.BASE_PHYSICS_STEP;
    public const int CHARACTERS = 12;

    /// <summary>
    /// Mixes two waves of different speed, shifted by i so that the characters take different
    /// paths. Beyond 16 in X or 11 in Z, that axis is replaced by a full push inwards: at x = 17,
    /// ax becomes -1 whatever the sine gave, while az keeps wandering. Both limits lie inside the
    /// walls, whose inner faces are at 20.5 and 14.5.
    /// </summary>
    public static Vector3 Wander(Vector3 p, float t, int i)
    {
        float ax = MathF.Sin(t * 0.9f + i * 1.7f);
        float az = MathF.Cos(t * 0.6f + i);
        if (MathF.Abs(p.X) > 16f)
        {
            ax = -MathF.Sign(p.X);
        }
        if (MathF.Abs(p.Z) > 11f)
        {
            az = -MathF.Sign(p.Z);
        }
        return MathX.Normalized(new Vector3(ax, 0f, az));
    }

    /// <summary>The 300 boxes as (centre, size, rotation).</summary>
    public static IEnumerable<(Vector3 centre, Vector3 size, Quaternion rotation)> Boxes()
    {
        // Tiles 2 wide, centred from -19 to 19 in X and from -13 to 13 in Z, cover 40 by 28
        // without gaps. Their centres lie half a tile height below zero, which puts the walking
        // surface at y = 0.
        for (int i = 0; i < 20; i++)
        {
            for (int j = 0; j < 14; j++)
            {
                yield return (new Vector3(i * 2 - 19, -0.5f, j * 2 - 13), new Vector3(2, 1, 2), Quaternion.Identity);
            }
        }
        // k % 4 picks the column and k / 4 the row, so k = 6 lands at x = 4, z = -3. The tilt
        // cycles through 0, 0.17 and 0.34 radians, so every third prop, this one included, stands
        // level.
        for (int k = 0; k < 16; k++)
        {
            yield return (new Vector3((k % 4) * 8 - 12, 0.5f, (k / 4) * 6 - 9), new Vector3(2, 1, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, (k % 3) * 0.17f));
        }
        yield return (new Vector3(0, 2, 15), new Vector3(40, 4, 1), Quaternion.Identity);
        yield return (new Vector3(0, 2, -15), new Vector3(40, 4, 1), Quaternion.Identity);
        yield return (new Vector3(21, 2, 0), new Vector3(1, 4, 30), Quaternion.Identity);
        yield return (new Vector3(-21, 2, 0), new Vector3(1, 4, 30), Quaternion.Identity);
    }

    /// <summary>
    /// Spaces the characters 2.5 apart in X over three rows in Z: number 0 starts at (-15, 0, -5)
    /// and number 11 at (12.5, 0, 3).
    /// </summary>
    public static Vector3 Start(int i) => new(-15 + i * 2.5f, 0f, -5 + (i % 3) * 4);

    /// <summary>The court through the engine: characters driven by the movement controller.</summary>
    public static World EngineCourt(out Body ball)
    {
        var world = new World(new HeadlessPlatform(), seed: 1);
        int ground = Layers.NameToLayer("Ground");
        SceneObject court = world.CreateObject("Court");
        int n = 0;
        foreach ((Vector3 centre, Vector3 size, Quaternion rotation) in Boxes())
        {
            SceneObject box = world.CreateObject("box" + n++, court.transform);
            box.layer = ground;
            box.transform.SetPositionAndRotation(centre, rotation);
            box.AddComponent<BoxCollider>().size = size;
        }
        // Minimum takes the lower friction of the two touching materials, so a zero here wins over
        // whatever the floor or a wall has.
        var slick = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        for (int i = 0; i < CHARACTERS; i++)
        {
            SceneObject o = world.CreateObject("character" + i);
            o.tag = "Player";
            o.layer = Layers.NameToLayer("Player");
            o.transform.position = Start(i);
            Body body = o.AddComponent<Body>();
            body.mass = 70f;
            body.freezeRotation = true;
            CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            // Half the height of 1.8 puts the bottom of the capsule at the object's origin, which
            // Start places on the floor's surface.
            capsule.center = new Vector3(0, 0.9f, 0);
            capsule.material = slick;
            Character character = o.AddComponent<Character>();
            Wanderer w = o.AddComponent<Wanderer>();
            w.index = i;
            Movements m = o.AddComponent<Movements>();
            m.character = character;
            m.rb = body;
            m.speed = 5f;
            m.acceleration = 40f;
            m.jumpHeight = 2f;
            // The mask holds the single layer given to the boxes above, so a change of their layer
            // must reach this line too.
            m.groundMask = new LayerMask(1 << ground);
            character.movements = m;
            w.movements = m;
        }
        SceneObject b = world.CreateObject("Ball");
        b.tag = "Ball";
        b.layer = Layers.NameToLayer("Ball");
        b.transform.position = new Vector3(0, 3, 0);
        ball = b.AddComponent<Body>();
        ball.mass = 0.6f;
        ball.drag = 0f;
        SphereCollider sphere = b.AddComponent<SphereCollider>();
        sphere.radius = 0.25f;
        sphere.material = new PhysicMaterial { bounciness = 0.7f };
        world.CreateObject("Thrower").AddComponent<Thrower>().ball = ball;
        return world;
    }

    /// <summary>The same bodies on Jitter2 alone: one static body with 300 boxes, 12 capsules, a ball.</summary>
    public sealed class RawCourt : IDisposable
    {
        public readonly JWorld world;
        public readonly RigidBody[] characters = new RigidBody[CHARACTERS];
        public readonly RigidBody ball;
        private int _steps;
        private float _t;

        public RawCourt()
        {
            // The substep count comes from the engine's own constant, so both courts solve equally
            // finely. With deactivation off no body falls asleep, and steps do not get cheaper
            // when something comes to rest.
            world = new JWorld
            {
                Gravity = new JVector(0, -9.81f, 0),
                SubstepCount = PhysicsWorld.SUBSTEPS,
                SolveMode = SolveMode.Deterministic,
                AllowDeactivation = false,
            };
            RigidBody statics = world.CreateRigidBody();
            statics.MotionType = MotionType.Static;
            var shapes = new List<RigidBodyShape>();
            foreach ((Vector3 centre, Vector3 size, Quaternion rotation) in Boxes())
            {
                shapes.Add(new TransformedShape(new BoxShape(size), centre, JMatrix.CreateFromQuaternion(rotation)));
            }
            statics.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < CHARACTERS; i++)
            {
                RigidBody c = world.CreateRigidBody();
                // Jitter2's capsule length leaves out the round ends: 1.0 + 2 × 0.4 = 1.8, the
                // height used in EngineCourt. The mass is set after the shape, because adding a
                // shape with Update recalculates it.
                c.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1.0f), new JVector(0, 0.9f, 0)), MassInertiaUpdateMode.Update);
                c.SetMassInertia(70f);
                c.Position = Start(i);
                c.AllowedMotion = MotionAxes.Linear;
                c.Friction = 0f;
                c.Damping = (0f, 0f);
                characters[i] = c;
            }
            ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(0.25f), MassInertiaUpdateMode.Update);
            ball.SetMassInertia(0.6f);
            ball.Position = new JVector(0, 3, 0);
            ball.Restitution = 0.7f;
            ball.Damping = (0f, 0f);
        }

        /// <summary>What a bare loop does: steer each capsule, throw the ball now and then, step.</summary>
        public void Step()
        {
            _t += STEP;
            for (int i = 0; i < CHARACTERS; i++)
            {
                RigidBody c = characters[i];
                // The horizontal velocity is set outright to 5, the speed given to Movements. The
                // vertical part is kept, so that gravity and contacts still decide it.
                Vector3 dir = Wander(c.Position, _t, i) * 5f;
                JVector v = c.Velocity;
                c.Velocity = new JVector(dir.X, v.Y, dir.Z);
            }
            if (_steps++ % 150 == 0)
            {
                ball.Position = new JVector(MathF.Sin(_steps) * 5f, 4f, 0f);
                ball.Velocity = new JVector(1f, 0f, 0.5f);
            }
            // Passing false keeps the step on the calling thread.
            world.Step(STEP, false);
        }

        public void Dispose() => world.Dispose();
    }
}
