/*
 * Provides the shared vocabulary of the physics tests: scene builders, a stepping helper,
 * tolerance checks and an event recorder. The builders return the collider or body they add, so a
 * test can adjust it before the first step. PhysicsLog is a component placed on an object under
 * test; it turns each callback into a text line that tests count, compare or replay against.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Physics;

/// <summary>Small builders for physics scenes; every world step is exactly one physics step.</summary>
internal static class PhysicsKit
{
    public const float STEP = Clock.BASE_PHYSICS_STEP;

    public static void StepPhysics(this TestWorld tw, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            tw.world.Step(STEP);
        }
    }

    /// <summary>
    /// Adds no Body, so the collider is static unless its object is later parented under one. The
    /// layer and pose are set before the collider is added.
    /// </summary>
    public static BoxCollider Box(World w, Vector3 position, Vector3 size, Quaternion? rotation = null, string name = "box", int layer = 0)
    {
        SceneObject o = w.CreateObject(name);
        o.layer = layer;
        o.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(World w, float size = 40f) => Box(w, new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    /// <summary>A box whose top face starts at <paramref name="start"/> (middle of its near edge) and rises towards +z.</summary>
    public static BoxCollider Slope(World w, Vector3 start, float degrees, float length = 12f, float width = 6f)
    {
        // The angle is negated because a positive turn about +x would lower the +z end.
        Quaternion rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        Vector3 nearTopEdge = new(0, 0.25f, -length / 2f);
        // The edge is rotated first and then subtracted, which puts the box centre where that edge
        // lands on start. At 0 degrees and length 12 the centre is start + (0, -0.25, 6).
        return Box(w, start - Vector3.Transform(nearTopEdge, rot), new Vector3(width, 0.5f, length), rot, "slope");
    }

    public static Body Ball(World w, Vector3 position, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        SceneObject o = w.CreateObject(name);
        o.transform.position = position;
        Body b = o.AddComponent<Body>();
        b.mass = mass;
        b.angularDrag = 0f;
        o.AddComponent<SphereCollider>().radius = radius;
        return b;
    }

    /// <summary>
    /// Matches the tilt that Slope builds: 0 degrees gives straight up, 30 degrees gives about (0,
    /// 0.866, -0.5), leaning back towards the near edge.
    /// </summary>
    public static Vector3 SlopeNormal(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis. A NaN component fails the check, as the
    /// comparison is then false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes every contact and trigger notification it receives, with its step number.</summary>
public sealed class PhysicsLog : Component
{
    /// <summary>
    /// Each entry reads step:kind:collider name, for example 12:contact-enter:floor.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Holds the points of the latest contact callback, exits included; Record replaces them each
    /// time.
    /// </summary>
    public readonly List<ContactPoint> lastPoints = new();
    public Body? lastBody;
    public Transform? lastTransform;
    /// <summary>
    /// Runs after the entry is recorded, so the callback already sees it in events.
    /// </summary>
    public Action<Contact>? whenTouched;
    public Action<Collider>? whenTriggered;

    private long step => clock.physicsStepCount;

    protected internal override void OnContactEnter(Contact contact)
    {
        Record("contact-enter", contact);
        whenTouched?.Invoke(contact);
    }

    protected internal override void OnContactStay(Contact contact) => Record("contact-stay", contact);

    protected internal override void OnContactExit(Contact contact) => Record("contact-exit", contact);

    protected internal override void OnTriggerEnter(Collider other)
    {
        events.Add($"{step}:trigger-enter:{other.name}");
        whenTriggered?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => events.Add($"{step}:trigger-stay:{other.name}");

    protected internal override void OnTriggerExit(Collider other) => events.Add($"{step}:trigger-exit:{other.name}");

    private void Record(string what, Contact c)
    {
        events.Add($"{step}:{what}:{c.collider.name}");
        lastBody = c.body;
        lastTransform = c.transform;
        lastPoints.Clear();
        foreach (ContactPoint p in c.contacts)
        {
            lastPoints.Add(p);
        }
    }

    /// <summary>
    /// Compares the whole second field, so a colon inside a collider's name cannot change the
    /// count.
    /// </summary>
    public int Count(string what) => events.Count(e => e.Split(':')[1] == what);
}
