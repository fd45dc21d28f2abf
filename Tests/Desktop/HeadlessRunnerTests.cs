/*
 * Covers the windowless run of the game and the command line that configures it. Run parses
 * options as a user would type them, plays a fixed number of frames and returns the exit code with
 * the printed lines. Running twice over one data folder shows what the first start leaves behind
 * for the second. The remaining tests call the parser and the renderer check directly, with
 * accepted and refused input side by side.
 */
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

public class HeadlessRunnerTests
{
    private static (int rc, string[] lines) Run(string dataDir, int frames)
    {
        // The arguments go through the real parser, and the fixed seed keeps runs repeatable.
        CommandLine options = CommandLine.Parse(new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--seed", "7" }, out string? error)!;
        Assert.Null(error);
        var output = new StringWriter();
        int rc = HeadlessRunner.Run(options, output);
        // Trimming removes the carriage return that StringWriter adds on Windows, so the lines
        // compare alike on all platforms.
        return (rc, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void MainScene_FreshDataGoesHomeThenPlaying_NextStartOnlyHome_AndTheStoreIsSaved()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int rc, string[] lines) = Run(dir, 10);
            Assert.Equal(0, rc);
            // With an empty folder the game goes on from home into a match by itself; the second
            // run finds saved data and stays at home.
            Assert.Equal(new[] { "State: Home", "State: Playing" }, lines);
            (rc, lines) = Run(dir, 10);
            Assert.Equal(0, rc);
            Assert.Equal(new[] { "State: Home" }, lines);
            var store = new KeyValueStore(Path.Combine(dir, KeyValueStore.FILE_NAME));
            // Both starts count as launches, but only the first led to a match, so the game count
            // stays at 1.
            Assert.Equal(2, store.GetInt("OV_PLAYER_LAUNCH_COUNT"));
            Assert.Equal(1, store.GetInt("OV_PLAYER_GAME_COUNT"));
            // No temporary file may remain beside the store once it is saved.
            Assert.False(File.Exists(store.filePath + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class CommandLineTests
{
    [Fact]
    public void Options_Parse()
    {
        // The match count after --lab is optional: the next word is another option here, so the
        // default applies, while "25" below is taken as the count.
        CommandLine lab = CommandLine.Parse(new[] { "--lab", "--levels", "4", "--threads", "2" }, out string? labError)!;
        Assert.Null(labError);
        Assert.Equal((true, CommandLine.DEFAULT_LAB_MATCHES, 4, 2), (lab.lab, lab.labMatches, lab.labLevels!.Value, lab.threads!.Value));
        Assert.Equal(25, CommandLine.Parse(new[] { "--lab", "25" }, out _)!.labMatches);
        Assert.Equal("r.replay", CommandLine.Parse(new[] { "--replay", "r.replay", "--headless" }, out _)!.replay);

        // A value may begin with a dash if it is a number, as the seed -3 does.
        CommandLine c = CommandLine.Parse(new[] { "--frames", "12", "--data-dir", "/tmp/x", "--windowed", "600x1000", "--screenshot", "a.png", "--seed", "-3" }, out string? error)!;
        Assert.Null(error);
        Assert.False(c.headless);
        Assert.Equal(12, c.frames);
        Assert.Equal("/tmp/x", c.resolvedDataDir);
        Assert.Equal((600, 1000), (c.windowWidth!.Value, c.windowHeight!.Value));
        Assert.Equal("a.png", c.screenshot);
        Assert.Equal(-3, c.seed);
        Assert.EndsWith("orvex-hoops", CommandLine.Parse(Array.Empty<string>(), out _)!.resolvedDataDir);
    }

    /// <summary>
    /// Covers missing values, values out of range or of the wrong kind, and unknown options. An
    /// option name is not accepted as a value, so "--data-dir --headless" fails, and --antialias is
    /// refused together with --headless even when its value is valid.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--windowed", "600")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fullscreen-please")]
    [InlineData("--antialias", "blurry")]
    [InlineData("--antialias", "1")]
    [InlineData("--headless", "--antialias", "none")]
    [InlineData("--lab", "0")]
    [InlineData("--lab", "many")]
    [InlineData("--lab", "--threads", "0")]
    [InlineData("--lab", "--levels")]
    [InlineData("--replay")]
    public void BadOptions_AreReported(params string[] args)
    {
        // Failure is a null result plus a message, so callers must test the result before using
        // it.
        Assert.Null(CommandLine.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Mode names ignore case, and --no-msaa is another way to ask for None.
    /// </summary>
    [Theory]
    [InlineData(Antialias.Auto)]
    [InlineData(Antialias.Fxaa, "--antialias", "fxaa")]
    [InlineData(Antialias.Msaa, "--antialias", "MSAA")]
    [InlineData(Antialias.None, "--antialias", "none")]
    [InlineData(Antialias.None, "--no-msaa")]
    public void Antialiasing_IsChosenByDriverUnlessTold(Antialias expected, params string[] args)
    {
        Assert.Equal(expected, CommandLine.Parse(args, out _)!.antialias);
    }

    /// <summary>
    /// Driver names carry versions and vendor words around the part that matters, so the known
    /// software renderers must be found inside a longer text.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void SoftwareRenderers_AreRecognised(string renderer, bool software)
    {
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
    }
}
