namespace Orvex.Tools.SoundGen;

/// <summary>A small additive/subtractive synthesiser: everything renders into float buffers at one rate.</summary>
internal sealed class Synth
{
    private uint _seed;

    public Synth(int sampleRate, uint seed)
    {
        this.sampleRate = sampleRate;
        _seed = seed == 0 ? 1u : seed;
    }

    public int sampleRate { get; }

    public float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * sampleRate)];

    public int Samples(float seconds) => (int)MathF.Round(seconds * sampleRate);

    /// <summary>Deterministic white noise in [-1, 1] so that every run writes the same bytes.</summary>
    public float Noise()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed / (float)uint.MaxValue) * 2f - 1f;
    }

    public static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Square => p < 0.5 ? 0.8f : -0.8f,
            Wave.Saw => (float)(2 * p - 1) * 0.8f,
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => 0f,
        };
    }

    /// <summary>Attack-decay envelope: linear rise, exponential fall with the given time constant.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a tone whose frequency glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public void Tone(float[] buf, float start, float length, Wave wave, float f0, float f1, float gain, float attack, float decay, bool wrap = false,
        float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int s0 = Samples(start);
        int n = Samples(length);
        // Long sounds release over up to 60 ms, so a cut-off never clicks.
        float release = Math.Clamp(length * 0.1f, 0.004f, 0.06f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float k = n <= 1 ? 0f : i / (float)(n - 1);
            double f = f0 * Math.Pow(f1 / f0, k) * (1.0 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t));
            phase += f / sampleRate;
            float fade = Math.Min(1f, (n - i) / (release * sampleRate));
            Add(buf, s0 + i, Osc(wave, phase) * gain * Env(t, attack, decay) * fade, wrap);
        }
    }

    /// <summary>Adds noise through a resonant band-pass whose centre glides from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public void NoiseBand(float[] buf, float start, float length, float f0, float f1, float q, float gain, float attack, float decay, bool wrap = false)
    {
        int s0 = Samples(start);
        int n = Samples(length);
        float release = Math.Clamp(length * 0.1f, 0.004f, 0.06f);
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float k = n <= 1 ? 0f : i / (float)(n - 1);
            float f = f0 * MathF.Pow(f1 / f0, k);
            float c = 2f * MathF.Sin(MathF.PI * MathF.Min(f, sampleRate * 0.2f) / sampleRate);
            float x = Noise();
            // Chamberlin state-variable filter.
            low += c * band;
            float high = x - low - band / q;
            band += c * high;
            float fade = Math.Min(1f, (n - i) / (release * sampleRate));
            Add(buf, s0 + i, band * gain * Env(t, attack, decay) * fade, wrap);
        }
    }

    private static void Add(float[] buf, int index, float value, bool wrap)
    {
        if (wrap)
        {
            buf[((index % buf.Length) + buf.Length) % buf.Length] += value;
        }
        else if (index >= 0 && index < buf.Length)
        {
            buf[index] += value;
        }
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peak"/>, with a gentle soft clip first.</summary>
    public static float[] Master(float[] buf, float peak = 0.89f)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = MathF.Tanh(buf[i] * 1.2f);
            max = MathF.Max(max, MathF.Abs(buf[i]));
        }
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] *= g;
            }
        }
        return buf;
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}

internal enum Wave
{
    Sine,
    Square,
    Saw,
    Triangle,
}
