/*
 * Checks the world's frame loop, the life of objects and components, and routines. HookLog writes
 * a line such as "a:frame" for each hook it receives, and the tests compare whole logs, so both
 * the set of hooks and their order are fixed. WorldTests.Add creates a HookLog through
 * thread-static fields, because its first hooks can run before AddComponent returns. RoutineTests
 * does the same with log lines written by iterators before and after a wait. TestWorld drives
 * time, by frames with Step or by seconds with StepSeconds.
 */
using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Core;

/// <summary>Writes every hook it receives into a per-test list.</summary>
public sealed class HookLog : Component
{
    /// <summary>Where the next HookLog created on this thread writes, so even its creation hooks are seen.</summary>
    [ThreadStatic]
    public static List<string>? nextInto;

    /// <summary>
    /// Read by the field initializer of label, so it has to be set before the component is
    /// constructed.
    /// </summary>
    [ThreadStatic]
    public static string? nextLabel;

    /// <summary>
    /// Taken over during construction, which comes before OnCreate. Since the field is not content,
    /// a copy made by Instantiate does not take its original's list.
    /// </summary>
    [NotContent]
    public List<string>? into = nextInto;

    public string label = nextLabel ?? "";
    public Action<HookLog>? whenCreated;
    public Action<HookLog>? eachFrame;

    /// <summary>
    /// Without a list the hook is not recorded, so a HookLog created outside the Add helper stays
    /// silent until into is set.
    /// </summary>
    private void Add(string what) => into?.Add(label + ":" + what);

    protected internal override void OnCreate()
    {
        // Logged before the callback, so lines that the callback causes come after this one.
        Add("create");
        whenCreated?.Invoke(this);
    }

    protected internal override void OnEnabled() => Add("enabled");
    protected internal override void OnFirstFrame() => Add("first");

    protected internal override void OnFrame()
    {
        Add("frame");
        eachFrame?.Invoke(this);
    }

    protected internal override void OnAfterFrame() => Add("after");
    protected internal override void OnPhysicsStep() => Add("physics");
    protected internal override void OnDisabled() => Add("disabled");
    protected internal override void OnDestroyed() => Add("destroyed");
    protected internal override void OnAppPause(bool paused) => Add(paused ? "pause" : "resume");
    protected internal override void OnAppQuit() => Add("quit");
}

public class WorldTests
{
    /// <summary>
    /// Hands the list and label to the component through the static fields. They are cleared even
    /// if AddComponent throws, or the next HookLog on this thread would write into this test's log.
    /// </summary>
    private static HookLog Add(SceneObject o, List<string> log, string label)
    {
        HookLog.nextInto = log;
        HookLog.nextLabel = label;
        try
        {
            return o.AddComponent<HookLog>();
        }
        finally
        {
            HookLog.nextInto = null;
            HookLog.nextLabel = null;
        }
    }

    /// <summary>
    /// Drops the physics lines, whose number depends on the time left in the accumulator, for tests
    /// that only care about the other hooks.
    /// </summary>
    private static string[] NoPhysics(List<string> log) => log.Where(l => !l.EndsWith(":physics", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Frame_RunsPhysicsOnAnAccumulator_OfScaledTime()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Add(t.world.CreateObject("a"), log, "a");
        // The counts fit a physics step of 0.02 s: 0.05 s gives two steps and leaves 0.01 s over.
        // The next frame of 0.01 s completes a third step, where a loop without an accumulator
        // would run none.
        t.Step(1, 0.05f);
        Assert.Equal(new[] { "a:create", "a:enabled", "a:first", "a:physics", "a:physics", "a:frame", "a:after" }, log);
        log.Clear();
        t.Step(1, 0.01f);
        Assert.Equal(new[] { "a:physics", "a:frame", "a:after" }, log);

        // Scale 0: game time stops, no physics steps, frames go on.
        t.world.clock.timeScale = 0f;
        log.Clear();
        double game = t.world.clock.gameTime;
        t.Step(5, 0.05f);
        Assert.DoesNotContain("a:physics", log);
        Assert.Equal(5, log.Count(l => l == "a:frame"));
        // Compared exactly and without a tolerance: at scale 0 not even a rounding error may be
        // added to game time.
        Assert.Equal(game, t.world.clock.gameTime);

        // A stall is capped, so it never turns into a burst of steps.
        t.world.clock.timeScale = 1f;
        log.Clear();
        t.Step(1, 3f);
        // The frame of 3 s counts as 0.1 s, which makes 5 steps and not 150.
        Assert.Equal(5, log.Count(l => l == "a:physics"));
        Assert.Equal(0.1f, t.world.clock.realFrameTime, 5);
    }

    [Fact]
    public void ComponentsMadeLiveDuringAFrame_StartNextFrame_FirstFrameBeforeAnyOtherHook()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        HookLog spawner = Add(t.world.CreateObject("spawner"), log, "s");
        spawner.eachFrame = s =>
        {
            // Creates the object from inside OnFrame of the second frame, when that frame's
            // physics has already run.
            if (t.world.clock.frameCount == 2)
            {
                Add(t.world.CreateObject("late"), log, "late");
            }
        };
        t.Step(2, 0.02f);
        // Removes the late component's create and enabled lines, which were written at once in the
        // frame before; its first frame must still be to come.
        log.Clear();
        t.Step(1, 0.02f);
        // late:first stands before even the older component's physics, so first-frame hooks run
        // ahead of the whole frame and not just ahead of the component's own hooks.
        Assert.Equal(new[] { "late:first", "s:physics", "late:physics", "s:frame", "late:frame", "s:after", "late:after" }, log);
    }

    [Fact]
    public void Activation_CreatesOnFirstActivation_AndDisablingStopsOnlyHooks()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        SceneObject parent = t.world.CreateObject("p");
        parent.SetActive(false);
        SceneObject child = t.world.CreateObject("c", parent.transform);
        HookLog h = Add(child, log, "c");
        // Disabled while its parent is still inactive, so activation and enabling can be seen
        // apart: activating the parent gives create alone, and enabled follows only when the flag
        // is set.
        h.enabled = false;
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:create" }, log);
        h.enabled = true;
        Assert.Equal(new[] { "c:create", "c:enabled" }, log);
        t.Step();
        log.Clear();
        parent.SetActive(false);
        // A frame under an inactive parent must add nothing to the log after the disabled line.
        t.Step();
        Assert.Equal(new[] { "c:disabled" }, log);
        parent.SetActive(true);
        t.Step();
        // Neither create nor first appears again: both run once in a component's life, while
        // enabled and disabled come with each change.
        Assert.Equal(new[] { "c:disabled", "c:enabled", "c:frame", "c:after" }, NoPhysics(log));

        // Moving under an inactive parent deactivates; back to the root reactivates.
        SceneObject hidden = t.world.CreateObject("hidden");
        hidden.SetActive(false);
        log.Clear();
        child.transform.SetParent(hidden.transform);
        Assert.False(child.activeInHierarchy);
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);
        Assert.Contains(child, t.world.rootObjects);
        Assert.Equal(new[] { "c:disabled", "c:enabled" }, log);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_DelayedDestroyCountsGameTime()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        SceneObject a = t.world.CreateObject("a");
        HookLog h = Add(a, log, "a");
        HookLog child = Add(t.world.CreateObject("b", a.transform), log, "b");
        t.Step();
        h.eachFrame = self =>
        {
            // Called from the middle of the frame. The object stays alive for the rest of it, so
            // its own after hook and its child's hooks still run.
            self.Destroy(self.sceneObject);
            Assert.True(EngineObject.Alive(self));
        };
        log.Clear();
        t.Step();
        // The end of the frame goes over the tree twice, parent before child: first all the
        // disabled hooks, then all the destroyed ones. No object is torn down while a relative is
        // still enabled.
        Assert.Equal(new[] { "a:frame", "b:frame", "a:after", "b:after", "a:disabled", "b:disabled", "a:destroyed", "b:destroyed" }, NoPhysics(log));
        Assert.False(EngineObject.Alive(h));
        Assert.False(EngineObject.Alive(child.sceneObject));
        // Alive also accepts null and answers false, so callers need no null check of their own.
        Assert.False(EngineObject.Alive((EngineObject?)null));
        Assert.Empty(t.world.rootObjects);

        SceneObject timed = t.world.CreateObject("timed");
        t.world.Destroy(timed, 1f);
        t.world.clock.timeScale = 0.5f;
        // At half speed 1.9 s are 0.95 s of game time, short of the 1 s delay. The next 0.2 s
        // bring it to 1.05 s and the object goes.
        t.StepSeconds(1.9f);
        Assert.True(EngineObject.Alive(timed));
        t.StepSeconds(0.2f);
        Assert.False(EngineObject.Alive(timed));
    }

    [Fact]
    public void DuplicateDestroyedAtCreation_NeverStartsRunning()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        HookLog h = Add(t.world.CreateObject("x"), log, "x");
        // Destroyed before its first frame. The component was already enabled, so it still gets
        // disabled and destroyed, but neither first nor frame.
        h.Destroy(h);
        t.Step();
        Assert.Equal(new[] { "x:create", "x:enabled", "x:disabled", "x:destroyed" }, log);
    }

    [Fact]
    public void PauseAndQuit_ReachComponents_QuitTearsDownWithoutFurtherFrames()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Add(t.world.CreateObject("a"), log, "a");
        SceneObject off = t.world.CreateObject("off");
        Add(off, log, "off");
        off.SetActive(false);
        t.Step();
        log.Clear();
        t.world.NotifyPause(true);
        // A repeated pause is not passed on; only a change of state reaches the components, so the
        // log has one pause line.
        t.world.NotifyPause(true);
        t.world.NotifyPause(false);
        // The inactive object hears of neither the pause nor the resume.
        Assert.Equal(new[] { "a:pause", "a:resume" }, log);
        log.Clear();
        t.world.Quit();
        // Unlike pause, quit also reaches the inactive object. It gets no disabled line, because
        // it was disabled before the log was cleared.
        Assert.Equal(new[] { "a:quit", "off:quit", "off:destroyed", "a:disabled", "a:destroyed" }, log);
        // A world that has quit cannot be stepped again.
        Assert.Throws<InvalidOperationException>(() => t.world.Step(0.016f));
    }

    /// <summary>Logs its after-frame hook; <see cref="wake"/> (run there) wakes other idlers.</summary>
    private sealed class Idler : Component
    {
        [NotContent]
        public List<string> log = null!;
        [NotContent]
        public Idler[] wake = Array.Empty<Idler>();

        /// <summary>
        /// Opens the engine's afterFrameIdle flag to the test. While it is set the component's
        /// after-frame hook is passed by, but the component stays enabled.
        /// </summary>
        public bool idle
        {
            get => afterFrameIdle;
            set => afterFrameIdle = value;
        }

        protected internal override void OnAfterFrame()
        {
            // Logs itself before waking others, so the log shows the order in which the hooks ran.
            log.Add(name);
            foreach (Idler other in wake)
            {
                other.idle = false;
            }
        }
    }

    [Fact]
    public void IdleAfterFrameHooks_ArePassedBy_AndWakingOneDuringTheRunCountsOnlyIfItsTurnIsToCome()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        Idler Make(string name)
        {
            Idler c = t.world.CreateObject(name).AddComponent<Idler>();
            // Set before the first frame, since OnAfterFrame writes to log without a null check.
            c.log = log;
            return c;
        }
        Idler before = Make("before");
        Idler waker = Make("waker");
        Idler after = Make("after");
        Idler last = Make("last");
        before.idle = true; // idle before its first frame: it never enters the run busy
        t.Step();
        Assert.Equal(new[] { "waker", "after", "last" }, log);

        after.idle = true;
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "waker", "last" }, log);

        // Woken by an earlier hook of the same run: the one still to come runs now, the one passed runs next frame.
        waker.wake = new[] { before, after };
        before.idle = true;
        after.idle = true;
        log.Clear();
        t.Step();
        // before was woken too, but its place in the run had already passed, so it is missing here
        // and shows up in the next frame.
        Assert.Equal(new[] { "waker", "after", "last" }, log);
        // Stops the waking, so that before runs in the next frame only because its flag was
        // cleared in this one.
        waker.wake = Array.Empty<Idler>();
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "before", "waker", "after", "last" }, log);

        // Components that leave close the gaps; the flags stay with the ones left.
        t.world.Destroy(before.sceneObject);
        t.world.Destroy(waker.sceneObject);
        // Carries out the two removals. The remaining components move to new places, and setting
        // last idle afterwards must stop last and not its neighbour.
        t.Step();
        last.idle = true;
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "after" }, log);
        // Switching the component off and on takes it out of the run and puts it back. Its flag,
        // cleared after that, must still belong to it, while after is the one now passed by.
        last.enabled = false;
        last.enabled = true;
        last.idle = false;
        after.idle = true;
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "last" }, log);
    }

    [Fact]
    public void HookExceptions_AreLoggedAsErrors_AndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        // With rethrowing off, an exception from a hook goes to the log and does not leave Step.
        t.world.rethrowExceptions = false;
        var log = new List<string>();
        HookLog bad = Add(t.world.CreateObject("bad"), log, "bad");
        bad.eachFrame = _ => throw new InvalidOperationException("boom");
        Add(t.world.CreateObject("good"), log, "good");
        t.Step();
        Assert.Contains("good:after", log);
        // One failing hook in one frame gives exactly one error, which names the component type
        // and hook as well as the exception's text.
        string error = Assert.Single(t.platform.Messages(LogLevel.Error));
        Assert.Contains("HookLog.OnFrame", error, StringComparison.Ordinal);
        Assert.Contains("boom", error, StringComparison.Ordinal);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPoseUnderARotatedScaledParent_BeforeActivationHooksRun()
    {
        using var t = new TestWorld();
        SceneObject parent = t.world.CreateObject("parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.SetActive(false);
        var holder = new SceneObject("template");
        holder.AddComponent<HookLog>();
        // Placed at the root, away from the parent and turned by 45 degrees, so the parent's
        // position, rotation and scale all have to be undone when it moves under it.
        SceneObject child = t.world.Instantiate(holder, new Vector3(5, 0, 0), MathX.Euler(0, 45, 0));
        Vector3 seen = default;
        child.GetComponent<HookLog>()!.into = new List<string>();
        parent.SetActive(true);
        t.Step();
        var probe = new SceneObject("probe");
        probe.AddComponent<HookLog>();

        child.transform.SetParent(parent.transform, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), child.transform.rotation) < 0.01f);
        // Under a parent scaled by 2 the local scale has to become 0.5 for the size in the world
        // to stay 1.
        Assert.True(Vector3.Distance(Vector3.One, child.transform.lossyScale) < 1e-5f);

        child.transform.SetParent(null, keepWorld: false);
        // With keepWorld false the local values are kept as they are. At the root there is no
        // parent to apply, so they become the world pose.
        Assert.True(Vector3.Distance(child.transform.localPosition, child.transform.position) < 1e-5f);

        // Hooks fired by re-parenting under a new active parent see the final pose.
        SceneObject off = t.world.CreateObject("off");
        off.SetActive(false);
        // Under an inactive parent the copy is not created yet, which leaves time to set its pose
        // and its callback before OnCreate runs.
        SceneObject late = t.world.Instantiate(probe, off.transform);
        late.transform.position = new Vector3(9, 9, 9);
        late.GetComponent<HookLog>()!.whenCreated = h => seen = h.transform.position;
        // Moving to the active parent triggers OnCreate. The callback reads the world position at
        // that moment, so it would see a wrong place if the pose were corrected only after
        // activation.
        late.transform.SetParent(parent.transform, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(9, 9, 9), seen) < 1e-4f);
        // late is now a child of parent, so the reverse move would close a loop in the tree and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(late.transform));
    }
}

public class RoutineTests
{
    private sealed class Owner : Component
    {
    }

    private static IEnumerator Waits(List<string> log, object wait, string label)
    {
        // Written inside StartRoutine, which runs the body up to its first wait; the end line
        // shows when the wait is over.
        log.Add(label + ":start");
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void Waits_NeverCompleteInTheFrameThatStartsThem_AndGameTimeStallsAtScaleZero()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var owner = t.world.CreateObject("o").AddComponent<Owner>();
        // A wait of 0 s is already over when it starts, yet it ends only in the next frame, just
        // like the null wait below it.
        owner.StartRoutine(Waits(log, new WaitForSeconds(0f), "zero"));
        owner.StartRoutine(Waits(log, null!, "next"));
        owner.StartRoutine(Waits(log, new WaitForSeconds(0.5f), "game"));
        owner.StartRoutine(Waits(log, new WaitForSecondsRealtime(0.5f), "real"));
        Assert.Equal(new[] { "zero:start", "next:start", "game:start", "real:start" }, log);
        t.world.clock.timeScale = 0f;
        t.Step();
        // The zero wait ends even with game time stopped, since it needs no time to pass, only
        // another frame.
        Assert.Equal(new[] { "zero:start", "next:start", "game:start", "real:start", "zero:end", "next:end" }, log);
        // A second of real time at scale 0 ends the real-time wait of 0.5 s, while the game-time
        // wait does not advance.
        t.StepSeconds(1f);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);
        t.world.clock.timeScale = 1f;
        // 0.45 s of game time is short of the 0.5 s wait; the next 0.1 s bring it to 0.55 s. The
        // time spent at scale 0 must not have counted.
        t.StepSeconds(0.45f);
        Assert.DoesNotContain("game:end", log);
        t.StepSeconds(0.1f);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void Routines_StopWithTheirObject_ButNotWithTheirComponentsEnabledFlag()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        SceneObject o = t.world.CreateObject("o");
        var owner = o.AddComponent<Owner>();
        owner.StartRoutine(Waits(log, new WaitForSeconds(0.1f), "disabled"));
        owner.enabled = false;
        t.StepSeconds(0.2f);
        Assert.Contains("disabled:end", log);

        owner.StartRoutine(Waits(log, new WaitForSeconds(0.1f), "hidden"));
        // Deactivating the object ends its routines for good: activating it again at once does not
        // bring the hidden one back.
        o.SetActive(false);
        o.SetActive(true);
        owner.StartRoutine(Waits(log, new WaitForSeconds(0.1f), "stopped"));
        owner.StopAllRoutines();
        t.StepSeconds(0.5f);
        Assert.DoesNotContain("hidden:end", log);
        Assert.DoesNotContain("stopped:end", log);

        Routine r = owner.StartRoutine(Waits(log, new WaitUntil(() => t.world.clock.frameCount >= 100), "until"));
        t.world.Destroy(o);
        // Destruction waits for the end of the frame, so the routine can be checked as done only
        // after this step.
        t.Step();
        Assert.True(r.isDone);
        o = t.world.CreateObject("inactive");
        o.SetActive(false);
        // On an inactive object the body is not run at all, and the caller gets a routine that is
        // already done and not null.
        Assert.True(o.AddComponent<Owner>().StartRoutine(Waits(log, null!, "never")).isDone);
        Assert.DoesNotContain("never:start", log);
    }

    [Fact]
    public void Routine_WaitsForANestedOne()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var owner = t.world.CreateObject("o").AddComponent<Owner>();
        owner.StartRoutine(Outer(log));
        // 0.25 s is short of the inner wait of 0.3 s, and the outer routine must not go on while
        // the inner one waits.
        t.StepSeconds(0.25f);
        Assert.Equal(new[] { "outer:start", "inner:start" }, log);
        t.StepSeconds(0.1f);
        Assert.Equal(new[] { "outer:start", "inner:start", "inner:end", "outer:end" }, log);
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer:start");
        // Yielding an iterator directly runs it as a nested routine; it starts in the same call,
        // and the line after it waits until it has ended.
        yield return Waits(log, new WaitForSeconds(0.3f), "inner");
        log.Add("outer:end");
    }
}
