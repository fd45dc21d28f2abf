namespace Orvex.Engine;

/// <summary>
/// A static slot whose value belongs to the current world, so that process-wide registries of the game
/// (singleton instances, service slots) never leak from one world into another.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    internal readonly int index = WorldLocalIndex.Next();

    public T? value
    {
        get => World.currentOrNull?.GetLocal(index) as T;
        set => World.current.SetLocal(index, value);
    }
}

/// <summary>Allocates indices shared by all <see cref="WorldLocal{T}"/> instantiations.</summary>
internal static class WorldLocalIndex
{
    private static int _next = -1;

    public static int Next() => Interlocked.Increment(ref _next);
}
