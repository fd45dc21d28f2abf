using Orvex.Engine;

namespace Orvex;

/// <summary>Groups of materials that belong together (one group per look).</summary>
public sealed class MaterialsMappingSO : DataAsset
{
    public Materials[] mapping = Array.Empty<Materials>();

    public sealed class Materials
    {
        public Material[] materials = Array.Empty<Material>();
    }
}
