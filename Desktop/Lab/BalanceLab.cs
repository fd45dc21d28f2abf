/*
 * Run drives one lab session from start to end: Catalogue loads the main scene once to learn the
 * courts and skins, Play runs the matches, and LabTable and LabChart turn the results into text,
 * CSV and picture. Play first lists all jobs, then lets worker threads take them one by one
 * through a shared counter. Each worker writes only to the result slots whose numbers it drew, so
 * the order of results follows the job list and not the thread timing. A failure in any match
 * stops the handing out of jobs and reaches Run as one exception, before anything is written.
 */
using System.Diagnostics;
using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop.Lab;

/// <summary>
/// The balance lab: seeded bot matches on every court with every skin, one world per thread on as many
/// threads as asked (all cores by default), then a table, a CSV file and a chart in the data folder.
/// </summary>
public static class BalanceLab
{
    public const string FOLDER = "lab";
    public const string CSV_FILE = "balance.csv";
    public const string CHART_FILE = "balance.png";

    /// <summary>The courts and skins the game ships: level numbers 1 to the number of maps, and the catalogue's skin names.</summary>
    public static (int levels, string[] skins) Catalogue(string? resourceRoot = null)
    {
        var platform = new HeadlessPlatform();
        try
        {
            var world = new World(platform, new ResourceCache(resourceRoot ?? ResourceCache.DefaultRoot()), 0);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            int levels = OVBehaviour.resourcesManager.numberMaps;
            // ToArray runs the query here, while the world is still live; a lazy sequence would be
            // read only after Quit.
            string[] skins = SkinManager.Instance.skins.Select(s => s.Name).ToArray();
            world.Quit();
            return (levels, skins);
        }
        finally
        {
            // Directory.Delete throws on a missing folder, and from a finally block that would
            // replace the exception that led here.
            if (Directory.Exists(platform.dataDirectory))
            {
                Directory.Delete(platform.dataDirectory, recursive: true);
            }
        }
    }

    /// <summary>The seed of one match: the same base seed always gives the same matches, whatever the thread count.</summary>
    public static int Seed(int baseSeed, int level, int skinIndex, int match) =>
        unchecked(baseSeed * 1_000_003 + level * 7_919 + skinIndex * 104_729 + match * 15_485_863);

    /// <summary>Plays every match, <paramref name="threads"/> at a time, each in its own world on its own thread.</summary>
    public static LabResult[] Play(int levels, IReadOnlyList<string> skins, int matches, int baseSeed, int threads, string? resourceRoot = null)
    {
        var jobs = new List<(int level, string skin, int seed)>();
        for (int level = 1; level <= levels; level++)
        {
            for (int s = 0; s < skins.Count; s++)
            {
                for (int m = 0; m < matches; m++)
                {
                    // The seed uses the skin's index, not its name, so reordering the skins
                    // changes their matches. With base seed 1, level 1, skin 0 and match 0 it is
                    // 1000003 + 7919 = 1007922.
                    jobs.Add((level, skins[s], Seed(baseSeed, level, s, m)));
                }
            }
        }
        var results = new LabResult[jobs.Count];
        // Starts at -1 because Interlocked.Increment returns the value after adding, so the first
        // worker to ask gets job 0.
        int next = -1;
        Exception? failure = null;
        // No more threads than jobs, and at least one: 8 threads for 3 jobs gives 3 workers, and
        // an empty job list gives one worker that ends at once.
        var workers = new Thread[Math.Clamp(threads, 1, Math.Max(1, jobs.Count))];
        for (int t = 0; t < workers.Length; t++)
        {
            workers[t] = new Thread(() =>
            {
                try
                {
                    // The atomic increment gives every index to a single worker. The failure check
                    // comes before each job, so matches already running on other threads still
                    // play to their end.
                    for (int i = Interlocked.Increment(ref next); i < jobs.Count && Volatile.Read(ref failure) == null; i = Interlocked.Increment(ref next))
                    {
                        (int level, string skin, int seed) = jobs[i];
                        results[i] = LabMatch.Play(level, skin, seed, resourceRoot);
                    }
                }
                catch (Exception e)
                {
                    // Only the first exception is kept. It has to be caught on the worker, since
                    // an unhandled exception on a thread ends the process.
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }, 16 << 20) { IsBackground = true, Name = "lab-" + t };
            workers[t].Start();
        }
        // Join also makes the workers' writes visible to this thread, so results and failure can
        // be read below without locks.
        foreach (Thread w in workers)
        {
            w.Join();
        }
        if (failure != null)
        {
            throw new InvalidOperationException("A lab match failed: " + failure.Message, failure);
        }
        return results;
    }

    /// <summary>The court a level plays; past the last map a level plays a map drawn at random.</summary>
    public static string CourtName(int level, int maps = int.MaxValue) => level <= maps
        ? "Map" + (level - 1).ToString(CultureInfo.InvariantCulture)
        : "Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 0 on success; content that fails to load and matches that fail both leave as a
    /// StartupException with the content exit code.
    /// </summary>
    public static int Run(CommandLine options, TextWriter output)
    {
        (int levels, string[] skins) catalogue;
        try
        {
            catalogue = Catalogue();
        }
        catch (ContentException e)
        {
            throw new StartupException(ExitCode.CONTENT, $"The main scene could not be loaded: {e.Message}");
        }
        int matches = options.labMatches;
        int threads = options.threads ?? Environment.ProcessorCount;
        // With no seed given it is 1, so repeated plain runs play the same seeds.
        int seed = options.seed ?? 1;
        int levels = options.labLevels ?? catalogue.levels;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Balance lab: {matches} match(es) per court and skin, {levels} court(s), {catalogue.skins.Length} skin(s), seed {seed}, {threads} thread(s)."));
        var clock = Stopwatch.StartNew();
        // Taken after the catalogue is loaded, so that work is left out of the processor time
        // reported below.
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        LabResult[] results;
        try
        {
            results = Play(levels, catalogue.skins, matches, seed, threads);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException(ExitCode.CONTENT, e.Message);
        }
        double wall = clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"GC: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2, paused {GC.GetTotalPauseDuration().TotalSeconds:0.00} s, allocated {GC.GetTotalAllocatedBytes() / 1e9:0.00} GB"));
        // The real map count decides the names: with 10 maps, level 3 is shown as Map2 and level
        // 11 as Level11.
        var table = new LabTable(results, level => CourtName(level, catalogue.levels));
        output.Write(table.Format());
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        // Processor time over wall time gives the busy cores: 80 s of processor time in 10 s of
        // wall time is 8.0.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Length} matches in {wall:0.00} s of wall time on {threads} thread(s): {results.Length / wall:0.00} matches per second; {cpu:0.0} s of processor time ({cpu / wall:0.0} cores busy on average, {results.Length / cpu:0.00} matches per processor second)."));
        string folder = Path.Combine(options.resolvedDataDir, FOLDER);
        Directory.CreateDirectory(folder);
        string csv = Path.Combine(folder, CSV_FILE);
        // The file name is fixed, so each run replaces the table of the run before.
        File.WriteAllText(csv, table.Csv());
        string chart = Path.Combine(folder, CHART_FILE);
        LabChart.Save(table, chart);
        output.WriteLine($"Table written to {csv}");
        output.WriteLine($"Chart written to {chart}");
        return 0;
    }
}
