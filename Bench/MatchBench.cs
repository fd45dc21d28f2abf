using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Bot matches on the game's own content, headless: simulated game seconds per wall-clock second over
/// whole matches on each court, after warming up until the figures settle, and the bytes allocated by
/// every frame of play (points, respawns and the frames between them), with the types that were allocated.
/// </summary>
public static class MatchBench
{
    public const int COURTS = 6;

    /// <summary>Warm-up ends when the last three matches' cost per frame agrees within this ratio (a shared machine varies by about as much).</summary>
    private const double SETTLED = 1.10;

    private const int MIN_WARMUP = 4;
    private const int MAX_WARMUP = 24;

    /// <summary>Frames the process plays before a warm-up may count as settled: tiered compilation takes about 25,000.</summary>
    private const long MIN_PROCESS_FRAMES = 30_000;

    private static long s_framesPlayed;

    /// <summary>
    /// <c>--match [LEVEL|all] [MATCHES] [--phases] [--hooks] [--allocs]</c>: one court (level 1 is Map0) or every court,
    /// 5 matches each by default; <c>--phases</c> adds where the measured frames went (a stopwatch around each phase of
    /// the frame), <c>--hooks</c> also the hooks by component type, <c>--allocs</c> the bytes allocated by phase and by
    /// hook type, for the frames during rounds and those between them apart. The running game always reports its
    /// bytes by phase and hook type.
    /// </summary>
    public static int Run(string[] args)
    {
        bool allocs = args.Contains("--allocs");
        bool hooks = allocs || args.Contains("--hooks");
        bool phases = hooks || args.Contains("--phases");
        bool courtsOnly = args.Contains("--no-run");
        args = args.Where(a => a != "--phases" && a != "--hooks" && a != "--allocs" && a != "--no-run").ToArray();
        bool all = args.Length < 2 || args[1] == "all";
        int first = all ? 1 : int.Parse(args[1], CultureInfo.InvariantCulture);
        int last = all ? COURTS : first;
        int matches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var summary = new List<string>();
        Console.WriteLine(RuntimeSettings());
        for (int level = first; level <= last; level++)
        {
            int warm = WarmUp(level);
            double game = 0;
            double wall = 0;
            double cpu = 0;
            long frames = 0;
            long compiled = 0;
            double compiling = 0;
            var every = new List<long>();
            var rounds = new List<long>();
            Attribution? profile = phases ? new Attribution(hooks, apart: allocs) : null;
            for (int seed = 1; seed <= matches; seed++)
            {
                MatchRun r = Play(level, seed, quiet: false, profile);
                game += r.gameSeconds;
                wall += r.wallSeconds;
                cpu += r.cpuSeconds;
                frames += r.frames;
                compiled += r.compiledMethods;
                compiling += r.compilingSeconds;
                every.AddRange(r.allocations);
                rounds.AddRange(r.roundAllocations);
            }
            string line = string.Create(CultureInfo.InvariantCulture,
                $"Map{level - 1} (level {level}), {matches} matches after {warm} warm-up: {game:0.0} s of game time ({frames / 60.0:0.0} s at 60 frames per s) in {wall:0.00} s of wall time = {game / wall:0} game s per wall s ({frames / 60.0 / wall:0} frame-time s per wall s, {wall * 1e6 / frames:0} us per frame; the thread's CPU time {cpu * 1e6 / frames:0} us per frame = {game / cpu:0} game s per CPU s; {compiled} methods compiled meanwhile, {compiling * 1000:0} ms of compiling)");
            Console.WriteLine(line);
            Report("  every frame after the map's build", every);
            Report("  frames during rounds", rounds);
            if (profile != null)
            {
                PrintPhases(profile.round);
            }
            if (allocs && profile != null)
            {
                profile.Print("  during rounds", "  between rounds (points, resets, the outcome)");
            }
            summary.Add(line);
        }
        Console.WriteLine();
        summary.ForEach(Console.WriteLine);
        if (courtsOnly)
        {
            return 0;
        }
        var sampler = new AllocationSampler();
        var attribution = new Attribution(hooks: true, apart: true);
        Report("one running game (matches back to back in one world, through the menus, after its first), every frame", PlayOneRun(first, matches, sampler, attribution));
        sampler.Dispose();
        sampler.Print(12);
        attribution.Print("  its rounds", "  between its rounds (points, outcomes, home, the next match's start)");
        return 0;
    }

    /// <summary>Plays fresh matches until tiered compilation has settled: the cost per frame stops falling.</summary>
    private static int WarmUp(int level)
    {
        var costs = new List<double>();
        for (int i = 0; i < MAX_WARMUP; i++)
        {
            MatchRun r = Play(level, 100 + i, quiet: true);
            costs.Add(r.wallSeconds / Math.Max(1, r.frames));
            s_framesPlayed += r.frames;
            // the short matches of the first court could agree with each other before compilation has settled
            if (costs.Count >= MIN_WARMUP && s_framesPlayed >= MIN_PROCESS_FRAMES)
            {
                IEnumerable<double> lastThree = costs.Skip(costs.Count - 3);
                if (lastThree.Max() / lastThree.Min() <= SETTLED)
                {
                    return costs.Count;
                }
            }
        }
        return costs.Count;
    }

    private static void PrintPhases(FrameProfile p)
    {
        var line = new System.Text.StringBuilder("  per frame:");
        double total = 0;
        for (var phase = (FrameProfile.Phase)0; phase < FrameProfile.Phase.Count; phase++)
        {
            double us = p.Microseconds(phase) / Math.Max(1, p.frames);
            total += us;
            line.Append(CultureInfo.InvariantCulture, $" {phase} {us:0.0}");
        }
        Console.WriteLine(line.Append(CultureInfo.InvariantCulture, $" (total {total:0.0} us; {(double)p.steps / Math.Max(1, p.frames):0.00} physics steps per frame)"));
        line.Clear().Append("  solver per step:");
        for (int i = 0; i < p.solverStages.Length; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" {(Jitter2.World.Timings)i} {p.solverStages[i] * 1000 / Math.Max(1, p.steps):0.0}");
        }
        Console.WriteLine(line.Append(" us"));
        if (!p.timeHooks)
        {
            return;
        }
        line.Clear().Append("  hooks per frame:");
        foreach (((HookKind kind, Type type), FrameProfile.HookTotal hook) in p.hookTicks.OrderByDescending(h => h.Value.ticks).Take(16))
        {
            line.Append(CultureInfo.InvariantCulture, $" {type.Name}.{kind} {p.HookMicroseconds(hook.ticks):0.00} ({p.PerFrame(hook.calls):0.#}),");
        }
        Console.WriteLine(line.Append(" us (calls per frame); each hook's timing adds about 50 ns"));
    }

    private static void Report(string what, List<long> frames)
    {
        frames.Sort();
        long zero = frames.Count(b => b == 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {frames.Count} frames, allocating nothing {zero} ({100.0 * zero / Math.Max(1, frames.Count):0.00}%), p99 {Percentile(frames, 99)} B, max {(frames.Count > 0 ? frames[^1] : 0)} B, mean {(frames.Count > 0 ? frames.Average() : 0):0.0} B"));
    }

    /// <summary>
    /// Matches played back to back in one world, the way the game runs: the bot presses through the outcome
    /// screens back home and plays again (a won match moves on to the next court). Every frame after the
    /// first match's is measured.
    /// </summary>
    private static List<long> PlayOneRun(int level, int matches, AllocationSampler sampler, Attribution attribution)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new HeadlessPlatform(dir);
        platform.headlessAudio.keepStopped = false;
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 999);
        platform.store.SetInt(DataManager.LEVEL + "1", level);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), HeadlessRunner.BotSeed(999), TextWriter.Null, matches + 1, leaveLastOutcome: true);
        var every = new List<long>(200000);
        for (int i = 0; i < 400000; i++)
        {
            bool measured = session.played > 0;
            sampler.enabled = measured;
            bool inRound = InRound();
            world.profile = measured ? attribution.For(inRound) : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool done = session.Frame(world, HeadlessRunner.FRAME);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (measured)
            {
                every.Add(after - before);
                attribution.AddFrame(inRound, after - before);
            }
            if (done)
            {
                break;
            }
        }
        sampler.enabled = false;
        world.Quit();
        Directory.Delete(dir, recursive: true);
        return every;
    }

    /// <summary>
    /// The runtime settings this process runs with: the game's own (Desktop/Runtime.props) unless the environment
    /// overrides them, which the line then says.
    /// </summary>
    private static readonly string[] RUNTIME_KNOBS = ["Tiered", "TC_", "OSR", "ReadyToRun", "GC", "Jit"];

    private static string RuntimeSettings()
    {
        var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"runtime: profiling tier {(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out bool pgo) && !pgo ? "off" : "on")}, call-counting delay {AppContext.GetData("System.Runtime.TieredCompilation.CallCountingDelayMs") ?? "100 (the runtime's default)"} ms, {(GCSettings.IsServerGC ? "server" : "workstation")} collector ({GCSettings.LatencyMode})"));
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string name = (string)e.Key;
            string knob = name.StartsWith("DOTNET_", StringComparison.Ordinal) ? name[7..] : name.StartsWith("COMPlus_", StringComparison.Ordinal) ? name[8..] : "";
            if (RUNTIME_KNOBS.Any(k => knob.StartsWith(k, StringComparison.OrdinalIgnoreCase)))
            {
                line.Append(CultureInfo.InvariantCulture, $"; overridden by the environment: {name}={e.Value}");
            }
        }
        return line.ToString();
    }

    private static long Percentile(List<long> sorted, int p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, sorted.Count * p / 100)];

    private sealed record MatchRun(double gameSeconds, double wallSeconds, double cpuSeconds, long frames, long compiledMethods, double compilingSeconds, List<long> allocations, List<long> roundAllocations);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>
    /// CPU time of the calling thread (Linux), or NaN elsewhere: on a shared machine the wall clock also counts
    /// the time other work holds the core, the thread's own CPU time does not.
    /// </summary>
    private static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }
        return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : double.NaN;
    }

    private static MatchRun Play(int level, int seed, bool quiet, Attribution? profile = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var platform = new HeadlessPlatform(dir);
        platform.headlessAudio.keepStopped = false;
        var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
        platform.store.SetInt(DataManager.LEVEL + "1", level);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), HeadlessRunner.BotSeed(seed), TextWriter.Null);
        var allocations = new List<long>(40000);
        var rounds = new List<long>(40000);
        // The first frame builds the level map (its content is parsed for this fresh world): timed apart.
        var first = Stopwatch.StartNew();
        session.Frame(world, HeadlessRunner.FRAME);
        first.Stop();
        double cpu0 = ThreadCpuSeconds();
        long compiled0 = JitInfo.GetCompiledMethodCount();
        TimeSpan compiling0 = JitInfo.GetCompilationTime();
        var watch = Stopwatch.StartNew();
        long frames = 0;
        for (int i = 1; i < 40000; i++)
        {
            bool inRound = InRound();
            world.profile = profile?.For(inRound);
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool done = session.Frame(world, HeadlessRunner.FRAME);
            long after = GC.GetAllocatedBytesForCurrentThread();
            allocations.Add(after - before);
            profile?.AddFrame(inRound, after - before);
            if (inRound && InRound())
            {
                rounds.Add(after - before);
            }
            frames++;
            if (done)
            {
                break;
            }
        }
        watch.Stop();
        double cpu = ThreadCpuSeconds() - cpu0;
        long compiled = JitInfo.GetCompiledMethodCount() - compiled0;
        double compiling = (JitInfo.GetCompilationTime() - compiling0).TotalSeconds;
        double game = world.clock.gameTime;
        if (!quiet)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {session.outcome}, {frames} frames, {game:0.0} game s in {watch.Elapsed.TotalSeconds:0.000} s, {watch.Elapsed.TotalSeconds * 1e6 / frames:0} us per frame (first frame, building the map: {first.Elapsed.TotalMilliseconds:0} ms); {compiled} methods compiled meanwhile"));
        }
        world.Quit();
        Directory.Delete(dir, recursive: true);
        return new MatchRun(game, watch.Elapsed.TotalSeconds, cpu, frames, compiled, compiling, allocations, rounds);
    }

    /// <summary>
    /// Frame profiles for the frames that begin during a round and those that begin between rounds (one profile for
    /// both unless kept apart), with the bytes of the whole frame, so what the session does around the world's
    /// step (the bot's input, its reading of the game) shows too.
    /// </summary>
    private sealed class Attribution
    {
        public readonly FrameProfile round;
        public readonly FrameProfile between;
        private readonly long[] _frameBytes = new long[2];
        private readonly long[] _allocatingFrames = new long[2];
        private readonly long[] _frames = new long[2];

        public Attribution(bool hooks, bool apart)
        {
            round = new FrameProfile { timeHooks = hooks };
            between = apart ? new FrameProfile { timeHooks = hooks } : round;
        }

        public FrameProfile For(bool inRound) => inRound ? round : between;

        public void AddFrame(bool inRound, long bytes)
        {
            int i = inRound ? 0 : 1;
            _frames[i]++;
            _frameBytes[i] += bytes;
            if (bytes > 0)
            {
                _allocatingFrames[i]++;
            }
        }

        public void Print(string roundTitle, string betweenTitle)
        {
            Print(roundTitle, round, 0);
            Print(betweenTitle, between, 1);
        }

        private void Print(string title, FrameProfile p, int i)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{title}: {_frames[i]} frames, {_allocatingFrames[i]} allocating, {_frameBytes[i]} B in all; by phase (B, frames):"));
            var line = new System.Text.StringBuilder("   ");
            long inStep = 0;
            for (var phase = (FrameProfile.Phase)0; phase < FrameProfile.Phase.Count; phase++)
            {
                (long bytes, long frames) = p.Allocated(phase);
                inStep += bytes;
                if (bytes > 0)
                {
                    line.Append(CultureInfo.InvariantCulture, $" {phase} {bytes} ({frames}),");
                }
            }
            Console.WriteLine(line.Append(CultureInfo.InvariantCulture, $" around the world's step {_frameBytes[i] - inStep - p.ownBytes} (and the profile's own table {p.ownBytes})"));
            line.Clear().Append("    hooks (B, calls that allocated):");
            foreach (((HookKind kind, Type type), FrameProfile.HookTotal total) in p.hookTicks.Where(h => h.Value.bytes > 0).OrderByDescending(h => h.Value.bytes).Take(16))
            {
                line.Append(CultureInfo.InvariantCulture, $" {type.Name}.{kind} {total.bytes} ({total.allocatingCalls}),");
            }
            Console.WriteLine(line);
        }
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

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB allocated, with the type of the object that
    /// crossed the mark): which types a run allocates, roughly in proportion.
    /// </summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, long> _bytes = new();
        private readonly object _lock = new();

        public bool enabled { get; set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC, with the allocation ticks
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
            {
                return;
            }
            int name = e.PayloadNames!.IndexOf("TypeName");
            int amount = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = name >= 0 ? e.Payload[name] as string ?? "?" : "?";
            long bytes = amount >= 0 && e.Payload[amount] is ulong a ? (long)a : 100_000;
            lock (_lock)
            {
                _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
            }
        }

        public void Print(int top)
        {
            lock (_lock)
            {
                Console.WriteLine($"allocated types, sampled (about 100 KB per sample): {_bytes.Count} types");
                foreach ((string type, long bytes) in _bytes.OrderByDescending(p => p.Value).Take(top))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bytes / 1024.0:0} KB  {type}"));
                }
            }
        }
    }
}
