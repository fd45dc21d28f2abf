/*
 * Gives the flow tests a small game to drive: menus and a map that can note what they see, and a
 * world that loads the fixture scene using them. FlowWorld writes the launch count and level to
 * the store before the scene loads, then attaches its listener before the first frame, so the
 * first change to Home is recorded too.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

public sealed class ProbeMenuHome : MenuHome
{
}

public sealed class ProbeMenuGame : MenuGame
{
}

public sealed class ProbeMenuLose : MenuLose
{
}

public sealed class ProbeMenuWin : MenuWin
{
    public int levelAtDisplay;

    public override void Display()
    {
        base.Display();
        // Read when the menu is displayed, to compare with the level that state listeners saw.
        levelAtDisplay = dataManager.GetLevel();
    }
}

/// <summary>A level map that records the state changes it hears.</summary>
public sealed class ProbeMap : Map
{
    public readonly List<Orvex.Game.States> heard = new();

    /// <summary>
    /// The base method is not called, so this map only takes notes.
    /// </summary>
    protected override void OnStateChange(Orvex.Game.States state) => heard.Add(state);
}

/// <summary>The flow fixture scene in a fresh world, with a listener recording every state change.</summary>
public sealed class FlowWorld : IDisposable
{
    public FlowWorld(bool firstLaunch = true, int level = 1, string? dataDirectory = null)
    {
        t = new TestWorld(ResourcesManagerTests.FIXTURES, dataDirectory: dataDirectory);
        if (!firstLaunch)
        {
            // A count of at least 1 means the game has been launched before. Max keeps a higher
            // count already in the data directory: 0 becomes 1, 3 stays 3.
            t.platform.store.SetInt("OV_PLAYER_LAUNCH_COUNT", Math.Max(1, t.platform.store.GetInt("OV_PLAYER_LAUNCH_COUNT")));
        }
        if (level != 1)
        {
            t.platform.store.SetInt("LEVEL1", level);
        }
        t.world.resources.LoadScene(t.world, "Scenes/Flow");
        game = OVBehaviour.game;
        game.onStateChange += s => states.Add(s);
    }

    public TestWorld t { get; }

    public Orvex.Game game { get; }

    public List<Orvex.Game.States> states { get; } = new();

    public ResourcesManager resources => OVBehaviour.resourcesManager;

    public ProbeMap map => (ProbeMap)game.map!;

    public string[] shownMenus => new OVBehaviour[] { game.menuHome!, game.menuGame!, game.menuLose!, game.menuWin! }
        .Where(m => m.sceneObject.activeSelf).Select(m => m.sceneObject.name).ToArray();

    public void Dispose() => t.Dispose();
}
