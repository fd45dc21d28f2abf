/*
 * Picks a benchmark from the first command-line argument and returns its result as the exit code.
 * Named modes go to their own runner, and other input goes to BenchmarkDotNet with the arguments
 * unchanged. Quick times world frames itself, then hands two InstantiateBenchmarks methods to
 * Measure, which warms up, times and prints each.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Orvex.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks picked by BenchmarkDotNet's arguments (e.g. --filter '*'); "--quick" instead
    /// measures the frame and the copy directly with a stopwatch and the thread's allocation counter.
    /// </summary>
    public static int Main(string[] args)
    {
        // Flags are compared whole and only in first place, so "--quick-physics" does not match
        // here, and a "--quick" further along goes on to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "--quick")
        {
            Quick();
            return 0;
        }
        if (args.Length > 0 && args[0] == "--window")
        {
            return WindowBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--match")
        {
            return MatchBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--soak")
        {
            return Soak.Run(args);
        }
        if (args.Length > 0 && args[0] == "--cli")
        {
            return CommandLineBench.Run(args);
        }
        if (args.Length > 0 && args[0] == "--quick-physics")
        {
            PhysicsQuick.Run();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static void Quick()
    {
        Orvex.Engine.World world = BenchScenes.FrameWorld();
        for (int i = 0; i < 600; i++)
        {
            world.Step(BenchScenes.FRAME);
        }
        const int FRAMES = 3000;
        var times = new double[FRAMES];
        // Read after the array is created, so its 24,000 bytes of samples stay out of the
        // per-frame figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(BenchScenes.FRAME);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"frame: median {times[FRAMES / 2]:F1} us, p95 {times[FRAMES * 95 / 100]:F1} us, {allocated / (double)FRAMES:F2} bytes allocated per frame");

        var copies = new InstantiateBenchmarks();
        // No BenchmarkDotNet run prepares this object, so Setup is called by hand before either
        // method is measured.
        copies.Setup();
        Measure("copy (60 objects, 120 references)", copies.Copy);
        Measure("spawn cycle: destroy the previous copy, instantiate, one frame", copies.Instantiate);
    }

    /// <summary>
    /// Time is reported as a median but memory as a mean, so a rare large allocation shows in the
    /// KiB figure even when the time hides it. For example, 12,800,000 bytes over 5,000 runs print
    /// as 2.5 KiB.
    /// </summary>
    private static void Measure(string label, Func<object> action)
    {
        // Enough warm-up for tiered compilation to settle on optimised code.
        for (int i = 0; i < 20000; i++)
        {
            action();
        }
        const int RUNS = 5000;
        var times = new double[RUNS];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < RUNS; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"{label}: median {times[RUNS / 2]:F1} us, {allocated / (double)RUNS / 1024:F1} KiB per run");
    }
}
