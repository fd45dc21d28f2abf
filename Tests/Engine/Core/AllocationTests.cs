/*
 * Checks that running frames, starting components, delayed calls, tweens and pooled routines
 * allocate nothing once the engine is warm. The tests share one pattern: build a world, let the
 * first-use costs pass, then compare the thread's allocated bytes before and after the measured
 * steps, directly or through Allocations.AssertNone. Small components such as Mover, Waiter and
 * Counter supply the hooks and routines that make the frames do work. The order matters, since
 * whatever is set up inside the measured span counts against the engine.
 */
using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Core;

public class AllocationTests
{
    private sealed class Mover : Component
    {
        private float _t;

        protected internal override void OnFrame()
        {
            _t += clock.frameTime;
            transform.localPosition = new Vector3(_t, 0, 0);
        }

        protected internal override void OnPhysicsStep() => _t += 0.001f;

        protected internal override void OnAfterFrame() => _t -= 0.0005f;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// The wait objects are made once and yielded again and again; a new one for each loop
        /// would be an allocation of the test's own.
        /// </summary>
        private readonly WaitForSeconds _game = new(0.05f);
        private readonly WaitForSecondsRealtime _real = new(0.08f);

        public void Begin()
        {
            StartRoutine(Loop(_game));
            StartRoutine(Loop(_real));
            // A null wait resumes on the next frame, so this loop runs once a frame beside the two
            // timed ones.
            StartRoutine(Loop(null));
        }

        private static IEnumerator Loop(object? wait)
        {
            while (true)
            {
                yield return wait;
            }
        }
    }

    [Fact]
    public void SteadyStateFrames_AllocateNothing()
    {
        using var t = new TestWorld();
        for (int i = 0; i < 200; i++)
        {
            // The first ten objects are roots and the rest hang under them by index: o23 goes
            // under the root at index 3.
            SceneObject o = t.world.CreateObject("o" + i, i < 10 ? null : t.world.rootObjects[i % 10].transform);
            o.AddComponent<Mover>();
            if (i % 10 == 0)
            {
                o.AddComponent<Waiter>().Begin();
            }
        }
        // These frames let the first-use costs pass, so that only the steady state is measured
        // after them.
        t.Step(300);
        Allocations.AssertNone(() => t.Step(300));
    }

    private sealed class Counter : Component
    {
        public int frames;
        public int steps;
        public int afterFrames;

        protected internal override void OnFrame() => frames++;

        protected internal override void OnPhysicsStep() => steps++;

        protected internal override void OnAfterFrame() => afterFrames++;
    }

    [Fact]
    public void MoreComponentsThanTheHookListsHeld_StartingInOneFrame_JoinThemWithoutAllocating()
    {
        using var t = new TestWorld();
        t.Step();
        // A larger court than any before: made live in one frame (its build), running from the next.
        SceneObject court = t.world.CreateObject("court");
        // Kept inactive while it is filled, so that all 600 counters become live in the single
        // SetActive call below.
        court.SetActive(false);
        var parts = new List<Counter>();
        for (int i = 0; i < 600; i++)
        {
            parts.Add(t.world.CreateObject("part" + i, court.transform).AddComponent<Counter>());
        }
        court.SetActive(true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step();
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(parts, p => Assert.Equal((1, 1), (p.frames, p.afterFrames)));
        Assert.True(parts[^1].steps > 0);
        Assert.Equal(0, bytes);
    }

    /// <summary>A type no other test makes: its hooks are looked up for the first time in this process here.</summary>
    public sealed class FirstShownPanel : Component
    {
        public int frames;

        protected internal override void OnFrame() => frames++;

        protected internal override void OnAfterFrame()
        {
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
        }
    }

    [Fact]
    public void AComponentTypeFirstShownInPlay_HasItsHooksFoundWhenItsContentWasLoaded()
    {
        string root = Path.Combine(Path.GetTempPath(), "orvex-hooks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        File.WriteAllText(Path.Combine(root, "Prefabs", "Panel.json"), """
            { "name": "Panel", "active": false, "components": [ { "type": "FirstShownPanel" } ] }
            """);
        try
        {
            using var t = new TestWorld(root);
            // The prefab is inactive, so the copy runs no hooks until SetActive. If their lookup
            // were left until then, it would fall into the measured frame.
            SceneObject panel = t.world.Instantiate(t.world.resources.LoadTemplateRoot("Prefabs/Panel")!);
            // Room in the hook lists for one more, as a game that has played a while has.
            var others = new List<SceneObject>();
            for (int i = 0; i < 8; i++)
            {
                SceneObject o = t.world.CreateObject("o" + i);
                o.AddComponent<Mover>();
                others.Add(o);
            }
            t.Step();
            // Four objects leave and the two steps after this complete their removal, which frees
            // places that the panel can take without the lists growing.
            others.Take(4).ToList().ForEach(o => t.world.Destroy(o));
            t.Step(2);

            panel.SetActive(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, panel.GetComponent<FirstShownPanel>()!.frames);
            Assert.Equal(0, bytes);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AFreshWorldsFirstDelayedCalls_AndItsFirstFlashes_TakeFromItsPools()
    {
        // The code runs once elsewhere first, so that what is measured is the pools, not the first calls.
        void Start(TestWorld w, Component owner, Action call, Material[] flashed)
        {
            for (int i = 0; i < Routines.PREWARMED; i++)
            {
                w.world.routines.StartDelayed(owner, 0.1f, realTime: false, call);
            }
            foreach (Material m in flashed)
            {
                // Endless loops keep these tweens running, so that activeCount can still be
                // checked after the ten steps.
                m.TweenColor(Color.white, Material.EMISSION_COLOR_PROPERTY, 0.2f).SetEase(Ease.Flash).SetLoops(-1, LoopType.Yoyo);
            }
        }
        int calls = 0;
        // One delegate is made up front and shared by the delayed calls, so creating it is not
        // part of the measurement.
        Action call = () => calls++;
        using (var other = new TestWorld())
        {
            Start(other, other.world.CreateObject("owner").AddComponent<Mover>(), call, new[] { new Material() });
        }
        using var t = new TestWorld();
        Mover owner = t.world.CreateObject("owner").AddComponent<Mover>();
        // One material for each tween and as many as the runner prewarms, which uses the pool to
        // its limit but not past it.
        Material[] flashed = Enumerable.Range(0, TweenRunner.PREWARMED).Select(_ => new Material()).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Start(t, owner, call, flashed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        calls = 0;
        // Long enough for the 0.1 s delays to run out, so the count must equal the number of calls
        // started.
        t.Step(10);
        Assert.Equal(Routines.PREWARMED, calls);
        Assert.Equal(TweenRunner.PREWARMED, t.world.tweens.activeCount);
    }

    /// <summary>Counts three frames, then writes what it counted; restartable.</summary>
    private sealed class ThreeFrames : IEnumerator
    {
        /// <summary>
        /// Has room for 64 entries from the start, so that recording a finished run does not grow
        /// the list while allocations are measured.
        /// </summary>
        public readonly List<int> done = new(64);
        private int _n;

        public object? Current => null;

        public ThreeFrames Restart()
        {
            _n = 0;
            return this;
        }

        public bool MoveNext()
        {
            // Calls 1 to 3 return true; the fourth records 4 and ends the run. With the first call
            // made inside the start, a run is done after three more frames.
            if (++_n <= 3)
            {
                return true;
            }
            done.Add(_n);
            return false;
        }

        public void Reset() => _n = 0;
    }

    [Fact]
    public void APooledRoutine_RunsAsAnIteratorRoutineDoes_AndItsRestartsAllocateNothing()
    {
        using var t = new TestWorld();
        Mover owner = t.world.CreateObject("owner").AddComponent<Mover>();
        // One body serves all the runs, so a run must have ended or been stopped before Restart
        // sets the counter back for the next.
        var body = new ThreeFrames();
        // first step inside the start, then one a frame, as StartRoutine does
        RoutineHandle h = owner.StartPooledRoutine(body.Restart());
        t.Step(2);
        Assert.False(h.isDone);
        t.Step(1);
        Assert.True(h.isDone);
        Assert.Equal(new[] { 4 }, body.done);

        // stopped through its handle: never advanced again, and the handle stays done once its routine is reused
        RoutineHandle stopped = owner.StartPooledRoutine(body.Restart());
        stopped.Stop();
        t.Step(5);
        Assert.Single(body.done);
        RoutineHandle again = owner.StartPooledRoutine(body.Restart());
        Assert.True(stopped.isDone);
        Assert.False(again.isDone);
        t.Step(3);

        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                owner.StartPooledRoutine(body.Restart());
                // Three frames finish the run and the fourth is spare, so the body is free again
                // when the next pass restarts it.
                t.Step(4);
            }
        }, what: "restarted pooled routines");
        // Two runs finished before the loop and ten in it make at least 12. The stopped run left
        // no entry, and a body advanced out of turn would have recorded something other than 4.
        Assert.True(body.done.Count >= 12 && body.done.All(n => n == 4), string.Join(",", body.done));
    }

    [Fact]
    public void AProfileTimingHooks_AllocatesNothingInTheFramesItMeasures()
    {
        using var t = new TestWorld();
        for (int i = 0; i < 20; i++)
        {
            t.world.CreateObject("o" + i).AddComponent<Mover>();
        }
        t.world.CreateObject("waiter").AddComponent<Waiter>().Begin();
        t.Step(30);
        var profile = new FrameProfile { timeHooks = true };
        // Attached after the warm-up, so its counts cover the measured frames alone: 30 frames,
        // and 20 movers times 30 frames give 600 calls of the Frame hook.
        t.world.profile = profile;

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, profile.ownBytes);
        Assert.Equal(30, profile.frames);
        Assert.Equal(600, profile.hookTicks[(HookKind.Frame, typeof(Mover))].calls);
    }
}
