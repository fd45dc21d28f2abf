/*
 * Loads the game's main scene once for each map file on disk and checks that the stored level
 * leads to its own map, with characters, brains and arena objects in working order. The cases come
 * from counting the Map*.json files, so a new map file is tested without a change here. The second
 * test stores a level one past that count and checks the range from which maps are then drawn.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

/// <summary>Every court of the game, loaded and played into its first round from the main scene.</summary>
public class CourtContentTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Levels count from 1 and map files from 0, so ten files give levels 1 to 10, expected to
        // load Map0 to Map9. A gap in the file numbers would break that pairing.
        for (int level = 1; level <= MapCount(); level++)
        {
            data.Add(level);
        }
        return data;
    }

    private static int MapCount() => Directory.GetFiles(Path.Combine(ResourceCache.DefaultRoot(), "Maps"), "Map*.json").Length;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevel_PlaysItsOwnCourt_WithEveryoneSpawned_AndEveryArenaObjectWired(int level)
    {
        using var t = new TestWorld();
        t.platform.store.SetInt(DataManager.LEVEL + "1", level);
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        // Nothing sets the state here: on a first launch the game goes on to Playing by itself
        // within these six seconds.
        t.StepSeconds(2f + 3.5f + 0.5f);

        Orvex.Game game = OVBehaviour.game;
        Assert.Equal(Orvex.Game.States.Playing, game.state);
        Map map = game.map!;
        Assert.Equal("Map" + (level - 1), map.sceneObject.name);
        Character user = OVBehaviour.player.character!;
        Assert.True(EngineObject.Alive(user));
        // The user's character has no brain, hence the one extra.
        Assert.Equal(map.ais.Count + 1, map.characters.Count);
        Assert.NotNull(map.GetTargetPoint(user));
        foreach (Orvex.AI brain in map.ais)
        {
            Assert.True(brain.active);
            Assert.NotNull(map.GetTargetPoint(brain.character!));
        }
        foreach (Trampoline pad in map.GetComponentsInChildren<Trampoline>())
        {
            Assert.True(pad.active);
            Assert.True(pad.GetComponent<Collider>() is { isTrigger: true, enabled: true });
            Assert.NotNull(MatchWorld.Field<Animator>(pad, "_animator"));
        }
        foreach (Water water in map.GetComponentsInChildren<Water>())
        {
            Assert.NotNull(water.meshRenderer);
        }
        foreach (SkillCharge charge in map.GetComponentsInChildren<SkillCharge>())
        {
            Assert.NotNull(MatchWorld.Field<SceneObject>(charge, "_collectFX"));
        }
        // Checked last, so that messages from the load and from the whole run count.
        Assert.Empty(t.platform.Messages(LogLevel.Error));
        Assert.Empty(t.platform.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheResourcesManager_CountsEveryCourt_AndPicksAtRandomOnlyPastTheLast()
    {
        using var t = new TestWorld();
        t.platform.store.SetInt(DataManager.LEVEL + "1", MapCount() + 1);
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        ResourcesManager manager = OVBehaviour.resourcesManager;
        Assert.Equal(MapCount(), manager.numberMaps);
        // Keeps the range used below from being empty.
        Assert.InRange(manager.ignoreFirstMapRandom, 1, manager.numberMaps - 1);
        for (int i = 0; i < 20; i++)
        {
            // A map still remembered could be handed out again, so it is cleared to force a new
            // draw each time.
            manager.mapLast = null;
            int index = int.Parse(manager.GetMap()!.sceneObject.name["Map".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(index, manager.ignoreFirstMapRandom, manager.numberMaps - 1);
        }
    }
}
