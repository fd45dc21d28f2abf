/*
 * Tests the Animator by stepping a small world and reading the bones it moves. Most tests build a
 * controller in code, with clips whose positions are simple functions of time, put it on the
 * three-object rig, set parameters, step, and compare state names and local positions with values
 * worked out by hand. Others load a sample controller from content, count animation events,
 * measure allocations, or feed malformed JSON to the loader. The expected numbers rest on the
 * shared step length and on the clips in the builders, so changing either shifts results in
 * several tests.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Animation;

/// <summary>Receives animation events as calls of the methods they name.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Kept in order of arrival, with the argument joined to the name, so a test can check count,
    /// order and argument at once.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>
    /// Private and without a caller in the code: the animator finds it by the event's function
    /// name, so renaming it breaks the delivery.
    /// </summary>
    private void Waved(string side) => calls.Add("Waved:" + side);

    private void Step() => calls.Add("Step");
}

/// <summary>Receives every animation event through the interface.</summary>
public sealed class EventListener : Component, IAnimationEventReceiver
{
    public readonly List<string> received = new();

    public void OnAnimationEvent(AnimationEvent animationEvent) => received.Add(animationEvent.function);
}

public class AnimatorTests
{
    /// <summary>
    /// At 20 steps a second, the 0.2 s fade from Idle to Run takes four steps and the 0.5 s Hit
    /// clip ten.
    /// </summary>
    private const float DT = 0.05f;

    /// <summary>
    /// Builds a clip with one position curve for the bone at the given path. A single key gives a
    /// constant pose, which makes the clip easy to recognise in a blend; two keys give an even
    /// movement between them.
    /// </summary>
    private static AnimationClip MoveClip(string path, float length, bool loop, params (float time, Vector3 value)[] keys)
    {
        var curve = new AnimationCurve { path = path, property = AnimatedProperty.Position };
        foreach ((float time, Vector3 value) in keys)
        {
            curve.keys.Add(new Keyframe(time, value));
        }
        return new AnimationClip { name = path + "Move", length = length, loop = loop, curves = { curve } };
    }

    private static AnimatorParameter Param(string name, AnimatorParameterKind kind) => new() { name = name, kind = kind };

    /// <summary>
    /// By default asks that a Bool or Trigger is set; the threshold matters only to modes that
    /// compare numbers.
    /// </summary>
    private static AnimatorCondition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    /// <summary>A rig: Root with children Body and Body/ArmL; the animator on Root.</summary>
    private static (Animator animator, Transform body, Transform arm) Rig(TestWorld t, AnimatorController controller)
    {
        // Object names matter here, as curve paths such as "Body/ArmL" are resolved by them below
        // the animator's object. The rest positions are set before the animator gets its
        // controller, and the Rebind test expects Body's back.
        SceneObject root = t.world.CreateObject("Root");
        SceneObject body = t.world.CreateObject("Body", root.transform);
        SceneObject arm = t.world.CreateObject("ArmL", body.transform);
        body.transform.localPosition = new Vector3(0, 1, 0);
        arm.transform.localPosition = new Vector3(-0.5f, 0, 0);
        Animator a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (a, body.transform, arm.transform);
    }

    /// <summary>
    /// Each clip puts Body somewhere distinct: Idle holds y at 1, Run moves z from 0 to 10 in a
    /// second, Hit holds x at 5. Run's rate comes from MoveSpeed, which starts at 0, so a test has
    /// to set it for Run to advance.
    /// </summary>
    private static AnimatorController Locomotion()
    {
        AnimationClip idle = MoveClip("Body", 1f, true, (0, new Vector3(0, 1, 0)));
        AnimationClip run = MoveClip("Body", 1f, true, (0, new Vector3(0, 0, 0)), (1, new Vector3(0, 0, 10)));
        AnimationClip hit = MoveClip("Body", 0.5f, false, (0, new Vector3(5, 0, 0)));
        var c = new AnimatorController
        {
            name = "Locomotion",
            parameters = { Param("Moving", AnimatorParameterKind.Bool), Param("Hit", AnimatorParameterKind.Trigger), Param("MoveSpeed", AnimatorParameterKind.Float), Param("JumpID", AnimatorParameterKind.Int) },
            defaultState = "Idle",
            states =
            {
                new AnimatorState { name = "Idle", clip = idle },
                new AnimatorState { name = "Run", clip = run, speedParameter = "MoveSpeed" },
                new AnimatorState { name = "Hit", clip = hit },
                new AnimatorState { name = "Jump2", clip = idle },
            },
            transitions =
            {
                new AnimatorTransition { from = "Idle", to = "Run", duration = 0.2f, conditions = { When("Moving") } },
                new AnimatorTransition { from = "Run", to = "Idle", duration = 0f, conditions = { When("Moving", ConditionMode.IfNot) } },
                new AnimatorTransition { from = "Hit", to = "Idle", duration = 0f, hasExitTime = true, exitTime = 1f },
                new AnimatorTransition { from = "Idle", to = "Jump2", duration = 0f, conditions = { When("JumpID", ConditionMode.Equals, 2) } },
            },
            anyStateTransitions = { new AnimatorTransition { to = "Hit", duration = 0f, conditions = { When("Hit") } } },
        };
        c.Compile();
        return c;
    }

    /// <summary>
    /// Walks one animator through a cross-fade, a trigger from any state, an exit by time and an
    /// integer condition, in an order where each part starts from the state the last one left.
    /// </summary>
    [Fact]
    public void Transitions_FollowParameters_CrossFade_AndUseTriggersOnce()
    {
        using var t = new TestWorld();
        (Animator a, Transform body, _) = Rig(t, Locomotion());
        a.SetFloat("MoveSpeed", 1f);
        t.Step(1, DT);
        Assert.Equal("Idle", a.currentStateName);

        a.SetBool("Moving", true);
        t.Step(1, DT);
        // The target's name is reported as soon as the fade begins, while the old pose still has
        // weight.
        Assert.Equal("Run", a.currentStateName);
        Assert.True(a.isInTransition);
        t.Step(1, DT);
        // Half-way through the 0.2 s fade: half of idle's pose (y 1), half of run's (z 0.5 after 0.05 s of running).
        Assert.Equal(0.5f, body.localPosition.Y, 3);
        Assert.Equal(0.25f, body.localPosition.Z, 3);
        t.Step(2, DT);
        Assert.False(a.isInTransition);
        // Four steps complete the fade, so nothing of Idle's y is left. Run entered at time 0 in
        // the first of them and has played 0.15 s, which at 10 units a second gives z 1.5.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1.5f), body.localPosition) < 1e-4f);

        a.SetTrigger("Hit");
        t.Step(1, DT);
        Assert.Equal("Hit", a.currentStateName);
        // Taking the transition uses the trigger up; if it stayed set, the any-state transition
        // could fire again.
        Assert.False(a.GetTrigger("Hit"));
        // Hit leaves by its exit time of 1, one full pass of its 0.5 s clip, without any
        // condition. Moving is still set at this point.
        t.StepSeconds(0.5f, DT);
        Assert.Equal("Idle", a.currentStateName);

        // Moving has to be cleared first, since Idle's transition to Run would hold as well and
        // compete with the one to Jump2.
        a.SetBool("Moving", false);
        a.SetInteger("JumpID", 2);
        t.Step(1, DT);
        Assert.Equal("Jump2", a.currentStateName);
    }

    /// <summary>A pose write marks what hangs below the animated bones changed, once per frame and every frame.</summary>
    [Fact]
    public void AnimatedBones_MoveWhatHangsBelowThem_EveryFrame()
    {
        // Hand has no curve of its own, so its world position can only be right if the new poses
        // of Body and ArmL reach it through the hierarchy.
        using var t = new TestWorld();
        AnimationClip walk = MoveClip("Body", 1f, true, (0, new Vector3(0, 1, 0)), (1, new Vector3(0, 1, 10)));
        var arm = new AnimationCurve { path = "Body/ArmL", property = AnimatedProperty.Position };
        arm.keys.Add(new Keyframe(0, new Vector3(-0.5f, 0, 0)));
        arm.keys.Add(new Keyframe(1, new Vector3(-0.5f, 2, 0)));
        walk.curves.Add(arm);
        var c = new AnimatorController { name = "Walk", defaultState = "Walk", states = { new AnimatorState { name = "Walk", clip = walk } } };
        c.Compile();
        (_, _, Transform armL) = Rig(t, c);
        Transform hand = t.world.CreateObject("Hand", armL).transform;
        hand.localPosition = new Vector3(0, -0.25f, 0);

        for (int frame = 1; frame <= 4; frame++)
        {
            // Cleared before each step, so the flag seen afterwards must come from that frame's
            // pose write.
            hand.hasChanged = false;
            t.Step(1, DT);
            float time = frame * DT;
            Assert.True(hand.hasChanged);
            // The offsets add up down the chain: Body gives y 1 and z 10t, ArmL x -0.5 and y 2t,
            // Hand y -0.25. In frame 2, t is 0.1 and the hand is at (-0.5, 0.95, 1). The default
            // state has already played one step after the first frame, unlike a state entered by a
            // transition.
            Assert.True(Vector3.Distance(new Vector3(-0.5f, 1 + 2 * time - 0.25f, 10 * time), hand.position) < 1e-4f, $"frame {frame}: {hand.position}");
        }
    }

    [Fact]
    public void ASpeedParameter_ScalesTheStatePlayback()
    {
        using var t = new TestWorld();
        (Animator a, Transform body, _) = Rig(t, Locomotion());
        // Keeps the machine in Run, whose way back to Idle opens when Moving is false.
        a.SetBool("Moving", true);
        a.Play("Run");
        a.SetFloat("MoveSpeed", 0.5f);
        t.StepSeconds(1f, DT);
        // One second at half speed is 0.5 s of the clip, so z is 5.
        Assert.Equal(5f, body.localPosition.Z, 3);
        a.SetFloat("MoveSpeed", 2f);
        t.StepSeconds(0.25f, DT);
        // A quarter second at double speed adds the other 0.5 s and brings the clip to its loop
        // end, where z starts again at 0.
        Assert.Equal(0f, body.localPosition.Z, 3);
    }

    /// <summary>
    /// The motions are listed out of threshold order on purpose of the check: neighbours must be
    /// found by threshold, not by position in the list.
    /// </summary>
    [Fact]
    public void ABlendState_MixesItsNeighbouringMotions_ByTheBlendParameter()
    {
        using var t = new TestWorld();
        var c = new AnimatorController
        {
            parameters = { Param("ClimbBlend", AnimatorParameterKind.Float) },
            states =
            {
                new AnimatorState
                {
                    name = "Climb",
                    blendParameter = "ClimbBlend",
                    motions =
                    {
                        new BlendMotion { threshold = 1, clip = MoveClip("Body", 1, true, (0, new Vector3(1, 0, 0))) },
                        new BlendMotion { threshold = -1, clip = MoveClip("Body", 1, true, (0, new Vector3(-1, 0, 0))) },
                        new BlendMotion { threshold = 0, clip = MoveClip("Body", 1, true, (0, new Vector3(0, 2, 0))) },
                    },
                },
            },
        };
        c.Compile();
        (Animator a, Transform body, _) = Rig(t, c);
        // At -0.5 the motions at -1 and 0 have half the weight each, giving (-0.5, 1, 0). At 0.25
        // the motion at 0 has three quarters and the one at 1 a quarter, giving (0.25, 1.5, 0). A
        // value of 3 lies past the last threshold and holds that motion alone.
        foreach ((float blend, Vector3 expected) in new[] { (-1f, new Vector3(-1, 0, 0)), (-0.5f, new Vector3(-0.5f, 1, 0)), (0f, new Vector3(0, 2, 0)), (0.25f, new Vector3(0.25f, 1.5f, 0)), (3f, new Vector3(1, 0, 0)) })
        {
            a.SetFloat("ClimbBlend", blend);
            t.Step(1, DT);
            Assert.True(Vector3.Distance(expected, body.localPosition) < 1e-4f, $"blend {blend}: {body.localPosition}");
        }
    }

    [Fact]
    public void SwappingTheController_KeepsSharedParameters_AndRestartsAtTheNewDefault()
    {
        using var t = new TestWorld();
        AnimatorController withoutBall = Locomotion();
        (Animator a, _, _) = Rig(t, withoutBall);
        a.SetBool("Moving", true);
        a.SetFloat("MoveSpeed", 0.7f);
        a.SetInteger("JumpID", 3);
        t.Step(5, DT);
        Assert.Equal("Run", a.currentStateName);

        // JumpID is an Int in the first controller and a Float here, so it shares the name but not
        // the kind. No default state is named, so the first in the list is expected to start.
        var withBall = new AnimatorController
        {
            parameters = { Param("Moving", AnimatorParameterKind.Bool), Param("MoveSpeed", AnimatorParameterKind.Float), Param("JumpID", AnimatorParameterKind.Float) },
            states = { new AnimatorState { name = "Dribble" }, new AnimatorState { name = "DribbleRun" } },
            transitions = { new AnimatorTransition { from = "Dribble", to = "DribbleRun", duration = 0f, conditions = { When("Moving") } } },
        };
        a.runtimeAnimatorController = withBall;
        // The swap takes effect on assignment, before any step runs.
        Assert.Equal("Dribble", a.currentStateName);
        Assert.True(a.GetBool("Moving"));
        Assert.Equal(0.7f, a.GetFloat("MoveSpeed"));
        // The old value 3 must not carry over between kinds; the parameter starts at its default
        // instead.
        Assert.Equal(0f, a.GetFloat("JumpID"));
        t.Step(1, DT);
        // The carried value of Moving is what opens this transition, as nothing sets it after the
        // swap.
        Assert.Equal("DribbleRun", a.currentStateName);
    }

    [Fact]
    public void Rebind_RestoresThePose_TheDefaults_AndTheDefaultState()
    {
        using var t = new TestWorld();
        (Animator a, Transform body, _) = Rig(t, Locomotion());
        a.SetBool("Moving", true);
        a.SetFloat("MoveSpeed", 1f);
        t.StepSeconds(0.5f, DT);
        // Makes sure the animation has really moved Body; otherwise the check after Rebind would
        // pass without anything being restored.
        Assert.NotEqual(new Vector3(0, 1, 0), body.localPosition);
        a.Rebind();
        // Read straight after the call, without a step, so the pose must be restored by Rebind
        // itself and not by the next evaluation.
        Assert.Equal(new Vector3(0, 1, 0), body.localPosition);
        Assert.Equal("Idle", a.currentStateName);
        Assert.False(a.GetBool("Moving"));
    }

    /// <summary>A second machine with its own clips (the arm waves), sharing one parameter with <see cref="Locomotion"/>.</summary>
    private static AnimatorController Waving()
    {
        // Turns the arm 60 degrees about z in half a second. The Wave state loops and has no way
        // out, so it lasts until the controller is swapped.
        var wave = new AnimationCurve { path = "Body/ArmL", property = AnimatedProperty.Rotation };
        wave.keys.Add(new Keyframe(0, Vector3.Zero));
        wave.keys.Add(new Keyframe(0.5f, new Vector3(0, 0, 60)));
        var c = new AnimatorController
        {
            name = "Waving",
            parameters = { Param("Moving", AnimatorParameterKind.Bool), Param("Wave", AnimatorParameterKind.Trigger) },
            states =
            {
                new AnimatorState { name = "Hold", clip = MoveClip("Body/ArmL", 1f, true, (0, new Vector3(-0.5f, 0.5f, 0))) },
                new AnimatorState { name = "Wave", clip = new AnimationClip { name = "Wave", length = 0.5f, loop = true, curves = { wave } } },
            },
            transitions = { new AnimatorTransition { from = "Hold", to = "Wave", duration = 0.1f, conditions = { When("Wave") } } },
        };
        c.Compile();
        return c;
    }

    /// <summary>
    /// Measures allocations over one script of actions, run first on a throwaway rig as a warm-up,
    /// then on a prepared animator and on a copy made from it. Work added to binding or playback
    /// that allocates per animator makes the byte counts fail.
    /// </summary>
    [Fact]
    public void AnAnimatorBound_PlaysSwapsRestartsAndRebinds_WithoutAllocating_AndAHiddenCopyBindsAsItIsMade()
    {
        using var t = new TestWorld();
        AnimatorController locomotion = Locomotion();
        AnimatorController waving = Waving();
        (Animator a, Transform body, Transform arm) = Rig(t, locomotion);
        // Readies the second controller ahead of time, so the first swap to it inside the measured
        // script has nothing left to allocate.
        a.Prepare(waving);
        SceneObject shelf = t.world.CreateObject("Shelf");
        shelf.SetActive(false);
        // Copied after Prepare, under an inactive parent, and never prepared by a call of its own,
        // yet it must later play both controllers without allocating.
        Animator hidden = t.world.Instantiate(a, shelf.transform);
        // Another rig on machines of its own goes through the same first: what the run-time and the world
        // allocate once for any animator is out of the way.
        AnimatorController otherWaving = Waving();
        (Animator other, _, _) = Rig(t, Locomotion());
        other.Prepare(otherWaving);
        t.Step(1, DT);
        Play(other, other.runtimeAnimatorController!, otherWaving);

        // Every state of both machines played for the first time, through swaps, a restart and a rebind; the
        // arm's turn while it waves comes back.
        Quaternion Play(Animator x, AnimatorController locomotion, AnimatorController waving)
        {
            x.SetBool("Moving", true);
            x.SetFloat("MoveSpeed", 1f);
            // Six steps outlast the 0.2 s fade, so Run is reached in full before Hit interrupts
            // it.
            t.Step(6, DT);
            x.SetTrigger("Hit");
            t.Step(2, DT);
            x.SetInteger("JumpID", 2);
            x.SetBool("Moving", false);
            // Twelve steps cover the rest of Hit's 0.5 s, the return to Idle and the move on to
            // Jump2, so all four states have played.
            t.Step(12, DT);
            x.runtimeAnimatorController = waving;
            x.SetTrigger("Wave");
            // Wave enters at time 0, so four steps leave it at about 0.15 s, some 18 degrees at an
            // even rate. That gives a dot product of cos 9°, about 0.988, only just under the 0.99
            // limit tested below; fewer steps would miss it.
            t.Step(4, DT);
            // Read now because the swap, restart and rebind that follow put the arm back.
            Quaternion waved = x.transform.Find("Body/ArmL")!.localRotation;
            x.runtimeAnimatorController = locomotion;
            t.Step(1, DT);
            x.runtimeAnimatorController = waving;
            t.Step(1, DT);
            x.Restart(locomotion);
            t.Step(1, DT);
            x.Rebind();
            t.Step(1, DT);
            return waved;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Quaternion waved = Play(a, locomotion, waving);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(Quaternion.Dot(waved, Quaternion.Identity) < 0.99f, "the arm waved");
        Assert.Equal(new Vector3(0, 1, 0), body.localPosition);
        // Waving turned the arm, and Locomotion has no curve for it, so only a restored rest pose
        // can bring it back to no rotation.
        Assert.Equal(Quaternion.Identity, arm.localRotation);
        Assert.Equal("Idle", a.currentStateName);

        // Activation and one step come before the counter is read, so what they allocate is not
        // part of the copy's measurement.
        shelf.SetActive(true);
        t.Step(1, DT);
        before = GC.GetAllocatedBytesForCurrentThread();
        waved = Play(hidden, locomotion, waving);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(Quaternion.Dot(waved, Quaternion.Identity) < 0.99f, "the copy's arm waved");
        Assert.Equal("Idle", hidden.currentStateName);
    }

    [Fact]
    public void ADisabledAnimator_HoldsItsPose()
    {
        using var t = new TestWorld();
        (Animator a, Transform body, _) = Rig(t, Locomotion());
        a.Play("Run");
        a.SetFloat("MoveSpeed", 1f);
        t.StepSeconds(0.2f, DT);
        a.enabled = false;
        // Taken at the moment of disabling and compared exactly, so even a tiny write in the
        // following half second fails.
        Vector3 held = body.localPosition;
        t.StepSeconds(0.5f, DT);
        Assert.Equal(held, body.localPosition);
    }

    /// <summary>
    /// Loads a controller from the content folder instead of building it, which covers the path
    /// from JSON to playback. Both event receivers sit on the animator's own object.
    /// </summary>
    [Fact]
    public void ContentClipsAndControllers_Play_WithEventsDeliveredByName()
    {
        using var t = new TestWorld();
        var controller = t.world.resources.Load<AnimatorController>("Animations/Samples/Sample")!;
        (Animator a, Transform body, Transform arm) = Rig(t, controller);
        EventProbe probe = a.sceneObject.AddComponent<EventProbe>();
        EventListener listener = a.sceneObject.AddComponent<EventListener>();
        // Kept so the test can show that the idle state leaves the arm's rotation alone.
        Quaternion armRest = arm.localRotation;

        t.StepSeconds(0.5f, DT);
        Assert.Equal(1.2f, body.localPosition.Y, 3);
        Assert.Equal(armRest, arm.localRotation);

        a.SetTrigger("Wave");
        t.Step(1, DT);
        t.StepSeconds(0.25f, DT);
        Assert.True(MathX.Angle(MathX.Euler(0, 0, 120), arm.localRotation) < 15f);
        t.StepSeconds(1f, DT);
        Assert.Equal("Idle", a.currentStateName);
        // The event arrives once through each route: by method name with its string argument, and
        // through the interface.
        Assert.Equal(new[] { "Waved:left" }, probe.calls);
        Assert.Equal(new[] { "Waved" }, listener.received);
    }

    /// <summary>
    /// Steps of 0.07 s do not divide the 0.5 s loop. The eighth goes from 0.49 to 0.56 and has to
    /// fire the event at time 0 of the next pass, once, though no frame lands on it.
    /// </summary>
    [Fact]
    public void LoopingEvents_FireOncePerLoop_EvenWhenAFrameCrossesTheLoopEnd()
    {
        using var t = new TestWorld();
        AnimationClip walk = MoveClip("Body", 0.5f, true, (0, Vector3.Zero));
        walk.events.Add(new AnimationEvent { time = 0f, function = "Step" });
        walk.events.Add(new AnimationEvent { time = 0.25f, function = "Step" });
        var c = new AnimatorController { states = { new AnimatorState { name = "Walk", clip = walk } } };
        (Animator a, _, _) = Rig(t, c);
        EventProbe probe = a.sceneObject.AddComponent<EventProbe>();
        t.Step(28, 0.07f);
        // Steps at 0, 0.25, ..., 1.75 within 1.96 s of playback.
        Assert.Equal(8, probe.calls.Count);
    }

    /// <summary>
    /// Each row is valid JSON with one mistake: a missing target state, a comparison that does not
    /// fit a Bool, a transition with neither condition nor exit time, and a curve without keys. The
    /// error must point at the exact element.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "AnimatorController", "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "hasExitTime": true } ] }""", "$.transitions[0].to", "no state named \"B\"")]
    [InlineData("""{ "type": "AnimatorController", "parameters": [ { "name": "Go", "kind": "Bool" } ], "states": [ { "name": "A" } ], "anyStateTransitions": [ { "to": "A", "conditions": [ { "parameter": "Go", "mode": "Greater" } ] } ] }""", "$.anyStateTransitions[0].conditions[0].mode", "does not apply")]
    [InlineData("""{ "type": "AnimatorController", "states": [ { "name": "A" }, { "name": "B" } ], "transitions": [ { "from": "A", "to": "B" } ] }""", "$.transitions[0].conditions", "needs an exit time")]
    [InlineData("""{ "type": "AnimationClip", "curves": [ { "path": "Body", "keys": [] } ] }""", "$.curves[0].keys", "at least one key")]
    public void MalformedAnimationContent_FailsAtLoad_NamingFileAndPath(string json, string path, string problem)
    {
        string root = Path.Combine(Path.GetTempPath(), "orvex-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "Bad.json"), json);
            // Declared inside the try block, so the world is disposed before the finally block
            // deletes the folder it reads from.
            using var t = new TestWorld(root);
            // Loaded as the base type, so one call serves rows of both kinds and the "type" field
            // decides what is built.
            var e = Assert.Throws<ContentException>(() => t.world.resources.Load<DataAsset>("Bad"));
            Assert.EndsWith("Bad.json", e.file);
            Assert.Equal(path, e.jsonPath);
            Assert.Contains(problem, e.problem);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
