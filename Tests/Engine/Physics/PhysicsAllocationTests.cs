/*
 * Measures how many managed bytes physics steps allocate on the calling thread once a scene has
 * warmed up, and expects none beyond what the solver itself reports. Each test builds a scene with
 * the PhysicsKit helpers, runs it until its buffers have reached working size, then reads the
 * thread's allocation counter and the solver's counter before and after the same steps. The
 * difference of the two deltas is the engine's share. Small components count callbacks, so that a
 * zero result also proves that contacts and triggers were still being delivered.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class PhysicsAllocationTests
{
    /// <summary>Runs in circles, probes the ground, and listens to its contacts and triggers.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Has to be set before the first step, because OnPhysicsStep uses it without a null check.
        /// </summary>
        public Body body = null!;
        public int contacts;
        public int triggers;
        private float _t;
        /// <summary>
        /// The query buffers are created once with the component, so the measured steps only refill
        /// them.
        /// </summary>
        private readonly RaycastHit[] _hits = new RaycastHit[4];
        private readonly Collider[] _near = new Collider[8];

        protected internal override void OnPhysicsStep()
        {
            // Speed 4 with the angle growing by one radian per second gives a circle of radius 4 /
            // 1 = 4 units. The vertical speed is carried over, so gravity and the floor keep
            // deciding the height.
            _t += clock.physicsStep;
            Vector3 v = body.velocity;
            body.velocity = new Vector3(MathF.Cos(_t) * 4f, v.Y, MathF.Sin(_t) * 4f);
            body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t);
            PhysicsWorld p = world.physics;
            Vector3 at = transform.position;
            p.Raycast(at, -Vector3.UnitY, out RaycastHit _, 2.5f);
            p.RaycastNonAlloc(at + Vector3.UnitY, Vector3.UnitX, _hits, 10f);
            p.SphereCast(at + Vector3.UnitY, 0.3f, -Vector3.UnitY, out RaycastHit _, 3f);
            p.OverlapCapsuleNonAlloc(at, at + Vector3.UnitY, 0.5f, _near);
        }

        /// <summary>
        /// Adds contact points rather than callbacks, so one call can raise the total by more than
        /// one.
        /// </summary>
        protected internal override void OnContactStay(Contact contact) => contacts += contact.contactCount;

        protected internal override void OnTriggerStay(Collider other) => triggers++;
    }

    /// <summary>
    /// Six balls circle through a trigger zone while casting rays, spheres and capsules, which
    /// covers stepping, queries and callbacks in one measurement.
    /// </summary>
    [Fact]
    public void SteadyStateSteps_AllocateNothingOutsideTheSolver()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        Box(tw.world, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), name: "zone").isTrigger = true;
        var runners = new List<Runner>();
        for (int i = 0; i < 6; i++)
        {
            Body b = Ball(tw.world, new Vector3(i * 1.5f - 4f, 0.5f, 0), 0.4f, name: "r" + i);
            b.freezeRotation = true;
            Runner r = b.sceneObject.AddComponent<Runner>();
            r.body = b;
            runners.Add(r);
        }
        // The long warm-up lets lists, tables and pools grow before the counters are read; growth
        // after that point would count as a failure.
        tw.StepPhysics(2000);

        long before = GC.GetAllocatedBytesForCurrentThread();
        long solverBefore = tw.world.physics.solverAllocatedBytes;
        tw.StepPhysics(500);
        // Both deltas span the same 500 steps. If the thread allocated 1,000 bytes and the solver
        // reports 1,000 of them, the engine's share is 0.
        long engine = GC.GetAllocatedBytesForCurrentThread() - before - (tw.world.physics.solverAllocatedBytes - solverBefore);

        Assert.Equal(0, engine);
        // Guards against an empty pass: a scene without contacts or triggers could also allocate
        // nothing. These totals include the warm-up steps, as the counters are not reset.
        Assert.True(runners.Sum(r => r.contacts) > 500 && runners.Sum(r => r.triggers) > 0);
    }
}

public class ColliderReuseTests
{
    private sealed class Counter : Component
    {
        public int triggerEnters, triggerExits, contactEnters, contactExits;

        protected internal override void OnTriggerEnter(Collider other) => triggerEnters++;

        protected internal override void OnTriggerExit(Collider other) => triggerExits++;

        protected internal override void OnContactEnter(Contact contact) => contactEnters++;

        protected internal override void OnContactExit(Contact contact) => contactExits++;
    }

    /// <summary>
    /// Colliders toggled in a loop must cost no engine memory, yet still give one enter and one
    /// exit per cycle.
    /// </summary>
    [Fact]
    public void SwitchingCollidersOffAndOn_KeepsTheirShapes_AllocatesNothing_AndStillReportsEnterAndExit()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        BoxCollider zone = Box(tw.world, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), name: "zone");
        zone.isTrigger = true;
        Body ball = Ball(tw.world, new Vector3(0, 0.4f, 0), 0.4f, name: "ball");
        SphereCollider solid = ball.GetComponent<SphereCollider>()!;
        Counter log = ball.sceneObject.AddComponent<Counter>();
        tw.StepPhysics(20);

        // The zone also moves while on, as a pooled effect's volume does: a moving static collider gets a
        // static body of its own, which waits for the next one while the collider is off.
        bool shifted = false;
        // One cycle is six steps: three with both colliders off, one with them on again, and two
        // after the zone has moved by 0.1. It is called directly and not turned into a delegate,
        // so the measured loop creates no delegate object.
        void Cycle()
        {
            zone.enabled = false;
            solid.enabled = false;
            tw.StepPhysics(3);
            zone.enabled = true;
            solid.enabled = true;
            tw.StepPhysics(1);
            shifted = !shifted;
            zone.transform.position = new Vector3(shifted ? 0.1f : 0f, 0.5f, 0);
            tw.StepPhysics(2);
        }
        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }
        // The warm-up cycles have already counted events, so the counters restart here to make the
        // totals below match the 50 measured cycles.
        log.triggerEnters = log.triggerExits = log.contactEnters = log.contactExits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long solverBefore = tw.world.physics.solverAllocatedBytes;
        for (int i = 0; i < 50; i++)
        {
            Cycle();
        }
        long engine = GC.GetAllocatedBytesForCurrentThread() - before - (tw.world.physics.solverAllocatedBytes - solverBefore);

        Assert.Equal(0, engine);
        // Switching off ends the floor contact and the zone overlap once per cycle, and switching
        // on starts each once. The 0.1 shift must add nothing, since the ball stays well inside
        // the zone, which reaches 1.5 from its centre.
        Assert.Equal((50, 50, 50, 50), (log.triggerEnters, log.triggerExits, log.contactEnters, log.contactExits));
        // three steps without its shape sink it a little; it never falls through
        Near(0.4f, ball.transform.position.Y, 0.05f);

        // a geometry change while off still takes effect when it comes back
        solid.enabled = false;
        solid.radius = 0.8f;
        solid.enabled = true;
        tw.StepPhysics(30);
        // The ball comes back with its larger sphere sunk into the floor, so reaching 0.8 shows
        // both that the new radius is used and that the overlap is pushed out.
        Near(0.8f, ball.transform.position.Y, 0.02f);
    }

    /// <summary>
    /// The same measurement for a whole object: its body and collider leave and re-enter the
    /// simulation together.
    /// </summary>
    [Fact]
    public void AnObjectWithABodySwitchedOffAndOn_ReusesItsBody_AllocatesNothing_AndStillFallsAndLands()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        Body ball = Ball(tw.world, new Vector3(0, 0.4f, 0), 0.4f, name: "ball");
        Counter log = ball.sceneObject.AddComponent<Counter>();
        tw.StepPhysics(20);

        void Cycle()
        {
            ball.sceneObject.SetActive(false);
            tw.StepPhysics(2);
            // Moved while inactive, so the body must pick up the new height on activation, then
            // fall about 1.1 units to rest at 0.4 again.
            ball.transform.position = new Vector3(0, 1.5f, 0);
            ball.sceneObject.SetActive(true);
            tw.StepPhysics(60);
        }
        for (int i = 0; i < 10; i++)
        {
            Cycle();
        }
        log.contactEnters = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long solverBefore = tw.world.physics.solverAllocatedBytes;
        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }
        long engine = GC.GetAllocatedBytesForCurrentThread() - before - (tw.world.physics.solverAllocatedBytes - solverBefore);

        Assert.Equal(0, engine);
        // One landing per cycle; a bounce that left the floor and touched it again would push the
        // count above 20.
        Assert.Equal(20, log.contactEnters);
        Near(0.4f, ball.transform.position.Y, 0.02f);
        Assert.Equal(1, tw.world.physics.bodyCount);

        // destroyed while off: its kept body leaves the simulation with it
        ball.sceneObject.SetActive(false);
        tw.world.Destroy(ball.sceneObject);
        tw.StepPhysics(2);
        Assert.Equal(0, tw.world.physics.bodyCount);
        // The solver's null body and static bodies are left out of the count, so a remaining entry
        // would be the destroyed ball's body.
        Assert.Equal(0, tw.world.physics.jitter.RigidBodies.Count(b => b != tw.world.physics.jitter.NullBody && b.MotionType != Jitter2.Dynamics.MotionType.Static));
    }
}
