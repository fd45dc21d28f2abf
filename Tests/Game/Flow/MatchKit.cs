using System.Numerics;
using System.Reflection;
using Orvex.Engine;
using States = Orvex.Game.States;

namespace Orvex.Tests.Game.Flow;

/// <summary>A skill that only counts its uses.</summary>
public sealed class ProbeSkill : ASkill
{
    public int uses;

    protected override void OnUse(Character user) => uses++;
}

/// <summary>A movement controller that counts the commands it is given.</summary>
public sealed class ProbeMovements : Movements
{
    public int moves;
    public int stops;
    public Vector3 lastDirection;

    public override void MoveToward(Vector3 direction)
    {
        moves++;
        lastDirection = direction;
        base.MoveToward(direction);
    }

    public override void Stop()
    {
        stops++;
        base.Stop();
    }

    public void ClearCounts()
    {
        moves = 0;
        stops = 0;
    }
}

/// <summary>
/// The fixture court in a fresh world driven by Step: the central objects, a HUD, a map with two brains of
/// team 1 and a hoop per side. A fresh data folder, so the first frame goes Home then Playing.
/// </summary>
public sealed class MatchWorld : IDisposable
{
    public static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Match");

    /// <param name="tweak">Changes the map template before it is first instantiated.</param>
    public MatchWorld(Action<Map, MatchGM>? tweak = null, bool firstLaunch = true)
    {
        t = new TestWorld(FIXTURES);
        if (!firstLaunch)
        {
            t.platform.store.SetInt("OV_PLAYER_LAUNCH_COUNT", 1);
        }
        Map template = t.world.resources.Load<Map>("Maps/Map0")!;
        tweak?.Invoke(template, template.GetComponent<MatchGM>()!);
        t.world.resources.LoadScene(t.world, "Scenes/Match");
        game = OVBehaviour.game;
    }

    public TestWorld t { get; }

    public Orvex.Game game { get; }

    public Map map => game.map!;

    public MatchGM mode => (MatchGM)map.gameMode!;

    public Player player => OVBehaviour.player;

    public IReadOnlyList<Orvex.AI> ais => map.ais;

    public MenuGame menuGame => game.menuGame!;

    public bool counterShown => Field<SceneObject>(menuGame, "_counter").activeSelf;

    public string counterTitle => Field<Text>(menuGame, "_tCounterTitle").text;

    public string counterNumber => Field<Text>(menuGame, "_tCounter").text;

    public bool joystickControllable => player.joystick!.isControllable;

    /// <summary>Steps the first frame and then until the first round has started.</summary>
    public void StartFirstRound()
    {
        t.Step();
        Assert.Equal(States.Playing, game.state);
        t.StepSeconds(2f + 3.5f + 0.2f);
        Assert.True(ais.All(a => a.active));
    }

    /// <summary>A dunk that went in, credited to <paramref name="scorer"/>.</summary>
    public void Dunk(Character scorer, int hoopIndex = 1)
    {
        Ball ball = mode.ball!;
        ball.lastCharacter = scorer;
        Field<Hoop[]>(mode, "_hoops")[hoopIndex].OnBallEnter(ball);
    }

    /// <summary>Steps until the mode's ball is replaced (at most <paramref name="seconds"/>); the new ball is read before any physics moved it.</summary>
    public Ball StepUntilNewBall(Ball old, float seconds)
    {
        for (int i = 0; i < seconds * 60f && mode.ball == old; i++)
        {
            t.Step();
        }
        Assert.NotSame(old, mode.ball);
        return mode.ball!;
    }

    public static T Field<T>(object owner, string name)
    {
        for (Type? type = owner.GetType(); type != null; type = type.BaseType)
        {
            FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f != null)
            {
                return (T)f.GetValue(owner)!;
            }
        }
        throw new ArgumentException($"{owner.GetType().Name} has no field {name}.");
    }

    public static void SetField(object owner, string name, object? value)
    {
        for (Type? type = owner.GetType(); type != null; type = type.BaseType)
        {
            FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f != null)
            {
                f.SetValue(owner, value);
                return;
            }
        }
        throw new ArgumentException($"{owner.GetType().Name} has no field {name}.");
    }

    public void Dispose() => t.Dispose();
}
