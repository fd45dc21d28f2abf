using System.Diagnostics;

namespace Orvex.Engine;

/// <summary>
/// Stopwatch totals per phase of the world's frame (and of its physics steps), and the bytes the frame's
/// thread allocated in each, for benchmarks: set <see cref="World.profile"/> and read the totals after the
/// frames of interest. Costs nothing when unset.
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
    private readonly long[] _bytes = new long[(int)Phase.Count];
    private readonly long[] _frameBytes = new long[(int)Phase.Count];
    private readonly long[] _allocatingFrames = new long[(int)Phase.Count];
    private long _mark;
    private long _markBytes;

    /// <summary>The solver's own stage timings (milliseconds), summed over the steps.</summary>
    public readonly double[] solverStages = new double[(int)Jitter2.World.Timings.Last];

    public long frames { get; internal set; }

    public long steps { get; internal set; }

    internal void Begin()
    {
        Array.Clear(_frameBytes);
        _largestHook = default;
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time and the bytes allocated since the last mark to <paramref name="phase"/>.</summary>
    internal void End(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[(int)phase] += now - _mark;
        _frameBytes[(int)phase] += bytes - _markBytes;
        _mark = now;
        _markBytes = bytes;
    }

    /// <summary>Closes a frame: adds its bytes per phase to the totals and counts the phases that allocated in it.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < _frameBytes.Length; i++)
        {
            if (_frameBytes[i] > 0)
            {
                _bytes[i] += _frameBytes[i];
                _allocatingFrames[i]++;
            }
        }
        frames++;
    }

    /// <summary>Room made in the table of hooks when they are timed: more kinds and component types than the game has hooks.</summary>
    public const int HOOK_TYPES_AHEAD = 512;

    /// <summary>
    /// Also time each hook by component type (about 50 ns more per hook, so the phases read higher). The table
    /// is sized now, so that the frames measured do not see it grow.
    /// </summary>
    public bool timeHooks
    {
        get;
        init
        {
            field = value;
            if (value)
            {
                hookTicks.EnsureCapacity(HOOK_TYPES_AHEAD);
                // the first look-ups of a process make the key's comparers: here, not in a measured frame
                hookTicks[default] = default;
                hookTicks.Remove(default);
            }
        }
    }

    /// <summary>
    /// Totals of the hooks by kind and component type, when <see cref="timeHooks"/> is set: stopwatch ticks,
    /// calls, bytes allocated and the calls that allocated.
    /// </summary>
    internal readonly Dictionary<(HookKind kind, Type type), HookTotal> hookTicks = new();

    /// <summary>Bytes a phase allocated in the last frame closed (read between one frame's end and the next one's start).</summary>
    public long FrameBytes(Phase phase) => _frameBytes[(int)phase];

    /// <summary>The hook call that allocated the most in the last frame closed, when hooks are timed: its kind, component type and bytes.</summary>
    internal (HookKind kind, Type? type, long bytes) frameLargestHook => _largestHook;

    private (HookKind kind, Type? type, long bytes) _largestHook;

    public struct HookTotal
    {
        public long ticks;
        public long calls;
        public long bytes;
        public long allocatingCalls;
    }

    internal void ChargeHook(HookKind kind, Type type, long start, long startBytes)
    {
        long t = Stopwatch.GetTimestamp() - start;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ref HookTotal total = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(hookTicks, (kind, type), out _);
        total.ticks += t;
        total.calls++;
        if (bytes > 0)
        {
            total.bytes += bytes;
            total.allocatingCalls++;
            if (bytes > _largestHook.bytes)
            {
                _largestHook = (kind, type, bytes);
            }
        }
        // the table's own growth is the profile's, not the phase's
        long own = GC.GetAllocatedBytesForCurrentThread() - before;
        _markBytes += own;
        ownBytes += own;
    }

    /// <summary>Bytes the profile allocated for itself (its table of hooks growing), charged to no phase.</summary>
    public long ownBytes { get; private set; }

    /// <summary>Bytes allocated in a phase over the frames, and the frames in which it allocated anything.</summary>
    public (long bytes, long frames) Allocated(Phase phase) => (_bytes[(int)phase], _allocatingFrames[(int)phase]);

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
        Array.Clear(_bytes);
        Array.Clear(_allocatingFrames);
        Array.Clear(solverStages);
        hookTicks.Clear();
        ownBytes = 0;
        frames = 0;
        steps = 0;
    }
}
