using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>
/// The machine as a replayed session saw it: the recorded screen, input and reachability, a save of its
/// own in a temporary folder (the recorded save, restored), no browser or keyboard, and the given sound.
/// </summary>
public sealed class ReplayPlatform : IPlatform, IInputSource, ISystemServices, IDisposable
{
    private readonly LogLevel _echo;
    private readonly List<(LogLevel level, string message)> _errors = new();

    public ReplayPlatform(ReplayFile file, IAudioBackend audio, LogLevel echo = LogLevel.Warning)
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "orvex-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        string storePath = Path.Combine(dataDirectory, KeyValueStore.FILE_NAME);
        if (file.store.Length > 0)
        {
            File.WriteAllText(storePath, file.store);
        }
        store = new KeyValueStore(storePath, this);
        screenWidth = file.screenWidth;
        screenHeight = file.screenHeight;
        isNetworkReachable = file.networkReachable;
        this.audio = audio;
        _echo = echo;
    }

    public int screenWidth { get; set; }
    public int screenHeight { get; set; }
    public BuildKind buildKind => BuildKind.Release;
    public string dataDirectory { get; }
    public KeyValueStore store { get; }
    public IInputSource input => this;
    public IAudioBackend audio { get; }
    public ISystemServices system => this;
    public bool isNetworkReachable { get; set; }

    /// <summary>The frame the next poll delivers.</summary>
    public ReplayFrame? frame { get; set; }

    /// <summary>Errors logged while replaying.</summary>
    public IReadOnlyList<(LogLevel level, string message)> errors => _errors;

    public void Poll(InputQueue queue)
    {
        queue.Clear();
        if (frame != null)
        {
            queue.pointerEvents.AddRange(frame.pointerEvents);
            queue.keysPressed.AddRange(frame.keysPressed);
            queue.keysHeld.AddRange(frame.keysHeld);
        }
    }

    public bool OpenUrl(string url) => false;

    public IKeyboard? OpenKeyboard(KeyboardRequest request) => null;

    public void Log(LogLevel level, string message)
    {
        if (level >= LogLevel.Error)
        {
            _errors.Add((level, message));
        }
        if (level >= _echo)
        {
            Console.Error.WriteLine($"[{level}] [replay] {message}");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder: harmless.
        }
    }
}
