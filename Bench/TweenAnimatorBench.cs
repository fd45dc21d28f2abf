/*
 * Measures what a frame costs the engine while many tweens and animators are active. Setup fills
 * one world with both, gives the animators one shared controller built by Controller, and runs 240
 * frames before timing starts. DriveAnimators and RestartPunches keep the load varied with
 * changing parameters and short extra tweens. AdvanceTweens and AdvanceAnimators each run one of
 * the two systems alone, while Frame steps the whole world; all three advance _frame, which
 * decides when parameters change and punches start.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// One frame of 2,000 running tweens (moves, rotations, scales, punches, colours, fills, offsets, endless
/// and restarting) and of 200 animators playing a ten-bone controller with cross-fades and a blend.
/// </summary>
[MemoryDiagnoser]
public class TweenAnimatorBench
{
    private const float DT = 1f / 60f;
    private const int TWEENS = 2000;
    private const int ANIMATORS = 200;

    private World _world = null!;
    private Animator[] _animators = null!;
    private Transform[] _punched = null!;
    /// <summary>
    /// Must go up once per measured frame, in DriveAnimators or in AdvanceTweens but not both. If
    /// it stood still on a multiple of 30, RestartPunches would start a batch on every frame.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new HeadlessPlatform());
        _world.MakeCurrent();
        SceneObject canvasObject = _world.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var materials = new Material[50];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material { name = "m" + i };
        }
        _punched = new Transform[100];
        int started = 0;
        // started rises together with i, so the 2,000 tweens split evenly into 250 of each of the
        // eight kinds.
        for (int i = 0; started < TWEENS; i++)
        {
            Transform t = _world.CreateObject("t" + i).transform;
            switch (i % 8)
            {
                case 0:
                    t.TweenMoveY(0.25f, 3f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
                    break;
                case 1:
                    t.TweenRotate(new Vector3(0, -90, 0), 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
                    break;
                case 2:
                    t.TweenScale(1.05f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    break;
                case 3:
                    t.TweenLocalMove(new Vector3(1, 2, 3), 1.5f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
                    break;
                case 4:
                    // i is even here and odd in the next case, and the array length is even, so
                    // colour tweens land on even-numbered materials and offset tweens on
                    // odd-numbered ones. Each of these 25 materials carries ten tweens of its
                    // kind: m4 gets them from i = 4, 204, 404 and so on.
                    materials[i % materials.Length].TweenColor(Color.white, Material.EMISSION_COLOR_PROPERTY, 0.1f).SetEase(Ease.Flash).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 5:
                    materials[i % materials.Length].TweenOffset(new Vector2(-1, -1), 15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                case 6:
                {
                    SceneObject ui = _world.CreateObject("ui" + i, canvasObject.transform);
                    Image image = ui.AddComponent<Image>();
                    image.TweenFillAmount(0f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
                    break;
                }
                case 7:
                    // started / 8 numbers the rounds: i = 7 fills slot 0 and i = 15 slot 1, until
                    // i = 799 fills the last. With a TWEENS below 800 some slots would stay null,
                    // which RestartPunches skips.
                    if (started / 8 < _punched.Length)
                    {
                        _punched[started / 8] = t;
                    }
                    t.TweenLocalMoveX(4f, 0.75f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutElastic);
                    break;
            }
            started++;
        }

        AnimatorController controller = Controller();
        _animators = new Animator[ANIMATORS];
        for (int i = 0; i < ANIMATORS; i++)
        {
            SceneObject root = _world.CreateObject("character" + i);
            Transform parent = root.transform;
            foreach (string bone in BONES)
            {
                // Each bone hangs below the one before it, except ArmL and LegL, which both branch
                // off at Spine. Hips and Spine must therefore come before them in BONES, or Find
                // has nothing to return and the branch starts at the root.
                parent = _world.CreateObject(bone, bone is "ArmL" or "LegL" ? root.transform.Find("Hips/Spine") ?? root.transform : parent).transform;
            }
            Animator a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            _animators[i] = a;
        }
        // These 240 frames are 4 seconds of world time, enough for each animator to pass through
        // its whole 180-frame cycle and for eight batches of punches.
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    private static readonly string[] BONES = { "Hips", "Spine", "Chest", "Neck", "Head", "ArmL", "HandL", "LegL", "FootL", "Toe" };

    private static AnimatorController Controller()
    {
        // Builds a clip of six curves: a rotation for each bone from Hips to Head, and a small
        // rise of Hips. First and last keys are equal, so the loop closes without a jump. The
        // paths must match the hierarchy made in Setup; arm and leg bones have no curve and move
        // only with their parents.
        AnimationClip Clip(string name, float length, float amplitude)
        {
            var clip = new AnimationClip { name = name, length = length, loop = true };
            string path = "";
            foreach (string bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head" })
            {
                path = path.Length == 0 ? bone : path + "/" + bone;
                var rot = new AnimationCurve { path = path, property = AnimatedProperty.Rotation, interpolation = CurveInterpolation.Smooth };
                rot.keys.Add(new Keyframe(0, Vector3.Zero));
                rot.keys.Add(new Keyframe(length / 2, new Vector3(amplitude, 0, amplitude / 2)));
                rot.keys.Add(new Keyframe(length, Vector3.Zero));
                clip.curves.Add(rot);
            }
            var pos = new AnimationCurve { path = "Hips", property = AnimatedProperty.Position };
            pos.keys.Add(new Keyframe(0, new Vector3(0, 1, 0)));
            pos.keys.Add(new Keyframe(length / 2, new Vector3(0, 1.1f, 0)));
            pos.keys.Add(new Keyframe(length, new Vector3(0, 1, 0)));
            clip.curves.Add(pos);
            clip.events.Add(new AnimationEvent { time = length / 2, function = "NoSuchMethod" });
            return clip;
        }
        // Idle and Run switch on Moving, while Jump can start from any state and leaves by exit
        // time alone, without a condition. DriveAnimators sets these parameters by name, so the
        // names must agree.
        var c = new AnimatorController
        {
            parameters =
            {
                new AnimatorParameter { name = "Moving", kind = AnimatorParameterKind.Bool },
                new AnimatorParameter { name = "MoveSpeed", kind = AnimatorParameterKind.Float, defaultFloat = 1 },
                new AnimatorParameter { name = "ClimbBlend", kind = AnimatorParameterKind.Float },
                new AnimatorParameter { name = "Jump", kind = AnimatorParameterKind.Trigger },
            },
            states =
            {
                new AnimatorState { name = "Idle", clip = Clip("Idle", 2f, 5f) },
                new AnimatorState { name = "Run", clip = Clip("Run", 0.6f, 30f), speedParameter = "MoveSpeed" },
                new AnimatorState
                {
                    name = "Jump",
                    blendParameter = "ClimbBlend",
                    motions = { new BlendMotion { threshold = -1, clip = Clip("L", 0.5f, 20f) }, new BlendMotion { threshold = 1, clip = Clip("R", 0.5f, -20f) } },
                },
            },
            transitions =
            {
                new AnimatorTransition { from = "Idle", to = "Run", duration = 0.15f, conditions = { new AnimatorCondition { parameter = "Moving" } } },
                new AnimatorTransition { from = "Run", to = "Idle", duration = 0.15f, conditions = { new AnimatorCondition { parameter = "Moving", mode = ConditionMode.IfNot } } },
                new AnimatorTransition { from = "Jump", to = "Idle", duration = 0.1f, hasExitTime = true, exitTime = 1f },
            },
            anyStateTransitions = { new AnimatorTransition { to = "Jump", duration = 0.05f, conditions = { new AnimatorCondition { parameter = "Jump" } } } },
        };
        c.Compile();
        return c;
    }

    /// <summary>
    /// Places each animator 7 frames ahead of the one before it in a 180-frame cycle: Moving is on
    /// for phases 0 to 89, and Jump fires at phase 120. On frame 120 that is animators 0 and 180.
    /// Since 7 and 180 share no factor, 200 animators cover every phase, and one or two of them
    /// jump on each frame.
    /// </summary>
    private void DriveAnimators()
    {
        _frame++;
        for (int i = 0; i < _animators.Length; i++)
        {
            Animator a = _animators[i];
            int phase = (_frame + i * 7) % 180;
            a.SetBool("Moving", phase < 90);
            // The speed runs from 0.5 to about 1.47. The blend below runs from -1 to 0.95, within
            // the thresholds of -1 and 1 of Jump's two motions.
            a.SetFloat("MoveSpeed", 0.5f + (phase % 30) / 30f);
            a.SetFloat("ClimbBlend", ((phase % 40) - 20) / 20f);
            if (phase == 120)
            {
                a.SetTrigger("Jump");
            }
        }
    }

    // A batch of punches every half second, as hits make them, so finished tweens go back to the pool and come out again.
    private void RestartPunches()
    {
        if (_frame % 30 == 0)
        {
            foreach (Transform t in _punched)
            {
                t?.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.25f, 1, 1f);
            }
        }
    }

    [Benchmark(Description = "tweens: 2,000 running, one frame")]
    public void AdvanceTweens()
    {
        _frame++;
        RestartPunches();
        _world.tweens.Advance(DT, DT);
    }

    [Benchmark(Description = "animators: 200 with ten bones, one frame")]
    public void AdvanceAnimators()
    {
        DriveAnimators();
        for (int i = 0; i < _animators.Length; i++)
        {
            _animators[i].Tick(DT);
        }
    }

    /// <summary>
    /// DriveAnimators goes first because it advances _frame, which RestartPunches then tests.
    /// </summary>
    [Benchmark(Description = "whole world frame (tweens, animators, UI layout)")]
    public void Frame()
    {
        DriveAnimators();
        RestartPunches();
        _world.Step(DT);
    }
}
