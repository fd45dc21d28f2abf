/*
 * Maps layer names to indexes 0 to 31 and packs sets of layers into a 32-bit mask, one bit per
 * index. LayerMask.GetMask resolves each name through Layers.NameToLayer and sets its bit, which
 * Contains later tests. The static constructor fills the name table and nothing writes to it
 * afterwards, so slots 12 to 31 stay null.
 */
namespace Orvex.Engine;

/// <summary>The 32 named layers shared by the whole game.</summary>
public static class Layers
{
    public const int COUNT = 32;
    public const int DEFAULT = 0;

    private static readonly string?[] _names = new string?[COUNT];

    static Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[3] = "Ground";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[6] = "Player";
        _names[7] = "Ball";
        _names[8] = "Trigger";
        _names[9] = "Scenery";
        _names[10] = "Ragdoll";
        _names[11] = "Effect";
    }

    public static string? LayerToName(int layer) => layer is >= 0 and < COUNT ? _names[layer] : null;

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // The comparison is case-sensitive: "Ground" gives 3, "ground" gives -1.
        for (int i = 0; i < COUNT; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask everything => new(~0);
    public static LayerMask nothing => new(0);

    /// <summary>The default query mask: every layer but "Ignore Raycast".</summary>
    public static LayerMask defaultRaycastLayers => new(~(1 << 2));

    /// <summary>
    /// The range check must stay: C# shifts an int by the low five bits of the count, so layer 32
    /// would test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < Layers.COUNT && (value & (1 << layer)) != 0;

    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (string n in names)
        {
            int layer = Layers.NameToLayer(n);
            if (layer < 0)
            {
                throw new ArgumentException($"Unknown layer \"{n}\".", nameof(names));
            }
            // "Ground" and "Water" give 8 | 16 = 24; a repeated name changes nothing, and no names
            // give 0.
            v |= 1 << layer;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.value;
    /// <summary>
    /// The int is taken as mask bits, not a layer index: 3 means layers 0 and 1, not "Ground".
    /// </summary>
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
