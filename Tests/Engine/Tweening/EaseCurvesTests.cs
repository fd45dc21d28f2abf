/*
 * Pins down EaseCurves.Evaluate, which turns progress from 0 to 1 into the share of the change to
 * apply. One test holds every Ease to the same ends and to a curve without jumps; the others check
 * worked values, overshoot and the Flash curve. The optional third argument sets the overshoot for
 * Back but the number of legs for Flash, whose period is the fourth.
 */
using Orvex.Engine;

namespace Orvex.Tests.Engine.Tweening;

public class EaseCurvesTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurve_StartsAtZero_AndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        float previous = EaseCurves.Evaluate(ease, 0f);
        for (int i = 1; i <= 100; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 100f);
            // Steep curves move far in one hundredth, so the limit is wide; it catches pieces of a
            // curve that do not meet.
            Assert.True(MathF.Abs(v - previous) < 0.5f, $"{ease} jumps between {(i - 1) / 100f} and {i / 100f}");
            previous = v;
        }
    }

    /// <summary>
    /// Worked from the formulas: InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625, and OutExpo at 0.5 is 1
    /// - 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void KnownValues(Ease ease, float t, float expected) => Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    /// <summary>
    /// Callers must not clamp the result to 0..1, or these curves lose their swing. A larger
    /// overshoot, 3 here, must rise above the default.
    /// </summary>
    [Fact]
    public void BackAndElastic_LeaveTheUnitRange()
    {
        Assert.True(EaseCurves.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.8f, 3f) > EaseCurves.Evaluate(Ease.OutBack, 0.8f));
        Assert.True(EaseCurves.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    /// <summary>
    /// Each leg lasts 1/count, odd legs rising and even ones falling. With count 3, t = 0.5 is 1.5
    /// legs in, halfway down the second, so 0.5; an even count ends on a falling leg, at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 0.5f, 1f)]
    [InlineData(2, 0.5f, 1f, 0f)]
    [InlineData(2, 0.25f, 0.5f, 0f)]
    [InlineData(3, 1f / 3f, 1f, 1f)]
    [InlineData(3, 0.5f, 0.5f, 1f)]
    public void Flash_GoesBackAndForthItsCount_EndingOnStartForEvenCounts(int count, float t, float atT, float atEnd)
    {
        Assert.Equal(atT, EaseCurves.Evaluate(Ease.Flash, t, count), 4);
        Assert.Equal(atEnd, EaseCurves.Evaluate(Ease.Flash, 1f, count), 4);
    }

    [Fact]
    public void FlashPeriod_LowersTheEarlyPeaks_ButNotTheLast()
    {
        // One third is the top of the first of three legs, which reaches 1 when no period is
        // given.
        Assert.True(EaseCurves.Evaluate(Ease.Flash, 1f / 3f, 3, 0.6f) < 0.99f);
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.Flash, 1f, 3, 0.6f), 5);
    }
}
