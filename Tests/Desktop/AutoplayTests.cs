/*
 * Plays whole seeded bot matches on a headless platform and judges them by the report lines they
 * write and by the game's state afterwards. BotMatch does its work in the constructor, from a new
 * temporary save to the end of the run, so a test only reads the results and disposes it. One test
 * rebuilds the score from the lines, one replays a seed and compares a hash, and one drives the
 * session step by step to measure allocation.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>Bot matches compared with stored end states: they run alone, after the parallel tests, like the window tests.</summary>
[Collection(WindowCollection.NAME)]
public partial class AutoplayTests
{
    /// <summary>A seeded bot match on the game's own content, as the headless runner plays it.</summary>
    private sealed class BotMatch : IDisposable
    {
        public BotMatch(int level, int seed, int frames = 40000)
        {
            platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "orvex-bot-" + Guid.NewGuid().ToString("N")));
            world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), seed);
            // Stored before the scene loads, so that the match starts at this level: level 2 is
            // expected on Map1.
            platform.store.SetInt(DataManager.LEVEL + "1", level);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            outcome = AutoplayMatch.Run(world, platform, frames, output);
            lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        public HeadlessPlatform platform { get; }

        public World world { get; }

        public StringWriter output { get; } = new();

        public Orvex.Game.States outcome { get; }

        public string[] lines { get; }

        public MatchGM mode => (MatchGM)OVBehaviour.game.map!.gameMode!;

        /// <summary>The state the match ended in: outcome, tally, clock, frame, and where every character and the ball stand.</summary>
        public string FinalState()
        {
            // The mode, map and characters are reached through the static OVBehaviour.game, so
            // this world is made current before they are read.
            world.MakeCurrent();
            var b = new StringBuilder();
            b.Append(CultureInfo.InvariantCulture, $"{outcome} {mode.playerScore}-{mode.enemyScore} {mode.timeLeft:0.000} {world.clock.frameCount}");
            foreach (Character c in OVBehaviour.game.map!.characters)
            {
                b.Append(' ').Append(Round(c.transform.position));
            }
            if (EngineObject.Alive(mode.ball))
            {
                b.Append(" ball ").Append(Round(mode.ball.transform.position));
            }
            return b.ToString();
        }

        /// <summary>
        /// Two decimals and the invariant culture keep the text, and so its hash, the same under
        /// any regional settings; a drift too small to change the second decimal does not show.
        /// </summary>
        private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00},{v.Y:0.00},{v.Z:0.00})");

        public void Dispose()
        {
            // A directory that cannot be deleted because of an IOException is left behind rather
            // than failing the test.
            try
            {
                Directory.Delete(platform.dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Groups: side credited, player tally, enemy tally, dunker's team, and the user mark, which
    /// matches only when present. "score: player side, 1-0 (dunk by team 0, the user, frame 812)"
    /// gives player, 1, 0, 0 and a successful fifth group.
    /// </summary>
    [GeneratedRegex(@"^score: (player|opponents) side, (\d+)-(\d+) \(dunk by team (-?\d+)(, the user)?, frame \d+\)$")]
    private static partial Regex ScoreLine();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    public void BotMatch_OnEachCourt_EndsInWinOrLose_EveryPointAttributedByItsDunker_NoErrors(int level, int seed)
    {
        using var m = new BotMatch(level, seed);
        Assert.Contains(m.outcome, new[] { Orvex.Game.States.Win, Orvex.Game.States.Lose });
        Assert.Equal($"Map{level - 1}", OVBehaviour.game.map!.sceneObject.name);
        // Counted from the score lines alone and compared with the tally printed on each line and
        // the mode's final one, so a lost, doubled or misplaced point fails at the line where it
        // happens.
        int player = 0;
        int enemy = 0;
        foreach (string line in m.lines.Where(l => l.StartsWith("score", StringComparison.Ordinal)))
        {
            Match s = ScoreLine().Match(line);
            Assert.True(s.Success, line);
            bool userScored = s.Groups[5].Success;
            // The point goes to the side of the character that dunked: the user's side only for the user's dunk.
            Assert.Equal(userScored, s.Groups[1].Value == "player");
            // Team 0 and the user mark must come together: either one without the other fails.
            Assert.Equal(userScored, s.Groups[4].Value == "0");
            if (userScored)
            {
                player++;
            }
            else
            {
                enemy++;
            }
            Assert.Equal((player, enemy), (int.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(s.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        Assert.Equal((player, enemy), (m.mode.playerScore, m.mode.enemyScore));
        // A level score makes the right side false, so a tie passes only as a loss.
        Assert.Equal(m.outcome == Orvex.Game.States.Win, player > enemy);
        Assert.Contains($"Outcome: {m.outcome}", m.lines.Single(l => l.StartsWith("Outcome", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("Errors logged: 0", m.lines[^1]);
        Assert.Empty(m.platform.Messages(LogLevel.Error));
    }

    private static readonly string STORED = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Match", "SeededMatch.txt");

    [Fact]
    public void SeededBotMatch_ReplaysExactly_AndEndsInTheStoredState()
    {
        string first;
        // Disposed before the second match is built, so the two runs never overlap; only the text
        // is kept.
        using (var a = new BotMatch(2, 11))
        {
            first = a.FinalState();
        }
        using var b = new BotMatch(2, 11);
        Assert.Equal(first, b.FinalState());
        // The first 16 hex digits stand for the first 8 bytes of the hash.
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(first)))[..16];
        // The last line not starting with # is taken as the hash, so a blank line added at the end
        // would be compared instead and fail.
        string stored = File.ReadAllLines(STORED).Last(l => !l.StartsWith('#'));
        Assert.True(hash == stored, $"The seeded match now ends in \"{first}\" (hash {hash}); if it still plays well, put both in Tests/Fixtures/Match/SeededMatch.txt.");
    }

    [Fact]
    public void TheBotAndItsReport_AllocateNothingAroundTheStep_OverAWholeFreshMatch()
    {
        // One match first, so that the process's first uses (number formats and the like) are behind us; then a
        // fresh world, platform and session, as every benchmark match has.
        (long first, _) = PlayMeasuringAroundTheStep();
        (long bytes, string[] lines) = PlayMeasuringAroundTheStep();

        // Only the second match must be at zero; the first one's count is shown for comparison.
        Assert.True(bytes == 0, $"the bot, the menus' hand and the report allocated {bytes} B around the step (the first match {first} B)");
        Assert.Contains(lines, l => ScoreLine().IsMatch(l));
        Assert.Single(lines, l => l.StartsWith("Outcome: ", StringComparison.Ordinal) && l.Contains(" s of game time, frame ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays one match and sums the bytes this thread allocates in BeforeStep and AfterStep,
    /// leaving out world.Step.
    /// </summary>
    private static (long bytes, string[] lines) PlayMeasuringAroundTheStep()
    {
        var platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "orvex-bot-" + Guid.NewGuid().ToString("N")));
        try
        {
            var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 1);
            platform.store.SetInt(DataManager.LEVEL + "1", 1);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            // a report that keeps its lines in room made beforehand, as a console writes them out
            var output = new StringWriter(new StringBuilder(1 << 16), CultureInfo.InvariantCulture);
            // The writer starts with room for 65,536 characters, so report lines within that do
            // not make it grow and count as allocation.
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), HeadlessRunner.BotSeed(1), output);
            long bytes = 0;
            for (int i = 0; i < 40000 && !session.done; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.BeforeStep(world);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                world.Step(HeadlessRunner.FRAME);
                // Read again after the step, so that whatever the step allocated stays out of the
                // sum.
                before = GC.GetAllocatedBytesForCurrentThread();
                session.AfterStep(world);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The loop also ends at 40000 frames; an unfinished match fails here instead of
            // returning a partial measurement.
            Assert.True(session.done);
            world.Quit();
            // The report is turned into lines only after measuring, since the string and the split
            // allocate.
            return (bytes, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        finally
        {
            Directory.Delete(platform.dataDirectory, recursive: true);
        }
    }
}
