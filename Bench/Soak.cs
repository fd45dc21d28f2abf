using System.Globalization;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// A long run in one process: matches back to back on the game's own content, headless, through the real
/// home, win, lose, unlock and ad screens (their buttons pressed through the pointer, as a finger would).
/// In a match a restless player pushes the stick in random directions, presses the skill and asks for
/// random time-scale changes. Every 100 matches it forces a full collection and reports the live heap,
/// the state-change listeners, the live scene objects and the engine's other lists; the run fails
/// (exit code 1) when the heap or a count at the end is more than 5 % above its value after warm-up.
/// </summary>
public static class Soak
{
    public const int REPORT_EVERY = 100;

    /// <summary>Checkpoints before the baseline is taken (tiered compilation and the caches settle).</summary>
    public const int WARM_UP_CHECKPOINTS = 2;

    public const double TOLERANCE = 0.05;

    private const int STICK_POINTER = 3;

    /// <summary>Frames into a match at which a checkpoint is taken.</summary>
    private const int PLAYING_FRAMES = 120;

    public static int Run(string[] args)
    {
        int matches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        int every = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : REPORT_EVERY;
        string dir = Path.Combine(Path.GetTempPath(), "orvex-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Play(matches, seed, every, dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }


    private readonly record struct Checkpoint(int matches, string court, long heap, int listeners, int objects, int timers, int tweens, int resources, double seconds);

    private static int Play(int matches, int seed, int every, string dir)
    {
        var platform = new HeadlessPlatform(dir, echoLevel: LogLevel.Error);
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var random = new Random(seed);
        var finger = new ScriptedAutoplayInput(platform.scriptedInput);
        var menus = new AutoplayMenus(finger, seed ^ 0x2545F491);
        var player = new RestlessPlayer(platform, random);
        Game game = OVBehaviour.game;
        int played = 0;
        int won = 0;
        int errors = 0;
        game.onStateChange += s =>
        {
            if (s is Game.States.Win or Game.States.Lose)
            {
                played++;
                won += s == Game.States.Win ? 1 : 0;
            }
        };
        var checkpoints = new List<Checkpoint> { Measure(world, game, 0, 0) };
        Print(checkpoints[0]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        int playingFrames = 0;
        while (checkpoints[^1].matches < matches)
        {
            menus.Update(world);
            player.Update(world, game);
            world.Step(HeadlessRunner.FRAME);
            frames++;
            playingFrames = game.state == Game.States.Playing ? playingFrames + 1 : 0;
            // Weighed at the same moment each time: early in the next match, when nothing (the last contact,
            // the last skill, the sound voices) still points into the court before, and little has happened yet.
            if (played % every == 0 && played > checkpoints[^1].matches && (playingFrames == PLAYING_FRAMES || played == matches))
            {
                // The headless platform's recorders (every voice played, every log line) are the test
                // harness's memory, not the game's: empty them before weighing.
                errors += platform.logs.Count(l => l.level >= LogLevel.Error);
                platform.ClearLogs();
                platform.headlessAudio.ClearRecords();
                Checkpoint c = Measure(world, game, played, clock.Elapsed.TotalSeconds);
                checkpoints.Add(c);
                Print(c);
            }
            if (game.contentFault != null)
            {
                Console.WriteLine("The soak stopped: " + game.contentFault);
                return 1;
            }
        }
        world.Quit();
        errors += platform.logs.Count(l => l.level >= LogLevel.Error);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} matches ({won} won) in {frames} frames, {clock.Elapsed.TotalSeconds:0} s; menu taps: {string.Join(", ", menus.taps.OrderBy(t => t.Key).Select(t => $"{t.Key} {t.Value}"))}; skill presses {player.skillPresses}, time-scale changes {player.timeScaleChanges}; errors logged {errors}"));
        return Flat(checkpoints) ? 0 : 1;
    }

    private static Checkpoint Measure(World world, Game game, int played, double seconds)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        int objects = 0;
        world.ForEachObject(_ => objects++);
        TimerManager timers = TimerManager.Instance;
        string court = game.map != null ? game.map.sceneObject.name : "none";
        return new Checkpoint(played, court, GC.GetTotalMemory(forceFullCollection: true), game.stateChangeListenerCount, objects,
            EngineObject.Alive(timers) ? timers.count : 0, world.tweens.activeCount, world.resources.loadedCount, seconds);
    }

    private static void Print(Checkpoint c) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"matches {c.matches,5} ({c.court}): live heap {c.heap / 1048576.0,7:0.00} MB, state listeners {c.listeners,3}, scene objects {c.objects,5}, timers {c.timers,3}, tweens {c.tweens,4}, resources {c.resources,4}  ({c.seconds:0} s)"));

    /// <summary>
    /// True when, court by court (each court has its own objects and assets), every checkpoint after warm-up
    /// is within the tolerance of the first one on that court, heap and counts alike.
    /// </summary>
    private static bool Flat(List<Checkpoint> checkpoints)
    {
        var growth = new List<string>();
        int judged = 0;
        foreach (IGrouping<string, Checkpoint> court in checkpoints.Skip(WARM_UP_CHECKPOINTS + 1).GroupBy(c => c.court))
        {
            Checkpoint baseline = court.First();
            foreach (Checkpoint c in court.Skip(1))
            {
                judged++;
                void Check(string what, double from, double to)
                {
                    // Small counts move by a few with what happens to be on screen: allow that.
                    double allowed = Math.Max(from * TOLERANCE, from < 1000 ? 5 : 0);
                    if (to > from + allowed)
                    {
                        growth.Add(string.Create(CultureInfo.InvariantCulture, $"{court.Key} at match {c.matches}: {what} {from:0} -> {to:0}"));
                    }
                }
                Check("live heap (bytes)", baseline.heap, c.heap);
                Check("state listeners", baseline.listeners, c.listeners);
                Check("scene objects", baseline.objects, c.objects);
                Check("timers", baseline.timers, c.timers);
                Check("tweens", baseline.tweens, c.tweens);
                Check("resources", baseline.resources, c.resources);
            }
        }
        if (judged == 0)
        {
            Console.WriteLine("Too few checkpoints to judge the line: play more matches.");
            return false;
        }
        Checkpoint first = checkpoints[WARM_UP_CHECKPOINTS];
        Checkpoint end = checkpoints[^1];
        Console.WriteLine(growth.Count == 0
            ? string.Create(CultureInfo.InvariantCulture,
                $"Flat: {judged} checkpoints after warm-up within {TOLERANCE:P0} of the first on their court; live heap {first.heap / 1048576.0:0.00} MB at match {first.matches}, {end.heap / 1048576.0:0.00} MB at match {end.matches}.")
            : "Not flat: " + string.Join("; ", growth) + ".");
        return growth.Count == 0;
    }

    /// <summary>
    /// The user's hands during a match: the stick pushed in a random direction for a random while (sometimes
    /// let go), the skill pressed now and then, and now and then a request for a faster or slower time scale.
    /// </summary>
    private sealed class RestlessPlayer
    {
        private readonly HeadlessPlatform _platform;
        private readonly Random _random;
        private bool _down;
        private Vector2 _centre;
        private Vector2 _direction;
        private float _stickFor;
        private float _skillIn;
        private float _scaleIn;

        public RestlessPlayer(HeadlessPlatform platform, Random random)
        {
            _platform = platform;
            _random = random;
        }

        public int skillPresses { get; private set; }

        public int timeScaleChanges { get; private set; }

        public void Update(World world, Game game)
        {
            ScriptedInput input = _platform.scriptedInput;
            if (game.state != Game.States.Playing)
            {
                if (_down)
                {
                    input.PointerUp(_centre + _direction, STICK_POINTER);
                    _down = false;
                }
                return;
            }
            float dt = world.clock.realFrameTime;
            _stickFor -= dt;
            if (_stickFor <= 0f)
            {
                _stickFor = 0.3f + ((float)_random.NextDouble() * 1.7f);
                if (_down && _random.NextDouble() < 0.2)
                {
                    input.PointerUp(_centre + _direction, STICK_POINTER);
                    _down = false;
                }
                else
                {
                    float angle = (float)(_random.NextDouble() * Math.PI * 2);
                    float reach = 0.08f * _platform.screenWidth;
                    _direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
                    if (!_down)
                    {
                        _centre = new Vector2(_platform.screenWidth * (0.3f + (0.4f * (float)_random.NextDouble())), _platform.screenHeight * 0.25f);
                        input.PointerDown(_centre, STICK_POINTER);
                        _down = true;
                    }
                }
            }
            if (_down)
            {
                input.PointerMove(_centre + _direction, STICK_POINTER);
            }
            _skillIn -= dt;
            if (_skillIn <= 0f)
            {
                _skillIn = 0.5f + ((float)_random.NextDouble() * 3f);
                input.PressKey(Key.Space);
                skillPresses++;
            }
            _scaleIn -= dt;
            if (_scaleIn <= 0f)
            {
                _scaleIn = 1f + ((float)_random.NextDouble() * 4f);
                // Mostly faster than life (so a thousand matches fit in minutes), sometimes slower.
                float scale = _random.NextDouble() < 0.25 ? 0.5f : 2f + (2f * (float)_random.NextDouble());
                TimeScaleManager.Set(scale, 0.5f + (3f * (float)_random.NextDouble()), TimeScaler.Type.Multiplicative, 0);
                timeScaleChanges++;
            }
        }
    }
}
