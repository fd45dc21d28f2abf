using System.Diagnostics;
using System.Globalization;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Bot matches on the game's own content, headless: simulated game seconds per wall-clock second over
/// whole matches, and the bytes allocated by each frame while a round is being played.
/// </summary>
public static class MatchBench
{
    public static int Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        int matches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        // Eight matches first (about 25,000 frames): tiered compilation takes that long to settle on
        // optimised code; the first matches run about twice as slow.
        for (int i = 0; i < 8; i++)
        {
            Play(level, 100 + i, quiet: true);
        }
        double game = 0;
        double wall = 0;
        long frames = 0;
        var roundFrames = new List<long>();
        for (int seed = 1; seed <= matches; seed++)
        {
            MatchRun r = Play(level, seed, quiet: false);
            game += r.gameSeconds;
            wall += r.wallSeconds;
            frames += r.frames;
            roundFrames.AddRange(r.roundAllocations);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Map{level - 1}, {matches} matches: {game:0.0} s of game time ({frames / 60.0:0.0} s at 60 frames per s) in {wall:0.00} s of wall time = {game / wall:0} game s per wall s ({frames / 60.0 / wall:0} frame-time s per wall s, {wall * 1e6 / frames:0} us per frame)"));
        roundFrames.Sort();
        long zero = roundFrames.Count(b => b == 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames during rounds: {roundFrames.Count}, allocating nothing: {zero} ({100.0 * zero / Math.Max(1, roundFrames.Count):0.0}%), median {Percentile(roundFrames, 50)} B, p99 {Percentile(roundFrames, 99)} B, max {(roundFrames.Count > 0 ? roundFrames[^1] : 0)} B, mean {(roundFrames.Count > 0 ? roundFrames.Average() : 0):0.0} B"));
        Report("one running game (matches back to back in one world, after its first)", PlayOneRun(level, matches));
        return 0;
    }

    private static void Report(string what, List<long> roundFrames)
    {
        roundFrames.Sort();
        long zero = roundFrames.Count(b => b == 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: frames during rounds {roundFrames.Count}, allocating nothing {zero} ({100.0 * zero / Math.Max(1, roundFrames.Count):0.0}%), p99 {Percentile(roundFrames, 99)} B, max {(roundFrames.Count > 0 ? roundFrames[^1] : 0)} B, mean {(roundFrames.Count > 0 ? roundFrames.Average() : 0):0.0} B"));
    }

    /// <summary>
    /// Matches played back to back in one world, the way the game runs: after each outcome the game goes
    /// home (as the win and lose screens' buttons do) on the same level, and the bot presses play again.
    /// Round frames of every match after the first are measured.
    /// </summary>
    private static List<long> PlayOneRun(int level, int matches)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new HeadlessPlatform(dir);
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 999);
        platform.store.SetInt(DataManager.LEVEL + "1", level);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var rounds = new List<long>(40000);
        for (int m = 0; m <= matches; m++)
        {
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next(), TextWriter.Null);
            for (int i = 0; i < 40000; i++)
            {
                bool inRound = InRound();
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool done = session.Frame(world, HeadlessRunner.FRAME);
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (m > 0 && inRound && InRound())
                {
                    rounds.Add(after - before);
                }
                if (done)
                {
                    break;
                }
            }
            platform.store.SetInt(DataManager.LEVEL + "1", level);
            OVBehaviour.game.state = Game.States.Home;
        }
        world.Quit();
        Directory.Delete(dir, recursive: true);
        return rounds;
    }

    private static long Percentile(List<long> sorted, int p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, sorted.Count * p / 100)];

    private sealed record MatchRun(double gameSeconds, double wallSeconds, long frames, List<long> roundAllocations);

    private static MatchRun Play(int level, int seed, bool quiet)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new HeadlessPlatform(dir);
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
        platform.store.SetInt(DataManager.LEVEL + "1", level);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var output = new StringWriter();
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next(), output);
        var allocations = new List<long>(40000);
        // The first frame builds the level map (its content is parsed for this fresh world): timed apart.
        var first = Stopwatch.StartNew();
        session.Frame(world, HeadlessRunner.FRAME);
        first.Stop();
        var watch = Stopwatch.StartNew();
        long frames = 0;
        for (int i = 1; i < 40000; i++)
        {
            bool inRound = InRound();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool done = session.Frame(world, HeadlessRunner.FRAME);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (inRound && InRound())
            {
                allocations.Add(after - before);
            }
            frames++;
            if (done)
            {
                break;
            }
        }
        watch.Stop();
        double game = world.clock.gameTime;
        if (!quiet)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {session.outcome}, {frames} frames, {game:0.0} game s in {watch.Elapsed.TotalSeconds:0.000} s (first frame, building the map: {first.Elapsed.TotalMilliseconds:0} ms)"));
        }
        world.Quit();
        Directory.Delete(dir, recursive: true);
        return new MatchRun(game, watch.Elapsed.TotalSeconds, frames, allocations);
    }

    /// <summary>A round is being played: the clock runs and the brains are switched on.</summary>
    private static bool InRound()
    {
        Game game = OVBehaviour.game;
        if (game.state != Game.States.Playing || game.map?.gameMode is not MatchGM mode || mode.state != Game.States.Playing)
        {
            return false;
        }
        IReadOnlyList<AI> ais = game.map.ais;
        for (int i = 0; i < ais.Count; i++)
        {
            if (!ais[i].active)
            {
                return false;
            }
        }
        return ais.Count > 0;
    }
}
