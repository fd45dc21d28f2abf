/*
 * Checks how TutorialManager runs tutorials: which steps are live together, what ends them, and
 * when the counter stepID moves on. Each test builds a TutorialKit, steps the world, then calls
 * k.Add with a counter value and that tutorial's steps. Probe steps write "+name" to k.log when
 * they start and "-name" when they end, so the log's order is the main evidence. The running
 * tutorial and the counter are read from TutorialManager's static members, and time passes only
 * when a test steps the world.
 */
using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Game.Tutorial.TutorialKit;

namespace Orvex.Tests.Game.Tutorial;

public class TutorialStepsTests
{
    /// <summary>
    /// The opening step has nothing before it to join, so its mark must not matter: both values
    /// have to give the same groups.
    /// </summary>
    [Theory]
    [InlineData(TutoStep.Execution.Append)]
    [InlineData(TutoStep.Execution.Join)]
    public void JoinStartsWithTheStepBefore_AppendWaitsForTheNextCall_WhateverTheFirstMark(TutoStep.Execution first)
    {
        using var k = new TutorialKit();
        k.t.Step();
        // The first step is built by hand so that its mark can vary. Joined steps belong to the
        // group before them, which gives two groups here: a, b, c and then d.
        Orvex.Tutorial tutorial = k.Add(0, new TutoStep { type = first, tuto = k.Probe("a") }, Join(k.Probe("b")), Join(k.Probe("c")), Append(k.Probe("d")));

        Assert.Same(tutorial, TutorialManager.tutorial);
        // The counter starts at 0, so a tutorial added under 0 starts its first group inside Add,
        // without a frame or a call to Next.
        Assert.Equal(new[] { "+a", "+b", "+c" }, k.log);
        Assert.Equal(new[] { true, true, true, false }, tutorial.steps.Select(s => s.isLive));
        k.log.Clear();
        TutorialManager.Next();
        // The whole old group ends, in step order, before the next group starts.
        Assert.Equal(new[] { "-a", "-b", "-c", "+d" }, k.log);
        k.log.Clear();
        TutorialManager.Next();
        Assert.Equal(new[] { "-d" }, k.log);
        // d was the last group, so this Next ends the tutorial and takes the counter from 0 to 1.
        // Nothing was added under 1, which is why no tutorial is current afterwards.
        Assert.Equal(1, TutorialManager.stepID);
        Assert.True(tutorial.ended);
        Assert.Null(TutorialManager.tutorial);
        Assert.False(tutorial.sceneObject.activeSelf);
    }

    [Fact]
    public void AnEmptyTutorial_PassesTheCounterOnAtOnce_AndWhatFollowsHearsOnlyTheNewestValue()
    {
        using var k = new TutorialKit();
        k.t.Step();
        Orvex.Tutorial t0 = k.Add(0, Append(k.Probe("a")));
        Orvex.Tutorial t1 = k.Add(1);
        Orvex.Tutorial t2 = k.Add(2, Append(k.Probe("z")));
        SceneObject shownAt2 = k.t.world.CreateObject("ShownAt2");
        // The object is inactive while its component is added, so the ID is already 2 when it is
        // switched on. The step that follows hides it, because the counter is still 0.
        shownAt2.SetActive(false);
        shownAt2.AddComponent<TutorialObjects>().ID = 2;
        shownAt2.SetActive(true);
        k.t.Step();
        Assert.False(shownAt2.activeSelf);

        TutorialManager.Next();

        // One call moves the counter twice: ending a gives 1, and the tutorial there has no steps,
        // so it finishes at once and gives 2.
        Assert.Equal(2, TutorialManager.stepID);
        // A single "+z" shows that the last tutorial starts once, although the second change of
        // the counter happens inside the first.
        Assert.Equal(new[] { "+a", "-a", "+z" }, k.log);
        Assert.Same(t2, TutorialManager.tutorial);
        Assert.True(t2.sceneObject.activeSelf);
        Assert.False(t0.sceneObject.activeSelf || t1.sceneObject.activeSelf);
        Assert.True(t1.ended);
        // If the older value 1 were still delivered after 2, this object would be hidden again.
        Assert.True(shownAt2.activeSelf);
    }

    [Fact]
    public void ATimedStep_AndAButton_WhoseGroupEndedEarly_EachStillMoveTheTutorialOnOnce()
    {
        using var k = new TutorialKit();
        k.t.Step();
        Button button = k.Find("Button").GetComponent<Button>()!;
        // The button and the 1 s timer share the first group. The Next below ends that group
        // before either has fired, and the three probes then show each late signal as one move.
        Orvex.Tutorial tutorial = k.Add(0, Append(new TutoUIButton { ui = button }), Join(new TutoTimed { time = 1f }),
            Append(k.Probe("b")), Append(k.Probe("c")), Append(k.Probe("d")));

        TutorialManager.Next();
        Assert.Equal(new[] { "+b" }, k.log);
        // 0.9 s falls short of the timer's 1 s; the further 0.2 s makes 1.1 s and lets it fire,
        // although its group is over.
        k.t.StepSeconds(0.9f);
        Assert.Equal(new[] { "+b" }, k.log);
        k.t.StepSeconds(0.2f);
        Assert.Equal(new[] { "+b", "-b", "+c" }, k.log);
        button.Press();
        Assert.Equal(new[] { "+b", "-b", "+c", "-c", "+d" }, k.log);
        // Both signals are spent by now. If either counted again, d would end and, being the last
        // group, would take the counter to 1.
        button.Press();
        k.t.StepSeconds(1.5f);
        Assert.Equal(new[] { "+b", "-b", "+c", "-c", "+d" }, k.log);
        Assert.True(tutorial.steps[4].isLive);
        Assert.Equal(0, TutorialManager.stepID);
    }

    [Fact]
    public void DestroyingTheRunningTutorial_EndsItsSteps_AndCountsItDone_AnIdleOneChangesNothing()
    {
        using var k = new TutorialKit();
        k.t.Step();
        Orvex.Tutorial running = k.Add(0, Append(k.Probe("a")), Append(k.Probe("b")));
        Orvex.Tutorial idle = k.Add(1, Append(k.Probe("x")));

        // The idle tutorial waits under 1 while the counter is 0, so its removal must not count as
        // progress. The step after each Destroy lets the removal take effect.
        k.t.world.Destroy(idle.sceneObject);
        k.t.Step();
        Assert.Equal(0, TutorialManager.stepID);
        Assert.Same(running, TutorialManager.tutorial);

        k.t.world.Destroy(running.sceneObject);
        k.t.Step();
        // b is missing from the log: destroying the tutorial ends the live step and skips the rest
        // instead of moving on to the next group.
        Assert.Equal(new[] { "+a", "-a" }, k.log);
        Assert.Equal(1, TutorialManager.stepID);
        Assert.Null(TutorialManager.tutorial);
    }

    [Fact]
    public void AStateStep_WaitsForTheGameToEnterTheState_NotToBeInIt()
    {
        using var k = new TutorialKit();
        k.t.Step();
        Orvex.Game game = OVBehaviour.game;
        // The state is entered before the step exists, so the step has no change to hear and must
        // keep waiting, even over a whole frame.
        game.state = Orvex.Game.States.Playing;
        k.Add(0, Append(new TutoState { _state = Orvex.Game.States.Playing }), Append(k.Probe("x")));
        k.t.Step();
        Assert.Empty(k.log);

        game.state = Orvex.Game.States.Lose;
        Assert.Empty(k.log);
        game.state = Orvex.Game.States.Home;
        // Lose and Home are ignored; only this fresh entry into Playing ends the step. It does so
        // inside the assignment, as no frame runs before the check.
        game.state = Orvex.Game.States.Playing;
        Assert.Equal(new[] { "+x" }, k.log);
    }

    [Fact]
    public void LiftShowLockTextAndFinger_ComeAndGoWithTheirStep_ButShownObjectsStay()
    {
        using var k = new TutorialKit();
        k.t.Step();
        OVBehaviour.game.state = Orvex.Game.States.Playing;
        SceneObject hud = k.Find("Hud");
        SceneObject a = k.Find("A");
        Transform b = k.Find("B").transform;
        Transform spot = k.Find("Spot").transform;
        Joystick stick = k.Find("Stick").GetComponent<Joystick>()!;
        var phases = new List<InputArea.State>();
        stick.onJoystickUpdated += (_, s) => phases.Add(s);
        Assert.False(a.activeSelf);
        // Layout has to run first, or the position noted here would not be the one b is drawn at.
        k.t.world.ui.UpdateLayout();
        Vector3 bOnScreen = b.position;
        // A finger is put on the stick before the lesson begins, so that the lock step below meets
        // a gesture in progress.
        k.t.platform.scriptedInput.PointerDown(new Vector2(600, 300), 1);
        k.t.Step();
        Assert.Equal(new[] { InputArea.State.Began }, phases);

        // These five steps form one group and run together. The probe after them keeps the
        // tutorial alive when Next ends the group.
        k.Add(0, Append(new TutoUIPrio { ui = b, dimed = true }), Join(new TutoShow { objs = new SceneObject?[] { a } }),
            Join(new TutoLockControls { controllers = new SceneObject?[] { stick.sceneObject } }),
            Join(new TutoText { text = "Go", changePosition = true, position = spot }), Join(new TutoFinger { position = spot }),
            Append(k.Probe("next")));
        k.t.Step();

        Transform layer = k.manager.transform;
        Assert.Same(layer, b.parent);
        Assert.Same(b, layer.children[^1]);
        // Changing parent must not shift the element on screen, neither on the way up nor, further
        // down, on the way back.
        Assert.Equal(bOnScreen, b.position);
        Assert.True(k.manager.dimed!.activeSelf);
        Assert.True(a.activeSelf);
        Assert.False(stick.sceneObject.activeSelf);
        // Locking the stick switches its object off, and that closes the open gesture with Ended
        // although the finger never lifted.
        Assert.Equal(new[] { InputArea.State.Began, InputArea.State.Ended }, phases);
        Text text = k.manager.text!;
        Assert.True(text.sceneObject.activeSelf);
        Assert.Equal("Go", text.text);
        Assert.Equal(spot.position, text.transform.position);
        Assert.True(k.manager.finger!.sceneObject.activeSelf);
        Assert.Equal(spot.position, k.manager.finger.transform.position);

        TutorialManager.Next();
        k.t.Step();
        Assert.Same(hud.transform, b.parent);
        Assert.Equal(bOnScreen, b.position);
        Assert.False(k.manager.dimed.activeSelf);
        // The shown object is the exception: everything else the group did is undone when it ends.
        Assert.True(a.activeSelf);
        Assert.True(stick.sceneObject.activeSelf);
        Assert.False(text.sceneObject.activeSelf);
        Assert.False(k.manager.finger.sceneObject.activeSelf);
    }

    [Fact]
    public void AMatchEndingMidLesson_LeavesTheScreenToTheResult_AndTheLessonComesBackWithPlay()
    {
        using var k = new TutorialKit();
        k.t.Step();
        Orvex.Game game = OVBehaviour.game;
        game.state = Orvex.Game.States.Playing;
        Button button = k.Find("Button").GetComponent<Button>()!;
        // A is lifted and the button is not, so the dimming image covers the button and takes the
        // raycast at its centre.
        k.Add(0, Append(new TutoUIPrio { ui = k.Find("A").transform, dimed = true }), Append(k.Probe("next")));
        Vector2 onButton = button.GetComponent<RectTransform>()!.screenRect.center;
        Assert.Same(k.manager.dimed!.GetComponent<Image>(), k.t.world.ui.Raycast(onButton));

        game.state = Orvex.Game.States.Lose;
        // The dimming gives way during the result, yet the step has not ended: the log stays empty
        // to the end, and the next Playing brings the dimming back.
        Assert.Same(button.GetComponent<Image>(), k.t.world.ui.Raycast(onButton));
        game.state = Orvex.Game.States.Home;
        game.state = Orvex.Game.States.Playing;
        Assert.Same(k.manager.dimed.GetComponent<Image>(), k.t.world.ui.Raycast(onButton));
        Assert.Empty(k.log);
    }

    [Fact]
    public void AnActionStep_RaisesItsListenersThenItsCalls_AndACallToTutorialEvent_MovesTheTutorialOn()
    {
        using var k = new TutorialKit();
        k.t.Step();
        TutorialEvent relay = k.t.world.CreateObject("Relay").AddComponent<TutorialEvent>();
        // The call names its method by string, and raising TutoEvent moves the tutorial on just as
        // Next does.
        var action = new TutoAction { calls = { new UICall { target = relay, method = nameof(TutorialEvent.TutoEvent) } } };
        action.action.AddListener(() => k.log.Add("action"));
        Orvex.Tutorial tutorial = k.Add(0, Append(k.Probe("a")), Append(action), Append(k.Probe("b")));

        TutorialManager.Next();

        // One Next passes two groups, because the action's call moves on while the action is still
        // starting. "action" stands before "+b", so listeners run ahead of the calls.
        Assert.Equal(new[] { "+a", "-a", "action", "+b" }, k.log);
        Assert.True(tutorial.steps[2].isLive);
        Assert.False(tutorial.steps[1].isLive);
        Assert.Equal(0, TutorialManager.stepID);
    }

    [Fact]
    public void TutorialsWaitingOnAChannel_MoveTheCounterOnWithoutAllocating()
    {
        using var k = new TutorialKit();
        k.t.Step();
        var zone = new EventSO();
        // All six wait on the same channel, but only the one whose ID matches the counter should
        // be listening.
        for (int id = 0; id < 6; id++)
        {
            k.Add(id, Append(new TutoEvent { eventSO = zone }));
        }
        zone.Invoke();
        // The next tutorial subscribes while the channel is being raised and must not hear that
        // same raise, or the counter would run past 1. This first raise also warms the path up
        // before allocations are measured.
        Assert.Equal(1, TutorialManager.stepID);

        // Each window moves the counter on once: the running tutorial's step ends, every tutorial hears the
        // new value, and the next one starts listening on the channel.
        Allocations.AssertNone(zone.Invoke, what: "a tutorial's step ending on its channel");
        // Starting from 1, the range allows one to three measured raises; with IDs up to 5, a
        // tutorial is still running afterwards.
        Assert.InRange(TutorialManager.stepID, 2, 4);
        // A count above one would mean that a finished step had kept its listener.
        Assert.Equal(1, zone.listenerCount);
    }
}
