using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Loads assets from the resource folders by path: single assets, numbered series, whole folders by name
/// and JSON text, with an optional log line per load, and releases unreferenced assets on request.
/// </summary>
public abstract class AResourcesManager : OVBehaviour
{
    /// <summary>The services configuration's log category of the resource loader.</summary>
    public const int LOG_RESOURCE_LOADER = 1;

    private const string LOG_PREFIX = "[Groundwork - Ressource Loader] ";

    /// <summary>
    /// Where the loader reads the services configuration's activeLogs flags. The services layer sets it when
    /// its configuration is loaded; until then the manager's own <see cref="activeLogs"/> applies.
    /// </summary>
    public static readonly WorldLocal<Func<int>> activeLogsSource = new();

    /// <summary>Log flags used when no services configuration is present.</summary>
    public int activeLogs;

    public T? Load<T>(string path) where T : class => world.resources.Load<T>(path);

    /// <summary>Loads path + i for i = startIndex, startIndex + 1, ... up to the first gap.</summary>
    public T[] LoadIterator<T>(string path, int startIndex) where T : class
    {
        var loaded = new List<T>();
        for (int i = startIndex; ; i++)
        {
            T? asset = Load<T>(path + i.ToString(CultureInfo.InvariantCulture));
            if (asset == null)
            {
                break;
            }
            loaded.Add(asset);
        }
        DebugLog("[" + path + "] : " + loaded.Count + " " + typeof(T).Name + " load !");
        return loaded.ToArray();
    }

    /// <summary>Every asset of type T under the folder, by name; a later one replaces an earlier one of the same name.</summary>
    public Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (T asset in world.resources.LoadAll<T>(path))
        {
            result[NameOf(asset)] = asset;
        }
        DebugLog("[" + path + "] : " + result.Count + " " + typeof(T).Name + " load !");
        return result;
    }

    /// <summary>The text asset at <paramref name="file"/> parsed as T (fields by name), or null when absent.</summary>
    public T? LoadJson<T>(string file) where T : class
    {
        TextAsset? text = Load<TextAsset>(file);
        if (text == null)
        {
            DebugLog("[JSON]: " + file + " not found !");
            return null;
        }
        return OvJson.FromJson<T>(text.text);
    }

    /// <summary>
    /// Releases the assets nothing reaches any more, at once: what only objects destroyed in this frame still
    /// hold (the court a reset replaces) goes too, so the release is part of the build that asked for it.
    /// </summary>
    public void UnloadUnusedAssets() => world.resources.UnloadUnused(world);

    public void DebugCheckNbResources(string path, int nb)
    {
    }

    protected new void DebugLog(string message)
    {
        if ((ActiveLogs() & LOG_RESOURCE_LOADER) != 0)
        {
            world.platform.Log(LogLevel.Info, LOG_PREFIX + message);
        }
    }

    private int ActiveLogs() => activeLogsSource.value?.Invoke() ?? activeLogs;

    private static string NameOf(object asset) => asset switch
    {
        Asset a => a.name,
        Component c => c.sceneObject.name,
        SceneObject o => o.name,
        Transform t => t.name,
        _ => asset.ToString() ?? "",
    };
}
