using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// The machine as the game sees it in a window: the game area's size in pixels, the save folder, the
/// window's input, the sound device and the operating system's services. Log lines go to the console
/// (warnings and errors to the error stream).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    public DesktopPlatform(string dataDirectory, IInputSource input, IAudioBackend audio, ISystemServices system, LogLevel echoLevel = LogLevel.Info)
    {
        this.dataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        this.input = input;
        this.audio = audio;
        this.system = system;
        this.echoLevel = echoLevel;
        store = new KeyValueStore(Path.Combine(dataDirectory, KeyValueStore.FILE_NAME), this);
    }

    /// <summary>The game area (the window, or its phone-shaped middle in a wide fullscreen).</summary>
    public int screenWidth { get; set; } = 1;
    public int screenHeight { get; set; } = 1;

    public BuildKind buildKind { get; set; } =
#if DEBUG
        BuildKind.Development;
#else
        BuildKind.Release;
#endif

    public string dataDirectory { get; }
    public KeyValueStore store { get; }
    public IInputSource input { get; }
    public IAudioBackend audio { get; }
    public ISystemServices system { get; }
    public LogLevel echoLevel { get; set; }

    public IReplayService? replays { get; set; }

    public IControlSettings? controls { get; set; }

    public void Log(LogLevel level, string message)
    {
        if (level < echoLevel)
        {
            return;
        }
        if (level >= LogLevel.Warning)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
        else
        {
            Console.WriteLine(message);
        }
    }
}
