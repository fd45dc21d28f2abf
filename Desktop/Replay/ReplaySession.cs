using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>
/// Plays a replay in a fresh world: the recorded seed and save, then the recorded frames one by one.
/// The window calls <see cref="Step"/> once per drawn frame (and runs the frames before the match
/// unseen); headless runs call it to the end. At the end, <see cref="matches"/> tells whether the world
/// reached the recorded state.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    private readonly ReplayFrames.Reader _reader;
    private readonly ReplayFrame _frame = new();

    /// <summary>Opens the replay on this build's content; a replay of other content throws <see cref="ReplayException"/>.</summary>
    public ReplaySession(ReplayFile file, IAudioBackend audio, string? resourceRoot = null, LogLevel echo = LogLevel.Warning)
    {
        this.file = file;
        string root = resourceRoot ?? ResourceCache.DefaultRoot();
        string content = ContentVersion.Of(root);
        if (content != file.contentVersion)
        {
            throw new ReplayException($"This replay was recorded with other game content (version {file.contentVersion}; this build has {content}), so it cannot play the same match again.");
        }
        _reader = new ReplayFrames.Reader(file.frames);
        platform = new ReplayPlatform(file, audio, echo);
        world = new World(platform, new ResourceCache(root), file.seed);
        try
        {
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        }
        catch (ContentException e)
        {
            platform.Dispose();
            throw new ReplayException($"The game's scene could not be loaded for the replay: {e.Message}", e);
        }
    }

    public ReplayFile file { get; }

    public ReplayPlatform platform { get; }

    public World world { get; }

    /// <summary>Frames played so far.</summary>
    public int frame { get; private set; }

    public bool done => frame >= file.frameCount;

    /// <summary>True while the frames before the match are playing.</summary>
    public bool beforeMatch => frame < file.matchStart;

    /// <summary>The state hash at the end; null before.</summary>
    public string? finalHash { get; private set; }

    public bool matches => finalHash == file.hash;

    /// <summary>Plays one recorded frame; false once every frame has played.</summary>
    public bool Step()
    {
        if (done)
        {
            return false;
        }
        _reader.Read(_frame);
        if (_frame.screen is (int w, int h))
        {
            platform.screenWidth = w;
            platform.screenHeight = h;
        }
        if (_frame.networkReachable is bool reachable)
        {
            platform.isNetworkReachable = reachable;
        }
        foreach (bool paused in _frame.pauses)
        {
            world.NotifyPause(paused);
        }
        platform.frame = _frame;
        world.Step(_frame.realSeconds);
        platform.frame = null;
        frame++;
        if (done)
        {
            finalHash = StateHash.Of(world);
        }
        return true;
    }

    /// <summary>Plays every remaining frame.</summary>
    public void Run()
    {
        while (Step())
        {
        }
    }

    /// <summary>A line for the user: where the replay ended against where the match did.</summary>
    public string Verdict() => matches
        ? $"Replay matches the recorded match: {file.outcome} {file.playerScore}-{file.enemyScore} on level {file.level}, state hash {finalHash}."
        : $"Replay diverged from the recorded match: it ended in state {finalHash}, the match in {file.hash}.";

    public void Dispose()
    {
        if (!world.isQuitting)
        {
            world.Quit();
        }
        platform.Dispose();
    }
}
