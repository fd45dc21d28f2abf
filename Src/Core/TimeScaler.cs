using System.Diagnostics.CodeAnalysis;

namespace Orvex;

/// <summary>One request to the global time scale; two requests are the same when all three fields are equal.</summary>
[SuppressMessage("Naming", "CA1708", Justification = "The kind enum and the field holding it are both part of the game's vocabulary.")]
public record struct TimeScaler
{
    /// <summary>How a request combines with the value built from the requests before it.</summary>
    public enum Type
    {
        None = 0,
        Multiplicative = 1,
        Additive = 2,
        fix = 3,
    }

    /// <summary>Lower weights are applied first.</summary>
    public int weight;
    public Type type;
    public float scale;

    public TimeScaler(int weight, Type type, float scale)
    {
        this.weight = weight;
        this.type = type;
        this.scale = scale;
    }
}
