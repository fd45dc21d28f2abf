/*
 * Exercises hot reload in a headless world that reads a private copy of the game's content. The
 * constructor copies the whole content tree, Edit changes one file in it, and HotReload.Run then
 * applies the change to the running world. One long test makes three edits in turn: a court's
 * timer, a cue's volume and a broken timer. The steps build on each other, since the last edit
 * looks for the text that the first one wrote.
 */
using Orvex.Desktop;
using Orvex.Desktop.Debug;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>F5 on the game's own content, copied to a scratch folder so it can be edited.</summary>
public sealed class HotReloadGameTests : IDisposable
{
    /// <summary>
    /// Unique names keep test runs apart, and editing the copy leaves the shipped files alone.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orvex-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _data = Path.Combine(Path.GetTempPath(), "orvex-data-" + Guid.NewGuid().ToString("N"));

    public HotReloadGameTests()
    {
        string source = ResourceCache.DefaultRoot();
        foreach (string f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_root, Path.GetRelativePath(source, f));
            // File.Copy does not create folders, so the target's folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        // The data folder may never have been created, and deleting a missing directory throws.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private void Edit(string path, string from, string to)
    {
        string file = Path.Combine(_root, path);
        string text = File.ReadAllText(file);
        // Fails at once if the content no longer holds the expected text; otherwise Replace would
        // change nothing and the reload would test an unedited file.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void F5_RestartsTheMatchOnTheChangedCourt_AndReportsABrokenFileWithoutTouchingTheGame()
    {
        var platform = new HeadlessPlatform(_data);
        var world = new World(platform, new ResourceCache(_root), 5);
        world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
        // Gives the world time to pass through home and reach a match, which the assertion below
        // requires.
        for (int i = 0; i < 120; i++)
        {
            world.Step(HeadlessRunner.FRAME);
        }
        Orvex.Game game = OVBehaviour.game;
        Assert.Equal(Orvex.Game.States.Playing, game.state);
        Map before = game.map!;
        string match = File.ReadAllText(Path.Combine(_root, "Maps", "Map0.json"));
        // Takes the timer's present text from the file, so that the test does not depend on the
        // shipped number.
        string timer = System.Text.RegularExpressions.Regex.Match(match, "\"type\": \"MatchGM\", \"timer\": [0-9.]+").Value;

        Edit("Maps/Map0.json", timer, "\"type\": \"MatchGM\", \"timer\": 77");
        HotReload.Result ok = HotReload.Run(world);
        world.Step(HeadlessRunner.FRAME);
        Assert.True(ok.ok, ok.message);
        Assert.Equal(Orvex.Game.States.Playing, game.state);
        Map after = game.map!;
        // The court is rebuilt, not patched: the game holds a new Map and the old one is
        // destroyed.
        Assert.NotSame(before, after);
        Assert.True(before.isDestroyed);
        Assert.Equal(77f, ((MatchGM)after.gameMode!).timer);

        // The sound bank is content too: a cue's new volume is heard from the next play on.
        Edit("Sounds/Cues.json", "{ \"name\": \"Tick\",       \"clips\": [\"Tick\"],                 \"volume\": 0.4,", "{ \"name\": \"Tick\",       \"clips\": [\"Tick\"],                 \"volume\": 0.25,");
        Assert.True(HotReload.Run(world).ok);
        for (int i = 0; i < 300; i++)
        {
            world.Step(HeadlessRunner.FRAME);
        }
        // Looks at the last Tick voice, since earlier ones may have started at the old volume of
        // 0.4.
        Assert.Equal(0.25f, platform.headlessAudio.VoicesOf("Tick").Last().startSettings.volume, 3);
        // Read again because the reload for the sound bank may have replaced the map; the check
        // below needs the one in play just before the bad edit.
        after = game.map!;

        Edit("Maps/Map0.json", "\"timer\": 77", "\"timer\": \"soon\"");
        HotReload.Result bad = HotReload.Run(world);
        world.Step(HeadlessRunner.FRAME);
        Assert.False(bad.ok);
        // The message has to lead to the mistake: it names the file, then a JSON path starting at
        // $, and the timer field.
        Assert.Contains(Path.Combine("Maps", "Map0.json") + ": $.", bad.message, StringComparison.Ordinal);
        Assert.Contains("timer", bad.message, StringComparison.Ordinal);
        // A failed reload leaves the same Map object in play, so the match goes on.
        Assert.Same(after, game.map);
        Assert.Equal(Orvex.Game.States.Playing, game.state);
        world.Quit();
    }
}
