namespace Orvex.Engine;

public enum BuildKind
{
    /// <summary>Run from the development tree or tests: test-build logging is on.</summary>
    Development = 0,
    Release = 1,
}

/// <summary>Everything the game needs from the machine reaches it through this interface.</summary>
public interface IPlatform
{
    int screenWidth { get; }
    int screenHeight { get; }
    BuildKind buildKind { get; }
    string dataDirectory { get; }
    KeyValueStore store { get; }
    IInputSource input { get; }
    IAudioBackend audio { get; }
    ISystemServices system { get; }
    void Log(LogLevel level, string message);

    /// <summary>The replays of past matches; none where the platform keeps none.</summary>
    IReplayService? replays => null;

    /// <summary>Rebindable controls and display switches; none where the platform has no such settings.</summary>
    IControlSettings? controls => null;
}
