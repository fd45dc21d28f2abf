using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Orvex.Engine;

/// <summary>
/// The persistent store of ints, floats and strings by key: one JSON file in the data folder. Changes
/// are written at the end of the frame (and at once on <see cref="Flush"/>): to a temporary file that is
/// flushed to disk and renamed over the old one (keeping the old file's permissions), then the folder is
/// synced, so a crash never leaves a torn file. A complete temporary file found at start (a run stopped
/// between write and rename) is the newest save and is adopted.
/// <para>
/// Nothing the player made is written over. A file that cannot be read or is damaged in any way is moved
/// aside ("store.json.corrupt", or a time-stamped name when that exists) before anything is saved again;
/// every entry that can still be read is kept, and <see cref="notice"/> tells the player. When the file can
/// be neither read nor moved aside, the store keeps to itself for the session (<see cref="readOnly"/>).
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    public const string FILE_NAME = "store.json";
    private const int FORMAT_VERSION = 1;

    /// <summary>A file larger than this is no save of ours: it is moved aside unread.</summary>
    public const long MAX_FILE_BYTES = 256L << 20;

    /// <summary>A stored string (in encoded bytes) longer than this is dropped; real values are a few hundred bytes.</summary>
    public const int MAX_VALUE_BYTES = 1 << 20;

    /// <summary>Entries past this many are dropped; a real save has a few dozen.</summary>
    public const int MAX_ENTRIES = 100_000;

    private const int MAX_PROBLEMS_LISTED = 5;

    /// <summary>
    /// Keys a session may add to what it loaded before the table, the key list or the save's buffer grow (a game
    /// adds a few dozen over its whole life): a new key at a match's end, and the save after it, allocate nothing.
    /// </summary>
    public const int RESERVED_NEW_KEYS = 128;

    /// <summary>Bytes of saved text a new entry takes, about (its key, kind and value, indented).</summary>
    private const int BYTES_PER_ENTRY = 80;

    private static readonly Comparison<string> ORDINAL = string.CompareOrdinal;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private const long RETRY_MILLISECONDS = 1000;

    private readonly IPlatform? _logTo;
    private readonly string _tmpPath;
    private readonly string? _folder;
    private readonly string? _fullFolder;

    // Kept from one save to the next: a save writes into the same buffer with the same writer and key list.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;
    private readonly List<string> _sortedKeys = new();
    private bool _dirty;
    private bool _failing;
    private long _retryAt;

    /// <summary>The temporary file holds the newest save but could not be renamed into place yet.</summary>
    private bool _heldTemporary;

    public KeyValueStore(string filePath, IPlatform? logTo = null)
    {
        this.filePath = filePath;
        _tmpPath = filePath + ".tmp";
        _folder = Path.GetDirectoryName(filePath);
        _fullFolder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        _logTo = logTo;
        Load();
        Reserve();
    }

    /// <summary>
    /// Makes, with the store, the room of what was loaded and of the keys still to come: the table, the sorted key
    /// list (sorted now), the writer, and the save's buffer sized from the loaded entries' text with room to grow.
    /// </summary>
    private void Reserve()
    {
        int room = _entries.Count + RESERVED_NEW_KEYS;
        _entries.EnsureCapacity(room);
        _sortedKeys.Capacity = Math.Max(_sortedKeys.Capacity, room);
        int text = Serialize().Length;
        _buffer.ResetWrittenCount();
        _buffer.GetSpan(text + text / 2 + RESERVED_NEW_KEYS * BYTES_PER_ENTRY);
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind kind, int i, double f, string? s);

    public string filePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the store.</summary>
    internal Action? beforeReplace { get; set; }

    /// <summary>Test hook (per thread): a fault raised instead of renaming <c>from</c> to <c>to</c>, or null to rename.</summary>
    [ThreadStatic]
    internal static Func<string, string, Exception?>? renameFault;

    private static void Rename(string from, string to)
    {
        if (renameFault?.Invoke(from, to) is Exception e)
        {
            throw e;
        }
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite: true);
        }
    }

    public bool isDirty => _dirty;

    /// <summary>
    /// What happened to the save at start, in one sentence for the player (null when it loaded cleanly).
    /// The same text went to the log as a warning when the store was opened.
    /// </summary>
    public string? notice { get; private set; }

    /// <summary>The save could not be read nor moved aside: nothing is written this session, so it is not lost.</summary>
    public bool readOnly { get; private set; }

    public IEnumerable<string> keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry e) && e.kind == Kind.Int ? e.i : defaultValue;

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
        // Field by field: the record's own equality goes through the runtime's default comparers, made at their first use.
        if (_entries.TryGetValue(key, out Entry old) && old.kind == entry.kind && old.i == entry.i && old.f.Equals(entry.f) && string.Equals(old.s, entry.s, StringComparison.Ordinal))
        {
            return;
        }
        _entries[key] = entry;
        _dirty = true;
    }

    /// <summary>Writes pending changes, if any (called at the end of every frame).</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !readOnly && (!_failing || Environment.TickCount64 >= _retryAt))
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
        if (readOnly)
        {
            return;
        }
        string tmp = _tmpPath;
        try
        {
            if (_heldTemporary)
            {
                // Never overwrite the only copy of the newest save: put it in place first.
                Rename(tmp, filePath);
                SyncFolder();
                _heldTemporary = false;
            }
            if (!string.IsNullOrEmpty(_folder) && !Directory.Exists(_folder))
            {
                Directory.CreateDirectory(_folder);
            }
            WriteDurably(tmp, Serialize());
            beforeReplace?.Invoke();
            Rename(tmp, filePath);
            SyncFolder();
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

    /// <summary>
    /// Writes the temporary file whole and puts it on disk before it may replace the save. On Linux this goes
    /// straight through the system's calls, which leaves nothing for the collector (a file handle object, and now
    /// and then the runtime's cache of its type, with every save otherwise).
    /// </summary>
    private void WriteDurably(string tmp, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            NativeFile.WriteDurably(tmp, bytes, File.Exists(filePath) ? (int)File.GetUnixFileMode(filePath) : -1);
            return;
        }
        using SafeFileHandle file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        KeepMode(file);
        RandomAccess.Write(file, bytes, 0);
        RandomAccess.FlushToDisk(file);
    }

    /// <summary>The new file gets the permissions of the one it replaces (a private save stays private).</summary>
    private void KeepMode(SafeFileHandle file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(filePath))
        {
            return;
        }
        File.SetUnixFileMode(file, File.GetUnixFileMode(filePath));
    }

    /// <summary>Makes the rename itself durable: the folder's entry is on disk before the save counts as done.</summary>
    private void SyncFolder()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        string? dir = _fullFolder;
        if (dir == null)
        {
            return;
        }
        int fd = NativeFile.open(dir, 0);
        if (fd < 0)
        {
            return;
        }
        _ = NativeFile.fsync(fd);
        _ = NativeFile.close(fd);
    }

    /// <summary>The key list of the last save still holds exactly the store's keys (values changed, no key came or went).</summary>
    private bool SortedKeysCurrent()
    {
        if (_sortedKeys.Count != _entries.Count)
        {
            return false;
        }
        foreach (string key in _sortedKeys)
        {
            if (!_entries.ContainsKey(key))
            {
                return false;
            }
        }
        return true;
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        Utf8JsonWriter w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.Reset(_buffer);
        if (!SortedKeysCurrent())
        {
            _sortedKeys.Clear();
            // Through the table's own enumerator: its key view would be made at the first save with a key.
            foreach ((string key, Entry _) in _entries)
            {
                _sortedKeys.Add(key);
            }
            // A comparison made once: sorting with a comparer object makes a delegate of it on every sort.
            _sortedKeys.Sort(ORDINAL);
        }
        w.WriteStartObject();
        w.WriteNumber("version", FORMAT_VERSION);
        w.WriteStartObject("entries");
        foreach (string key in _sortedKeys)
        {
            Entry e = _entries[key];
            w.WriteStartObject(key);
            switch (e.kind)
            {
                case Kind.Int:
                    w.WriteNumber("int", e.i);
                    break;
                case Kind.Float:
                    float f = (float)e.f;
                    if (float.IsFinite(f))
                    {
                        w.WriteNumber("float", f);
                    }
                    else
                    {
                        w.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture));
                    }
                    break;
                default:
                    w.WriteString("string", e.s);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        string tmp = filePath + ".tmp";
        if (Directory.Exists(filePath))
        {
            // A folder where the save belongs: move it out of the way, or keep away from it altogether.
            if (!TryKeepAside(out string aside, out string? why))
            {
                HoldOff($"a folder stands where the save file \"{filePath}\" belongs and could not be moved ({why})");
                return;
            }
            Tell($"A folder stood where the save file \"{filePath}\" belongs; it was moved to \"{aside}\".");
        }
        // A temporary file is only ever written after the last good store, so when it is complete it is
        // the newest save: the run stopped between writing it and renaming it into place.
        if (File.Exists(tmp))
        {
            var tmpProblems = new List<string>();
            if (TryReadBytes(tmp, out byte[]? tmpBytes, out _) && Parse(tmpBytes!, tmpProblems) && tmpProblems.Count == 0)
            {
                try
                {
                    Rename(tmp, filePath);
                    SyncFolder();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _heldTemporary = true;
                    Report(LogLevel.Warning, $"The newest save \"{tmp}\" could not be renamed to \"{filePath}\" ({e.Message}); it is played from as it is and kept until it can be.");
                }
                return;
            }
            _entries.Clear();
            TryDelete(tmp);
        }
        if (!File.Exists(filePath))
        {
            return;
        }
        long length;
        try
        {
            length = new FileInfo(filePath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            length = 0;
        }
        if (length > MAX_FILE_BYTES)
        {
            Damaged($"it is {length / (1 << 20)} MB, far beyond any save, and was not read", startsAnew: true);
            return;
        }
        if (!TryReadBytes(filePath, out byte[]? bytes, out string? readError))
        {
            Damaged($"it cannot be read: {readError}", startsAnew: true);
            return;
        }
        var problems = new List<string>();
        bool whole = Parse(bytes!, problems);
        if (problems.Count == 0)
        {
            return;
        }
        string listed = string.Join("; ", problems.Take(MAX_PROBLEMS_LISTED))
            + (problems.Count > MAX_PROBLEMS_LISTED ? $"; and {problems.Count - MAX_PROBLEMS_LISTED} more" : "");
        Damaged(whole ? listed : "it is damaged: " + listed, startsAnew: _entries.Count == 0);
    }

    /// <summary>The original goes aside untouched; what could be read is saved again at once.</summary>
    private void Damaged(string what, bool startsAnew)
    {
        if (!TryKeepAside(out string aside, out string? why))
        {
            _entries.Clear();
            HoldOff($"the save file \"{filePath}\" could not be read in full ({what}) and could not be moved aside ({why})");
            return;
        }
        string kept = startsAnew
            ? "the game starts from the beginning"
            : _entries.Count == 1 ? "the one readable entry was kept" : $"the {_entries.Count} readable entries were kept";
        Tell($"The save file \"{filePath}\" could not be read in full ({what}); the original was kept as \"{aside}\" and {kept}.");
        if (_entries.Count > 0)
        {
            _dirty = true;
            Flush();
        }
    }

    private void HoldOff(string what)
    {
        readOnly = true;
        Tell($"The game is not saved this session because {what}; nothing was written over it.");
    }

    private void Tell(string sentence)
    {
        notice = notice == null ? sentence : notice + " " + sentence;
        Report(LogLevel.Warning, sentence);
    }

    private static bool TryReadBytes(string file, out byte[]? bytes, out string? error)
    {
        try
        {
            bytes = File.ReadAllBytes(file);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            error = e.Message;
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

    /// <summary>Renames the save (file or folder) to a name that holds nothing yet.</summary>
    private bool TryKeepAside(out string aside, out string? why)
    {
        aside = filePath + ".corrupt";
        for (int attempt = 0; File.Exists(aside) || Directory.Exists(aside); attempt++)
        {
            aside = filePath + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)
                + (attempt > 0 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : "") + ".corrupt";
        }
        try
        {
            Rename(filePath, aside);
            SyncFolder();
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the file into the entries, keeping every entry that can be read. Returns false when the file as a
    /// whole is not a store (not JSON, cut short, no entries); <paramref name="problems"/> lists what was not kept.
    /// </summary>
    private bool Parse(byte[] bytes, List<string> problems)
    {
        _entries.Clear();
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 8 });
        bool sawEntries = false;
        bool sawVersion = false;
        long version = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it is not a JSON object");
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (name)
                {
                    case "version":
                        if (sawVersion)
                        {
                            problems.Add("\"version\" appears twice");
                        }
                        sawVersion = true;
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out version))
                        {
                            version = -1;
                            reader.Skip();
                        }
                        break;
                    case "entries":
                        if (sawEntries)
                        {
                            problems.Add("\"entries\" appears twice (both were read, the later winning)");
                        }
                        sawEntries = true;
                        if (reader.TokenType != JsonTokenType.StartObject)
                        {
                            problems.Add("\"entries\" is not an object");
                            reader.Skip();
                            break;
                        }
                        ReadEntries(ref reader, problems);
                        break;
                    default:
                        problems.Add($"the unknown field \"{Clip(name)}\" was ignored");
                        reader.Skip();
                        break;
                }
            }
            while (reader.Read())
            {
                // Anything after the closing brace is reported by the reader itself.
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problems.Add("the file is cut short or not valid JSON (" + e.Message + ")");
            return false;
        }
        if (!sawEntries)
        {
            problems.Add("it has no \"entries\" object");
            return false;
        }
        if (version != FORMAT_VERSION)
        {
            problems.Add(sawVersion
                ? $"its version {(version < 0 ? "is not a number" : version.ToString(CultureInfo.InvariantCulture))} is unknown (the entries were read as version {FORMAT_VERSION})"
                : $"it has no version (the entries were read as version {FORMAT_VERSION})");
        }
        return true;
    }

    private void ReadEntries(ref Utf8JsonReader reader, List<string> problems)
    {
        int dropped = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            Entry? entry = ReadEntry(ref reader, key, problems);
            if (entry == null)
            {
                continue;
            }
            if (_entries.ContainsKey(key))
            {
                problems.Add($"entry \"{Clip(key)}\" appears more than once (the last was kept)");
            }
            else if (_entries.Count >= MAX_ENTRIES)
            {
                dropped++;
                continue;
            }
            _entries[key] = entry.Value;
        }
        if (dropped > 0)
        {
            problems.Add($"{dropped} entries past the first {MAX_ENTRIES} were dropped");
        }
    }

    /// <summary>One entry, <c>{"int": n}</c>, <c>{"float": x}</c> or <c>{"string": "…"}</c>; null (with a problem) when unreadable.</summary>
    private static Entry? ReadEntry(ref Utf8JsonReader reader, string key, List<string> problems)
    {
        string k = Clip(key);
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problems.Add($"entry \"{k}\" is not an object with one value (dropped)");
            reader.Skip();
            return null;
        }
        reader.Read();
        if (reader.TokenType != JsonTokenType.PropertyName)
        {
            problems.Add($"entry \"{k}\" is empty (dropped)");
            return null;
        }
        string kind = reader.GetString()!;
        reader.Read();
        Entry? entry = null;
        switch (kind)
        {
            case "int":
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long i))
                {
                    if (i is >= int.MinValue and <= int.MaxValue)
                    {
                        entry = new Entry(Kind.Int, (int)i, 0, null);
                    }
                    else
                    {
                        problems.Add($"entry \"{k}\" holds {i.ToString(CultureInfo.InvariantCulture)}, beyond a 32-bit integer (dropped)");
                    }
                }
                else
                {
                    problems.Add($"entry \"{k}\" is not a whole number (dropped)");
                }
                break;
            case "float":
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d))
                {
                    entry = new Entry(Kind.Float, 0, d, null);
                }
                else if (reader.TokenType == JsonTokenType.String
                         && double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double special))
                {
                    entry = new Entry(Kind.Float, 0, special, null);
                }
                else
                {
                    problems.Add($"entry \"{k}\" is not a number (dropped)");
                }
                break;
            case "string":
                if (reader.TokenType != JsonTokenType.String)
                {
                    problems.Add($"entry \"{k}\" is not a string (dropped)");
                }
                else if (reader.ValueSpan.Length > MAX_VALUE_BYTES)
                {
                    problems.Add($"entry \"{k}\" is {reader.ValueSpan.Length / 1024} KB of text, far beyond any saved value (dropped)");
                }
                else if (TryGetText(ref reader, out string? text))
                {
                    entry = new Entry(Kind.String, 0, 0, text);
                }
                else
                {
                    problems.Add($"entry \"{k}\" is not valid text (dropped)");
                }
                break;
            default:
                problems.Add($"entry \"{k}\" has the unknown kind \"{Clip(kind)}\" (dropped)");
                break;
        }
        reader.Skip();
        reader.Read();
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            problems.Add($"entry \"{k}\" has more than one value (dropped)");
            while (reader.TokenType != JsonTokenType.EndObject)
            {
                reader.Read();
                reader.Skip();
                reader.Read();
            }
            return null;
        }
        return entry;
    }

    private static bool TryGetText(ref Utf8JsonReader reader, out string? text)
    {
        try
        {
            text = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    /// <summary>A key or name short enough for a log line.</summary>
    private static string Clip(string text) => text.Length <= 60 ? text : text[..57] + "...";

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

    private static class NativeFile
    {
        // Linux's values.
        private const int O_WRONLY = 0x1;
        private const int O_CREAT = 0x40;
        private const int O_CLOEXEC = 0x80000;
        private const int EINTR = 4;
        private const int EACCES = 13;
        private const int EPERM = 1;
        private const int EWOULDBLOCK = 11;
        private const int LOCK_EX = 2;
        private const int LOCK_NB = 4;
        private const int CREATE_MODE = 0x1B6; // 0666, less the process's umask, as the runtime's own files

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int openCreate([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, ref byte buffer, nuint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int fchmod(int fd, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        private static extern int ftruncate(int fd, long length);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc")]
        internal static extern int close(int fd);

        /// <summary>
        /// Creates (or empties) <paramref name="path"/>, gives it <paramref name="mode"/> (unless negative), writes
        /// <paramref name="bytes"/> whole and flushes them to disk; a failure is thrown as the runtime's file calls throw it.
        /// </summary>
        internal static void WriteDurably(string path, ReadOnlySpan<byte> bytes, int mode)
        {
            int fd;
            do
            {
                fd = openCreate(path, O_WRONLY | O_CREAT | O_CLOEXEC, CREATE_MODE);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0)
            {
                throw Failure(path);
            }
            try
            {
                // Held alone while written, as the runtime holds a file opened for no sharing: another process
                // writing the same save at that moment is refused (and this one retries later) rather than mixed in.
                // Emptied only once held, so a refused save leaves the other writer's bytes as they are.
                if (flock(fd, LOCK_EX | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == EWOULDBLOCK)
                {
                    throw new IOException($"The file is being written by another process : '{path}'");
                }
                if (ftruncate(fd, 0) != 0)
                {
                    throw Failure(path);
                }
                if (mode >= 0 && fchmod(fd, mode) != 0)
                {
                    throw Failure(path);
                }
                while (bytes.Length > 0)
                {
                    nint written = write(fd, ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);
                    if (written < 0)
                    {
                        if (Marshal.GetLastPInvokeError() == EINTR)
                        {
                            continue;
                        }
                        throw Failure(path);
                    }
                    bytes = bytes[(int)written..];
                }
                if (fsync(fd) != 0)
                {
                    throw Failure(path);
                }
            }
            finally
            {
                _ = close(fd);
            }
        }

        private static Exception Failure(string path)
        {
            int error = Marshal.GetLastPInvokeError();
            string message = $"{Marshal.GetPInvokeErrorMessage(error)} : '{path}'";
            return error is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
        }
    }
}
