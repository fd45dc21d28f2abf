using Orvex.Engine;

namespace Orvex;

/// <summary>A colour variant: pairs of materials swapped by name in a look's material slots.</summary>
public sealed class ChromaSO : DataAsset
{
    public Swap[] materials = Array.Empty<Swap>();

    public sealed class Swap
    {
        public Material? from;
        public Material? to;
    }

    /// <summary>A new slot array: <paramref name="slots"/> with every swapped material replaced by a copy of the palette's.</summary>
    public Material[] Swapped(Material[] slots)
    {
        var swapped = (Material[])slots.Clone();
        for (int i = 0; i < swapped.Length; i++)
        {
            // By name, not identity: instances copied from a palette material keep its name.
            Material? replacement = Find(swapped[i].name)?.to;
            if (replacement != null)
            {
                swapped[i] = new Material(replacement);
            }
        }
        return swapped;
    }

    private Swap? Find(string materialName)
    {
        foreach (Swap swap in materials)
        {
            if (swap.from != null && swap.from.name == materialName)
            {
                return swap;
            }
        }
        return null;
    }
}
