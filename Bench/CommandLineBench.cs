using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvex.Bench;

/// <summary>
/// Whole headless bot matches from the command line, start-up included: the game's program started as a
/// child process, as a person starts it, and timed from its start to its exit. Several programs (a plain
/// build, a published one) are run in turn, run by run, so a busy machine weighs on all of them alike.
/// </summary>
public static partial class CommandLineBench
{
    /// <summary>
    /// What a whole match must keep, start-up included: real time per wall second, the real time being the
    /// frames stepped (1/60 s each, what a person watching would wait). The match clock (game seconds) runs
    /// slower than that: it stands still through the countdowns and the pauses between rounds.
    /// </summary>
    public const double TARGET = 30;

    private const int MATCH_FRAMES = 40000;
    private const int START_FRAMES = 10;

    /// <summary>
    /// <c>--cli [RUNS] [LEVELS] [PROGRAM ...]</c>: RUNS rounds (default 3) of a start-up (10 frames) and one
    /// bot match per level (default 1,2,3,6; seed 1) for each program (default the plain build beside this
    /// benchmark; a .dll runs through <c>dotnet</c>, anything else directly). Exit code 1 when a program
    /// fails or a match is slower than <see cref="TARGET"/> at its best run.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        int[] levels = args.Length > 2 ? args[2].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : new[] { 1, 2, 3, 6 };
        string[] programs = args.Length > 3 ? args[3..] : new[] { Path.Combine(AppContext.BaseDirectory, "Orvex.Desktop.dll") };
        var cases = new List<(string label, string arguments)> { ("start-up", $"--headless --autoplay --level 1 --seed 1 --frames {START_FRAMES}") };
        cases.AddRange(levels.Select(l => ($"level {l}", $"--headless --autoplay --level {l} --seed 1 --frames {MATCH_FRAMES}")));

        var times = new Dictionary<(int program, int c), List<double>>();
        var outcomes = new Dictionary<(int program, int c), (double gameSeconds, int frames)>();
        for (int run = 0; run < runs; run++)
        {
            for (int c = 0; c < cases.Count; c++)
            {
                for (int p = 0; p < programs.Length; p++)
                {
                    (double wall, string output, int exit) = Start(programs[p], cases[c].arguments);
                    if (exit != 0)
                    {
                        Console.Error.WriteLine($"{programs[p]} {cases[c].arguments} exited with {exit}:\n{output}");
                        return 1;
                    }
                    if (!times.TryGetValue((p, c), out List<double>? list))
                    {
                        times[(p, c)] = list = new List<double>();
                    }
                    list.Add(wall);
                    Match m = OutcomeLine().Match(output);
                    if (m.Success)
                    {
                        outcomes[(p, c)] = (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                    }
                }
            }
        }

        for (int p = 0; p < programs.Length; p++)
        {
            Console.WriteLine($"P{p + 1}: {programs[p]}");
        }
        Console.WriteLine($"Best of {runs} (the spread), and at the best game seconds / frame-time seconds (frames / 60) per wall second:");
        bool met = true;
        for (int c = 0; c < cases.Count; c++)
        {
            var cells = new List<string>();
            for (int p = 0; p < programs.Length; p++)
            {
                List<double> t = times[(p, c)];
                string cell = string.Create(CultureInfo.InvariantCulture, $"P{p + 1} {t.Min():F2} s ({t.Min():F2}-{t.Max():F2})");
                if (c > 0)
                {
                    if (!outcomes.TryGetValue((p, c), out (double gameSeconds, int frames) o))
                    {
                        Console.Error.WriteLine($"{programs[p]} {cases[c].arguments}: the match did not end within {MATCH_FRAMES} frames.");
                        return 1;
                    }
                    double realTime = o.frames / 60.0 / t.Min();
                    met &= realTime >= TARGET;
                    cell += string.Create(CultureInfo.InvariantCulture, $" {o.gameSeconds / t.Min():F0}x / {realTime:F0}x");
                }
                cells.Add(cell);
            }
            string match = outcomes.TryGetValue((0, c), out (double gameSeconds, int frames) first)
                ? string.Create(CultureInfo.InvariantCulture, $" ({first.gameSeconds:F1} game s, {first.frames} frames)")
                : "";
            Console.WriteLine($"{cases[c].label}{match}: {string.Join(" | ", cells)}");
            if (c > 0 && Enumerable.Range(0, programs.Length).Select(p => outcomes[(p, c)]).Distinct().Count() > 1)
            {
                // Builds of different game code can play a seeded match differently; each cell is for its own match.
                Console.WriteLine("  different matches: " + string.Join(" | ", Enumerable.Range(0, programs.Length).Select(p =>
                    string.Create(CultureInfo.InvariantCulture, $"P{p + 1} {outcomes[(p, c)].gameSeconds:F1} game s, {outcomes[(p, c)].frames} frames"))));
            }
        }
        Console.WriteLine(met
            ? $"Every match ran at {TARGET:F0}x real time or faster (frame time, best run)."
            : $"A match ran slower than {TARGET:F0}x real time (frame time, best run).");
        return met ? 0 : 1;
    }

    private static (double wallSeconds, string output, int exitCode) Start(string program, string arguments)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? "dotnet" : program, dll ? $"\"{program}\" {arguments}" : arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        long start = Stopwatch.GetTimestamp();
        using Process process = Process.Start(info) ?? throw new InvalidOperationException($"{program} could not be started.");
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (wall, output + error.Result, process.ExitCode);
    }

    [GeneratedRegex(@"^Outcome: \w+ \(\d+-\d+ after ([0-9.]+) s of game time, frame (\d+)\)", RegexOptions.Multiline)]
    private static partial Regex OutcomeLine();
}
