/*
 * Checks when component hooks run and how transforms pass changes down a hierarchy. The lifecycle
 * tests add a Recorder to an object, change or step the world, and read the order of hooks from
 * one static list that all recorders append to. That list outlives each test, so a test clears it
 * before the part it wants to observe. The transform tests compare rotations and world positions
 * with values worked out by hand, with a small tolerance where rotation brings rounding.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine;

public sealed class Recorder : Component
{
    public static readonly List<string> events = new();
    /// <summary>
    /// Can be set only once AddComponent has returned, by which time the create and enabled hooks
    /// have run, so those two events are logged with an empty label.
    /// </summary>
    public string label = "";

    protected internal override void OnCreate() => events.Add(label + ":create");
    protected internal override void OnEnabled() => events.Add(label + ":enabled");
    protected internal override void OnFirstFrame() => events.Add(label + ":first");
    protected internal override void OnFrame() => events.Add(label + ":frame");
    protected internal override void OnAfterFrame() => events.Add(label + ":after");
    protected internal override void OnPhysicsStep() => events.Add(label + ":physics");
    protected internal override void OnDisabled() => events.Add(label + ":disabled");
    protected internal override void OnDestroyed() => events.Add(label + ":destroyed");
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which the static event
/// list depends on.
/// </summary>
[Collection("Recorder")]
public class ComponentLifecycleTests
{
    [Fact]
    public void Hooks_RunInFrameOrder_AndFirstFrameBeforeAnyStep()
    {
        using var t = new TestWorld();
        Recorder.events.Clear();
        SceneObject o = t.world.CreateObject("a");
        o.AddComponent<Recorder>().label = "a";
        Assert.Equal(new[] { ":create", ":enabled" }, Recorder.events);
        Recorder.events.Clear();
        // One frame of 0.02 seconds is long enough for exactly one physics step, so each hook
        // appears once, with the first-frame hook ahead of physics.
        t.Step(1, 0.02f);
        Assert.Equal(new[] { "a:first", "a:physics", "a:frame", "a:after" }, Recorder.events);
    }

    [Fact]
    public void Deactivate_DisablesChildren_AndDestroyIsDeferredToEndOfFrame()
    {
        using var t = new TestWorld();
        SceneObject parent = t.world.CreateObject("p");
        SceneObject child = t.world.CreateObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        t.Step();
        Recorder.events.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child was never deactivated itself; its component is disabled because an ancestor
        // went inactive. The label was left empty, hence the bare event name.
        Assert.Contains(":disabled", Recorder.events);
        parent.SetActive(true);
        t.world.Destroy(parent);
        // Destroy only schedules the removal, so the component is still alive until the step
        // finishes; the child then goes along with its parent.
        Assert.True(EngineObject.Alive(r));
        t.Step();
        Assert.False(EngineObject.Alive(r));
        Assert.False(EngineObject.Alive(child));
        Assert.Equal(":destroyed", Recorder.events[^1]);
        Assert.DoesNotContain(parent, t.world.rootObjects);
    }
}

public class TransformTests
{
    [Fact]
    public void EulerAndLookRotation_FollowEngineConventions()
    {
        // Forward is +z; a rotation of +90 about x tips forward down, +90 about y turns it to +x.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), MathX.Rotate(MathX.Euler(90, 0, 0), Vector3.UnitZ)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), MathX.Rotate(MathX.Euler(0, 90, 0), Vector3.UnitZ)) < 1e-5f);
        // Normalised because a rotated unit vector has length 1, so the two could not match
        // otherwise.
        Vector3 dir = Vector3.Normalize(new Vector3(1, 2, -3));
        Assert.True(Vector3.Distance(dir, MathX.Rotate(MathX.LookRotation(dir), Vector3.UnitZ)) < 1e-5f);
        // The angles are in degrees and stay clear of a 90 degree pitch, where different Euler
        // triples describe the same rotation and a round trip need not return the input.
        Vector3 e = MathX.ToEuler(MathX.Euler(10, 20, 30));
        Assert.Equal(10, e.X, 3);
        Assert.Equal(20, e.Y, 3);
        Assert.Equal(30, e.Z, 3);
    }

    /// <summary>
    /// Moving a parent again and again reaches every descendant each time: after a descendant was read, after
    /// its changed flag was consumed, and after a subtree was moved under it.
    /// </summary>
    [Fact]
    public void ParentMoves_ReachDescendants_AfterReadsAndConsumedFlags()
    {
        using var t = new TestWorld();
        Transform a = t.world.CreateObject("a").transform;
        Transform b = t.world.CreateObject("b", a).transform;
        Transform c = t.world.CreateObject("c", b).transform;
        c.localPosition = new Vector3(0, 1, 0);

        // Two moves with no read between them: the second must still take effect on descendants
        // already marked as changed by the first.
        a.localPosition = new Vector3(1, 0, 0);
        a.localPosition = new Vector3(2, 0, 0);
        // Clears the flag without reading the position first. The next parent move must raise it
        // again, even though nothing has refreshed the descendant since the last one.
        c.hasChanged = false;
        a.localPosition = new Vector3(3, 0, 0);
        Assert.True(c.hasChanged);
        Assert.Equal(new Vector3(3, 1, 0), c.position);

        b.hasChanged = false;
        c.hasChanged = false;
        a.localPosition = new Vector3(4, 0, 0);
        Assert.True(b.hasChanged && c.hasChanged);
        Assert.Equal(new Vector3(4, 1, 0), c.position);

        Transform d = t.world.CreateObject("d").transform;
        Transform e = t.world.CreateObject("e", d).transform;
        a.localPosition = new Vector3(5, 0, 0);
        e.hasChanged = false;
        // Keeping local poses, d and e sit at zero offset from c, so after a moves to x = 6 the
        // grandchild e lands on c's world position, (6, 1, 0).
        d.SetParent(c, keepWorld: false);
        a.localPosition = new Vector3(6, 0, 0);
        Assert.True(e.hasChanged);
        Assert.Equal(new Vector3(6, 1, 0), e.position);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalPose()
    {
        using var t = new TestWorld();
        SceneObject a = t.world.CreateObject("a");
        a.transform.position = new Vector3(1, 2, 3);
        a.transform.rotation = MathX.Euler(0, 90, 0);
        SceneObject b = t.world.CreateObject("b");
        b.transform.position = new Vector3(5, 0, 0);
        // The parent is both offset and turned, so holding b at (5, 0, 0) requires a new local
        // pose computed from the parent's inverse.
        b.transform.SetParent(a.transform, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.transform.position) < 1e-5f);
        SceneObject c = t.world.CreateObject("c");
        c.transform.localPosition = new Vector3(0, 0, 1);
        c.transform.SetParent(a.transform, keepWorld: false);
        // The local offset (0, 0, 1) turns to +x under the parent's 90 degree yaw, and added to
        // (1, 2, 3) gives (2, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), c.transform.position) < 1e-5f);
    }
}
