using System.Globalization;
using System.Text;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// The bot playing the game's loop, in the window or headless: before every frame it plays the user's side
/// (<see cref="AutoplayBot"/>) and presses the menus' buttons (<see cref="AutoplayMenus"/>); after it, the
/// session reports each point ("score", the side, the new tally, the scorer and the frame), each outcome with
/// the level and the unlock progress, and each return home. It is done after <see cref="matches"/> outcomes,
/// once back home (or at the last outcome when <see cref="leaveLastOutcome"/> is false).
/// </summary>
public sealed class AutoplaySession
{
    /// <summary>Seconds of game time into a match at which the match's screenshot is asked for.</summary>
    public const float MATCH_SHOT_TIME = 6f;

    private readonly AutoplayBot _bot;
    private readonly AutoplayMenus _menus;
    private readonly TextWriter _output;
    private MatchGM? _mode;
    private int _player;
    private int _enemy;
    private int _frame;
    private Game.States _last = Game.States.None;
    private double _playingSince;
    private bool _matchShot;

    // The report's lines are put together here piece by piece and written from it, so a point or an outcome
    // makes no string, even in code that has run too few times to be optimised.
    private readonly StringBuilder _line = new(256);

    public AutoplaySession(IAutoplayInput input, int seed, TextWriter output, int matches = 1, bool leaveLastOutcome = false)
    {
        _bot = new AutoplayBot(input, seed);
        _menus = new AutoplayMenus(input, seed ^ 0x5f3759df) { beforeTap = BeforeTap };
        _output = output;
        this.matches = Math.Max(1, matches);
        this.leaveLastOutcome = leaveLastOutcome;
    }

    public int matches { get; }

    public bool leaveLastOutcome { get; }

    public AutoplayMenus menus => _menus;

    /// <summary>Matches ended so far.</summary>
    public int played { get; private set; }

    public int won { get; private set; }

    /// <summary>The last match's outcome: Win or Lose; Playing before the first ends.</summary>
    public Game.States outcome { get; private set; } = Game.States.Playing;

    public bool done { get; private set; }

    /// <summary>Told the screen's name ("home", "match", "win", "lose", "unlock", "ad") when it is worth a picture.</summary>
    public Action<string>? onShot { get; set; }

    public void BeforeStep(World world)
    {
        if (done)
        {
            return;
        }
        _bot.Update(world);
        _menus.Update(world);
    }

    /// <summary>One frame: the bot, the world's step, then the checks; true once the session is done.</summary>
    public bool Frame(World world, float frame)
    {
        BeforeStep(world);
        world.Step(frame);
        return AfterStep(world);
    }

    /// <returns>True once the session is done.</returns>
    public bool AfterStep(World world)
    {
        _frame++;
        Game? game = OVBehaviour.game;
        if (done || !EngineObject.Alive(game))
        {
            return done;
        }
        CheckScore(game);
        if (game.state != _last)
        {
            Entered(world, game);
        }
        if (game.state == Game.States.Playing && !_matchShot && world.clock.gameTime - _playingSince >= MATCH_SHOT_TIME)
        {
            _matchShot = true;
            onShot?.Invoke("match");
        }
        return done;
    }

    private void Entered(World world, Game game)
    {
        Game.States from = _last;
        _last = game.state;
        switch (game.state)
        {
            case Game.States.Playing:
                _playingSince = world.clock.gameTime;
                _matchShot = false;
                break;
            case Game.States.Win:
            case Game.States.Lose:
                if (from != Game.States.Playing)
                {
                    break;
                }
                played++;
                outcome = game.state;
                if (outcome == Game.States.Win)
                {
                    won++;
                }
                // On a win the stored level has already moved on.
                int level = OVBehaviour.dataManager.GetLevel() - (outcome == Game.States.Win ? 1 : 0);
                _line.Clear().Append("Outcome: ").Append(outcome == Game.States.Win ? "Win" : "Lose").Append(" (").Append(_player).Append('-').Append(_enemy).Append(" after ");
                AppendTenths(_line, world.clock.gameTime);
                _line.Append(" s of game time, frame ").Append(_frame).Append("); match ").Append(played).Append(" of ").Append(matches).Append(", level ").Append(level).Append("; unlock: ");
                AppendUnlockProgress(_line, outcome == Game.States.Win);
                _output.WriteLine(_line);
                if (played >= matches && !leaveLastOutcome)
                {
                    done = true;
                }
                break;
            case Game.States.Home:
                if (played > 0)
                {
                    _line.Clear().Append("Home: level ").Append(OVBehaviour.dataManager.GetLevel()).Append("; unlock: ");
                    AppendUnlockProgress(_line, false);
                    _output.WriteLine(_line);
                }
                break;
        }
    }

    private bool BeforeTap(string screen)
    {
        if (screen == "home" && played >= matches)
        {
            // Back home after the last match: the run is over.
            onShot?.Invoke(screen);
            done = true;
            return false;
        }
        onShot?.Invoke(screen);
        return true;
    }

    /// <summary>The head of the unlock queue as "Name wins/target"; with <paramref name="withThisWin"/>, as the win screen shows it.</summary>
    private static void AppendUnlockProgress(StringBuilder line, bool withThisWin)
    {
        SkinManager skins = SkinManager.Instance;
        if (!EngineObject.Alive(skins) || !skins.HasUnlockableSkinUp())
        {
            line.Append("every skin unlocked");
            return;
        }
        UnlockableSkin head = skins.GetCurrentUnlockableSkin();
        int wins = head.currentWins + (withThisWin ? 1 : 0);
        line.Append(head.skin?.Name).Append(' ').Append(Math.Min(wins, head.totalWin)).Append('/').Append(head.totalWin);
        if (withThisWin)
        {
            line.Append(" (").Append(MenuSkinUnlock.Percent(head.currentWins, head.totalWin)).Append("%)");
        }
    }

    /// <summary>
    /// A number that may be negative (a team without a side is -1): the builder's own would ask the thread's
    /// culture for its minus sign, which it looks up on the process's first negative number.
    /// </summary>
    private static void AppendInvariant(StringBuilder line, int value)
    {
        Span<char> digits = stackalloc char[11];
        line.Append(value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture) ? digits[..n] : "?");
    }

    /// <summary>Seconds to one decimal, as the "0.0" format writes them.</summary>
    private static void AppendTenths(StringBuilder line, double seconds)
    {
        Span<char> digits = stackalloc char[32];
        line.Append(seconds.TryFormat(digits, out int n, "0.0", CultureInfo.InvariantCulture) ? digits[..n] : "?");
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
        _line.Clear().Append("score: ").Append(side).Append(" side, ").Append(_player).Append('-').Append(_enemy).Append(" (dunk by ");
        if (scorer == null)
        {
            _line.Append('?');
        }
        else
        {
            _line.Append("team ");
            AppendInvariant(_line, scorer.teamID);
            _line.Append(scorer == OVBehaviour.player.character ? ", the user" : "");
        }
        _output.WriteLine(_line.Append(", frame ").Append(_frame).Append(')'));
    }
}
