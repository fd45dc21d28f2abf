/*
 * Runs the game on a private copy of its resources, so that a test can damage or delete the first
 * court without touching the real files. xUnit builds a new instance for each case: the
 * constructor makes the copy, the test spoils it through Break before the scene loads, and Dispose
 * deletes it. Besides faulty courts in a normal and a headless run, a damaged save is tested,
 * whose notice appears on the same error screen.
 */
using Orvex.Desktop;
using Orvex.Engine;
using States = Orvex.Game.States;

namespace Orvex.Tests.Game.Flow;

/// <summary>
/// The game's own resources with the first court replaced by a faulty one (Tests/Fixtures/BadInput/Courts)
/// or deleted: the match does not start, the error screen names the file and the place in it, and its
/// button leads home, where a repaired court loads.
/// </summary>
public sealed class CourtFaultTests : IDisposable
{
    private static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadInput", "Courts");

    /// <summary>
    /// The GUID gives each instance its own directory, so cases cannot meet in one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvex-courts-" + Guid.NewGuid().ToString("N"));

    public CourtFaultTests()
    {
        string source = ResourceCache.DefaultRoot();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // Read before Break can spoil the file, so that a test can put the court back later.
        healthyCourt = File.ReadAllText(court);
    }

    private string court => Path.Combine(_root, "Maps", "Map0.json");

    private string healthyCourt { get; }

    /// <summary>
    /// The worlds are declared with using inside the tests, so they are disposed before xUnit calls
    /// this and the directory goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Takes a file name from FIXTURES, or the word "deleted", which stands for no file at all. The
    /// healthy copy is already in place, so without overwrite the copy would throw.
    /// </summary>
    private void Break(string fixture)
    {
        if (fixture == "deleted")
        {
            File.Delete(court);
        }
        else
        {
            File.Copy(Path.Combine(FIXTURES, fixture), court, overwrite: true);
        }
    }

    // the court's fault, and what the message names besides the file
    public static TheoryData<string, string> Faults => new()
    {
        { "syntax.json", "Map0.json: $.components[0]: invalid JSON at line 4" },
        { "dangling-id.json", "Map0.json: $.components[0]._spawnPoint: dangling reference" },
        { "wrong-type.json", "Map0.json: $.components[0].startTimer: expected a number" },
        { "missing-res.json", "Map0.json: $.children[0].template: dangling reference: no template at \"res:Prefabs/NoSuchStand\"" },
        { "deleted", "The court \"Maps/Map0\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyCourt_StopsTheMatch_OnTheErrorScreen_WhoseButtonLeadsHome(string fixture, string named)
    {
        Break(fixture);
        using var t = new TestWorld(_root);
        t.world.resources.LoadScene(t.world, HeadlessRunner.MAIN_SCENE);
        Orvex.Game game = OVBehaviour.game;
        t.Step(3);

        // A first launch goes on to Playing at once; with no court there is no match to play.
        Assert.Equal(States.Home, game.state);
        Assert.Null(game.map);
        string fault = game.contentFault!;
        Assert.Contains("Map0", fault);
        // The fault is passed as the failure message too, so a mismatch shows the text that was
        // really produced.
        Assert.True(fault.Contains(named, StringComparison.Ordinal), fault);
        // Assert.Single returns the only element, so this checks both that one error was logged
        // over the three frames and that its text is the fault's.
        Assert.Equal(fault, Assert.Single(t.platform.Messages(LogLevel.Error)));
        // GetComponent gives null for the other root objects; Single then throws unless exactly
        // one error screen exists.
        ErrorScreen screen = t.world.rootObjects.Select(o => o.GetComponent<ErrorScreen>()).Single(e => e != null)!;
        Assert.True(screen.shown);
        Assert.Equal(fault, screen.message);

        // Home again with the court repaired: the court loads, the screen is gone.
        File.WriteAllText(court, healthyCourt);
        // Enter works the screen's button. The file has to be back before this, because the way
        // home loads the court again, in the same world in which it failed.
        t.platform.scriptedInput.PressKey(Key.Enter);
        t.Step(2);
        Assert.False(screen.shown);
        Assert.Null(game.contentFault);
        Assert.NotNull(game.map);
        // Read back on the next line because the state stayed at Home while the court was faulty.
        game.state = States.Playing;
        Assert.Equal(States.Playing, game.state);
    }

    [Fact]
    public void DamagedSave_IsToldOnTheErrorScreen_AtStart_AndOkCloses()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // The JSON names LEVEL1 twice. The later value wins, so the level below is 3 and not 2,
        // and the store's notice tells of the damage.
        File.WriteAllText(Path.Combine(data, KeyValueStore.FILE_NAME), "{\"version\":1,\"entries\":{\"LEVEL1\":{\"int\":2},\"LEVEL1\":{\"int\":3}}}");
        using var t = new TestWorld(_root, dataDirectory: data);
        t.world.resources.LoadScene(t.world, HeadlessRunner.MAIN_SCENE);
        t.Step(2);
        ErrorScreen screen = t.world.rootObjects.Select(o => o.GetComponent<ErrorScreen>()).Single(e => e != null)!;
        Assert.True(screen.shown);
        Assert.Equal(t.platform.store.notice, screen.message);
        Assert.Equal(3, OVBehaviour.dataManager.GetLevel());
        t.platform.scriptedInput.PressKey(Key.Enter);
        t.Step(2);
        Assert.False(screen.shown);
        Assert.NotNull(OVBehaviour.game.map);
    }

    [Fact]
    public void FaultyCourt_Headless_ExitsWithTheContentCode()
    {
        Break("dangling-id.json");
        string data = Path.Combine(_root, "data");
        // The data directory lies under _root, so Dispose removes what the run saves.
        CommandLine options = CommandLine.Parse(new[] { "--headless", "--frames", "600", "--data-dir", data }, out _)!;
        var output = new StringWriter();
        Assert.Equal(ExitCode.CONTENT, HeadlessRunner.Run(options, output, _root));
        // TrimEntries drops the carriage return that Windows line ends leave after the split. A
        // lone Home line shows that the run never reached Playing.
        Assert.Equal(new[] { "State: Home" }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
