using System.Buffers;
using System.Text;
using System.Text.Json;
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>One line of the events file, as read back.</summary>
public sealed record AnalyticsEntry(string facility, string eventName, JsonElement parameters, DateTime time);

/// <summary>
/// The events file shared by the analytics and attribution stand-ins: one JSON object per line
/// (<c>{"event":…,"params":{…},"time":"…Z","facility":…}</c>) appended to analytics.jsonl in the data folder.
/// Each line goes out in a single write ending with its newline, and a torn tail left by a crash is cut off
/// before the next append, so readers only ever see whole lines. The file rotates at <see cref="MAX_BYTES"/>:
/// it becomes analytics.1.jsonl (replacing the one before) and a new file starts, so the events of a long
/// life take at most twice that on disk.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FILE_NAME = "analytics.jsonl";

    /// <summary>Size at which the file is rotated (about a thousand matches of events).</summary>
    public const long MAX_BYTES = 1L << 20;

    private static readonly JsonSerializerOptions JSON = new() { IncludeFields = true };

    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private bool _repaired;
    private bool _warned;

    public AnalyticsLog(string filePath) => this.filePath = filePath;

    public string filePath { get; }

    /// <summary>Where the previous file goes when the current one is full.</summary>
    public string rotatedPath => Path.ChangeExtension(filePath, null) + ".1" + Path.GetExtension(filePath);

    public static AnalyticsLog InDataFolder(IPlatform platform) => new(Path.Combine(platform.dataDirectory, FILE_NAME));

    /// <summary>Appends one event; a file that cannot be written costs one warning, never the game.</summary>
    public void Append(string facility, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        byte[] line = Format(facility, eventName, parameters, ServiceTime.utcNow);
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            RotateIfFull(line.Length);
            using var fs = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (!_repaired)
            {
                CutTornTail(fs);
                _repaired = true;
            }
            fs.Seek(0, SeekOrigin.End);
            fs.Write(line);
            fs.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Analytics events cannot be written to {filePath}: {e.Message}");
            }
        }
    }

    private void RotateIfFull(int adding)
    {
        var info = new FileInfo(filePath);
        if (info.Exists && info.Length + adding > MAX_BYTES)
        {
            File.Move(filePath, rotatedPath, overwrite: true);
            _repaired = false;
        }
    }

    private byte[] Format(string facility, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters, DateTime utc)
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WritePropertyName("params");
            w.WriteStartObject();
            if (parameters != null)
            {
                foreach ((string key, object? value) in parameters)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("facility", facility);
            w.WriteEndObject();
        }
        byte[] line = new byte[_buffer.WrittenCount + 1];
        _buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    /// <summary>
    /// The plain values events carry are written as the serializer would write them, without it: its
    /// first use (type metadata built by reflection) cost the game's start about 13 ms.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f:
                w.WriteNumberValue(f);
                break;
            case double d:
                w.WriteNumberValue(d);
                break;
            default:
                JsonSerializer.Serialize(w, value, value.GetType(), JSON);
                break;
        }
    }

    /// <summary>Drops a last line that has no newline (a write cut short), so the next line starts clean.</summary>
    private static void CutTornTail(FileStream fs)
    {
        long length = fs.Length;
        if (length == 0)
        {
            return;
        }
        fs.Seek(-1, SeekOrigin.End);
        if (fs.ReadByte() == '\n')
        {
            return;
        }
        long keep = 0;
        byte[] chunk = new byte[4096];
        for (long end = length; end > 0 && keep == 0;)
        {
            int n = (int)Math.Min(chunk.Length, end);
            fs.Seek(end - n, SeekOrigin.Begin);
            fs.ReadExactly(chunk, 0, n);
            for (int i = n - 1; i >= 0; i--)
            {
                if (chunk[i] == '\n')
                {
                    keep = end - n + i + 1;
                    break;
                }
            }
            end -= n;
        }
        fs.SetLength(keep);
    }

    /// <summary>Every whole, well-formed line of the file (a missing file reads as none).</summary>
    public static List<AnalyticsEntry> Read(string filePath)
    {
        var result = new List<AnalyticsEntry>();
        if (!File.Exists(filePath))
        {
            return result;
        }
        string text;
        using (var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(fs, Encoding.UTF8))
        {
            text = reader.ReadToEnd();
        }
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            if (nl < 0)
            {
                break;
            }
            string line = text[start..nl];
            start = nl + 1;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                JsonElement r = doc.RootElement;
                result.Add(new AnalyticsEntry(
                    r.TryGetProperty("facility", out JsonElement f) ? f.GetString() ?? "" : "",
                    r.GetProperty("event").GetString() ?? "",
                    r.GetProperty("params").Clone(),
                    r.GetProperty("time").GetDateTime().ToUniversalTime()));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Lines written by other tools or damaged on disk are not ours to interpret.
            }
        }
        return result;
    }
}
