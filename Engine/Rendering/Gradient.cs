namespace Orvex.Engine;

/// <summary>One colour stop of a <see cref="Gradient"/>.</summary>
public struct GradientKey
{
    /// <summary>Position of the stop, 0 to 1.</summary>
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>A colour that varies over 0..1 through stops sorted by time, interpolated linearly; white when empty.</summary>
public sealed class Gradient
{
    public GradientKey[] keys = Array.Empty<GradientKey>();

    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys)
    {
        this.keys = keys;
    }

    public static Gradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public Color Evaluate(float t)
    {
        GradientKey[] k = keys;
        if (k.Length == 0)
        {
            return Color.white;
        }
        if (t <= k[0].time)
        {
            return k[0].color;
        }
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float u = span <= 0f ? 1f : (t - k[i - 1].time) / span;
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, u);
            }
        }
        return k[^1].color;
    }
}
