using System.Globalization;
using System.Text.RegularExpressions;
using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

public partial class AutoplayLoopTests
{
    [GeneratedRegex(@"^Outcome: (Win|Lose) \(\d+-\d+ .*\); match (\d) of 3, level (\d+); unlock: (.*)$")]
    private static partial Regex OutcomeLine();

    [GeneratedRegex(@"^Outcome: Win .*; unlock: (\S+) (\d+)/(\d+) \(\d+%\)$")]
    private static partial Regex UnlockShown();

    /// <summary>
    /// A fresh save played by the bot for three matches through the real screens (pointer taps only), then
    /// a second start on the same save: the stored level and unlock queue are what the matches earned.
    /// </summary>
    [Fact]
    public void FreshSave_ThreeMatchesThroughTheScreensByTapsOnly_StoreWhatTheyEarned()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-loop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            int wins;
            var platform = new HeadlessPlatform(dir);
            var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 21);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), 21, output, matches: 3, leaveLastOutcome: true);
            AutoplayMatch.Run(world, platform, session, 3 * HeadlessRunner.AUTOPLAY_FRAMES_PER_MATCH, output);
            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(session.done, output.ToString());
            wins = session.won;

            // Each outcome names its match and the level it was played at: a win moves the next one on.
            int level = 1;
            string[] outcomes = lines.Where(l => l.StartsWith("Outcome", StringComparison.Ordinal)).ToArray();
            Assert.Equal(3, outcomes.Length);
            for (int i = 0; i < 3; i++)
            {
                Match m = OutcomeLine().Match(outcomes[i]);
                Assert.True(m.Success, outcomes[i]);
                Assert.Equal(i + 1, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                Assert.Equal(level, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                level += m.Groups[1].Value == "Win" ? 1 : 0;
            }
            // The first match starts straight away on a fresh save; the other two through home's play, and
            // every match is left through its screen's button.
            Assert.Equal(2, session.menus.taps.GetValueOrDefault("home"));
            Assert.Equal(3, session.menus.taps.GetValueOrDefault("win") + session.menus.taps.GetValueOrDefault("unlock") + session.menus.taps.GetValueOrDefault("lose"));
            Assert.Equal(Orvex.Game.States.Home, OVBehaviour.game.state);
            Assert.Equal("Errors logged: 0", lines[^1]);
            world.Quit();

            var again = new HeadlessPlatform(dir);
            var next = new World(again, new ResourceCache(ResourceCache.DefaultRoot()), 1);
            next.resources.LoadScene(next, HeadlessRunner.MAIN_SCENE);
            next.Step(HeadlessRunner.FRAME);
            Assert.Equal(1 + wins, again.store.GetInt(DataManager.LEVEL + "1", 0));
            // The last win's panel showed its skin's progress with that win; confirmed, it is what was stored.
            SkinManager skins = SkinManager.Instance;
            Match? lastWin = outcomes.Select(o => UnlockShown().Match(o)).LastOrDefault(m => m.Success);
            if (lastWin != null)
            {
                Skin shown = skins.GetSkin(lastWin.Groups[1].Value)!;
                int progress = int.Parse(lastWin.Groups[2].Value, CultureInfo.InvariantCulture);
                int target = int.Parse(lastWin.Groups[3].Value, CultureInfo.InvariantCulture);
                if (progress >= target)
                {
                    Assert.False(skins.IsSkinLocked(shown));
                    Assert.DoesNotContain($"\"{shown.Name}\"", again.store.GetString("UNLOCKABLE_SKIN_QUEUE1", "[]"), StringComparison.Ordinal);
                }
                else
                {
                    Assert.True(skins.IsSkinLocked(shown));
                    Assert.Equal((shown.Name, progress), (skins.GetCurrentUnlockableSkin().skin!.Name, skins.GetCurrentUnlockableSkin().currentWins));
                }
            }
            Assert.Equal(Orvex.Game.States.Home, OVBehaviour.game.state);
            next.Quit();
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
