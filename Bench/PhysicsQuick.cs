/*
 * Times the benchmark court without BenchmarkDotNet and prints the figures to the console. The
 * engine court and the bare Jitter2 court step in turn within one loop, so both are timed under
 * much the same conditions, and allocations are counted around the engine's step alone. The
 * engine's world is then reused, as its last step left it, for ray casts and sphere casts, which
 * the local function Casts warms up, repeats and reports.
 */
using System.Diagnostics;
using System.Numerics;
using Orvex.Engine;
using World = Orvex.Engine.World;

namespace Orvex.Bench;

/// <summary>Stopwatch figures for the physics benchmarks, with the allocations split between the engine and the solver.</summary>
public static class PhysicsQuick
{
    public static void Run()
    {
        const int WARMUP = 5000;
        const int STEPS = 5000;
        World world = PhysicsScenes.EngineCourt(out _);
        using var raw = new PhysicsScenes.RawCourt();
        for (int i = 0; i < WARMUP; i++)
        {
            world.Step(PhysicsScenes.STEP);
            raw.Step();
        }
        var engine = new double[STEPS];
        var bare = new double[STEPS];
        // The solver's byte count already includes the warm-up, so this value is subtracted after
        // the loop to leave the measured steps alone.
        long solverBefore = world.physics.solverAllocatedBytes;
        long allocated = 0;
        for (int i = 0; i < STEPS; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(PhysicsScenes.STEP);
            engine[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            t0 = Stopwatch.GetTimestamp();
            raw.Step();
            bare[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long solver = world.physics.solverAllocatedBytes - solverBefore;
        Console.WriteLine($"means: engine {engine.Average():F1} us, bare {bare.Average():F1} us, ratio {engine.Average() / bare.Average():F2}");
        // Sorting turns a position into a percentile: with 5,000 samples the median is at index
        // 2500 and p95 at index 4750. The step order is lost, which the means do not need.
        Array.Sort(engine);
        Array.Sort(bare);
        double me = engine[STEPS / 2];
        double mb = bare[STEPS / 2];
        Console.WriteLine($"engine step: median {me:F1} us, p95 {engine[STEPS * 95 / 100]:F1} us; " +
            $"{allocated / (double)STEPS:F3} B/step in all, of which {solver / (double)STEPS:F3} B/step inside the solver, {(allocated - solver) / (double)STEPS:F3} B/step in the engine");
        Console.WriteLine($"bare Jitter2 step: median {mb:F1} us, p95 {bare[STEPS * 95 / 100]:F1} us; ratio engine / bare {me / mb:F2}");

        const int CASTS = 1000;
        // Seed 7 and this order of draws give the same rays as PhysicsQueryBenchmarks. The y part
        // is never positive, so no ray points upwards.
        var random = new Random(7);
        var origins = new Vector3[CASTS];
        var directions = new Vector3[CASTS];
        for (int i = 0; i < CASTS; i++)
        {
            origins[i] = new Vector3(random.NextSingle() * 36f - 18f, 0.5f + random.NextSingle() * 2f, random.NextSingle() * 24f - 12f);
            directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, -random.NextSingle(), random.NextSingle() * 2f - 1f));
        }
        PhysicsWorld p = world.physics;
        Casts("raycast", () =>
        {
            for (int i = 0; i < CASTS; i++)
            {
                p.Raycast(origins[i], directions[i], out RaycastHit _, 10f);
            }
        });
        Casts("sphere cast (r 0.25)", () =>
        {
            for (int i = 0; i < CASTS; i++)
            {
                p.SphereCast(origins[i], 0.25f, directions[i], out RaycastHit _, 10f);
            }
        });
        world.physics.Dispose();

        static void Casts(string label, Action thousand)
        {
            for (int i = 0; i < 50; i++)
            {
                thousand();
            }
            // A run covers 1,000 casts, so a run of 500 us is stored as 0.5 us, and the bytes are
            // shared among 200 × 1,000 = 200,000 casts.
            const int RUNS = 200;
            var times = new double[RUNS];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < RUNS; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                thousand();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / CASTS;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"{label}: median {times[RUNS / 2]:F2} us each, {bytes / (double)(RUNS * CASTS):F3} B each");
        }
    }
}
