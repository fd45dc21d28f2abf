namespace Orvex.Engine;

/// <summary>The world's physics simulation.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One simulation step of <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
