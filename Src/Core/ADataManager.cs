using System.Globalization;
using System.Text.Json;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A view of the platform's key-value store in which every key is the manager's prefix, the caller's key
/// and the manager's version, booleans are stored as 1 or 0 and objects and arrays as JSON text.
/// </summary>
public abstract class ADataManager : OVBehaviour
{
    private int _version = 1;
    private string _prefix = "";

    protected ADataManager(string p, int v)
    {
        _prefix = p;
        _version = v;
    }

    private KeyValueStore store => world.platform.store;

    // Each stored key is made once: reads and writes during play and at each match's end make no strings.
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public string GetKey(string key)
    {
        if (!_keys.TryGetValue(key, out string? full))
        {
            full = _prefix + key + _version.ToString(CultureInfo.InvariantCulture);
            _keys[key] = full;
        }
        return full;
    }

    /// <summary>Makes the stored form of keys ahead of their first use (the manager's creation, not a match's end).</summary>
    protected void PrepareKeys(params ReadOnlySpan<string> keys)
    {
        foreach (string key in keys)
        {
            GetKey(key);
        }
    }

    public bool HasKey(string key) => store.HasKey(GetKey(key));

    public void DeleteKey(string key) => store.DeleteKey(GetKey(key));

    /// <summary>Erases the whole store, every manager's keys included, but only when forced.</summary>
    public void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion)
        {
            store.DeleteAll();
        }
    }

    public void ForceSave() => store.Flush();

    public int GetInt(string key, int defaultValue) => store.GetInt(GetKey(key), defaultValue);

    public void SetInt(string key, int value) => store.SetInt(GetKey(key), value);

    public float GetFloat(string key, float defaultValue) => store.GetFloat(GetKey(key), defaultValue);

    public void SetFloat(string key, float value) => store.SetFloat(GetKey(key), value);

    public bool GetBool(string key, bool defaultValue)
    {
        string k = GetKey(key);
        return store.HasKey(k) ? store.GetInt(k, 0) == 1 : defaultValue;
    }

    public void SetBool(string key, bool value) => store.SetInt(GetKey(key), value ? 1 : 0);

    public string GetString(string key, string value) => store.GetString(GetKey(key), value);

    public void SetString(string key, string value) => store.SetString(GetKey(key), value);

    /// <summary>
    /// The stored JSON parsed as T, or <paramref name="value"/> (JSON text) when the key is absent. A damaged
    /// stored value reads as the default, with a warning, so one bad entry never stops the game.
    /// </summary>
    public T GetObject<T>(string key, string value)
    {
        string k = GetKey(key);
        string text = store.GetString(k, value);
        if (TryParse(text, out T? result))
        {
            return result!;
        }
        world.platform.Log(LogLevel.Warning, $"The saved value of \"{k}\" is not readable as {typeof(T).Name}; using the default instead.");
        return TryParse(value, out T? fallback) ? fallback! : default!;
    }

    public void SetObject<T>(string key, T value) => store.SetString(GetKey(key), OvJson.ToJson(value));

    public T[] GetArray<T>(string key, string value) => GetObject<T[]>(key, value) ?? Array.Empty<T>();

    public void SetArray<T>(string key, T[] value) => SetObject(key, value);

    private static bool TryParse<T>(string text, out T? result)
    {
        try
        {
            result = OvJson.FromJson<T>(text);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            result = default;
            return false;
        }
    }
}
