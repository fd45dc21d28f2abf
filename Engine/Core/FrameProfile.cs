using System.Diagnostics;

namespace Orvex.Engine;

/// <summary>
/// Stopwatch totals per phase of the world's frame (and of its physics steps), for benchmarks: set
/// <see cref="World.profile"/> and read the totals after the frames of interest. Costs nothing when unset.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase
    {
        Input,
        FirstFrames,
        PhysicsHooks,
        PhysicsSync,
        Solver,
        PullBodies,
        Contacts,
        Triggers,
        UiDispatch,
        FrameHooks,
        Routines,
        Tweens,
        AfterFrameHooks,
        Destroy,
        Count,
    }

    private readonly long[] _ticks = new long[(int)Phase.Count];
    private long _mark;

    /// <summary>The solver's own stage timings (milliseconds), summed over the steps.</summary>
    public readonly double[] solverStages = new double[(int)Jitter2.World.Timings.Last];

    public long frames { get; internal set; }

    public long steps { get; internal set; }

    internal void Begin() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    internal void End(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _mark;
        _mark = now;
    }

    /// <summary>Also time each hook by component type (about 50 ns more per hook, so the phases read higher).</summary>
    public bool timeHooks { get; init; }

    /// <summary>Stopwatch totals of the hooks by kind and component type, when <see cref="timeHooks"/> is set.</summary>
    internal readonly Dictionary<(HookKind kind, Type type), (long ticks, long calls)> hookTicks = new();

    internal void ChargeHook(HookKind kind, Type type, long start)
    {
        long t = Stopwatch.GetTimestamp() - start;
        ref (long ticks, long calls) total = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(hookTicks, (kind, type), out _);
        total.ticks += t;
        total.calls++;
    }

    /// <summary>Microseconds per frame of one kind of hook of one component type.</summary>
    public double HookMicroseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);

    /// <summary>Calls per frame.</summary>
    public double PerFrame(long calls) => (double)calls / Math.Max(1, frames);

    internal void AddSolverStages(ReadOnlySpan<double> stages)
    {
        for (int i = 0; i < stages.Length && i < solverStages.Length; i++)
        {
            solverStages[i] += stages[i];
        }
    }

    /// <summary>Total microseconds charged to a phase.</summary>
    public double Microseconds(Phase phase) => _ticks[(int)phase] * 1e6 / Stopwatch.Frequency;

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(solverStages);
        hookTicks.Clear();
        frames = 0;
        steps = 0;
    }
}
