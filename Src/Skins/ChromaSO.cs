using Orvex.Engine;

namespace Orvex;

/// <summary>A colour variant: pairs of materials swapped by name on a set of renderers.</summary>
public sealed class ChromaSO : DataAsset
{
    public Swap[] materials = Array.Empty<Swap>();

    public sealed class Swap
    {
        public Material? from;
        public Material? to;
    }

    public void SetChroma(Renderer[] renderers) => Apply(renderers, false);

    public void UnsetChroma(Renderer[] renderers) => Apply(renderers, true);

    private void Apply(Renderer[] renderers, bool unset)
    {
        foreach (Renderer renderer in renderers)
        {
            // The renderer's own instances, so that a later blink or fade never reaches a shared asset.
            renderer.materials = Swapped(renderer.materials, unset);
        }
    }

    /// <summary>A new slot array: <paramref name="slots"/> with every swapped material replaced by a copy of its other side.</summary>
    public Material[] Swapped(Material[] slots, bool unset)
    {
        var swapped = (Material[])slots.Clone();
        for (int i = 0; i < swapped.Length; i++)
        {
            // By name, not identity: instances copied from a palette material keep its name.
            Swap? swap = Find(swapped[i].name, unset);
            Material? replacement = swap == null ? null : unset ? swap.from : swap.to;
            if (replacement != null)
            {
                swapped[i] = new Material(replacement);
            }
        }
        return swapped;
    }

    private Swap? Find(string materialName, bool unset)
    {
        foreach (Swap swap in materials)
        {
            Material? key = unset ? swap.to : swap.from;
            if (key != null && key.name == materialName)
            {
                return swap;
            }
        }
        return null;
    }
}
