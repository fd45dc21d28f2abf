using BenchmarkDotNet.Attributes;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>One frame of a world of 2,000 objects, 1,000 per-frame hooks and 200 running routines.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = BenchScenes.FrameWorld();

    [Benchmark]
    public void Frame() => _world.Step(BenchScenes.FRAME);
}

/// <summary>Copying a 60-object template with 120 internal references.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class InstantiateBenchmarks
{
    private World _world = null!;
    private SceneObject _template = null!;
    private SceneObject? _last;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new HeadlessPlatform(), seed: 1);
        _template = BenchScenes.LinkedTemplate();
    }

    /// <summary>The copy alone: a detached tree, as Instantiate builds it before attaching it.</summary>
    [Benchmark]
    public SceneObject Copy() => Cloner.Clone(_template, _world).root;

    /// <summary>
    /// A spawn cycle in a live world: the previous copy is destroyed, a new one instantiated (hooks included)
    /// and a frame stepped, so the copies' first-frame hooks run as they would in the game.
    /// </summary>
    [Benchmark]
    public SceneObject Instantiate()
    {
        if (_last != null)
        {
            _world.Destroy(_last);
        }
        _last = _world.Instantiate(_template);
        _world.Step(BenchScenes.FRAME);
        return _last;
    }
}
