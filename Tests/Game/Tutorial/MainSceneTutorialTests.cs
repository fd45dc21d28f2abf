/*
 * Has a bot session play the main scene's tutorials and checks what is shown, hidden and stored
 * along the way. Run loads the scene, advances the session frame by frame and notes each change of
 * the tutorial counter, so a skipped or repeated tutorial shows up in its list. Both tests then
 * quit and open a second world on the same data directory. Hud and Rival go through the static
 * game reference, so they must be called while the world they are meant for is the current one.
 */
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Tests.Game.Tutorial;

/// <summary>The game's own tutorial content in the main scene, played by the bot (its thumb and its hand on the menus) through pointer input only.</summary>
public class MainSceneTutorialTests
{
    private const string KEY = "TUTORIAL_CURRENT_STEP_ID1";

    private sealed class Run
    {
        private readonly AutoplaySession _session;

        public Run(TestWorld t)
        {
            this.t = t;
            t.world.resources.LoadScene(t.world, "Scenes/Main");
            _session = new AutoplaySession(new ScriptedAutoplayInput(t.platform.scriptedInput), 3, TextWriter.Null, matches: 5);
        }

        public TestWorld t { get; }

        /// <summary>
        /// Gets an entry only when the counter differs from the last one noted, beginning with the
        /// value after the first frame played.
        /// </summary>
        public List<int> counters { get; } = new();

        /// <summary>Plays frames until <paramref name="done"/> holds; false when it never did.</summary>
        public bool PlayUntil(Func<bool> done, int frames = 4000)
        {
            for (int i = 0; i < frames; i++)
            {
                // Checked before each frame, so a condition that already holds plays nothing.
                if (done())
                {
                    return true;
                }
                _session.Frame(t.world, TestWorld.FRAME);
                if (counters.Count == 0 || counters[^1] != TutorialManager.stepID)
                {
                    counters.Add(TutorialManager.stepID);
                }
            }
            // The last frame allowed may be the one that fulfils the condition, so it is asked
            // once more.
            return done();
        }
    }

    /// <summary>
    /// Finds inactive objects too, which the tests rely on when they check that a button is hidden.
    /// </summary>
    private static SceneObject Hud(string name) => OVBehaviour.game.menuGame!.transform.FindDeep(name)!.sceneObject;

    private static SceneObject Rival() => OVBehaviour.game.map!.ais[0].sceneObject;

    [Fact]
    public void AFreshSave_IsTaughtSteerBallDunkSkillInOrder_ByPointerInputOnly_AndAfterARestartNothingIsTaughtAgain()
    {
        using var t = new TestWorld(ResourceCache.DefaultRoot());
        var run = new Run(t);
        SceneObject skill = Hud("SkillButton");
        SceneObject back = Hud("Back");
        // Both flags are gathered with &= over all the frames, so a single wrong frame is
        // remembered even if the state is right at the end.
        bool rivalSlept = true;
        bool skillHiddenBeforeItsTutorial = true;
        Assert.True(run.PlayUntil(() =>
        {
            int step = TutorialManager.stepID;
            // The rival and the back button must stay off through steps 0 to 3. The skill button
            // is only held to this through step 2, since step 3 is its own tutorial. The map can
            // be null, so the rival is looked up only when there is one.
            if (step < 4 && OVBehaviour.game.map != null)
            {
                rivalSlept &= !Rival().activeSelf && !back.activeSelf;
            }
            skillHiddenBeforeItsTutorial &= step >= 3 || !skill.activeSelf;
            return step >= 4;
        }));

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, run.counters);
        Assert.True(rivalSlept);
        Assert.True(skillHiddenBeforeItsTutorial);
        // Reaching step 4 must also switch everything back on, not merely end the teaching.
        Assert.True(Rival().activeSelf && skill.activeSelf && back.activeSelf);
        Assert.Null(TutorialManager.tutorial);
        Assert.True(OVBehaviour.game.map!.gameMode is MatchGM { playerScore: >= 1 });
        Assert.Empty(t.platform.Messages(LogLevel.Error));
        t.world.Quit();
        Assert.Equal(4, t.platform.store.GetInt(KEY));

        using var again = new TestWorld(ResourceCache.DefaultRoot(), dataDirectory: t.platform.dataDirectory);
        again.world.resources.LoadScene(again.world, "Scenes/Main");
        again.Step(3);
        Assert.Equal(4, TutorialManager.stepID);
        Assert.Null(TutorialManager.tutorial);
        Assert.True(Hud("SkillButton").activeSelf && Hud("Back").activeSelf);
        Assert.True(Rival().activeSelf);
        // The zones belong to the map and not to the tutorial objects, so they are checked
        // separately for a save that has finished.
        Assert.False(OVBehaviour.game.map!.transform.FindDeep("TutorialBallZone")!.sceneObject.activeSelf);
        Assert.False(OVBehaviour.game.map.transform.FindDeep("TutorialDunkZone")!.sceneObject.activeSelf);
    }

    [Fact]
    public void QuittingMidTutorial_ResumesThatTutorial_WhichWaitsAtHomeForPlay_AndThenTeachesTheRest()
    {
        using var t = new TestWorld(ResourceCache.DefaultRoot());
        var run = new Run(t);
        // Stops as soon as the counter reads 2, so the quit falls within the dunk tutorial and not
        // after it.
        Assert.True(run.PlayUntil(() => TutorialManager.stepID == 2));
        t.world.Quit();
        Assert.Equal(2, t.platform.store.GetInt(KEY));

        using var again = new TestWorld(ResourceCache.DefaultRoot(), dataDirectory: t.platform.dataDirectory);
        var resumed = new Run(again);
        again.Step();
        Assert.Equal(Orvex.Game.States.Home, OVBehaviour.game.state);
        Orvex.Tutorial dunk = TutorialManager.tutorial!;
        Assert.Equal(2, dunk.ID);
        // Yields one value per live step, so a single true means that exactly one step is live and
        // that it is a TutoControllable. The steps behind it have not begun.
        Assert.Equal(new[] { true }, dunk.steps.Where(s => s.isLive).Select(s => s.tuto is TutoControllable));
        Assert.False(Hud("SkillButton").activeSelf);
        Assert.False(Rival().activeSelf);
        // Both hoops hold a zone of the same name, so the search goes through the hoop first. Only
        // the rival's may be lit.
        Assert.True(OVBehaviour.game.map!.transform.FindDeep("HoopRival")!.FindDeep("TutorialDunkZone")!.sceneObject.activeSelf);
        Assert.False(OVBehaviour.game.map.transform.FindDeep("HoopHome")!.FindDeep("TutorialDunkZone")!.sceneObject.activeSelf);
        bool textAtHome = false;
        Assert.True(resumed.PlayUntil(() =>
        {
            // One frame with the text showing at home is enough to set this for good.
            textAtHome |= OVBehaviour.game.state == Orvex.Game.States.Home && TutorialManager.Instance.text!.sceneObject.activeSelf;
            return TutorialManager.stepID == 4;
        }));
        Assert.False(textAtHome);
        // This run has its own list, so it starts at 2: the tutorials finished before the quit are
        // not played again.
        Assert.Equal(new[] { 2, 3, 4 }, resumed.counters);
        again.world.Quit();
        Assert.Equal(4, again.platform.store.GetInt(KEY));
    }
}
