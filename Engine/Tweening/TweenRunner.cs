namespace Orvex.Engine;

/// <summary>Runs the world's tweens and delayed calls.</summary>
public sealed class TweenRunner
{
    private readonly World _world;

    internal TweenRunner(World world) => _world = world;

    internal void Advance(float frameTime, float realFrameTime)
    {
        _ = _world;
        _ = frameTime;
        _ = realFrameTime;
    }
}
