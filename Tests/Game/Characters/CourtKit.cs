using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.Characters;

/// <summary>A game controller that stays where the test puts it (no home screen, no map of its own).</summary>
public sealed class CourtGame : Orvex.Game
{
    protected override void OnFirstFrame()
    {
    }
}

/// <summary>A map that spawns nothing by itself on state changes; the test places everyone.</summary>
public sealed class CourtMap : Map
{
    protected override void OnStateChange(Orvex.Game.States state)
    {
    }
}

/// <summary>A game mode that records what the map tells it.</summary>
public sealed class CourtMode : AGameMode
{
    public readonly List<Character> deaths = new(16);
    public readonly List<(Character character, bool hadBall)> deathsWithBall = new(16);

    public override void OnCharacterDeath(Character character)
    {
        deaths.Add(character);
        deathsWithBall.Add((character, character.ball != null));
    }

    public override void OnRoundStart()
    {
    }

    public override Transform? GetTargetPoint(Character character) => null;
}

/// <summary>
/// The court fixture in a fresh world on the game's resources, already in <c>Playing</c>: hoop 1 (side 1)
/// at z = 10 facing −z, hoop 2 (side 2) at z = −10, a flat floor at y = 0.
/// </summary>
public sealed class Court : IDisposable
{
    public static readonly string RESOURCES = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static readonly string SCENE = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Characters", "Court.json");

    public Court(float frame = TestWorld.FRAME)
    {
        this.frame = frame;
        t = new TestWorld(RESOURCES);
        t.platform.store.SetInt("OV_PLAYER_LAUNCH_COUNT", 1);
        using var doc = ContentLoader.Parse(SCENE, File.ReadAllText(SCENE));
        foreach (SceneObject root in ContentLoader.LoadScene(t.world.resources, SCENE, doc.RootElement, t.world))
        {
            t.world.Attach(root, null);
        }
        game = OVBehaviour.game;
        map = t.world.rootObjects.Single(o => o.name == "Court").GetComponent<CourtMap>()!;
        mode = map.GetComponent<CourtMode>()!;
        game.map = map;
        game.state = Orvex.Game.States.Playing;
        Hoop[] hoops = map.GetComponentsInChildren<Hoop>();
        hoop1 = hoops.Single(h => h.teamID == 1);
        hoop2 = hoops.Single(h => h.teamID == 2);
        hoop1.onScore += (h, b) => scores.Add((h, b));
        hoop2.onScore += (h, b) => scores.Add((h, b));
    }

    public readonly float frame;

    public TestWorld t { get; }

    public World world => t.world;

    public Orvex.Game game { get; }

    public CourtMap map { get; }

    public CourtMode mode { get; }

    public Hoop hoop1 { get; }

    public Hoop hoop2 { get; }

    public List<(Hoop hoop, Ball ball)> scores { get; } = new();

    public ResourcesManager manager => OVBehaviour.resourcesManager;

    /// <summary>A character of side <paramref name="team"/> standing at <paramref name="feet"/>, as the map spawns them.</summary>
    public Character Spawn(Vector3 feet, int team, string skin = "Skins/Blaze", float yaw = 0f)
    {
        Character c = world.Instantiate(manager.characterPF!, feet, MathX.Euler(0, yaw, 0), map.transform);
        Skin s = world.Instantiate(world.resources.Load<Skin>(skin)!, c.transform);
        c.visuals = s.GetComponent<Visuals>()!;
        c.teamID = team;
        map.AddCharacter(c);
        return c;
    }

    public Ball FreeBall(Vector3 at)
    {
        Ball b = world.Instantiate(manager.ball!, at, Quaternion.Identity, map.transform);
        b.SetActive(true);
        return b;
    }

    /// <summary>Steps until <paramref name="until"/> holds, at most <paramref name="seconds"/> of real time; true if it did.</summary>
    public bool StepUntil(Func<bool> until, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / frame); i++)
        {
            if (until())
            {
                return true;
            }
            t.world.Step(frame);
        }
        return until();
    }

    public void Step(int frames = 1) => t.Step(frames, frame);

    public void StepSeconds(float seconds) => t.StepSeconds(seconds, frame);

    /// <summary>Live, shown objects directly under the map whose name starts with <paramref name="prefix"/>.</summary>
    public int CountUnderMap(string prefix) => map.transform.children.Count(c => c.name.StartsWith(prefix, StringComparison.Ordinal) && !c.isDestroyed && c.sceneObject.activeSelf);

    public void Dispose() => t.Dispose();
}
