/*
 * Evaluates a piecewise-linear curve by scanning its keys in order, holding the first value before
 * the first key and the last value after the last; nothing sorts or checks the keys, so whoever
 * fills them must keep the times ascending.
 */
namespace Orvex.Engine;

/// <summary>One point of a <see cref="Curve"/>.</summary>
public struct CurveKey
{
    public float time;
    public float value;

    public CurveKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>A number that varies over 0..1 through points sorted by time, interpolated linearly; 1 when empty.</summary>
public sealed class Curve
{
    public CurveKey[] keys = Array.Empty<CurveKey>();

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        this.keys = keys;
    }

    public static Curve Between(float start, float end) => new(new CurveKey(0f, start), new CurveKey(1f, end));

    public float Evaluate(float t)
    {
        CurveKey[] k = keys;
        if (k.Length == 0)
        {
            return 1f;
        }
        if (t <= k[0].time)
        {
            return k[0].value;
        }
        for (int i = 1; i < k.Length; i++)
        {
            // The first segment that reaches t wins, so two keys at one time make a step: the
            // earlier value exactly there, the later just after.
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float u = span <= 0f ? 1f : (t - k[i - 1].time) / span;
                // Keys (0, 2) and (1, 4) at t = 0.25 give 2 + 2 * 0.25 = 2.5.
                return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
            }
        }
        return k[^1].value;
    }
}
