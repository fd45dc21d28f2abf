/*
 * Plays a fresh save by scripted pointer through the tutorial and three matches, then opens a
 * second world on the same data directory to see what survived. The session's own count of wins is
 * the measure for the stored level, and the queue stored by the first run is the measure for the
 * second. The first world must quit before its store is read and its directory reused.
 */
using System.Text.Json;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Tests.Game.Tutorial;

public class FirstRunLoopTests
{
    [Fact]
    public void AFreshSave_ThroughTheTutorialAndThreeMatches_ByPointerOnly_KeepsLevelTutorialAndUnlockQueueAcrossARestart()
    {
        using var t = new TestWorld(ResourceCache.DefaultRoot());
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        var session = new AutoplaySession(new ScriptedAutoplayInput(t.platform.scriptedInput), 5, TextWriter.Null, matches: 3);
        // The frame limit turns a stuck session into a failed check below instead of an endless
        // loop.
        for (int i = 0; i < 40000 && !session.done; i++)
        {
            session.Frame(t.world, TestWorld.FRAME);
        }
        Assert.True(session.done);
        Assert.Equal(3, session.played);
        Assert.Equal(4, TutorialManager.stepID);
        Assert.Empty(t.platform.Messages(LogLevel.Error));
        t.world.Quit();

        KeyValueStore store = t.platform.store;
        // The level starts at 1 and rises with each win, not each match: two wins in three matches
        // give 3.
        Assert.Equal(1 + session.won, store.GetInt("LEVEL1"));
        Assert.Equal(4, store.GetInt("TUTORIAL_CURRENT_STEP_ID1"));
        string queue = store.GetString("UNLOCKABLE_SKIN_QUEUE1");
        JsonElement[] entries = JsonDocument.Parse(queue).RootElement.EnumerateArray().ToArray();
        foreach (JsonElement e in entries)
        {
            // A skin still waiting in the queue must not be unlocked. The default of 1 lets a flag
            // that was never written count as locked.
            Assert.NotEqual(0, store.GetInt("IS_" + e.GetProperty("skin").GetString() + "_LOCK1", 1));
        }

        using var again = new TestWorld(ResourceCache.DefaultRoot(), dataDirectory: t.platform.dataDirectory);
        again.world.resources.LoadScene(again.world, "Scenes/Main");
        again.Step(3);
        Assert.Equal(Orvex.Game.States.Home, OVBehaviour.game.state);
        Assert.Equal(1 + session.won, OVBehaviour.dataManager.GetLevel());
        Assert.Equal(4, TutorialManager.stepID);
        Assert.Null(TutorialManager.tutorial);
        Assert.Equal(entries.Length > 0, SkinManager.Instance.HasUnlockableSkinUp());
        if (entries.Length > 0)
        {
            UnlockableSkin head = SkinManager.Instance.GetCurrentUnlockableSkin();
            Assert.Equal(entries[0].GetProperty("skin").GetString(), head.skin!.Name);
            Assert.Equal(entries[0].GetProperty("currentWins").GetInt32(), head.currentWins);
        }
    }
}
