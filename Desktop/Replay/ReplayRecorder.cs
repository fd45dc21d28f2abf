using System.Globalization;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Desktop.Replay;

/// <summary>
/// Records a session for replays: it sits between the platform's input and the world, copying every
/// frame's input, real time, screen size, reachability and pauses, and when a match ends it writes a
/// replay of the session up to that frame to the data folder's "replays" (the newest
/// <see cref="KEEP"/> are kept, the last one also as "last.replay").
/// </summary>
public sealed class ReplayRecorder : IInputSource
{
    public const string FOLDER = "replays";
    public const string LAST = "last" + ReplayFile.EXTENSION;
    public const int KEEP = 20;

    private readonly IInputSource _inner;
    private readonly ReplayFrames.Writer _writer = new();
    private readonly ReplayFrame _frame = new();
    private readonly List<bool> _pauses = new(2);
    private ReplayFile? _header;
    private Task<string>? _contentVersion;
    private (int w, int h) _screen;
    private bool _reachable;
    private Game.States _state;
    private int _matchStart;
    private int _matchLevel;

    public ReplayRecorder(IInputSource inner) => _inner = inner;

    /// <summary>The replay written for the last match that ended, if any.</summary>
    public string? lastReplay { get; private set; }

    /// <summary>Called for each replay written, with its path.</summary>
    public event Action<string>? onSaved;

    /// <summary>Starts the recording; call once the world exists and before its scene loads (the save is read here).</summary>
    public void Begin(World world, int seed)
    {
        IPlatform platform = world.platform;
        platform.store.Flush();
        string store = File.Exists(platform.store.filePath) ? File.ReadAllText(platform.store.filePath) : "";
        _screen = (platform.screenWidth, platform.screenHeight);
        _reachable = platform.system.isNetworkReachable;
        // Reading and hashing every content file takes a while: it runs beside the scene's load and is
        // needed only when the first replay is written.
        string root = world.resources.root;
        _contentVersion = Task.Run(() => ContentVersion.Of(root));
        _header = new ReplayFile
        {
            seed = seed,
            store = store,
            screenWidth = _screen.w,
            screenHeight = _screen.h,
            networkReachable = _reachable,
            recordedAt = DateTime.UtcNow,
        };
    }

    /// <summary>The world was paused or resumed (before its next frame).</summary>
    public void NotePause(bool paused)
    {
        if (_header != null)
        {
            _pauses.Add(paused);
        }
    }

    public void Poll(InputQueue queue)
    {
        _inner.Poll(queue);
        if (_header == null)
        {
            return;
        }
        World world = World.current;
        IPlatform platform = world.platform;
        ReplayFrame f = _frame;
        f.Clear();
        f.realSeconds = world.clock.realFrameTime;
        f.pointerEvents.AddRange(queue.pointerEvents);
        f.keysPressed.AddRange(queue.keysPressed);
        f.keysHeld.AddRange(queue.keysHeld);
        (int w, int h) screen = (platform.screenWidth, platform.screenHeight);
        if (screen != _screen)
        {
            _screen = screen;
            f.screen = screen;
        }
        bool reachable = platform.system.isNetworkReachable;
        if (reachable != _reachable)
        {
            _reachable = reachable;
            f.networkReachable = reachable;
        }
        f.pauses.AddRange(_pauses);
        _pauses.Clear();
        _writer.Write(f);
    }

    /// <summary>Call after every frame: notes where a match begins and writes its replay when it ends.</summary>
    public void AfterStep(World world)
    {
        Game? game = OVBehaviour.game;
        if (_header == null || !EngineObject.Alive(game))
        {
            return;
        }
        Game.States state = game.state;
        if (state == _state)
        {
            return;
        }
        if (state == Game.States.Playing)
        {
            _matchStart = Math.Max(0, _writer.count - 1);
            _matchLevel = OVBehaviour.dataManager.GetLevel();
        }
        else if (_state == Game.States.Playing && state is Game.States.Win or Game.States.Lose)
        {
            Save(world, game, state);
        }
        _state = state;
    }

    private void Save(World world, Game game, Game.States outcome)
    {
        ReplayFile r = _header!;
        var mode = game.map?.gameMode as MatchGM;
        var file = new ReplayFile
        {
            contentVersion = _contentVersion!.GetAwaiter().GetResult(),
            appVersion = OVConfig.current.appVersion,
            seed = r.seed,
            store = r.store,
            screenWidth = r.screenWidth,
            screenHeight = r.screenHeight,
            networkReachable = r.networkReachable,
            recordedAt = r.recordedAt,
            matchStart = _matchStart,
            level = _matchLevel,
            outcome = outcome.ToString(),
            playerScore = mode?.playerScore ?? 0,
            enemyScore = mode?.enemyScore ?? 0,
            frameCount = _writer.count,
            hash = StateHash.Of(world),
            frames = _writer.ToArray(),
        };
        string folder = Path.Combine(world.platform.dataDirectory, FOLDER);
        string name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-level{_matchLevel}-{outcome.ToString().ToLowerInvariant()}");
        string path = Path.Combine(folder, name + ReplayFile.EXTENSION);
        for (int i = 2; File.Exists(path); i++)
        {
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}-{i}{ReplayFile.EXTENSION}"));
        }
        try
        {
            file.Save(path);
            File.Copy(path, Path.Combine(folder, LAST), overwrite: true);
            Prune(folder);
            lastReplay = path;
            onSaved?.Invoke(path);
        }
        catch (IOException e)
        {
            world.platform.Log(LogLevel.Warning, $"The replay of this match could not be written to {folder}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            world.platform.Log(LogLevel.Warning, $"The replay of this match could not be written to {folder}: {e.Message}");
        }
    }

    private static void Prune(string folder)
    {
        foreach (FileInfo old in new DirectoryInfo(folder).GetFiles("*" + ReplayFile.EXTENSION)
                     .Where(f => f.Name != LAST)
                     .OrderByDescending(f => f.Name, StringComparer.Ordinal)
                     .Skip(KEEP))
        {
            old.Delete();
        }
    }
}
