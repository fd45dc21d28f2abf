using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvex.Engine;
using World = Orvex.Engine.World;

namespace Orvex.Bench;

/// <summary>
/// One physics step of the benchmark court: through the engine (a frame holding exactly one physics step:
/// the movement controllers' hooks, transform sync, the solver, pose write-back, contact and trigger
/// notifications) against the bare Jitter2 step of the same bodies.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : IDisposable
{
    private World _world = null!;
    private PhysicsScenes.RawCourt _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = PhysicsScenes.EngineCourt(out _);
        _raw = new PhysicsScenes.RawCourt();
        // pools and contact sets grow to their working size during the first thousands of steps
        for (int i = 0; i < 3000; i++)
        {
            _world.Step(PhysicsScenes.STEP);
            _raw.Step();
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _raw?.Dispose();
        _world?.physics.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void RawJitterStep() => _raw.Step();

    [Benchmark]
    public void EngineStep() => _world.Step(PhysicsScenes.STEP);
}

/// <summary>1,000 ray casts and 1,000 sphere casts over the benchmark court, from the characters' height.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    public const int CASTS = 1000;
    private World _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _world = PhysicsScenes.EngineCourt(out _);
        for (int i = 0; i < 200; i++)
        {
            _world.Step(PhysicsScenes.STEP);
        }
        var random = new Random(7);
        _origins = new Vector3[CASTS];
        _directions = new Vector3[CASTS];
        for (int i = 0; i < CASTS; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 36f - 18f, 0.5f + random.NextSingle() * 2f, random.NextSingle() * 24f - 12f);
            // mostly downwards and sideways, as the game's probes are
            _directions[i] = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, -random.NextSingle(), random.NextSingle() * 2f - 1f));
        }
        _mask = PhysicsWorld.DEFAULT_RAYCAST_LAYERS;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.physics.Dispose();

    [Benchmark(OperationsPerInvoke = CASTS)]
    public int Raycast()
    {
        int hits = 0;
        PhysicsWorld p = _world.physics;
        for (int i = 0; i < CASTS; i++)
        {
            if (p.Raycast(_origins[i], _directions[i], out RaycastHit _, 10f, _mask))
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = CASTS)]
    public int SphereCast()
    {
        int hits = 0;
        PhysicsWorld p = _world.physics;
        for (int i = 0; i < CASTS; i++)
        {
            if (p.SphereCast(_origins[i], 0.25f, _directions[i], out RaycastHit _, 10f, _mask))
            {
                hits++;
            }
        }
        return hits;
    }
}
