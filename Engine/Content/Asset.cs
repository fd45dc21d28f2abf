namespace Orvex.Engine;

/// <summary>
/// Something loaded through the resource cache and shared by reference (one instance per path):
/// data assets, materials, textures, sprites, clips, fonts. Instantiate never copies assets.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name: the last segment of its resource path, unless content sets another.</summary>
    public string name = "";

    /// <summary>The resource path it was loaded from ("Sounds/Effects/Hit"), or null when made in code.</summary>
    [NotContent]
    public string? resourcePath;

    /// <summary>The file on disk it was loaded from, or null.</summary>
    [NotContent]
    public string? filePath;

    /// <summary>The number of the last release's walk that reached it (the cache's mark, in place of a set entry).</summary>
    internal int releaseWalk;

    /// <summary>Called when the resource cache releases the asset; presentation layers free their copies here.</summary>
    protected internal virtual void OnUnload() { }

    /// <summary>Called once after content fields were filled in by the loader.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>An asset described by a JSON file with a "type" entry (event channels, palettes, setups).</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>The raw text of a resource file.</summary>
public sealed class TextAsset : Asset
{
    public string text = "";
}
