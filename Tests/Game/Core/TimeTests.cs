/*
 * Checks how time scale requests combine and expire, and how timers count and complete. Each test
 * creates a TestWorld and adds the manager under test as a component, since the static calls work
 * through that instance. The world is then stepped by real seconds, while its clock turns them
 * into game time by the current scale. Timed scale requests run on real time and timers on game
 * time, so the two groups expect different effects from a slowed clock.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Core;

public class TimeScaleManagerTests
{
    private const TimeScaler.Type FIX = TimeScaler.Type.fix;
    private const TimeScaler.Type MUL = TimeScaler.Type.Multiplicative;
    private const TimeScaler.Type ADD = TimeScaler.Type.Additive;

    /// <summary>
    /// Each row holds a label, the requests added, those removed and the expected scale. Starting
    /// from 1, requests apply from the lowest weight to the highest: fix replaces the scale,
    /// Multiplicative multiplies it and Additive adds to it. In the second row the order becomes
    /// fix 0.5, fix 2, multiply by 0.5, which gives 1.
    /// </summary>
    public static TheoryData<string, TimeScaler[], TimeScaler[], float> Combinations => new()
    {
        { "fix then multiply", new[] { new TimeScaler(0, FIX, 0.5f), new TimeScaler(10, MUL, 0.5f) }, Array.Empty<TimeScaler>(), 0.25f },
        { "a middle fix discards what came before", new[] { new TimeScaler(0, FIX, 0.5f), new TimeScaler(10, MUL, 0.5f), new TimeScaler(5, FIX, 2f) }, Array.Empty<TimeScaler>(), 1f },
        { "removing the top multiply", new[] { new TimeScaler(0, FIX, 0.5f), new TimeScaler(10, MUL, 0.5f), new TimeScaler(5, FIX, 2f) }, new[] { new TimeScaler(10, MUL, 0.5f) }, 2f },
        { "additive on the base", new[] { new TimeScaler(0, ADD, 0.5f) }, Array.Empty<TimeScaler>(), 1.5f },
        { "none is ignored", new[] { new TimeScaler(0, TimeScaler.Type.None, 7f) }, Array.Empty<TimeScaler>(), 1f },
        { "equal weights apply in insertion order", new[] { new TimeScaler(3, FIX, 0.2f), new TimeScaler(3, ADD, 0.1f) }, Array.Empty<TimeScaler>(), 0.3f },
        { "removing one of two equal requests keeps the other", new[] { new TimeScaler(1, FIX, 0.1f), new TimeScaler(1, FIX, 0.1f) }, new[] { new TimeScaler(1, FIX, 0.1f) }, 0.1f },
        { "everything removed returns to 1", new[] { new TimeScaler(1, FIX, 0.1f) }, new[] { new TimeScaler(1, FIX, 0.1f) }, 1f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Requests_CombineInWeightOrder_AndScaleThePhysicsStep(string label, TimeScaler[] added, TimeScaler[] removed, float expected)
    {
        using var t = new TestWorld();
        t.world.CreateObject("time").AddComponent<TimeScaleManager>();
        foreach (TimeScaler r in added)
        {
            TimeScaleManager.Set(r);
        }
        foreach (TimeScaler r in removed)
        {
            // The rows build new requests for removal, so they are matched by their values, and
            // one call takes away one of two equal requests.
            TimeScaleManager.Remove(r);
        }
        Assert.True(Math.Abs(expected - t.world.clock.timeScale) < 1e-6f, label);
        Assert.Equal(t.world.clock.timeScale, TimeScaleManager.Instance.TimeScale);
        // The physics step shrinks or grows with the scale, which keeps the number of steps per
        // real second the same.
        Assert.Equal(Clock.BASE_PHYSICS_STEP * t.world.clock.timeScale, t.world.clock.physicsStep, 6);
    }

    // Timed requests expire in real time, so the scale they set never stretches their own life.
    // Each row: requests (start time, value, duration), then expected scale at sample times.
    public static TheoryData<string, (float at, float value, float duration)[], (float at, float scale)[]> Expiries => new()
    {
        { "two equal requests 0.3 s apart last until the second expires", new[] { (0f, 0.1f, 0.5f), (0.3f, 0.1f, 0.5f) }, new[] { (0.2f, 0.1f), (0.6f, 0.1f), (0.75f, 0.1f), (0.85f, 1f) } },
        { "a newer request decides while it lasts, then the older one again", new[] { (0f, 0.1f, 3.15f), (1f, 0.5f, 0.25f) }, new[] { (1.1f, 0.5f), (1.3f, 0.1f), (3.1f, 0.1f), (3.2f, 1f) } },
        { "one request returns to 1", new[] { (0f, 0.05f, 0.5f) }, new[] { (0.45f, 0.05f), (0.55f, 1f) } },
    };

    [Fact]
    public void TimedRequests_OnceWarm_AllocateNothing()
    {
        using var t = new TestWorld();
        t.world.CreateObject("time").AddComponent<TimeScaleManager>();
        void Burst()
        {
            TimeScaleManager.Set(0.1f, 0.05f, FIX, TimeScaleManager.HIGHEST_PRIORITY);
            TimeScaleManager.Set(0.5f, 0.05f, FIX, TimeScaleManager.HIGHEST_PRIORITY);
            // The step outlasts both 0.05 s requests, so each burst starts with none active and
            // ends at scale 1.
            t.StepSeconds(0.1f);
        }
        // The first burst may allocate while storage grows; the second is the one measured.
        Burst();
        Allocations.AssertNone(Burst);
        Assert.Equal(1f, t.world.clock.timeScale);
    }

    /// <summary>
    /// Samples lie on either side of an expiry. In the second row the newer request lasts from 1 to
    /// 1.25 s, so 1.1 s reads 0.5 and 1.3 s reads 0.1 again; the older one ends at 3.15 s, between
    /// the samples at 3.1 and 3.2 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expiries))]
    public void TimedRequests_ExpireInRealTime(string label, (float at, float value, float duration)[] requests, (float at, float scale)[] samples)
    {
        using var t = new TestWorld();
        t.world.CreateObject("time").AddComponent<TimeScaleManager>();
        // The loop looks just at the head of the queue, so a row must list its requests by
        // ascending start time.
        var pending = new Queue<(float at, float value, float duration)>(requests);
        foreach ((float at, float scale) in samples)
        {
            // Time moves in 0.01 s steps, and the 1e-4 tolerance absorbs rounding in the summed
            // clock; without it a sample or a request could slip by one step.
            while (t.world.clock.realTime < at - 1e-4)
            {
                while (pending.Count > 0 && pending.Peek().at <= t.world.clock.realTime + 1e-4)
                {
                    (_, float value, float duration) = pending.Dequeue();
                    TimeScaleManager.Set(value, duration, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
                }
                t.Step(1, 0.01f);
            }
            Assert.True(Math.Abs(scale - t.world.clock.timeScale) < 1e-6f, $"{label}: at {at} s expected {scale}, got {t.world.clock.timeScale}");
            Assert.Equal(Clock.BASE_PHYSICS_STEP * scale, t.world.clock.physicsStep, 6);
        }
    }

    [Fact]
    public void ResetTimeScale_ClearsRequests_AndRestoresTheBaseStep()
    {
        using var t = new TestWorld();
        t.world.CreateObject("time").AddComponent<TimeScaleManager>();
        // Ten seconds is far longer than the test, which never steps, so the reset alone can end
        // this request.
        TimeScaler r = TimeScaleManager.Set(0.1f, 10f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        Assert.True(TimeScaleManager.IsActive(r));
        TimeScaleManager.ResetTimeScale();
        Assert.False(TimeScaleManager.IsActive(r));
        Assert.Equal(1f, t.world.clock.timeScale);
        Assert.Equal(Clock.BASE_PHYSICS_STEP, t.world.clock.physicsStep);
    }

    [Fact]
    public void SlowMotion_KeepsFiftyPhysicsStepsPerRealSecond()
    {
        using var t = new TestWorld();
        t.world.CreateObject("time").AddComponent<TimeScaleManager>();
        // At scale 0.1 a real second holds 0.1 s of game time. The physics step is scaled too, so
        // about fifty steps still fit; with the base step there would be about five.
        TimeScaleManager.Set(new TimeScaler(0, TimeScaler.Type.fix, 0.1f));
        long before = t.world.clock.physicsStepCount;
        t.StepSeconds(1f);
        // One step either way is allowed for where the measured second begins and ends.
        Assert.InRange(t.world.clock.physicsStepCount - before, 49, 51);
    }
}

public class TimerManagerTests
{
    [Fact]
    public void Timer_CountsGameTime()
    {
        using var t = new TestWorld();
        t.world.CreateObject("timers").AddComponent<TimerManager>();
        t.world.clock.timeScale = 0.5f;
        int done = 0;
        TimerManager.Begin(1f, () => done++);
        // At half speed this is 0.975 s of game time, just short of the timer's 1 s; the next 0.1
        // s brings it to 1.025 s.
        t.StepSeconds(1.95f);
        Assert.Equal(0, done);
        t.StepSeconds(0.1f);
        Assert.Equal(1, done);
        // Another second shows that the timer fires once and doesn't repeat.
        t.StepSeconds(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void BeginStopComplete_FollowTheirContract()
    {
        using var t = new TestWorld();
        t.world.CreateObject("timers").AddComponent<TimerManager>();
        int now = 0;
        // A timer of zero length completes inside Begin and isn't kept in the manager's list.
        TimerManager.Begin(0f, () => now++);
        Assert.Equal(1, now);
        Assert.Equal(0, TimerManager.Instance.count);

        int stopped = 0;
        Timer s = TimerManager.Begin(0.1f, () => stopped++);
        TimerManager.Stop(s);
        t.StepSeconds(0.5f);
        Assert.Equal(0, stopped);

        int completed = 0;
        Timer c = TimerManager.Begin(0.1f, () => completed++);
        t.StepSeconds(0.5f);
        Assert.Equal(1, completed);
        // Complete runs the callback even for a timer that has already finished, so the count goes
        // to 2.
        TimerManager.Complete(c);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Completion_MayRebeginItsTimer_AndStopOthers()
    {
        using var t = new TestWorld();
        t.world.CreateObject("timers").AddComponent<TimerManager>();
        var ticks = new List<int>();
        var tick = new Timer();
        var other = new Timer(0.05, () => ticks.Add(-1));
        // The callback is assigned after construction because it refers to the timer itself.
        tick.onComplete = () =>
        {
            ticks.Add(t.world.clock.frameCount);
            // This stops another timer while the manager is handling a completion. The first tick
            // comes at about 0.01 s, before the other's 0.05 s, so -1 is never added; later ticks
            // stop it again without effect.
            TimerManager.Stop(other);
            if (ticks.Count < 3)
            {
                // A new delay is set before the timer begins again. Ticks fall at about 0.01, 0.11
                // and 0.21 s, and the third doesn't restart it.
                tick.time = 0.1;
                TimerManager.Begin(tick);
            }
        };
        TimerManager.Begin(other);
        tick.time = 0.01;
        TimerManager.Begin(tick);
        t.StepSeconds(1f);
        Assert.Equal(3, ticks.Count);
        Assert.DoesNotContain(-1, ticks);
        Assert.Equal(0, TimerManager.Instance.count);
    }

    [Fact]
    public void SecondManager_RemovesItself_AndTheFirstStays()
    {
        using var t = new TestWorld();
        var first = t.world.CreateObject("a").AddComponent<TimerManager>();
        SceneObject second = t.world.CreateObject("b");
        second.AddComponent<TimerManager>();
        // After a step the duplicate component is gone, while its object stays alive and Instance
        // still points to the first manager.
        t.Step();
        Assert.Same(first, TimerManager.Instance);
        Assert.Null(second.GetComponent<TimerManager>());
        Assert.True(EngineObject.Alive(second));
        // Stopping a timer that was never begun must not throw.
        TimerManager.Stop(new Timer());
    }
}
