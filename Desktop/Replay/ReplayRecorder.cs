using System.Globalization;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Desktop.Replay;

/// <summary>
/// Records a session for replays: it sits between the platform's input and the world, copying every
/// frame's input, real time, screen size, reachability and pauses, and when a match ends it writes a
/// replay of the session up to that frame to the data folder's "replays" (the newest
/// <see cref="KEEP"/> are kept, the last one also as "last.replay"). The match's last frame only takes
/// its state hash; a thread of the recorder's writes the file, and a later frame reports it
/// (<see cref="lastReplay"/>, <see cref="onSaved"/>), so the frames of a match allocate nothing here.
/// </summary>
public sealed class ReplayRecorder : IInputSource
{
    public const string FOLDER = "replays";
    public const string LAST = "last" + ReplayFile.EXTENSION;
    public const int KEEP = 20;

    private readonly IInputSource _inner;
    /// <summary>A session's input for about half an hour of play (16 bytes a frame while steering) before its buffer grows.</summary>
    public const int PREPARED_BYTES = 2 << 20;

    private readonly ReplayFrames.Writer _writer = new(PREPARED_BYTES);
    private readonly StateHash _hasher = new();
    private readonly object _saving = new();
    private readonly SaveJob _job = new();
    private string? _folder;
    private Thread? _writerThread;
    private bool _closing;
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

    /// <summary>The replay written for the last match that ended, once written (none while it is being written).</summary>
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
        _folder = Path.Combine(platform.dataDirectory, FOLDER);
        StartWriter();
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

    /// <summary>Call after every frame: notes where a match begins and, when it ends, hands its replay to the writing thread.</summary>
    public void AfterStep(World world)
    {
        Deliver(world);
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
            _hasher.Prepare(world); // sized for this court, so the match's last frame hashes it without growing
        }
        else if (_state == Game.States.Playing && state is Game.States.Win or Game.States.Lose)
        {
            Save(world, game, state);
        }
        _state = state;
    }

    /// <summary>Waits for a replay still being written and reports it; call when the session ends, so none is lost.</summary>
    public void Finish(World world)
    {
        lock (_saving)
        {
            WaitForWriter();
            _closing = true; // the writing thread ends
            Monitor.PulseAll(_saving);
        }
        _writerThread = null;
        Deliver(world);
    }

    /// <summary>
    /// What the writing thread needs of a match that ended, filled in the match's last frame without allocating:
    /// the frames are the recorder's own buffer up to that frame (it only ever appends, and a buffer it outgrows
    /// is left as it was).
    /// </summary>
    private sealed class SaveJob
    {
        public bool pending;
        public Game.States outcome;
        public int level;
        public int matchStart;
        public int playerScore;
        public int enemyScore;
        public int frameCount;
        public ReadOnlyMemory<byte> frames;
        public readonly byte[] hash = new byte[StateHash.LENGTH];
        public string appVersion = "";
        public DateTime endedAt;

        // Set by the writing thread, taken by the frame that reports it.
        public string? written;
        public string? failure;
    }

    private void Save(World world, Game game, Game.States outcome)
    {
        lock (_saving)
        {
            WaitForWriter(); // the last match's replay is still being written: one at a time
        }
        Deliver(world);
        StartWriter(); // started with the recording; again only after a Finish
        SaveJob job = _job;
        var mode = game.map?.gameMode as MatchGM;
        job.outcome = outcome;
        job.level = _matchLevel;
        job.matchStart = _matchStart;
        job.playerScore = mode?.playerScore ?? 0;
        job.enemyScore = mode?.enemyScore ?? 0;
        job.frameCount = _writer.count;
        job.frames = _writer.written;
        _hasher.Compute(world, job.hash);
        job.appVersion = OVConfig.current.appVersion;
        job.endedAt = DateTime.UtcNow;
        lastReplay = null; // the match just ended has none yet
        lock (_saving)
        {
            job.pending = true;
            Monitor.PulseAll(_saving);
        }
    }

    /// <summary>Waits, holding <see cref="_saving"/>, until the writing thread has no replay in hand.</summary>
    private void WaitForWriter()
    {
        while (_job.pending)
        {
            Monitor.Wait(_saving);
        }
    }

    /// <summary>Reports a replay the writing thread has finished (its path, or why it could not be written).</summary>
    private void Deliver(World world)
    {
        SaveJob job = _job;
        if (job.pending || (job.written == null && job.failure == null))
        {
            return;
        }
        string? path = job.written;
        string? failure = job.failure;
        job.written = null;
        job.failure = null;
        if (path != null)
        {
            lastReplay = path;
            onSaved?.Invoke(path);
        }
        else
        {
            world.platform.Log(LogLevel.Warning, failure!);
        }
    }

    private void StartWriter()
    {
        if (_writerThread != null)
        {
            return;
        }
        _closing = false;
        _writerThread = new Thread(() =>
        {
            while (true)
            {
                lock (_saving)
                {
                    while (!_job.pending && !_closing)
                    {
                        Monitor.Wait(_saving);
                    }
                    if (!_job.pending)
                    {
                        return;
                    }
                }
                Write(_job);
                lock (_saving)
                {
                    _job.pending = false;
                    Monitor.PulseAll(_saving);
                }
            }
        })
        {
            IsBackground = true,
            Name = "Replay writer",
        };
        _writerThread.Start();
    }

    /// <summary>On the writing thread: the replay file, its copy as the last one, and the oldest ones pruned.</summary>
    private void Write(SaveJob job)
    {
        ReplayFile r = _header!;
        var file = new ReplayFile
        {
            contentVersion = _contentVersion!.GetAwaiter().GetResult(),
            appVersion = job.appVersion,
            seed = r.seed,
            store = r.store,
            screenWidth = r.screenWidth,
            screenHeight = r.screenHeight,
            networkReachable = r.networkReachable,
            recordedAt = r.recordedAt,
            matchStart = job.matchStart,
            level = job.level,
            outcome = job.outcome.ToString(),
            playerScore = job.playerScore,
            enemyScore = job.enemyScore,
            frameCount = job.frameCount,
            hash = Convert.ToHexString(job.hash),
            frames = job.frames.ToArray(),
        };
        string folder = _folder!;
        string name = string.Create(CultureInfo.InvariantCulture, $"{job.endedAt:yyyyMMdd-HHmmss}-level{job.level}-{file.outcome.ToLowerInvariant()}");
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
            job.written = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            job.failure = $"The replay of this match could not be written to {folder}: {e.Message}";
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
