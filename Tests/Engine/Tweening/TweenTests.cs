/*
 * Runs tweens in a TestWorld and compares transforms, materials, images and text with values
 * worked out by hand. A tween is started on its target, set up by chained calls and then moved by
 * stepping the world, so each test advances to a chosen moment and reads the target there. Linear
 * easing is used where exact values in mid-flight matter. Finished or killed tweens give their
 * slot back, which activeCount, the stale handle test and the allocation test rely on.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Tweening;

public class TweenTests
{
    /// <summary>
    /// Twenty steps make a second, and the moments checked below are multiples of this step.
    /// </summary>
    private const float DT = 0.05f;

    /// <summary>
    /// Heading in degrees, 0 along +Z and growing towards +X. It is limited to -180..180, so a long
    /// spin wraps and must be compared through AngleDiff.
    /// </summary>
    private static float YawOf(Transform t)
    {
        Vector3 f = t.forward;
        return MathF.Atan2(f.X, f.Z) * MathX.RAD2DEG;
    }

    /// <summary>
    /// Smallest angle between two headings. The remainder keeps its sign in C#, so it lies between
    /// -360 and 360 and is folded from either side: 170 and -170 differ by 340, which becomes -20
    /// and so 20.
    /// </summary>
    private static float AngleDiff(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        if (d < -180f)
        {
            d += 360f;
        }
        return MathF.Abs(d);
    }

    [Fact]
    public void Yoyo_ReturnsToStartAtTheEndOfEverySecondLeg()
    {
        using var t = new TestWorld();
        Transform tr = t.world.CreateObject("bob").transform;
        tr.position = new Vector3(0, 2, 0);
        // Relative, so 0.25 is added to the starting height and the top is 2.25. Each leg lasts a
        // second: 1.5 s is halfway down, and 6.25 s is a quarter of the way up the seventh leg, 2
        // + 0.0625.
        tr.TweenMoveY(0.25f, 1f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);

        var expected = new (float time, float y)[] { (0.5f, 2.125f), (1f, 2.25f), (1.5f, 2.125f), (2f, 2f), (3f, 2.25f), (4f, 2f), (6f, 2f), (6.25f, 2.0625f) };
        float now = 0f;
        foreach ((float time, float y) in expected)
        {
            // StepSeconds advances by a span, not to a moment, so only the time since the last
            // check is passed.
            t.StepSeconds(time - now, DT);
            now = time;
            Assert.Equal(y, tr.position.Y, 4);
        }
        Assert.Equal(0f, tr.position.X);
    }

    [Fact]
    public void IncrementalLoops_AddTheSameChangeEveryRepetition()
    {
        using var t = new TestWorld();
        Transform spin = t.world.CreateObject("spin").transform;
        // A quarter turn back in 2 s is -45 degrees a second. With Incremental each repetition
        // starts where the last one ended, so at 9.5 s the total is -427.5, seen as -67.5; a plain
        // restart would snap back to 0.
        spin.TweenRotate(new Vector3(0, -90, 0), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Transform slide = t.world.CreateObject("slide").transform;
        slide.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        float now = 0f;
        foreach (float time in new[] { 1f, 2f, 3f, 5f, 9.5f })
        {
            t.StepSeconds(time - now, DT);
            now = time;
            Assert.True(AngleDiff(YawOf(spin), -45f * time) < 0.05f, $"yaw at {time}s was {YawOf(spin)}");
            Assert.Equal(time, slide.localPosition.X, 3);
        }
    }

    [Fact]
    public void Punches_SwingAndEndWhereTheyStarted()
    {
        using var t = new TestWorld();
        Transform tr = t.world.CreateObject("hoop").transform;
        tr.localPosition = new Vector3(1, 2, 3);
        tr.localRotation = MathX.Euler(0, 30, 0);
        tr.localScale = new Vector3(2, 2, 2);
        Vector3 p0 = tr.localPosition;
        Quaternion r0 = tr.localRotation;
        Vector3 s0 = tr.localScale;
        // The three punches run together on one transform, each on its own property, so none may
        // disturb or replace another.
        tr.TweenPunchPosition(new Vector3(0, 0, 1), 0.5f, 10, 1f);
        tr.TweenPunchRotation(new Vector3(30, 0, 0), 0.5f, 10, 1f);
        tr.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, 1, 1f);

        float maxOffset = 0f;
        float maxScale = 0f;
        // 30 steps of 1/60 s cover the half second the punches last; the largest swing has to be
        // collected on the way, as nothing is left of it at the end.
        for (int i = 0; i < 30; i++)
        {
            t.Step(1, 1f / 60f);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(tr.localPosition, p0));
            maxScale = MathF.Max(maxScale, tr.localScale.X - s0.X);
        }
        Assert.True(maxOffset > 0.3f, $"the punch barely moved ({maxOffset})");
        // The scale may grow by no more than the 0.5 asked for.
        Assert.True(maxScale is > 0.3f and <= 0.5f, $"the swell peaked at {maxScale}");
        // Compared without tolerance: the end must restore the starting value itself, since
        // leftovers would add up over repeated punches.
        Assert.Equal(p0, tr.localPosition);
        Assert.Equal(s0, tr.localScale);
        Assert.True(MathX.Angle(r0, tr.localRotation) < 0.01f);
        Assert.Equal(0, t.world.tweens.activeCount);
    }

    [Fact]
    public void KillWithComplete_JumpsToTheEndAndCallsBackOnce_KillWithoutLeavesTheValue()
    {
        using var t = new TestWorld();
        Transform a = t.world.CreateObject("a").transform;
        Transform b = t.world.CreateObject("b").transform;
        int aDone = 0;
        int bDone = 0;
        a.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        b.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        t.StepSeconds(0.5f, DT);

        // Kill returns how many tweens it stopped. Both objects are at 5 here; completing sends a
        // to 10 and calls back, while b stays where it is.
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.Equal(1, Tweens.Kill(b));
        Assert.Equal(new Vector3(10, 0, 0), a.localPosition);
        Assert.Equal(5f, b.localPosition.X, 3);
        // Stepping on shows that neither tween lives on and that the callback does not come a
        // second time.
        t.StepSeconds(1f, DT);
        Assert.Equal((1, 0), (aDone, bDone));
        Assert.Equal(5f, b.localPosition.X, 3);
        Assert.False(Tweens.IsTweening(a));
    }

    /// <summary>
    /// An endless loop has no last leg to finish. Killed 1 s into its first 3 s leg, the tween must
    /// still settle on the start, 0, and not on the far end, 0.25.
    /// </summary>
    [Fact]
    public void CompletingAnEndlessYoyo_RestsOnTheStartValue()
    {
        using var t = new TestWorld();
        Transform child = t.world.CreateObject("child").transform;
        child.TweenMoveY(0.25f, 3f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        t.StepSeconds(1f, DT);
        Tweens.Kill(child, complete: true);
        Assert.Equal(0f, child.position.Y, 5);
    }

    /// <summary>
    /// Half a real second at scale 0.1 is 0.05 s of game time, and at scale 0 none at all, so a
    /// game-time tween stands still in a paused game while a real-time one reaches 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, 0.5f)]
    [InlineData(0.1f, false, 0.05f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0f, false, 0f)]
    public void RealTimeTweens_IgnoreTheTimeScale_GameTimeOnesFollowIt(float timeScale, bool realTime, float expectedAfterHalfSecond)
    {
        using var t = new TestWorld();
        t.world.clock.timeScale = timeScale;
        Transform tr = t.world.CreateObject("a").transform;
        tr.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetRealTime(realTime);
        t.StepSeconds(0.5f, DT);
        Assert.Equal(expectedAfterHalfSecond, tr.localPosition.X, 4);
    }

    [Fact]
    public void DelayedCall_RunsOnRealTimeByDefault_AndCanBeKilled()
    {
        using var t = new TestWorld();
        // Game time is stopped, so the call made with realTime: false never falls due.
        t.world.clock.timeScale = 0f;
        int fired = 0;
        int killed = 0;
        Tweens.DelayedCall(0.5f, () => fired++);
        Tween k = Tweens.DelayedCall(0.5f, () => killed++);
        int gameTime = 0;
        Tweens.DelayedCall(0.5f, () => gameTime++, realTime: false);
        t.StepSeconds(0.45f, DT);
        Assert.Equal(0, fired);
        // Killed at 0.45 s, just before it is due at 0.5 s; the next steps pass that moment and
        // only the first call fires.
        k.Kill();
        t.StepSeconds(0.1f, DT);
        Assert.Equal((1, 0, 0), (fired, killed, gameTime));
    }

    /// <summary>
    /// Slots are reused, so a handle has to tell its own tween from a later one in the same place.
    /// Both calls on the old handle must do nothing: Kill would stop the new tween, and
    /// SetLoops(-1) would make it endless.
    /// </summary>
    [Fact]
    public void AHandleKeptPastItsTween_DoesNotTouchTheTweenThatReusedItsSlot()
    {
        using var t = new TestWorld();
        Transform a = t.world.CreateObject("a").transform;
        Tween old = a.TweenLocalMoveX(1f, 0.1f);
        t.StepSeconds(0.2f, DT);
        Assert.False(old.isActive);
        Tween fresh = a.TweenLocalMoveX(5f, 1f);
        old.Kill();
        old.SetLoops(-1);
        Assert.True(fresh.isActive);
        t.StepSeconds(1f, DT);
        Assert.Equal(5f, a.localPosition.X, 4);
    }

    /// <summary>
    /// From swaps the ends, so the tween runs from 10 to the current 0. The delay applies once: the
    /// legs end at 1, 1.5 and 2 s, and the checks fall at 0.25, 0.75, 1.25 and 2.25 s.
    /// </summary>
    [Fact]
    public void DelayFromAndRepetitionCallbacks()
    {
        using var t = new TestWorld();
        Transform a = t.world.CreateObject("a").transform;
        a.localPosition = new Vector3(0, 0, 0);
        int steps = 0;
        int done = 0;
        a.TweenLocalMoveX(10f, 0.5f).From().SetDelay(0.5f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => done++);
        t.StepSeconds(0.25f, DT);
        // Still waiting: the starting value of 10 must not show before the delay is over.
        Assert.Equal(0f, a.localPosition.X);
        t.StepSeconds(0.5f, DT);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(0, steps);
        t.StepSeconds(0.5f, DT);
        Assert.Equal(1, steps);
        t.StepSeconds(1f, DT);
        Assert.Equal((3, 1), (steps, done));
        Assert.Equal(0f, a.localPosition.X, 4);
    }

    [Fact]
    public void TweensOfADestroyedObject_StopWithoutCallingBack()
    {
        using var t = new TestWorld();
        SceneObject o = t.world.CreateObject("a");
        int done = 0;
        o.transform.TweenScale(2f, 1f).OnComplete(() => done++);
        // One step first, so the tween is already running when its object goes.
        t.Step(1, DT);
        t.world.Destroy(o);
        t.StepSeconds(2f, DT);
        Assert.Equal(0, done);
        Assert.Equal(0, t.world.tweens.activeCount);
    }

    /// <summary>
    /// Several tweens share one material and one image, so each must write only its own part: a
    /// fade leaves red, green and blue alone, and a colour tween of the emission leaves the main
    /// colour alone.
    /// </summary>
    [Fact]
    public void AlphaAndColourTweens_OfMaterialsAndGraphics_ChangeOnlyWhatTheyTarget()
    {
        using var t = new TestWorld();
        var mat = new Material { color = new Color(1, 0, 0, 1) };
        mat.TweenFade(0.15f, 0.5f).SetEase(Ease.Linear);
        mat.TweenColor(Color.white, Material.EMISSION_COLOR_PROPERTY, 0.5f).SetEase(Ease.Flash).SetLoops(-1, LoopType.Yoyo);
        mat.TweenOffset(new Vector2(-1, -1), 15f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        SceneObject ui = t.world.CreateObject("img");
        Image img = ui.AddComponent<Image>();
        img.color = new Color(0, 0, 1, 0.2f);
        img.fillAmount = 0f;
        img.TweenFade(1f, 0.25f).SetEase(Ease.OutExpo);
        img.TweenFillAmount(0.5f, 1f).SetEase(Ease.Linear);

        t.StepSeconds(0.25f, DT);
        Assert.Equal(new Color(0, 0, 1, 1), img.color);
        t.StepSeconds(0.25f, DT);
        Assert.Equal((1f, 0f, 0f), (mat.color.r, mat.color.g, mat.color.b));
        Assert.Equal(0.15f, mat.color.a, 5);
        // The end of the first Flash leg, at white; half a second later the Yoyo leg has brought
        // it back to 0.
        Assert.Equal(1f, mat.emissionColor.r, 5);
        t.StepSeconds(0.5f, DT);
        Assert.Equal(0f, mat.emissionColor.r, 5);
        Assert.Equal(0.5f, img.fillAmount, 4);
        t.StepSeconds(29f, DT);
        // 30 s have passed in all, two repetitions of 15 s at -1 each.
        Assert.Equal(-2f, mat.mainTextureOffset.X, 3);
    }

    /// <summary>
    /// Only the four letters count towards progress, so half the time shows two of them. The
    /// closing tag comes along, or the bold would be left open.
    /// </summary>
    [Fact]
    public void Typewriter_RevealsOverItsDuration_TagsWhole()
    {
        using var t = new TestWorld();
        Text text = t.world.CreateObject("t").AddComponent<Text>();
        text.TweenText("<b>ab</b>cd", 1f).SetRealTime();
        // Slowing game time to a tenth proves that the typewriter runs on real time.
        t.world.clock.timeScale = 0.1f;
        t.StepSeconds(0.5f, DT);
        Assert.Equal("<b>ab</b>", text.visibleText);
        t.StepSeconds(0.5f, DT);
        Assert.Equal("<b>ab</b>cd", text.visibleText);
        // The limit on visible characters is lifted at the end, so a text set later is not cut
        // off.
        Assert.Equal(-1, text.maxVisibleCharacters);
    }

    [Fact]
    public void SteadyRunning_AllocatesNothing_EvenWhileFinishedTweensAreReplaced()
    {
        using var t = new TestWorld();
        var objects = new Transform[64];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = t.world.CreateObject("o" + i).transform;
        }
        // Starts 128 tweens, two for each of the 64 objects.
        void StartAll()
        {
            foreach (Transform o in objects)
            {
                o.TweenLocalMove(new Vector3(1, 2, 3), 0.1f).SetEase(Ease.OutBack);
                o.TweenPunchScale(Vector3.One, 0.1f);
            }
        }
        StartAll();
        // Warm-up: 0.25 s is enough to finish the 0.1 s tweens, so the next StartAll already works
        // with returned slots before measuring begins.
        for (int i = 0; i < 5; i++)
        {
            t.world.tweens.Advance(DT, DT);
        }
        StartAll();
        Allocations.AssertNone(() =>
        {
            for (int round = 0; round < 10; round++)
            {
                // Three steps make 0.15 s, so in every round all tweens finish and are replaced.
                // Advance is called directly to keep the rest of the world's frame out of the
                // measurement.
                for (int i = 0; i < 3; i++)
                {
                    t.world.tweens.Advance(DT, DT);
                }
                StartAll();
            }
        });
    }
}
