using System.Globalization;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// A match played by the bot, in the window or headless: the bot acts before every frame; after it, the
/// session presses play on the home screen, reports each point ("score", the side, the new tally, the
/// scorer and the frame) and, once, the outcome.
/// </summary>
public sealed class AutoplaySession
{
    private readonly AutoplayBot _bot;
    private readonly TextWriter _output;
    private MatchGM? _mode;
    private int _player;
    private int _enemy;
    private int _frame;

    public AutoplaySession(IAutoplayInput input, int seed, TextWriter output)
    {
        _bot = new AutoplayBot(input, seed);
        _output = output;
    }

    /// <summary>Win or Lose once the match is over; Playing before.</summary>
    public Game.States outcome { get; private set; } = Game.States.Playing;

    public void BeforeStep(World world) => _bot.Update(world);

    /// <summary>One frame: the bot, the world's step, then the checks; true once the outcome is known.</summary>
    public bool Frame(World world, float frame)
    {
        BeforeStep(world);
        world.Step(frame);
        return AfterStep(world);
    }

    /// <returns>True once the outcome is known.</returns>
    public bool AfterStep(World world)
    {
        _frame++;
        Game? game = OVBehaviour.game;
        if (!EngineObject.Alive(game) || outcome != Game.States.Playing)
        {
            return outcome != Game.States.Playing;
        }
        if (game.state == Game.States.Home && _frame > 1)
        {
            // The bot presses play on the home screen.
            game.state = Game.States.Playing;
        }
        CheckScore(game);
        if (game.state is Game.States.Win or Game.States.Lose)
        {
            outcome = game.state;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Outcome: {game.state} ({_player}-{_enemy} after {world.clock.gameTime:0.0} s of game time, frame {_frame})"));
            return true;
        }
        return false;
    }

    private void CheckScore(Game game)
    {
        if (game.map?.gameMode is not MatchGM mode)
        {
            return;
        }
        if (mode != _mode)
        {
            _mode = mode;
            _player = mode.playerScore;
            _enemy = mode.enemyScore;
        }
        if (mode.playerScore == _player && mode.enemyScore == _enemy)
        {
            return;
        }
        string side = mode.playerScore != _player ? "player" : "opponents";
        _player = mode.playerScore;
        _enemy = mode.enemyScore;
        Character? scorer = mode.ball?.lastCharacter;
        string by = scorer == null ? "?" : string.Create(CultureInfo.InvariantCulture, $"team {scorer.teamID}{(scorer == OVBehaviour.player.character ? ", the user" : "")}");
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score: {side} side, {_player}-{_enemy} (dunk by {by}, frame {_frame})"));
    }
}
