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
        private readonly WaitForSeconds _game = new(0.05f);
        private readonly WaitForSecondsRealtime _real = new(0.08f);

        public void Begin()
        {
            StartRoutine(Loop(_game));
            StartRoutine(Loop(_real));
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
            SceneObject o = t.world.CreateObject("o" + i, i < 10 ? null : t.world.rootObjects[i % 10].transform);
            o.AddComponent<Mover>();
            if (i % 10 == 0)
            {
                o.AddComponent<Waiter>().Begin();
            }
        }
        t.Step(300);
        Allocations.AssertNone(() => t.Step(300));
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
                m.TweenColor(Color.white, Material.EMISSION_COLOR_PROPERTY, 0.2f).SetEase(Ease.Flash).SetLoops(-1, LoopType.Yoyo);
            }
        }
        int calls = 0;
        Action call = () => calls++;
        using (var other = new TestWorld())
        {
            Start(other, other.world.CreateObject("owner").AddComponent<Mover>(), call, new[] { new Material() });
        }
        using var t = new TestWorld();
        Mover owner = t.world.CreateObject("owner").AddComponent<Mover>();
        Material[] flashed = Enumerable.Range(0, TweenRunner.PREWARMED).Select(_ => new Material()).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Start(t, owner, call, flashed);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        calls = 0;
        t.Step(10);
        Assert.Equal(Routines.PREWARMED, calls);
        Assert.Equal(TweenRunner.PREWARMED, t.world.tweens.activeCount);
    }
}
