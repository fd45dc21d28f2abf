using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvex.Desktop.Replay;

/// <summary>
/// A recorded match: everything a fresh world needs to play it again frame for frame (the seed, the save
/// as it was when the session started, the screen, the content it ran on) and the input stream from the
/// session's first frame to the match's last, with the state hash the match ended in. Stored as
/// gzip-compressed JSON; the input stream is a packed binary block inside it.
/// </summary>
public sealed class ReplayFile
{
    public const string MAGIC = "orvex-replay";
    public const int FORMAT_VERSION = 1;
    public const string EXTENSION = ".replay";

    public string format { get; set; } = MAGIC;

    public int version { get; set; } = FORMAT_VERSION;

    /// <summary>Fingerprint of the content files the match ran on (<see cref="ContentVersion"/>).</summary>
    public string contentVersion { get; set; } = "";

    public string appVersion { get; set; } = "";

    public int seed { get; set; }

    /// <summary>The key-value store's file as it was before the session's scene loaded; empty for a fresh save.</summary>
    public string store { get; set; } = "";

    public int screenWidth { get; set; }

    public int screenHeight { get; set; }

    public bool networkReachable { get; set; } = true;

    public DateTime recordedAt { get; set; }

    /// <summary>The frame (0-based) in which the match began; the frames before it led up to it.</summary>
    public int matchStart { get; set; }

    public int level { get; set; }

    public string outcome { get; set; } = "";

    public int playerScore { get; set; }

    public int enemyScore { get; set; }

    public int frameCount { get; set; }

    /// <summary>The state hash after the last frame (<see cref="StateHash"/>).</summary>
    public string hash { get; set; } = "";

    /// <summary>The packed frames (<see cref="ReplayFrames"/>).</summary>
    public byte[] frames { get; set; } = Array.Empty<byte>();

    // Described at compile time (ReplayJson): describing it by reflection took about 8 ms of every
    // session's first replay.
    private static readonly JsonSerializerOptions JSON = new()
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = ReplayJson.Default,
    };

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        string temp = path + ".tmp";
        using (FileStream file = File.Create(temp))
        using (var zip = new GZipStream(file, CompressionLevel.Optimal))
        {
            JsonSerializer.Serialize(zip, this, JSON);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a replay; a missing, damaged or foreign file throws <see cref="ReplayException"/> with a sentence for the user.</summary>
    public static ReplayFile Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new ReplayException($"There is no replay at {path}.");
        }
        ReplayFile? file;
        try
        {
            using FileStream stream = File.OpenRead(path);
            using var zip = new GZipStream(stream, CompressionMode.Decompress);
            file = JsonSerializer.Deserialize<ReplayFile>(zip, JSON);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or NotSupportedException)
        {
            throw new ReplayException($"The replay {path} is damaged or is not a replay (it cannot be read: {e.Message})");
        }
        catch (IOException e)
        {
            throw new ReplayException($"The replay {path} could not be read: {e.Message}");
        }
        if (file == null || file.format != MAGIC)
        {
            throw new ReplayException($"The file {path} is not a replay.");
        }
        if (file.version != FORMAT_VERSION)
        {
            throw new ReplayException($"The replay {path} is of format version {file.version}; this build plays version {FORMAT_VERSION}.");
        }
        if (file.frameCount <= 0 || file.matchStart < 0 || file.matchStart >= file.frameCount || file.screenWidth <= 0 || file.screenHeight <= 0)
        {
            throw new ReplayException($"The replay {path} is damaged (its header does not add up).");
        }
        return file;
    }
}

/// <summary>A replay that cannot be played: the message says why, as a sentence for the user.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message)
    {
    }

    public ReplayException(string message, Exception inner) : base(message, inner)
    {
    }

    public ReplayException()
    {
    }
}

/// <summary>The replay file's JSON metadata, made by the compiler.</summary>
[JsonSerializable(typeof(ReplayFile))]
internal sealed partial class ReplayJson : JsonSerializerContext
{
}
