/*
 * Builds a fixed list of sound effects and two music loops from tones and filtered noise. All is
 * the entry point and renders a clip only when its caller moves on to it. Every recipe follows the
 * same path: make its own Synth at RATE, ask it for a buffer of so many seconds, layer voices into
 * that one array, and return what Synth.Master makes of it. Voices take a start and a length in
 * seconds, then a pair of frequencies. The effects keep their voices inside the buffer, while the
 * two music recipes let them wrap round its end.
 */
namespace Orvex.Tools.SoundGen;

/// <summary>The game's starter clips: each recipe renders one mastered buffer.</summary>
internal static class Library
{
    /// <summary>
    /// Samples per second. Frequencies must stay below half of this, 11025 Hz; the highest passed
    /// here is 8000, in Groove.
    /// </summary>
    public const int RATE = 22050;

    /// <summary>
    /// The first argument of each recipe is its seed. The clips use 1 to 32 once each, with 14 and
    /// 32 on the music, so a new clip should take 33 or above.
    /// </summary>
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
        yield return ("Effects", "Dribble1", Dribble(15, 1f));
        yield return ("Effects", "Dribble2", Dribble(16, 1.09f));
        yield return ("Effects", "Jump", Jump(17));
        yield return ("Effects", "Land", Land(18));
        yield return ("Effects", "Climb", Climb(19));
        yield return ("Effects", "SlowMo", SlowMo(20));
        yield return ("Effects", "Trampoline", Trampoline(21));
        yield return ("Effects", "Trap", Trap(22));
        yield return ("Effects", "Splash", Splash(23));
        yield return ("Effects", "Pickup", Pickup(24));
        yield return ("Effects", "Poof", Poof(25));
        yield return ("Effects", "Teleport", Teleport(26));
        yield return ("Effects", "Catapult", Catapult(27));
        yield return ("Effects", "Vanish", Vanish(28));
        yield return ("Effects", "Clone", Clone(29));
        yield return ("Effects", "Boost", Boost(30));
        yield return ("Effects", "Spell", Spell(31));
        yield return ("Musics", "Groove", Groove(14));
        yield return ("Musics", "Home", Home(32));
    }

    /// <summary>The ball on the floor under a running hand: lighter and shorter than a free bounce; <paramref name="tune"/> sets the shell's pitch.</summary>
    private static float[] Dribble(uint seed, float tune)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.16f);
        // tune scales both ends of the glide: at 1.09 the 185 to 92 Hz drop becomes about 202 to
        // 100 Hz. The timing stays the same, so the two dribbles differ in pitch but not in
        // rhythm.
        s.Tone(b, 0f, 0.15f, Wave.Sine, 185f * tune, 92f * tune, 1f, 0.001f, 0.032f);
        s.Tone(b, 0f, 0.06f, Wave.Triangle, 610f * tune, 380f * tune, 0.22f, 0.0005f, 0.012f);
        s.NoiseBand(b, 0f, 0.03f, 2900f * tune, 1600f, 1.2f, 0.45f, 0.0003f, 0.004f);
        return Synth.Master(b, 0.85f);
    }

    /// <summary>Push-off: a breathy rising swish over a short low kick.</summary>
    private static float[] Jump(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.26f);
        // All three layers end higher than they start, which makes the clip feel like a lift; Land
        // glides down instead.
        s.NoiseBand(b, 0f, 0.24f, 500f, 2600f, 2.2f, 1f, 0.03f, 0.06f);
        s.Tone(b, 0f, 0.09f, Wave.Sine, 120f, 190f, 0.5f, 0.002f, 0.03f);
        s.Tone(b, 0.01f, 0.12f, Wave.Triangle, 330f, 620f, 0.12f, 0.01f, 0.04f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Feet on the floor: a soft body thud and a brush of grit.</summary>
    private static float[] Land(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.3f);
        s.Tone(b, 0f, 0.28f, Wave.Sine, 105f, 48f, 1f, 0.002f, 0.07f);
        s.NoiseBand(b, 0f, 0.18f, 650f, 240f, 1f, 0.9f, 0.001f, 0.04f);
        // The grit starts 12 ms after the thud, so the low impact is heard first.
        s.NoiseBand(b, 0.012f, 0.1f, 3600f, 2400f, 1.5f, 0.25f, 0.001f, 0.02f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Hands and shoes scrabbling at a wall: three gritty grabs.</summary>
    private static float[] Climb(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.3f);
        // The gaps are uneven, 75 and then 85 ms, which keeps the grabs from sounding mechanical.
        // at and f are read with the same index and need equal lengths.
        float[] at = { 0f, 0.075f, 0.16f };
        float[] f = { 1500f, 1900f, 1300f };
        for (int i = 0; i < at.Length; i++)
        {
            // Each grab falls to 70 percent of its pitch, for example 1500 to 1050 Hz, and the
            // level steps down: 1, 0.85, 0.7.
            s.NoiseBand(b, at[i], 0.09f, f[i], f[i] * 0.7f, 2.5f, 1f - i * 0.15f, 0.004f, 0.022f);
            s.Tone(b, at[i], 0.06f, Wave.Sine, 170f, 120f, 0.35f, 0.002f, 0.02f);
        }
        return Synth.Master(b, 0.75f);
    }

    /// <summary>Time bending down at the dunk: a long falling air sweep over a sub rumble.</summary>
    private static float[] SlowMo(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(1.3f);
        // Every layer glides down. The noise and the sine run for 1.25 s of the 1.3 s buffer,
        // while the thinner layers stop earlier.
        s.NoiseBand(b, 0f, 1.25f, 1800f, 160f, 2.5f, 1f, 0.12f, 0.5f);
        s.NoiseBand(b, 0.05f, 1.1f, 3200f, 400f, 4f, 0.35f, 0.1f, 0.35f);
        s.Tone(b, 0f, 1.25f, Wave.Sine, 95f, 38f, 0.7f, 0.2f, 0.45f);
        // Twice the sine's frequencies at both ends, so it sits an octave above the rumble.
        s.Tone(b, 0f, 1.0f, Wave.Triangle, 190f, 76f, 0.12f, 0.2f, 0.3f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>A spring bed: a wobbling boing that rises then settles.</summary>
    private static float[] Trampoline(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.55f);
        // This voice and the next share the same vibrato, so they wobble together as one spring;
        // change both or neither.
        s.Tone(b, 0f, 0.5f, Wave.Sine, 150f, 520f, 1f, 0.003f, 0.18f, vibratoHz: 16f, vibratoDepth: 0.07f);
        s.Tone(b, 0f, 0.35f, Wave.Triangle, 300f, 1040f, 0.18f, 0.003f, 0.1f, vibratoHz: 16f, vibratoDepth: 0.07f);
        s.Tone(b, 0f, 0.08f, Wave.Sine, 90f, 55f, 0.6f, 0.001f, 0.03f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Jaws snapping shut: a bright click, a metallic ring and a low thunk.</summary>
    private static float[] Trap(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.45f);
        s.NoiseBand(b, 0f, 0.05f, 4200f, 3000f, 2f, 1f, 0.0003f, 0.008f);
        // The three ring pitches are not whole multiples of each other (2730 / 1780 is about
        // 1.53), which the ear takes for metal. Higher ones are shorter, so the ring darkens as it
        // dies.
        s.Tone(b, 0.002f, 0.4f, Wave.Sine, 1780f, 1770f, 0.3f, 0.001f, 0.09f);
        s.Tone(b, 0.002f, 0.35f, Wave.Sine, 2730f, 2720f, 0.22f, 0.001f, 0.07f);
        s.Tone(b, 0.002f, 0.25f, Wave.Sine, 4110f, 4100f, 0.12f, 0.001f, 0.04f);
        s.Tone(b, 0f, 0.15f, Wave.Sine, 140f, 60f, 0.8f, 0.001f, 0.04f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>A body into water: a broad burst, its wash, and droplets falling back.</summary>
    private static float[] Splash(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.8f);
        s.NoiseBand(b, 0f, 0.7f, 700f, 2600f, 0.8f, 1f, 0.006f, 0.12f);
        s.NoiseBand(b, 0.04f, 0.7f, 2400f, 1200f, 1.2f, 0.5f, 0.03f, 0.2f);
        s.Tone(b, 0f, 0.15f, Wave.Sine, 150f, 70f, 0.6f, 0.002f, 0.05f);
        for (int i = 0; i < 9; i++)
        {
            // Droplets come about 60 ms apart, shifted by a random amount. Time and pitch use
            // separate draws, so they vary independently.
            float t = 0.08f + 0.06f * i + 0.03f * s.Noise();
            float f = 1300f + 700f * (s.Noise() + 1f);
            // Each droplet chirps up to 1.8 times its start pitch. The level falls from 0.25 for
            // the first to 0.05 for the ninth, and never reaches zero.
            s.Tone(b, t, 0.05f, Wave.Sine, f, f * 1.8f, 0.25f * (1f - i / 10f), 0.001f, 0.012f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Something good picked up: two bright bell notes a fifth apart.</summary>
    private static float[] Pickup(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.5f);
        // Start time and MIDI note number. The second note comes in at 70 ms, long before the
        // first ends, so both ring together.
        foreach ((float t, int note) in new[] { (0f, 88), (0.07f, 95) })
        {
            float f = Synth.Midi(note);
            s.Tone(b, t, 0.4f, Wave.Sine, f, f, 0.8f, 0.002f, 0.12f);
            // A partial at 2.76 times the note is off the harmonic series, which gives the bell
            // colour; the triangle below adds body an octave down.
            s.Tone(b, t, 0.3f, Wave.Sine, f * 2.76f, f * 2.76f, 0.18f, 0.001f, 0.05f);
            s.Tone(b, t, 0.2f, Wave.Triangle, f * 0.5f, f * 0.5f, 0.15f, 0.002f, 0.06f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>A clone vanishing: a soft puff of air with a hollow pop.</summary>
    private static float[] Poof(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.4f);
        // Noise and tone both fall, and the tone stops at 0.12 s, so only air is left for the rest
        // of the clip.
        s.NoiseBand(b, 0f, 0.38f, 900f, 260f, 0.7f, 1f, 0.008f, 0.09f);
        s.Tone(b, 0f, 0.12f, Wave.Sine, 320f, 120f, 0.45f, 0.001f, 0.035f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Blinking from one place to another: a buzzing upward zap and an airy tail.</summary>
    private static float[] Teleport(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.55f);
        s.Tone(b, 0f, 0.32f, Wave.Square, 260f, 2100f, 0.3f, 0.004f, 0.16f, vibratoHz: 38f, vibratoDepth: 0.05f);
        // Runs at twice the square's frequencies from start to end, an octave above it for the
        // same 0.32 s.
        s.Tone(b, 0f, 0.32f, Wave.Sine, 520f, 4200f, 0.35f, 0.004f, 0.14f);
        // The tail enters while the zap is still climbing and falls against it, ending at 0.52 s
        // of the 0.55 s buffer.
        s.NoiseBand(b, 0.12f, 0.4f, 3000f, 900f, 3f, 0.5f, 0.02f, 0.12f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Flung upwards: a spring thwump and a rising rush of air.</summary>
    private static float[] Catapult(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.7f);
        s.Tone(b, 0f, 0.2f, Wave.Sine, 85f, 210f, 1f, 0.002f, 0.06f);
        s.Tone(b, 0f, 0.25f, Wave.Triangle, 240f, 700f, 0.2f, 0.002f, 0.07f, vibratoHz: 22f, vibratoDepth: 0.05f);
        // Starts 30 ms after the thwump and outlasts it by far, until 0.68 s, so the flight is
        // heard after the launch.
        s.NoiseBand(b, 0.03f, 0.65f, 400f, 3400f, 2f, 0.8f, 0.1f, 0.18f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Fading from sight: a shimmer of high partials sliding down and away.</summary>
    private static float[] Vanish(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.8f);
        float[] partials = { 1760f, 2217f, 2637f, 3520f };
        for (int i = 0; i < partials.Length; i++)
        {
            float f = partials[i];
            // Each partial drops an octave and starts 30 ms after the one before. The vibrato
            // differs, 9, 11, 13 and 15 Hz, so they shimmer instead of pulsing together. The last
            // ends at 0.79 s, so a fifth partial would need a longer buffer.
            s.Tone(b, i * 0.03f, 0.7f, Wave.Sine, f, f * 0.5f, 0.35f, 0.02f, 0.22f, vibratoHz: 9f + i * 2f, vibratoDepth: 0.01f);
        }
        s.NoiseBand(b, 0f, 0.6f, 6000f, 2500f, 2f, 0.3f, 0.05f, 0.15f);
        return Synth.Master(b, 0.75f);
    }

    /// <summary>Shadow doubles appearing: three quick pops climbing a chord.</summary>
    private static float[] Clone(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.55f);
        // MIDI notes of a major triad, four and then three semitones apart.
        int[] notes = { 67, 71, 74 };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.07f;
            float f = Synth.Midi(notes[i]);
            s.NoiseBand(b, t, 0.12f, 1200f, 500f, 0.9f, 0.6f, 0.002f, 0.03f);
            // The square sinks by 1.5 percent while the sine below starts 0.4 percent sharp, so
            // the two never quite agree and the note sounds doubled.
            s.Tone(b, t, 0.3f, Wave.Square, f, f * 0.985f, 0.16f, 0.002f, 0.08f);
            s.Tone(b, t, 0.3f, Wave.Sine, f * 1.004f, f, 0.3f, 0.002f, 0.1f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>A power-up: a quick rising arpeggio over a swelling noise riser.</summary>
    private static float[] Boost(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.75f);
        int[] notes = { 60, 64, 67, 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            // Notes start every 45 ms but last 100 ms, so they overlap. The last is held for 0.45
            // s and ends at 0.675 s, inside the buffer.
            s.Tone(b, i * 0.045f, i == notes.Length - 1 ? 0.45f : 0.1f, Wave.Square, f, f, 0.14f, 0.002f, i == notes.Length - 1 ? 0.15f : 0.04f);
            s.Tone(b, i * 0.045f, i == notes.Length - 1 ? 0.45f : 0.1f, Wave.Triangle, f, f, 0.4f, 0.002f, i == notes.Length - 1 ? 0.18f : 0.05f);
        }
        s.NoiseBand(b, 0f, 0.35f, 800f, 5000f, 2f, 0.3f, 0.25f, 0.05f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Something conjured on the court: a bright burst over a falling tone and a sparkle.</summary>
    private static float[] Spell(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.7f);
        s.NoiseBand(b, 0f, 0.3f, 2200f, 900f, 2f, 0.8f, 0.003f, 0.06f);
        s.Tone(b, 0f, 0.5f, Wave.Sine, 660f, 300f, 0.6f, 0.004f, 0.14f);
        // One and a half times the sine at both ends of the glide, so it stays a fifth above it.
        s.Tone(b, 0f, 0.5f, Wave.Triangle, 990f, 450f, 0.18f, 0.004f, 0.1f);
        for (int i = 0; i < 6; i++)
        {
            // Six fixed pitches from 2600 to 5100 Hz, starting 50 ms apart, climb while the main
            // tone falls.
            float f = 2600f + 500f * i;
            s.Tone(b, 0.05f + i * 0.05f, 0.12f, Wave.Sine, f, f, 0.15f, 0.002f, 0.04f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>The home screen: eight bars at 84 beats per minute, soft sustained chords, a walking bass and a sparse bell line; seamless loop.</summary>
    private static float[] Home(uint seed)
    {
        // One beat in seconds, about 0.714. The 32 beats come to exactly 504000 samples at RATE,
        // so the loop has no rounding gap.
        const float BEAT = 60f / 84f;
        const int BARS = 8;
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(BARS * 4 * BEAT);
        int[] roots = { 48, 45, 41, 43, 48, 45, 41, 43 }; // C Am F G, twice
        // Semitones above the bar's root, picked by bar % 4. Bars 5 to 8 therefore reuse these
        // chord types, and roots has to repeat in the same order.
        int[][] chords = { new[] { 0, 4, 7, 11 }, new[] { 0, 3, 7, 10 }, new[] { 0, 4, 7, 11 }, new[] { 0, 4, 7, 10 } };
        // Eight half-beat steps per bar, two bars to a row, as MIDI notes with -1 for a rest. It
        // must hold BARS * 8 = 64 entries, or the lookup below runs out of range.
        int[] bell =
        {
            79, -1, 76, -1, 74, -1, -1, -1, 76, -1, 72, -1, -1, -1, -1, -1,
            77, -1, 76, -1, 72, -1, -1, -1, 74, -1, 71, -1, 74, -1, -1, -1,
            79, -1, 81, -1, 79, -1, 76, -1, 76, -1, 72, -1, 69, -1, -1, -1,
            77, -1, 76, -1, 74, -1, 72, -1, 71, -1, 74, -1, 72, -1, -1, -1,
        };
        for (int bar = 0; bar < BARS; bar++)
        {
            float t0 = bar * 4 * BEAT;
            int root = roots[bar];
            foreach (int interval in chords[bar % 4])
            {
                // An octave above the root: the first bar, root 48, gives 60, 64, 67 and 71.
                float f = Synth.Midi(root + 12 + interval);
                // A pad: two slightly detuned voices swelling over the bar.
                s.Tone(b, t0, 4 * BEAT, Wave.Triangle, f, f, 0.09f, 0.6f, 2.2f, wrap: true, vibratoHz: 4.5f, vibratoDepth: 0.002f);
                s.Tone(b, t0, 4 * BEAT, Wave.Sine, f * 1.003f, f * 1.003f, 0.07f, 0.8f, 2.5f, wrap: true);
            }
            // Root, fifth, octave, fifth, played an octave below the bar's root: 36, 43, 48, 43 in
            // the first bar.
            int[] walk = { 0, 7, 12, 7 };
            for (int beat = 0; beat < 4; beat++)
            {
                float t = t0 + beat * BEAT;
                float bf = Synth.Midi(root - 12 + walk[beat]);
                // Like every voice here it passes wrap: true. A new voice needs it as well, or a
                // tail crossing the end would be missing when the loop restarts.
                s.Tone(b, t, BEAT * 0.95f, Wave.Sine, bf, bf, 0.6f, 0.01f, 0.35f, wrap: true);
                s.Tone(b, t, BEAT * 0.5f, Wave.Triangle, bf * 2f, bf * 2f, 0.08f, 0.01f, 0.15f, wrap: true);
                // A brushed shaker on the off-beats, a soft kick on one and three.
                s.NoiseBand(b, t + BEAT / 2, 0.08f, 7000f, 6000f, 2f, 0.1f, 0.01f, 0.02f, wrap: true);
                if (beat % 2 == 0)
                {
                    s.Tone(b, t, 0.25f, Wave.Sine, 95f, 45f, 0.45f, 0.003f, 0.08f, wrap: true);
                }
            }
            for (int i = 0; i < 8; i++)
            {
                int note = bell[bar * 8 + i];
                if (note < 0)
                {
                    continue;
                }
                float mf = Synth.Midi(note);
                float t = t0 + i * BEAT / 2;
                // Rings for 1.6 beats, while neighbouring notes can be one beat apart, so the
                // bells blend into each other.
                s.Tone(b, t, BEAT * 1.6f, Wave.Sine, mf, mf, 0.22f, 0.004f, 0.45f, wrap: true);
                // Just off the third harmonic, which adds a slight shimmer to the bell.
                s.Tone(b, t, BEAT * 0.8f, Wave.Sine, mf * 3.01f, mf * 3.01f, 0.04f, 0.002f, 0.15f, wrap: true);
            }
        }
        return Synth.Master(b, 0.75f);
    }

    /// <summary>
    /// A falling tone for the body and a noise burst for the smack. The heavy version glides lower,
    /// 130 to 40 Hz instead of 170 to 60, and adds a low noise layer that runs until 0.31 s, hence
    /// its longer buffer. It leaves the level to Master's default.
    /// </summary>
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

    /// <summary>
    /// Noise only, in two bands that sweep upwards. The second is higher, quieter and 30 ms late,
    /// which thickens the rush without adding a pitch.
    /// </summary>
    private static float[] Whoosh(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.5f);
        s.NoiseBand(b, 0f, 0.5f, 350f, 2600f, 3f, 1f, 0.16f, 0.12f);
        s.NoiseBand(b, 0.03f, 0.45f, 500f, 3400f, 5f, 0.5f, 0.14f, 0.1f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>
    /// Three events on one timeline: net and rim at the start, floor at 0.28 s. The thud is a tone
    /// and a noise burst with the same start time, so move both together. The longest ring ends at
    /// 0.92 s, which sets the one-second buffer.
    /// </summary>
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

    /// <summary>
    /// A tone dropping from 210 to 95 Hz with a triangle an octave above it, and 40 ms of noise for
    /// the contact. The falling pitch is what makes it read as an impact.
    /// </summary>
    private static float[] Bounce(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.22f);
        s.Tone(b, 0f, 0.2f, Wave.Sine, 210f, 95f, 1f, 0.001f, 0.045f);
        s.Tone(b, 0f, 0.1f, Wave.Triangle, 420f, 190f, 0.3f, 0.001f, 0.02f);
        s.NoiseBand(b, 0f, 0.04f, 2500f, 1200f, 1f, 0.5f, 0.0005f, 0.006f);
        return Synth.Master(b, 0.85f);
    }

    /// <summary>
    /// Rises from 380 to 950 Hz with a triangle an octave above, the reverse of Bounce's drop, so
    /// catching and bouncing are easy to tell apart.
    /// </summary>
    private static float[] TakeBall(uint seed)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.2f);
        s.Tone(b, 0f, 0.18f, Wave.Sine, 380f, 950f, 1f, 0.003f, 0.05f);
        s.Tone(b, 0f, 0.12f, Wave.Triangle, 760f, 1900f, 0.25f, 0.003f, 0.03f);
        return Synth.Master(b, 0.8f);
    }

    /// <summary>
    /// The pitch slides from f0 to f1 within 60 ms. Both button sounds use it: 1800 to 1200 Hz for
    /// the plain click and the lower 1100 to 700 Hz for the way back.
    /// </summary>
    private static float[] Click(uint seed, float f0, float f1)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(0.07f);
        s.Tone(b, 0f, 0.06f, Wave.Square, f0, f1, 0.6f, 0.0005f, 0.012f);
        s.NoiseBand(b, 0f, 0.02f, 5000f, 3000f, 1f, 0.4f, 0.0002f, 0.003f);
        return Synth.Master(b, 0.7f);
    }

    /// <summary>
    /// A steady tone with a quiet octave above. The last argument of both voices scales with
    /// length, so the short tick and the long start signal keep the same shape. The buffer adds 50
    /// ms of silence after the tone.
    /// </summary>
    private static float[] Beep(uint seed, float f, float length)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(length + 0.05f);
        s.Tone(b, 0f, length, Wave.Sine, f, f, 1f, 0.004f, length * 0.6f);
        s.Tone(b, 0f, length, Wave.Triangle, f * 2f, f * 2f, 0.15f, 0.004f, length * 0.4f);
        return Synth.Master(b, 0.75f);
    }

    /// <summary>
    /// Plays MIDI notes one after another, step seconds apart. The extra 0.6 s holds the final
    /// note: with four notes at 0.07 s the buffer is 0.88 s, and the last note runs from 0.21 to
    /// 0.81 s.
    /// </summary>
    private static float[] Arpeggio(uint seed, int[] notes, float step)
    {
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(step * notes.Length + 0.6f);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            bool last = i == notes.Length - 1;
            // Earlier notes last 2.5 steps, so up to three sound at once and form a chord; the
            // last is held to close the phrase.
            s.Tone(b, i * step, last ? 0.6f : step * 2.5f, Wave.Triangle, f, f, 0.8f, 0.004f, last ? 0.22f : step);
            s.Tone(b, i * step, last ? 0.5f : step * 2f, Wave.Square, f, f, 0.12f, 0.004f, last ? 0.15f : step * 0.7f);
        }
        return Synth.Master(b, 0.8f);
    }

    /// <summary>Eight bars at 120 beats per minute; every voice wraps around the end so the loop is seamless.</summary>
    private static float[] Groove(uint seed)
    {
        // Half a second per beat, so the eight bars last 16 s, or 352800 samples at RATE.
        const float BEAT = 0.5f;
        const int BARS = 8;
        var s = new Synth(RATE, seed);
        float[] b = s.Buffer(BARS * 4 * BEAT);
        int[] roots = { 57, 53, 48, 55, 57, 53, 48, 55 }; // A F C G, twice
        // Semitones above the root: one minor chord, then three major ones. bar % 4 selects them,
        // so both halves of roots must follow the same order.
        int[][] chords = { new[] { 0, 3, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 }, new[] { 0, 4, 7 } };
        // Laid out like the bell line in Home: 64 half-beat steps, two bars to a row, -1 for
        // silence.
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
                // The kick, on all four beats, with its pitch falling fast from 120 to 42 Hz.
                s.Tone(b, t, 0.3f, Wave.Sine, 120f, 42f, 0.9f, 0.002f, 0.09f, wrap: true);
                // Counting from zero, this picks the second and fourth beats, the usual place for
                // a snare: a noise burst with a short tone under it.
                if (beat % 2 == 1)
                {
                    s.NoiseBand(b, t, 0.2f, 1900f, 1500f, 0.9f, 0.55f, 0.001f, 0.06f, wrap: true);
                    s.Tone(b, t, 0.12f, Wave.Triangle, 220f, 160f, 0.25f, 0.001f, 0.04f, wrap: true);
                }
                for (int e = 0; e < 2; e++)
                {
                    // A short high hiss on each half beat, louder on the second half, which gives
                    // the groove its push.
                    s.NoiseBand(b, t + e * BEAT / 2, 0.05f, 8000f, 7000f, 2f, e == 0 ? 0.12f : 0.2f, 0.0005f, 0.012f, wrap: true);
                    // Two octaves below the root, with one jump up an octave on the second half of
                    // the third beat: in the first bar the 33s are broken by a single 45.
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
                // Each note lasts 0.45 s although steps are 0.25 s apart, so neighbouring notes
                // overlap and the line sounds joined.
                s.Tone(b, t0 + i * BEAT / 2, BEAT * 0.9f, Wave.Triangle, mf, mf, 0.3f, 0.01f, 0.25f, wrap: true);
            }
        }
        return Synth.Master(b, 0.8f);
    }
}
