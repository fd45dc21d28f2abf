/*
 * Turns a tween's progress into an eased fraction with pure functions that hold no state. Evaluate
 * settles the end points first, then picks a formula by curve; the power, elastic, bounce and
 * flash families share private helpers. Elastic and bounce are written out in their out form
 * alone: the in form is 1 − Out(1 − t), and in-out joins two half-size copies at 0.5. NaN marks an
 * argument that was not set, so each family can put in its own default.
 */
namespace Orvex.Engine;

/// <summary>
/// Evaluates the ease curves. <c>t</c> runs from 0 to 1; the result is 0 at the start and 1 at the end
/// (except the flashes with an even count, which end at 0), and may leave [0, 1] for back and elastic.
/// </summary>
public static class EaseCurves
{
    public const float DEFAULT_OVERSHOOT = 1.70158f;
    public const float DEFAULT_ELASTIC_PERIOD = 0.3f;

    /// <param name="ease">The curve.</param>
    /// <param name="t">Progress in [0, 1].</param>
    /// <param name="overshoot">Back: how far it overshoots (NaN: 1.70158). Elastic: amplitude, at least 1 (NaN: 1). Flash: the flash count (NaN: 1).</param>
    /// <param name="period">Elastic: the oscillation period (NaN: 0.3, or 0.45 for in-out). Flash: 0 keeps every peak full; up to 1 lowers the early peaks.</param>
    public static float Evaluate(Ease ease, float t, float overshoot = float.NaN, float period = float.NaN)
    {
        // Pins the start to exactly 0, which some formulas only approach: InExpo at 0 would give
        // 2^-10, about 0.001.
        if (t <= 0f)
        {
            return 0f;
        }
        // The flashes are left out because an even count must end at 0; FlashCurve works out their
        // last value itself.
        if (t >= 1f && ease is not (Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash))
        {
            return 1f;
        }
        const float HALF_PI = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HALF_PI);
            case Ease.OutSine:
                return MathF.Sin(t * HALF_PI);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return InOutPower(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack:
            {
                float s = float.IsNaN(overshoot) ? DEFAULT_OVERSHOOT : overshoot;
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                float s = float.IsNaN(overshoot) ? DEFAULT_OVERSHOOT : overshoot;
                float u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the overshoot is enlarged to keep its
                // depth: the default becomes about 2.595 and the curve dips to about −0.1, as
                // InBack does.
                float s = (float.IsNaN(overshoot) ? DEFAULT_OVERSHOOT : overshoot) * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s + 1f) * 2f * t - s) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic:
                return 1f - OutElastic(1f - t, overshoot, float.IsNaN(period) ? DEFAULT_ELASTIC_PERIOD : period);
            case Ease.OutElastic:
                return OutElastic(t, overshoot, float.IsNaN(period) ? DEFAULT_ELASTIC_PERIOD : period);
            case Ease.InOutElastic:
            {
                float p = float.IsNaN(period) ? DEFAULT_ELASTIC_PERIOD * 1.5f : period;
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, overshoot, p)) / 2f
                    : (1f + OutElastic(2f * t - 1f, overshoot, p)) / 2f;
            }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashCurve(ease, t, overshoot, period);
            default:
                return t;
        }
    }

    /// <summary>
    /// Multiplies n − 1 times, so n must be at least 1; InOutPower's smallest use, n = 2, passes 1
    /// for its factor.
    /// </summary>
    private static float Pow(float v, int n)
    {
        float r = v;
        for (int i = 1; i < n; i++)
        {
            r *= v;
        }
        return r;
    }

    /// <summary>
    /// The factor 2^(n − 1) makes both halves meet at 0.5. For n = 2, t = 0.25 gives 2 × 0.0625 =
    /// 0.125 and t = 0.75 gives 1 − 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    // The decaying sine settles on 1; amplitudes below 1 would not reach the end, so they are raised to 1.
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        // Asin below needs 1 / a to be at most 1; a smaller amplitude would give NaN.
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        float p = period <= 0f ? DEFAULT_ELASTIC_PERIOD : period;
        // The phase shift that starts the curve at 0: at t = 0 the sine is −1 / a, and a × (−1 /
        // a) + 1 = 0. With a = 1 it is a quarter of the period.
        float s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    /// <summary>
    /// Four parabolas of equal steepness, each reaching 1 where it meets the next. The second has
    /// its low point, 0.75, at 1.5 / 2.75; at its edges, 0.5 / 2.75 away, the square term adds the
    /// missing 0.25.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }
        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }
        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }

    // The duration is cut into `count` equal segments that rise to a peak and fall back in turn.
    private static float FlashCurve(Ease ease, float t, float countArg, float decay)
    {
        int count = float.IsNaN(countArg) ? 1 : Math.Max(1, (int)MathF.Round(countArg));
        float d = float.IsNaN(decay) ? 0f : MathX.Clamp01(decay);
        float x = MathX.Clamp01(t) * count;
        // At t = 1 x equals count; the cap keeps it in the last segment with f = 1 instead of
        // opening another.
        int k = Math.Min((int)x, count - 1);
        float f = x - k;
        float s = ease switch
        {
            Ease.InFlash => f * f,
            Ease.OutFlash => 1f - (1f - f) * (1f - f),
            Ease.InOutFlash => InOutPower(f, 2),
            _ => f,
        };
        // A falling segment takes the index of the rise before it, so both share one amplitude and
        // meet at the peak without a jump.
        int peak = (k & 1) == 0 ? k : k - 1;
        // With count 4 and decay 1 the two peaks reach 0.25 and 0.75. With an odd count the last
        // peak is full at any decay, so the curve still ends on 1.
        float amplitude = 1f - d * (1f - (peak + 1f) / count);
        return (k & 1) == 0 ? amplitude * s : amplitude * (1f - s);
    }
}
