using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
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
    private Utf8JsonWriter? _writer;
    private SafeFileHandle? _file;
    private bool _folderMade;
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
        Utf8JsonWriter w = Begin(eventName);
        if (parameters != null)
        {
            foreach ((string key, object? value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
        }
        End(w, facility);
    }

    /// <summary>Appends one event with its parameters given in place: nothing is listed, copied or boxed for them.</summary>
    public void Append(string facility, string eventName, ReadOnlySpan<(string key, AnalyticsValue value)> parameters)
    {
        Utf8JsonWriter w = Begin(eventName);
        foreach ((string key, AnalyticsValue value) in parameters)
        {
            w.WritePropertyName(key);
            value.Write(w);
        }
        End(w, facility);
    }

    // The line is written into a kept buffer by a kept writer, and goes to the file through a kept handle with
    // no buffer of its own: an event in play (a banner's refresh) allocates nothing.
    private Utf8JsonWriter Begin(string eventName)
    {
        _buffer.ResetWrittenCount();
        Utf8JsonWriter w = _writer ??= new Utf8JsonWriter(_buffer);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteString("event", eventName);
        w.WritePropertyName("params");
        w.WriteStartObject();
        return w;
    }

    private void End(Utf8JsonWriter w, string facility)
    {
        w.WriteEndObject();
        Span<char> time = stackalloc char[32];
        ServiceTime.utcNow.ToUniversalTime().TryFormat(time, out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString("time", time[..written]);
        w.WriteString("facility", facility);
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
        Write(_buffer.WrittenSpan);
    }

    private void Write(ReadOnlySpan<byte> line)
    {
        // A folder made before may have gone since (a data folder cleared): it is made again, once.
        if (!TryWrite(line, out Exception? failure) && _folderMade && failure is DirectoryNotFoundException)
        {
            _folderMade = false;
            TryWrite(line, out failure);
        }
        if (failure != null && !_warned)
        {
            _warned = true;
            Log.Warning($"Analytics events cannot be written to {filePath}: {failure.Message}");
        }
    }

    private bool TryWrite(ReadOnlySpan<byte> line, out Exception? failure)
    {
        failure = null;
        try
        {
            if (!_folderMade)
            {
                string? dir = Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }
                _folderMade = true;
            }
            // A file cleared or moved away since is opened again: the kept handle would write where nobody reads.
            if (_file != null && !File.Exists(filePath))
            {
                Close();
            }
            SafeFileHandle file = _file ??= Open();
            long length = RandomAccess.GetLength(file);
            if (length > 0 && length + line.Length > MAX_BYTES)
            {
                Close();
                File.Move(filePath, rotatedPath, overwrite: true);
                file = _file = Open();
                length = 0;
            }
            if (!_repaired)
            {
                length = CutTornTail(file, length);
                _repaired = true;
            }
            RandomAccess.Write(file, line, length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            failure = e;
            return false;
        }
    }

    // Shared for reading, writing and deleting: others may read, move or clear the file while it is kept open.
    private SafeFileHandle Open()
    {
        SafeFileHandle file = File.OpenHandle(filePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        _repaired = false;
        return file;
    }

    private void Close()
    {
        _file?.Dispose();
        _file = null;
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

    /// <summary>Drops a last line that has no newline (a write cut short), so the next line starts clean; returns the length kept.</summary>
    private static long CutTornTail(SafeFileHandle file, long length)
    {
        if (length == 0)
        {
            return 0;
        }
        Span<byte> last = stackalloc byte[1];
        if (RandomAccess.Read(file, last, length - 1) == 1 && last[0] == '\n')
        {
            return length;
        }
        long keep = 0;
        byte[] chunk = new byte[4096];
        for (long end = length; end > 0 && keep == 0;)
        {
            int n = (int)Math.Min(chunk.Length, end);
            RandomAccess.Read(file, chunk.AsSpan(0, n), end - n);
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
        RandomAccess.SetLength(file, keep);
        return keep;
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
