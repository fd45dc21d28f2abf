using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// A headless match played by the bot: one line per point ("score", the side, the new tally, the scorer)
/// and one line with the outcome, then the run stops.
/// </summary>
public static class AutoplayMatch
{
    /// <summary>Steps up to <paramref name="frames"/> frames; returns the outcome, or <see cref="Game.States.Playing"/> when the frames ran out first.</summary>
    public static Game.States Run(World world, HeadlessPlatform platform, int frames, TextWriter output, float frame = HeadlessRunner.FRAME)
    {
        var bot = new AutoplayBot(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next());
        var tally = new ScoreWatch(output);
        for (int i = 0; i < frames; i++)
        {
            bot.Update(world);
            world.Step(frame);
            Game game = OVBehaviour.game;
            if (game.state == Game.States.Home && world.clock.frameCount > 1)
            {
                // The bot presses play on the home screen.
                game.state = Game.States.Playing;
            }
            tally.Check(game);
            if (game.state is Game.States.Win or Game.States.Lose)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Outcome: {game.state} ({tally.player}-{tally.enemy} after {world.clock.gameTime:0.0} s of game time)"));
                return game.state;
            }
        }
        output.WriteLine("Outcome: none (the frames ran out)");
        return Game.States.Playing;
    }

    private sealed class ScoreWatch
    {
        private readonly TextWriter _output;
        private MatchGM? _mode;

        public ScoreWatch(TextWriter output) => _output = output;

        public int player { get; private set; }

        public int enemy { get; private set; }

        public void Check(Game game)
        {
            if (game.map?.gameMode is not MatchGM mode)
            {
                return;
            }
            if (mode != _mode)
            {
                _mode = mode;
                player = mode.playerScore;
                enemy = mode.enemyScore;
            }
            if (mode.playerScore == player && mode.enemyScore == enemy)
            {
                return;
            }
            string side = mode.playerScore != player ? "player" : "opponents";
            player = mode.playerScore;
            enemy = mode.enemyScore;
            Character? scorer = mode.ball?.lastCharacter;
            string by = scorer == null ? "?" : string.Create(CultureInfo.InvariantCulture, $"team {scorer.teamID}{(scorer == OVBehaviour.player.character ? ", the user" : "")}");
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score: {side} side, {player}-{enemy} (dunk by {by})"));
        }
    }
}
