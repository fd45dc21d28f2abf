/*
 * Drives the game's states and checks which map, menu and stored level each change leaves behind.
 * Most tests start as a later launch, so the game rests at Home after one step until the test sets
 * a state. Going Home from a finished match replaces the map, and the old one is destroyed only as
 * the frame ends, so tests step before they look at the result. Two tests follow what finished
 * courts release, and MapChoiceTests covers how the level picks a map.
 */
using Orvex.Engine;
using States = Orvex.Game.States;

namespace Orvex.Tests.Game.Flow;

public class GameTests
{
    [Fact]
    public void FirstLaunch_GoesHomeThenPlaying_InTheFirstFrame_AndTheNextStartStaysHome()
    {
        string dir;
        using (var f = new FlowWorld())
        {
            dir = f.t.platform.dataDirectory;
            // Loading the scene does not start the flow; the first step does.
            Assert.Equal(States.None, f.game.state);
            f.t.Step();
            Assert.Equal(new[] { States.Home, States.Playing }, f.states);
            Assert.Equal(new[] { "MenuGame" }, f.shownMenus);
            Assert.Equal("Map0", f.map.sceneObject.name);
            Assert.Same(f.game.transform, f.map.transform.parent);
            Assert.Equal(1, f.t.platform.store.GetInt("OV_PLAYER_GAME_COUNT"));
            f.t.world.Quit();

            // This world is not told that it is a later launch. It must learn that from the data
            // directory of the first, which is still undisposed here.
            using var again = new FlowWorld(dataDirectory: dir);
            again.t.Step(3);
            Assert.Equal(new[] { States.Home }, again.states);
            Assert.Equal(new[] { "MenuHome" }, again.shownMenus);
        }
    }

    [Fact]
    public void WritingTheCurrentState_ChangesNothing()
    {
        using var f = new FlowWorld(firstLaunch: false);
        f.t.Step();
        ProbeMap map = f.map;
        // The first step already led to Home. If this write got through, the map would be replaced
        // and a second Home recorded.
        f.game.state = States.Home;
        f.t.Step();
        Assert.Same(map, f.game.map);
        Assert.True(EngineObject.Alive(map));
        Assert.Equal(new[] { States.Home }, f.states);
    }

    [Fact]
    public void Win_ListenersSeeTheLevelJustWon_AndTheWinMenuTheNext()
    {
        using var f = new FlowWorld(firstLaunch: false, level: 4);
        f.t.Step();
        int levelHeard = 0;
        // Overwritten at each change, so the value left is the one heard at Win.
        f.game.onStateChange += _ => levelHeard = OVBehaviour.dataManager.GetLevel();
        f.game.state = States.Playing;
        f.game.Win();
        Assert.Equal(States.Win, f.game.state);
        Assert.Equal(4, levelHeard);
        // Fixes the order within a win: listeners run at level 4, the level rises to 5, and then
        // the menu is displayed.
        Assert.Equal(5, ((ProbeMenuWin)f.game.menuWin!).levelAtDisplay);
        Assert.Equal(new[] { "MenuWin" }, f.shownMenus);
        // With no map remembered, the next Home picks one anew.
        Assert.Null(f.resources.mapLast);
    }

    [Theory]
    [InlineData(States.Home)]
    [InlineData(States.Lose)]
    [InlineData(States.Win)]
    public void WinAndLose_OutsidePlaying_ChangeNothing(States from)
    {
        using var f = new FlowWorld(firstLaunch: false);
        f.t.Step();
        f.game.state = from;
        // Drops the changes made while setting up, so that anything recorded comes from Win or
        // Lose.
        f.states.Clear();
        f.game.Win();
        f.game.Lose();
        Assert.Equal(from, f.game.state);
        Assert.Empty(f.states);
    }

    [Fact]
    public void LoseThenHome_ReplaysTheMap_WinThenHome_BuildsTheNextLevel_AndOldMapsHearNothing()
    {
        using var f = new FlowWorld(firstLaunch: false, level: 2);
        f.t.Step();
        ProbeMap first = f.map;
        Assert.Equal("Map1", first.sceneObject.name);
        f.game.state = States.Playing;
        f.game.state = States.Lose;
        f.game.state = States.Home;
        f.t.Step();
        ProbeMap second = f.map;
        Assert.NotSame(first, second);
        Assert.False(EngineObject.Alive(first));
        Assert.Equal("Map1", second.sceneObject.name);
        // The first map misses the Home that came with its own creation, but still hears the Home
        // that replaces it.
        Assert.Equal(new[] { States.Playing, States.Lose, States.Home }, first.heard);

        f.game.state = States.Playing;
        f.game.state = States.Win;
        f.game.state = States.Home;
        f.t.Step();
        // The win raised the level from 2 to 3, and level 3 plays Map2.
        Assert.Equal("Map2", f.map.sceneObject.name);
        f.game.state = States.Playing;
        // Four more changes have passed since the first check, and the destroyed map heard none of
        // them.
        Assert.Equal(new[] { States.Playing, States.Lose, States.Home }, first.heard);
        Assert.Equal(new[] { States.Playing, States.Win, States.Home }, second.heard);
        Assert.Single(f.game.transform.children, c => c.sceneObject.GetComponent<Map>() != null);
    }

    [Fact]
    public void FinishedCourts_LeaveNoStateListenersBehind_AndAreCollected()
    {
        using var m = new MatchWorld(firstLaunch: false);
        m.t.Step();
        // Taken with one court in place. Each round ends with one court again, so any higher count
        // is a listener left behind.
        int listeners = m.game.stateChangeListenerCount;
        var courts = new List<WeakReference>();
        for (int i = 0; i < 4; i++)
        {
            courts.Add(Weak(m.map));
            m.game.state = States.Playing;
            m.t.StepSeconds(1f);
            // Rounds 0 and 2 are lost, 1 and 3 won, so both ways home are covered.
            m.game.state = i % 2 == 0 ? States.Lose : States.Win;
            m.t.Step();
            m.game.state = States.Home;
            m.t.Step(2);
            Assert.Equal(listeners, m.game.stateChangeListenerCount);
        }
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The newest finished court may still be reached through the player's last character until the next spawn.
        Assert.All(courts.SkipLast(1), c => Assert.False(c.IsAlive));
    }

    /// <summary>
    /// Not inlined, so that no strong reference to the court lingers in the test's own stack frame
    /// and keeps it from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weak(object o) => new(o);

    [Fact]
    public void ACourtsRebuild_ReleasesInItsOwnFrame_WhatOnlyTheCourtItReplacesHeld()
    {
        using var f = new FlowWorld(firstLaunch: false);
        f.t.Step();
        f.t.Step();
        ResourceCache cache = f.t.world.resources;
        // The cache returns the same object as long as it keeps an asset, so a different object
        // later means a release. This one will be held by a component of the court, the next only
        // by a local variable, which does not count as a hold.
        EventSO held = cache.Load<EventSO>("Series/Chan1")!;
        EventSO loose = cache.Load<EventSO>("Series/Chan2")!;
        ProbeMap old = f.map;
        old.sceneObject.AddComponent<AssetHolder>().asset = held;
        // Deeper in the old court, and still pointed at from outside it (a camera following its spawn point, say).
        SceneObject part = f.t.world.CreateObject("Part", old.transform);
        part.AddComponent<AssetHolder>().asset = cache.Load<EventSO>("Series/Chan4")!;
        EventSO deep = part.GetComponent<AssetHolder>()!.asset!;
        f.t.world.CreateObject("Follower").AddComponent<Pointer>().target = part.transform;
        SceneObject template = cache.LoadTemplateRoot("Maps/Map0")!;

        // No step follows, so the checks below see the frame in which the court is replaced.
        f.game.Reset();
        // The old court is still there until the frame ends, yet what only it held is released already.
        Assert.True(EngineObject.Alive(old));
        Assert.NotSame(held, cache.Load<EventSO>("Series/Chan1"));
        Assert.NotSame(loose, cache.Load<EventSO>("Series/Chan2"));
        Assert.NotSame(deep, cache.Load<EventSO>("Series/Chan4"));
        // The template survives the release, since the new court is built from the same one.
        Assert.Same(template, cache.LoadTemplateRoot("Maps/Map0"));
        Assert.NotSame(old, f.game.map);

        // Kept while something in play holds it.
        EventSO kept = cache.Load<EventSO>("Series/Chan1")!;
        // The holder now sits in the live court, so the explicit unload below must spare its
        // asset.
        f.map.sceneObject.AddComponent<AssetHolder>().asset = kept;
        f.t.Step();
        f.resources.UnloadUnusedAssets();
        Assert.Same(kept, cache.Load<EventSO>("Series/Chan1"));
    }

    /// <summary>Holds one asset.</summary>
    public sealed class AssetHolder : Component
    {
        public EventSO? asset;
    }

    /// <summary>Points at a transform elsewhere.</summary>
    public sealed class Pointer : Component
    {
        public Transform? target;
    }
}

public class MapChoiceTests
{
    /// <summary>
    /// Levels count from 1 and maps from 0, so level 4 picks Map3.
    /// </summary>
    [Theory]
    [InlineData(1, "Map0")]
    [InlineData(4, "Map3")]
    [InlineData(10, "Map9")]
    public void StoredLevel_PicksItsMap(int level, string expected)
    {
        using var f = new FlowWorld(firstLaunch: false, level: level);
        f.t.Step();
        Assert.Equal(expected, f.map.sceneObject.name);
    }

    [Fact]
    public void PastTheLastMap_ChoosesRandomlyFromTheAllowedOnes_KeepsTheChoiceOnALoss_AndDrawsAgainOnAWin()
    {
        // Level 15 lies past the last map, Map9, so the map is drawn at random.
        using var f = new FlowWorld(firstLaunch: false, level: 15);
        f.t.Step();
        var seen = new HashSet<string>();
        for (int round = 0; round < 40; round++)
        {
            string name = f.map.sceneObject.name;
            int index = int.Parse(name["Map".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(index, 3, 9);
            seen.Add(name);

            f.game.state = States.Playing;
            f.game.state = States.Lose;
            f.game.state = States.Home;
            f.t.Step();
            // A loss returns to the same map, although the level alone would allow another draw.
            Assert.Equal(name, f.map.sceneObject.name);

            f.game.state = States.Playing;
            f.game.state = States.Win;
            f.game.state = States.Home;
            f.t.Step();
        }
        // Forty wins draw from seven maps, 3 to 9, so even draws would hardly ever give three
        // names or fewer.
        Assert.True(seen.Count > 3, "wins should keep drawing new maps");
        // Each round's win adds one level and its loss none: 15 + 40 = 55.
        Assert.Equal(55, OVBehaviour.dataManager.GetLevel());
    }
}
