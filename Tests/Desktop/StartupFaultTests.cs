/*
 * Runs the built game in a child process with bad options or surroundings and checks its exit code
 * and what it writes to the error stream. The constructor lays out a folder with a plain file and
 * a small save, the tests pass paths inside it to Run, and Dispose deletes it. Besides the table
 * of options there are tests for a missing display, an oversized window and a damaged save.
 */
using System.Diagnostics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>
/// Start-up faults, each a row with the exit code and the sentence it gets: one line on the error stream,
/// no stack trace, no native crash. The executable runs in a child process as a user would run it.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvex-startup-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Provides the obstacles the rows refer to: a-file is a file where a path needs a folder, so
    /// nothing can be created below it, and saved holds an existing save that --level must refuse.
    /// </summary>
    public StartupFaultTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "saved"));
        File.WriteAllText(Path.Combine(_dir, "saved", KeyValueStore.FILE_NAME), "{\"version\":1,\"entries\":{\"LEVEL1\":{\"int\":7}}}");
    }

    /// <summary>
    /// Needs no check for existence, because the constructor has already created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // arguments ({dir} is a fresh folder holding a-file and saved/store.json), exit code, what the sentence says
    public static TheoryData<string, int, string> Options => new()
    {
        { "--screenshot x.png --headless --frames 1", ExitCode.USAGE, "--screenshot needs the window; it cannot be used with --headless." },
        { "--arena --headless", ExitCode.USAGE, "--arena needs the window; it cannot be used with --headless." },
        { "--headless --windowed 600x1000", ExitCode.USAGE, "--windowed needs the window" },
        { "--screenshot x.png", ExitCode.USAGE, "give --frames N (or --autoplay) as well" },
        { "--headless --matches 3", ExitCode.USAGE, "--matches works with --autoplay only." },
        { "--headless --data-dir \"\"", ExitCode.USAGE, "--data-dir needs a folder name, not an empty text." },
        { "--headless --frames 1 --data-dir {dir}/saved --level 3", ExitCode.USAGE, "--level starts a fresh save, but" },
        { "--headless --frames 1 --data-dir {dir}/a-file/data", ExitCode.DATA_FOLDER, "cannot be used" },
        { "--frames 1 --data-dir {dir}/a-file/data", ExitCode.DATA_FOLDER, "name a writable one with --data-dir DIR." },
        { "--frames 1 --data-dir {dir}/d --screenshot {dir}/a-file/x.png", ExitCode.SCREENSHOT, "The screenshot cannot be written to" },
        { "--frames 1 --data-dir {dir}/d --screenshot {dir}", ExitCode.SCREENSHOT, "it is a folder" },
        { "--fullscreen-please", ExitCode.USAGE, "Unknown option \"--fullscreen-please\". Try --help." },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void BadStart_ExitsWithOneSentence_AndItsCode(string args, int code, string says)
    {
        (int rc, string stdout, string stderr) = Run(Split(args.Replace("{dir}", _dir, StringComparison.Ordinal)));
        Assert.Equal(code, rc);
        Assert.Contains(says, stderr);
        // Exactly one line that is not empty: a stack trace or a second message would add more.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", stdout);
        // --level refused the folder: the save in it is untouched.
        Assert.Contains("\"int\":7", File.ReadAllText(Path.Combine(_dir, "saved", KeyValueStore.FILE_NAME)));
    }

    [Fact]
    public void NoDisplay_SaysHowToRunWithoutOne()
    {
        (int rc, _, string stderr) = Run(new[] { "--frames", "1", "--data-dir", Path.Combine(_dir, "d") }, noDisplay: true);
        Assert.Equal(ExitCode.DISPLAY, rc);
        Assert.Contains("run with --headless, or under a virtual screen", stderr);
    }

    [DisplayFact]
    public void WindowBeyondWhatTheDisplayCanDraw_IsRefused()
    {
        (int rc, _, string stderr) = Run(new[] { "--frames", "1", "--windowed", "32767x32767", "--data-dir", Path.Combine(_dir, "d") });
        // The exit code is the same as with no display at all, so the sentence has to tell the two
        // cases apart.
        Assert.Equal(ExitCode.DISPLAY, rc);
        Assert.Contains("is larger than this display can draw", stderr);
    }

    [Fact]
    public void DamagedSave_IsReportedOnTheConsole_InHeadlessRuns()
    {
        string data = Path.Combine(_dir, "damaged");
        Directory.CreateDirectory(data);
        // The JSON breaks off in the middle of an entry. The game must still run and exit
        // normally, with one line of warning and the damaged file kept under the .corrupt name.
        File.WriteAllText(Path.Combine(data, KeyValueStore.FILE_NAME), "{ \"version\": 1, \"entries\": { \"LEVEL1\": ");
        (int rc, _, string stderr) = Run(new[] { "--headless", "--frames", "2", "--data-dir", data });
        Assert.Equal(ExitCode.OK, rc);
        Assert.Contains("could not be read in full", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.True(File.Exists(Path.Combine(data, KeyValueStore.FILE_NAME + ".corrupt")));
    }

    /// <summary>
    /// Cuts at every space and knows no quoting, except that a lone pair of quotes becomes an empty
    /// argument: the row ending in --data-dir "" yields three arguments, the last one empty.
    /// </summary>
    private static string[] Split(string args) =>
        args.Split(' ').Select(a => a == "\"\"" ? "" : a).ToArray();

    /// <summary>
    /// Starts the game's DLL from the test's own output folder. ArgumentList hands over each
    /// argument whole, so empty ones and paths with spaces arrive unchanged.
    /// </summary>
    private static (int rc, string stdout, string stderr) Run(string[] args, bool noDisplay = false)
    {
        string dir = AppContext.BaseDirectory;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        info.ArgumentList.Add(Path.Combine(dir, "Orvex.Desktop.dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (noDisplay)
        {
            // Changes the child's environment only, so the test works on a machine with a display
            // and leaves the other tests alone.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using Process p = Process.Start(info)!;
        // Both streams are read while the child runs. If one were left unread, its pipe could fill
        // up, the child would block on writing and the wait below would time out.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Kills child processes as well, so that a hung game does not outlive the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish within 60 s.");
        }
        p.WaitForExit();
        // Result waits for each stream to reach its end, so the texts are complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
