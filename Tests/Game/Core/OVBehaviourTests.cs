/*
 * Checks the services OVBehaviour offers to game components: delayed callbacks, the destroy hook,
 * screen scale, debug logs, the static registry of managers and the on-screen keyboard. Each test
 * builds a TestWorld, adds a small component to an object and moves time on by stepping the world.
 * Callbacks and keyboard results arrive during those steps, so the tests step before they look at
 * what was recorded. The registry follows the current world, which a newly created TestWorld
 * becomes.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Core;

public class OVBehaviourTests
{
    /// <summary>
    /// Counts calls of the hook, so that destruction during play can be told apart from destruction
    /// by quitting.
    /// </summary>
    public sealed class Teardown : OVBehaviour
    {
        public int notQuitting;

        protected override void OnDestroyNotQuitting() => notQuitting++;
    }

    public sealed class Plain : OVBehaviour
    {
    }

    [Fact]
    public void InvokeCallback_NeverRunsInsideTheCall_AndFollowsItsClock()
    {
        using var t = new TestWorld();
        var b = t.world.CreateObject("b").AddComponent<Plain>();
        var fired = new List<string>();
        // Even a zero delay waits for the next step, so a caller can finish its own work before
        // the callback runs.
        b.InvokeCallback(0f, () => fired.Add("zero"), false);
        Assert.Empty(fired);
        t.Step();
        Assert.Equal(new[] { "zero" }, fired);

        // The last argument picks the clock: with game time frozen, two seconds of stepping
        // complete just the real-time call.
        t.world.clock.timeScale = 0f;
        b.InvokeCallback(0.5f, () => fired.Add("game"), false);
        b.InvokeCallback(0.5f, () => fired.Add("real"), true);
        t.StepSeconds(2f);
        Assert.Equal(new[] { "zero", "real" }, fired);
        t.world.clock.timeScale = 1f;
        // No game time passed while the scale was 0, so the whole 0.5 s delay still lies ahead;
        // the extra 0.05 s is margin.
        t.StepSeconds(0.55f);
        Assert.Equal(new[] { "zero", "real", "game" }, fired);

        int repeats = 0;
        // The first argument is the initial delay and the second the interval, so calls fall at
        // about 0.1, 0.3 and 0.5 s: three within 0.55 s.
        b.InvokeCallbackRepeating(0.1f, 0.2f, () => repeats++, true);
        t.StepSeconds(0.55f);
        Assert.Equal(3, repeats);
    }

    [Fact]
    public void DelayedCalls_ReuseTheirRoutines_SoAnOldHandleStopsNothing_AndSchedulingAllocatesNothing()
    {
        using var t = new TestWorld();
        var b = t.world.CreateObject("b").AddComponent<Plain>();
        int runs = 0;
        Action count = () => runs++;
        RoutineHandle first = b.InvokeCallback(0f, count);
        t.Step();
        Assert.True(first.isDone);
        RoutineHandle second = b.InvokeCallback(0.1f, count);
        // The finished handle may refer to a routine that now serves the second call. Stopping it
        // must leave that call running, which is why runs reaches 2.
        first.Stop();
        t.StepSeconds(0.2f);
        Assert.Equal(2, runs);
        Assert.True(second.isDone);

        // Once the pool has grown, a burst of delayed calls costs no garbage.
        for (int i = 0; i < 4; i++)
        {
            b.InvokeCallback(0f, count);
        }
        // Four calls were pending together, as many as in the measured burst, and this step
        // completes them so their routines can be reused.
        t.Step();
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                b.InvokeCallback(0f, count);
            }
            // Stepping inside the measurement makes running and finishing the callbacks count too,
            // not just scheduling them.
            t.Step();
        });
    }

    [Fact]
    public void HiddenObject_NeverRunsItsPendingCallback()
    {
        using var t = new TestWorld();
        var b = t.world.CreateObject("b").AddComponent<Plain>();
        bool fired = false;
        b.InvokeCallback(0.2f, () => fired = true, true);
        t.Step();
        // The object is hidden and shown again before the 0.2 s are over, yet the callback is
        // dropped for good, not paused.
        b.Hide();
        t.StepSeconds(0.1f);
        b.Display();
        t.StepSeconds(0.5f);
        Assert.False(fired);
    }

    [Fact]
    public void OnDestroyNotQuitting_RunsForPlayTimeDestruction_NeverDuringQuit()
    {
        using var t = new TestWorld();
        var played = t.world.CreateObject("a").AddComponent<Teardown>();
        var quit = t.world.CreateObject("b").AddComponent<Teardown>();
        t.Step();
        t.world.Destroy(played.sceneObject);
        t.Step();
        Assert.Equal(1, played.notQuitting);
        // Quitting destroys the remaining object too, but its hook isn't called.
        t.world.Quit();
        Assert.False(EngineObject.Alive(quit));
        Assert.Equal(0, quit.notQuitting);
    }

    /// <summary>
    /// The first row is the reference size, 1248 by 2688. Each axis is scaled on its own: 1080/1248
    /// ≈ 0.865 and 1920/2688 ≈ 0.714.
    /// </summary>
    [Theory]
    [InlineData(1248, 2688, 1f, 1f)]
    [InlineData(624, 1344, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.8653846f, 0.71428573f)]
    public void ScreenScale_IsAgainstTheReferenceScreen(int w, int h, float sw, float sh)
    {
        using var t = new TestWorld(screenWidth: w, screenHeight: h);
        var b = t.world.CreateObject("b").AddComponent<Plain>();
        Assert.Equal(sw, b.ScreenScaleW(), 5);
        Assert.Equal(sh, b.ScreenScaleH(), 5);
    }

    [Fact]
    public void DebugLogs_WriteOnlyInATestBuild()
    {
        using var t = new TestWorld();
        OVBehaviour.DebugLog("dev");
        OVBehaviour.DebugLogWarning("warn", "ctx");
        // The build kind is read at the time of the call, so the error logged after this switch
        // leaves no entry.
        t.platform.buildKind = BuildKind.Release;
        OVBehaviour.DebugLogError("release");
        Assert.Equal(new[] { (LogLevel.Info, "dev"), (LogLevel.Warning, "warn (ctx)") }, t.platform.logs);
    }

    [Fact]
    public void Registry_TheHubCreatedFirstFillsEverySlot_AndSlotsAreKeptPerWorld()
    {
        using var t = new TestWorld(ResourcesManagerPath());
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        Assert.True(EngineObject.Alive(OVBehaviour.ovManager));
        Assert.True(EngineObject.Alive(OVBehaviour.game));
        Assert.True(EngineObject.Alive(OVBehaviour.dataManager));
        Assert.True(EngineObject.Alive(OVBehaviour.resourcesManager));
        Assert.True(EngineObject.Alive(OVBehaviour.player));
        Assert.True(EngineObject.Alive(OVBehaviour.cam));
        Assert.True(EngineObject.Alive(TimerManager.Instance));
        Assert.True(EngineObject.Alive(TimeScaleManager.Instance));
        Orvex.Game first = OVBehaviour.game;

        // Creating a second world makes it current, so the slot reads null until the first world
        // is made current again.
        using var other = new TestWorld();
        Assert.Null(OVBehaviour.game);
        t.world.MakeCurrent();
        Assert.Same(first, OVBehaviour.game);
    }

    private static string ResourcesManagerPath() => ResourceCache.DefaultRoot();

    [Fact]
    public void OpenKeyboard_DeliversTheTextOnlyWhenDone()
    {
        using var t = new TestWorld();
        var b = t.world.CreateObject("b").AddComponent<Plain>();
        var typed = new List<string>();
        b.OpenKeyboard(typed.Add, "start");
        t.Step();
        // A cancelled keyboard drops its text, so "nope" never reaches the list.
        t.platform.headlessSystem.keyboard!.Finish(KeyboardStatus.Canceled, "nope");
        t.Step(2);
        b.OpenKeyboard(typed.Add, "start");
        t.Step();
        t.platform.headlessSystem.keyboard!.Finish(KeyboardStatus.Done, "Zed");
        t.Step(2);
        Assert.Equal(new[] { "Zed" }, typed);
        t.platform.headlessSystem.refuseKeyboard = true;
        b.OpenKeyboard(typed.Add, "x");
        // A refused keyboard leaves no routine waiting, and the two earlier ones have ended.
        Assert.Equal(0, t.world.routines.count);
    }
}
