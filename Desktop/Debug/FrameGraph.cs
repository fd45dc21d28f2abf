using System.Diagnostics;

namespace Orvex.Desktop.Debug;

/// <summary>The parts of a frame the debug overlay times.</summary>
public enum FramePart
{
    Step = 0,
    Scene = 1,
    Ui = 2,
}

/// <summary>
/// The last <see cref="CAPACITY"/> frames: milliseconds of the world's step, the scene's draw and the UI's
/// draw, and the managed bytes the main thread allocated in them.
/// </summary>
public sealed class FrameGraph
{
    public const int CAPACITY = 240;

    private readonly float[,] _ms = new float[CAPACITY, 3];
    private readonly long[] _bytes = new long[CAPACITY];
    private long _frameStart;
    private long _mark;
    private long _allocStart;
    private int _head = -1;

    /// <summary>Frames recorded, up to the capacity.</summary>
    public int count { get; private set; }

    /// <summary>Managed bytes allocated in the step and both draws since the overlay started counting.</summary>
    public long totalBytes { get; private set; }

    public void BeginFrame()
    {
        _head = (_head + 1) % CAPACITY;
        count = Math.Min(CAPACITY, count + 1);
        _ms[_head, 0] = _ms[_head, 1] = _ms[_head, 2] = 0f;
        _bytes[_head] = 0;
        _frameStart = _mark = Stopwatch.GetTimestamp();
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The part that just ended took the time since the previous mark.</summary>
    public void Mark(FramePart part)
    {
        if (_head < 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        _ms[_head, (int)part] += (float)Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
        if (part == FramePart.Ui)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            _bytes[_head] = bytes;
            totalBytes += bytes;
        }
    }

    /// <summary>Frame <paramref name="age"/> back (0 the latest): the milliseconds of one part.</summary>
    public float Ms(int age, FramePart part) => _ms[Index(age), (int)part];

    public long Bytes(int age) => _bytes[Index(age)];

    /// <summary>Average of one part over the frames recorded.</summary>
    public float Average(FramePart part)
    {
        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            sum += Ms(i, part);
        }
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>How many of the recorded frames allocated anything.</summary>
    public int AllocatingFrames()
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            n += Bytes(i) > 0 ? 1 : 0;
        }
        return n;
    }

    private int Index(int age) => ((_head - age) % CAPACITY + CAPACITY) % CAPACITY;
}
