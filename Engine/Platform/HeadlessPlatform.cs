namespace Orvex.Engine;

/// <summary>
/// The platform used by tests, benchmarks and headless runs: a settable screen, a log that is kept in
/// memory (and optionally echoed), scripted input and recorded audio.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<(LogLevel level, string message)> _logs = new();

    /// <param name="echoLevel">Lowest level echoed to the console, from the start (the store reports while it opens).</param>
    public HeadlessPlatform(string? dataDirectory = null, int screenWidth = 1248, int screenHeight = 2688, LogLevel? echoLevel = null)
    {
        this.echoLevel = echoLevel;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        this.dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "orvex-headless-" + Guid.NewGuid().ToString("N"));
        store = new KeyValueStore(Path.Combine(this.dataDirectory, KeyValueStore.FILE_NAME), this);
    }

    public int screenWidth { get; set; }
    public int screenHeight { get; set; }
    public BuildKind buildKind { get; set; } = BuildKind.Development;
    public string dataDirectory { get; }
    public KeyValueStore store { get; }
    public ScriptedInput scriptedInput { get; } = new();
    /// <summary>The scripted input, unless something is put in its place (a recorder wrapping it).</summary>
    public IInputSource input
    {
        get => _input ?? scriptedInput;
        set => _input = value;
    }

    private IInputSource? _input;
    public HeadlessAudio headlessAudio { get; } = new();
    public IAudioBackend audio => headlessAudio;
    public HeadlessSystem headlessSystem { get; } = new();

    /// <summary>Replays for a test to offer the game; none by default.</summary>
    public IReplayService? replays { get; set; }

    /// <summary>Controls and display settings for a test to offer the game; none by default.</summary>
    public IControlSettings? controls { get; set; }
    public ISystemServices system => headlessSystem;

    /// <summary>Lowest level echoed to the console; null keeps the log silent.</summary>
    public LogLevel? echoLevel { get; set; }

    public IReadOnlyList<(LogLevel level, string message)> logs => _logs;

    public void Log(LogLevel level, string message)
    {
        _logs.Add((level, message));
        if (echoLevel is { } min && level >= min)
        {
            TextWriter w = level >= LogLevel.Warning ? Console.Error : Console.Out;
            w.WriteLine(level >= LogLevel.Warning ? $"[{level}] {message}" : message);
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => _logs.Where(l => l.level == level).Select(l => l.message);

    public void ClearLogs() => _logs.Clear();
}
