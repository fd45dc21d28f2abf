/*
 * Drives the tutorial manager in a small fixture scene with tutorials added by code, and checks
 * its counter, the table entries it hides and the text it types. Probe steps write their starts
 * and ends into the kit's log, so the course of a run can be compared as a list. Tests using the
 * kit step one frame before they add tutorials or look at the table, which lets the scene start up
 * first. The manager is reached through static members, so a newly made kit takes over from the
 * one before.
 */
using Orvex.Engine;
using static Orvex.Tests.Game.Tutorial.TutorialKit;

namespace Orvex.Tests.Game.Tutorial;

public class TutorialManagerTests
{
    private const string KEY = "TUTORIAL_CURRENT_STEP_ID1";

    /// <summary>
    /// The first two tutorials end after one Next each, while the third has two steps and needs
    /// two.
    /// </summary>
    private static Orvex.Tutorial[] AddThree(TutorialKit k) => new[]
    {
        k.Add(0, Append(k.Probe("a"))),
        k.Add(1, Append(k.Probe("b"))),
        k.Add(2, Append(k.Probe("c")), Append(k.Probe("d"))),
    };

    [Fact]
    public void TheCounter_IsStoredOnSave_ARestartResumesThatTutorialFromItsFirstStep_AndAFinishedOneNeverComesBack()
    {
        // Each run leaves its data folder to the next (a test world deletes its folder when disposed).
        using var k = new TutorialKit();
        string dir = k.t.platform.dataDirectory;
        k.t.Step();
        AddThree(k);
        TutorialManager.Next();
        TutorialManager.Next();
        Assert.Equal(new[] { "+a", "-a", "+b", "-b", "+c" }, k.log);
        // Up to here the counter has moved in memory only; the pause below is what stores it.
        Assert.False(k.t.platform.store.HasKey(KEY));
        k.t.world.NotifyPause(true);
        Assert.Equal(2, k.t.platform.store.GetInt(KEY));
        // Moves from c to d inside tutorial 2, so the counter is still 2 at the quit. The step
        // reached is not stored, which is why the next run begins with c again.
        TutorialManager.Next();
        k.t.world.Quit();
        Assert.Equal(2, k.t.platform.store.GetInt(KEY));

        var again = new TutorialKit(dataDirectory: dir);
        again.t.Step();
        Orvex.Tutorial[] resumed = AddThree(again);
        Assert.Equal(2, TutorialManager.stepID);
        Assert.Same(resumed[2], TutorialManager.tutorial);
        Assert.Equal(new[] { "+c" }, again.log);
        Assert.False(resumed[0].sceneObject.activeSelf || resumed[1].sceneObject.activeSelf);
        // One call ends c and the next ends d, which takes the counter from 2 to 3, past the last
        // tutorial.
        TutorialManager.Next();
        TutorialManager.Next();
        Assert.Equal(3, TutorialManager.stepID);
        again.t.world.Quit();

        var done = new TutorialKit(dataDirectory: dir);
        done.t.Step();
        Orvex.Tutorial[] finished = AddThree(done);
        Assert.Equal(3, TutorialManager.stepID);
        Assert.Null(TutorialManager.tutorial);
        Assert.Empty(done.log);
        Assert.All(finished, t => Assert.False(t.sceneObject.activeSelf));
    }

    /// <summary>
    /// The table has three entries, so 3 is just past its end and 7 far past it. Both must be
    /// accepted without hiding anything.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(3, "")]
    [InlineData(7, "")]
    public void AtStart_TheEntryOfTheCounterIsHidden_PastTheTableNothingIs(int counter, string hidden)
    {
        using var k = new TutorialKit(storedStep: counter);
        k.t.Step();
        // Joins the names of the hidden objects, so an empty string means that all three are
        // shown.
        string shownNot = string.Concat(new[] { "A", "B", "C" }.Where(n => !k.Find(n).activeSelf));
        Assert.Equal(hidden, shownNot);
    }

    [Fact]
    public void InAContinuousRun_EarlierEntriesStayHidden_UntilThePassedEndShowsTheLastEntry()
    {
        using var k = new TutorialKit();
        k.t.Step();
        SceneObject a = k.Find("A"), b = k.Find("B"), c = k.Find("C");
        // A is already hidden at counter 0. The first call hides B and the second hides C, with
        // nothing shown again. The third passes the end and brings back C alone.
        TutorialManager.ForceNext();
        Assert.Equal(new[] { false, false, true }, new[] { a.activeSelf, b.activeSelf, c.activeSelf });
        TutorialManager.ForceNext();
        Assert.Equal(new[] { false, false, false }, new[] { a.activeSelf, b.activeSelf, c.activeSelf });
        TutorialManager.ForceNext();
        Assert.Equal(new[] { false, false, true }, new[] { a.activeSelf, b.activeSelf, c.activeSelf });
    }

    [Fact]
    public void TheText_TypesInRealTimeWhateverTheTimeScale_AndASecondTextStartsOverWhereItIsSent()
    {
        using var k = new TutorialKit();
        k.t.Step();
        TimeScaleManager.Set(0.1f, 10f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        k.t.Step();
        Text text = k.manager.text!;
        Transform home = text.transform.parent!;
        k.manager.DisplayText(new string('x', 40), null);
        // Half a second types about 20 of the 40 characters. Slowed by the time scale of 0.1 it
        // would be about 2, well outside the range.
        k.t.StepSeconds(0.5f);
        Assert.InRange(text.visibleLength, 18, 22);
        Assert.Equal(home.position, text.transform.position);

        Transform spot = k.Find("Spot").transform;
        k.manager.DisplayText("<b>Go</b> now", spot);
        Assert.Equal(0, text.visibleLength);
        // The tags count towards the length, which makes 13 characters. At about 40 a second they
        // need some 0.33 seconds.
        k.t.StepSeconds(0.35f);
        Assert.Equal("<b>Go</b> now".Length, text.visibleLength);
        Assert.Equal(spot.position, text.transform.position);
        k.t.StepSeconds(2f);
        Assert.NotEqual(1f, text.transform.localScale.X);

        k.manager.HideText();
        Assert.False(text.sceneObject.activeSelf);
        Assert.Equal("", text.text);
    }

    [Fact]
    public void WithoutAManager_TheStaticOperationsDoNothing()
    {
        using var t = new TestWorld();
        TutorialManager.Next();
        TutorialManager.ForceNext();
        // The listener throws if AddListener calls it at once, so the call must return without
        // running it.
        TutorialManager.AddListener(_ => throw new InvalidOperationException());
        Assert.False(TutorialManager.exists);
    }
}
