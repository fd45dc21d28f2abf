using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex.Engine;

/// <summary>
/// The persistent store of ints, floats and strings by key: one JSON file in the data folder. Changes
/// are written at the end of the frame (and at once on <see cref="Flush"/>): to a temporary file that is
/// flushed to disk and renamed over the old one, so a crash never leaves a torn file. A file that cannot
/// be read is kept aside as "*.corrupt" and the store starts empty with a warning. A complete temporary
/// file found at start (a run stopped between write and rename) is the newest save and is adopted.
/// </summary>
public sealed class KeyValueStore
{
    public const string FILE_NAME = "store.json";
    private const int FORMAT_VERSION = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private const long RETRY_MILLISECONDS = 1000;

    private readonly IPlatform? _logTo;
    private bool _dirty;
    private bool _failing;
    private long _retryAt;

    public KeyValueStore(string filePath, IPlatform? logTo = null)
    {
        this.filePath = filePath;
        _logTo = logTo;
        Load();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind kind, long i, double f, string? s);

    public string filePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store.</summary>
    internal Action? beforeReplace { get; set; }

    public bool isDirty => _dirty;

    public IEnumerable<string> keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry e) && e.kind == Kind.Int ? (int)e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out Entry e) && e.kind == Kind.Float ? (float)e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out Entry e) && e.kind == Kind.String ? e.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_entries.Count > 0)
        {
            _entries.Clear();
            _dirty = true;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out Entry old) && old == entry)
        {
            return;
        }
        _entries[key] = entry;
        _dirty = true;
    }

    /// <summary>Writes pending changes, if any (called at the end of every frame).</summary>
    public void FlushIfDirty()
    {
        if (_dirty && (!_failing || Environment.TickCount64 >= _retryAt))
        {
            Flush();
        }
    }

    /// <summary>
    /// Writes the store to disk now. A failed write (disk full, folder not writable) keeps the changes pending
    /// and is retried at the end of a later frame; it is logged once, never thrown at the game.
    /// </summary>
    public void Flush()
    {
        string tmp = filePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            byte[] bytes = Encoding.UTF8.GetBytes(Serialize());
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryAt = Environment.TickCount64 + RETRY_MILLISECONDS;
            if (!_failing)
            {
                _failing = true;
                Report(LogLevel.Error, $"The game could not be saved to \"{filePath}\" ({e.Message}); it will keep trying.");
            }
            return;
        }
        if (_failing)
        {
            _failing = false;
            Report(LogLevel.Info, $"The game is being saved to \"{filePath}\" again.");
        }
        _dirty = false;
    }

    private string Serialize()
    {
        var root = new JsonObject { ["version"] = FORMAT_VERSION };
        var entries = new JsonObject();
        foreach ((string key, Entry e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            entries[key] = e.kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.i },
                Kind.Float => new JsonObject { ["float"] = FloatNode(e.f) },
                _ => new JsonObject { ["string"] = e.s },
            };
        }
        root["entries"] = entries;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonValue FloatNode(double f) =>
        double.IsFinite(f) ? JsonValue.Create((float)f) : JsonValue.Create(((float)f).ToString("R", CultureInfo.InvariantCulture));

    private void Load()
    {
        string tmp = filePath + ".tmp";
        // A temporary file is only ever written after the last good store, so when it is complete it is
        // the newest save: the run stopped between writing it and renaming it into place.
        if (File.Exists(tmp))
        {
            if (TryRead(tmp, out string? tmpText) && TryParse(tmpText!, out _))
            {
                File.Move(tmp, filePath, overwrite: true);
                return;
            }
            TryDelete(tmp);
        }
        if (!File.Exists(filePath))
        {
            return;
        }
        if (!TryRead(filePath, out string? text))
        {
            Report(LogLevel.Warning, $"The save file \"{filePath}\" could not be read; the game starts from defaults.");
            return;
        }
        if (!TryParse(text!, out string? problem))
        {
            string aside = KeepAside();
            Report(LogLevel.Warning, $"The save file \"{filePath}\" is damaged ({problem}); it was kept as \"{aside}\" and the game starts from defaults.");
            _entries.Clear();
        }
    }

    private static bool TryRead(string file, out string? text)
    {
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string KeepAside()
    {
        string aside = filePath + ".corrupt";
        if (File.Exists(aside))
        {
            aside = filePath + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ".corrupt";
        }
        try
        {
            File.Move(filePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "nowhere: " + e.Message;
        }
    }

    private bool TryParse(string text, out string? problem)
    {
        problem = null;
        _entries.Clear();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON: " + e.Message;
            return false;
        }
        if (root is not JsonObject obj || obj["entries"] is not JsonObject entries)
        {
            problem = "no \"entries\" object";
            return false;
        }
        foreach ((string key, JsonNode? node) in entries)
        {
            if (node is not JsonObject e || e.Count != 1)
            {
                problem = $"entry \"{key}\" is not an object with one value";
                _entries.Clear();
                return false;
            }
            (string kind, JsonNode? v) = e.First();
            try
            {
                switch (kind)
                {
                    case "int":
                        _entries[key] = new Entry(Kind.Int, v!.GetValue<long>(), 0, null);
                        break;
                    case "float":
                        double f = v is JsonValue jv && jv.TryGetValue(out string? s)
                            ? double.Parse(s, CultureInfo.InvariantCulture)
                            : v!.GetValue<double>();
                        _entries[key] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "string":
                        _entries[key] = new Entry(Kind.String, 0, 0, v!.GetValue<string>());
                        break;
                    default:
                        throw new FormatException($"unknown kind \"{kind}\"");
                }
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or NullReferenceException or OverflowException)
            {
                problem = $"entry \"{key}\" is unreadable ({ex.Message})";
                _entries.Clear();
                return false;
            }
        }
        return true;
    }

    private void Report(LogLevel level, string message)
    {
        if (_logTo != null)
        {
            _logTo.Log(level, message);
        }
        else
        {
            Log.Write(level, message);
        }
    }
}
