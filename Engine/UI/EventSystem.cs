namespace Orvex.Engine;

/// <summary>Routes the frame's pointer notifications to UI targets.</summary>
public sealed class EventSystem
{
    private readonly World _world;

    internal EventSystem(World world) => _world = world;

    internal void Dispatch(InputQueue input)
    {
        _ = _world;
        _ = input;
    }
}
