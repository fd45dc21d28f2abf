namespace Orvex.Tools.SoundGen;

/// <summary>The game's starter clips: each recipe renders one mastered buffer.</summary>
internal static class Library
{
    public const int RATE = 22050;

    public static IEnumerable<(string folder, string name, float[] samples)> All()
    {
        yield return ("Effects", "Hit", Hit(1, heavy: false));
        yield return ("Effects", "HitHeavy", Hit(2, heavy: true));
        yield return ("Effects", "Whoosh", Whoosh(3));
        yield return ("Effects", "Dunk", Dunk(4));
        yield return ("Effects", "Bounce", Bounce(5));
        yield return ("Effects", "TakeBall", TakeBall(6));
        yield return ("Effects", "Click", Click(7, 1800f, 1200f));
        yield return ("Effects", "ClickBack", Click(8, 1100f, 700f));
        yield return ("Effects", "Tick", Beep(9, 880f, 0.12f));
        yield return ("Effects", "Go", Beep(10, 1320f, 0.45f));
        yield return ("Effects", "Score", Arpeggio(11, new[] { 72, 76, 79, 84 }, 0.07f));
        yield return ("Effects", "Win", Arpeggio(12, new[] { 67, 72, 76, 79, 84, 88 }, 0.11f));
        yield return ("Effects", "Lose", Arpeggio(13, new[] { 67, 63, 60, 55 }, 0.18f));
        yield return ("Musics", "Groove", Groove(14));
    }

    private static float[] Hit(uint seed, bool heavy)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(heavy ? 0.35f : 0.22f);
        s.Tone(b, 0f, 0.2f, Wave.Sine, heavy ? 130f : 170f, heavy ? 40f : 60f, 1f, 0.002f, heavy ? 0.09f : 0.055f);
        s.NoiseBand(b, 0f, 0.15f, 1400f, 350f, 1.2f, 1.4f, 0.001f, heavy ? 0.045f : 0.03f);
        if (heavy)
        {
            s.NoiseBand(b, 0.01f, 0.3f, 220f, 90f, 2f, 1.2f, 0.004f, 0.08f);
        }
        return Synth.Master(b);
    }

    private static float[] Whoosh(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.5f);
        s.NoiseBand(b, 0f, 0.5f, 350f, 2600f, 3f, 1f, 0.16f, 0.12f);
        s.NoiseBand(b, 0.03f, 0.45f, 500f, 3400f, 5f, 0.5f, 0.14f, 0.1f);
        return Synth.Master(b, 0.8f);
    }

    private static float[] Dunk(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(1.0f);
        // Net swish, rim ring (inharmonic partials), then the ball's thud on the floor.
        s.NoiseBand(b, 0f, 0.35f, 3200f, 1400f, 1.5f, 0.9f, 0.015f, 0.1f);
        s.Tone(b, 0.02f, 0.9f, Wave.Sine, 523f, 520f, 0.45f, 0.001f, 0.22f);
        s.Tone(b, 0.02f, 0.7f, Wave.Sine, 1312f, 1308f, 0.25f, 0.001f, 0.14f);
        s.Tone(b, 0.02f, 0.5f, Wave.Sine, 2161f, 2158f, 0.15f, 0.001f, 0.08f);
        s.Tone(b, 0.28f, 0.3f, Wave.Sine, 140f, 45f, 1f, 0.002f, 0.08f);
        s.NoiseBand(b, 0.28f, 0.1f, 900f, 300f, 1f, 0.6f, 0.001f, 0.02f);
        return Synth.Master(b);
    }

    private static float[] Bounce(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.22f);
        s.Tone(b, 0f, 0.2f, Wave.Sine, 210f, 95f, 1f, 0.001f, 0.045f);
        s.Tone(b, 0f, 0.1f, Wave.Triangle, 420f, 190f, 0.3f, 0.001f, 0.02f);
        s.NoiseBand(b, 0f, 0.04f, 2500f, 1200f, 1f, 0.5f, 0.0005f, 0.006f);
        return Synth.Master(b, 0.85f);
    }

    private static float[] TakeBall(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.2f);
        s.Tone(b, 0f, 0.18f, Wave.Sine, 380f, 950f, 1f, 0.003f, 0.05f);
        s.Tone(b, 0f, 0.12f, Wave.Triangle, 760f, 1900f, 0.25f, 0.003f, 0.03f);
        return Synth.Master(b, 0.8f);
    }

    private static float[] Click(uint seed, float f0, float f1)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.07f);
        s.Tone(b, 0f, 0.06f, Wave.Square, f0, f1, 0.6f, 0.0005f, 0.012f);
        s.NoiseBand(b, 0f, 0.02f, 5000f, 3000f, 1f, 0.4f, 0.0002f, 0.003f);
        return Synth.Master(b, 0.7f);
    }

    private static float[] Beep(uint seed, float f, float length)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(length + 0.05f);
        s.Tone(b, 0f, length, Wave.Sine, f, f, 1f, 0.004f, length * 0.6f);
        s.Tone(b, 0f, length, Wave.Triangle, f * 2f, f * 2f, 0.15f, 0.004f, length * 0.4f);
        return Synth.Master(b, 0.75f);
    }

    private static float[] Arpeggio(uint seed, int[] notes, float step)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(step * notes.Length + 0.6f);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            bool last = i == notes.Length - 1;
            s.Tone(b, i * step, last ? 0.6f : step * 2.5f, Wave.Triangle, f, f, 0.8f, 0.004f, last ? 0.22f : step);
            s.Tone(b, i * step, last ? 0.5f : step * 2f, Wave.Square, f, f, 0.12f, 0.004f, last ? 0.15f : step * 0.7f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Eight bars at 120 beats per minute; every voice wraps around the end so the loop is seamless.</summary>
    private static float[] Groove(uint seed)
    {
        const float BEAT = 0.5f;
        const int BARS = 8;
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(BARS * 4 * BEAT);
        int[] roots = { 57, 53, 48, 55, 57, 53, 48, 55 }; // A F C G, twice
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        int[] melody =
        {
            76, -1, 72, 74, 76, -1, 79, -1, 77, -1, 76, 74, 72, -1, -1, -1,
            72, -1, 74, 76, 79, -1, 76, -1, 74, -1, 72, 71, 74, -1, -1, -1,
            76, -1, 72, 74, 76, -1, 79, 81, 77, -1, 76, 74, 72, -1, 74, -1,
            72, -1, 71, 72, 74, -1, 79, -1, 76, -1, 74, -1, 71, -1, -1, -1,
        };
        for (int bar = 0; bar < BARS; bar++)
        {
            float t0 = bar * 4 * BEAT;
            int root = roots[bar];
            int[] chord = chords[bar % 4];
            for (int beat = 0; beat < 4; beat++)
            {
                float t = t0 + beat * BEAT;
                s.Tone(b, t, 0.3f, Wave.Sine, 120f, 42f, 0.9f, 0.002f, 0.09f, wrap: true);
                if (beat % 2 == 1)
                {
                    s.NoiseBand(b, t, 0.2f, 1900f, 1500f, 0.9f, 0.55f, 0.001f, 0.06f, wrap: true);
                    s.Tone(b, t, 0.12f, Wave.Triangle, 220f, 160f, 0.25f, 0.001f, 0.04f, wrap: true);
                }
                for (int e = 0; e < 2; e++)
                {
                    s.NoiseBand(b, t + e * BEAT / 2, 0.05f, 8000f, 7000f, 2f, e == 0 ? 0.12f : 0.2f, 0.0005f, 0.012f, wrap: true);
                    int bassNote = root - 24 + (e == 1 && beat == 2 ? 12 : 0);
                    float bf = Synth.Midi(bassNote);
                    s.Tone(b, t + e * BEAT / 2, BEAT / 2, Wave.Triangle, bf, bf, 0.55f, 0.004f, 0.18f, wrap: true);
                }
                // Off-beat chord stabs.
                foreach (int interval in chord)
                {
                    float cf = Synth.Midi(root + interval);
                    s.Tone(b, t + BEAT / 2, 0.2f, Wave.Square, cf, cf, 0.05f, 0.003f, 0.06f, wrap: true);
                }
            }
            for (int i = 0; i < 8; i++)
            {
                int note = melody[bar * 8 + i];
                if (note < 0)
                {
                    continue;
                }
                float mf = Synth.Midi(note);
                s.Tone(b, t0 + i * BEAT / 2, BEAT * 0.9f, Wave.Triangle, mf, mf, 0.3f, 0.01f, 0.25f, wrap: true);
            }
        }
        return Synth.Master(b, 0.8f);
    }
}
