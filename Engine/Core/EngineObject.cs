using System.Diagnostics.CodeAnalysis;

namespace Orvex.Engine;

/// <summary>Base of scene objects, transforms and components: things that can be destroyed.</summary>
public abstract class EngineObject
{
    public abstract bool isDestroyed { get; }

    /// <summary>The number of the last release of unused assets that reached this object (see <see cref="ResourceCache.UnloadUnused"/>).</summary>
    internal int releaseWalk;

    /// <summary>The one liveness test: false for null and for anything already destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.isDestroyed;
}
