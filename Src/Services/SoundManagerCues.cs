using System.Numerics;
using Orvex.Engine;

namespace Orvex.Groundwork;

public partial class SoundManager
{
    /// <summary>The mix's ceiling: what all voices together can still play never goes above it.</summary>
    public const float CEILING = 0.95f;

    /// <summary>A play that would have to be turned down below this share of its volume to fit is dropped.</summary>
    public const float MIN_SHARE = 0.2f;

    /// <summary>The share of its level the music keeps when effects need the room.</summary>
    public const float MUSIC_FLOOR = 0.35f;

    /// <summary>The grid (real seconds) on which the mix is checked ahead.</summary>
    public const double MIX_STEP = 1.0 / 60.0;

    /// <summary>Pitch of effects started at a time scale near 0; 1 at normal speed.</summary>
    public const float SLOW_PITCH = 0.78f;

    /// <summary>Pitch the music bends to at a time scale near 0.</summary>
    public const float SLOW_MUSIC_PITCH = 0.9f;

    private static readonly WorldLocal<SoundManager> CURRENT = new();

    /// <summary>How the game's events sound.</summary>
    public SoundBankSO? bank;

    /// <summary>Gain of every cue (the effects bus).</summary>
    public float effectsVolume = 1f;

    /// <summary>Cue of a pressed button, and of one whose shortcut is Escape (a back button); a <see cref="SoundButton"/> overrides both.</summary>
    public string clickCue = "Click";

    public string backCue = "ClickBack";

    private readonly Dictionary<SoundCue, CueVoices> _cues = new();
    private readonly List<CueVoices> _cueList = new();

    /// <summary>The voices sounding at the start of an <see cref="EffectsAhead"/> walk (the only ones that can add to it).</summary>
    private readonly List<(CueVoices voices, int slot)> _soundingNow = new();

    /// <summary>The same for the walks that fit a new play in beside what sounds (<see cref="Fit"/>, <see cref="MakeRoom"/>).</summary>
    private readonly List<(CueVoices voices, int slot)> _soundingBeside = new();
    private SoundBankSO? _preparedBank;
    private uint _rng = 0x9E3779B9u;
    private string? _effectKey;
    private float _musicVolume = 1f;
    private float _musicDuck = 1f;
    private SoundPeaks? _musicPeaks;

    /// <summary>One cue's sources, each playing at most one copy; remembered so the mix knows what is still sounding.</summary>
    private sealed class CueVoices
    {
        public CueVoices(SoundCue cue, AudioClip?[] clips)
        {
            this.cue = cue;
            this.clips = clips;
            int n = Math.Max(1, cue.voices);
            sources = new AudioSource?[n];
            follow = new Transform?[n];
            start = new double[n];
            pitch = new float[n];
            level = new float[n];
            peaks = new SoundPeaks?[n];
            end = new double[n];
        }

        public readonly SoundCue cue;
        public readonly AudioClip?[] clips;
        public readonly AudioSource?[] sources;
        public readonly Transform?[] follow;
        public readonly double[] start;
        public readonly float[] pitch;

        /// <summary>Volume times the distance attenuation at the start: the voice's share of the mix.</summary>
        public readonly float[] level;

        public readonly SoundPeaks?[] peaks;

        /// <summary>Real time at which slot i's copy has played out.</summary>
        public readonly double[] end;

        public double last = double.NegativeInfinity;
        public int lastClip = -1;

        public bool Sounding(int i, double now) => now < end[i] && peaks[i] != null && Alive(sources[i]);

        /// <summary>What slot <paramref name="i"/> can still add to the mix from real time <paramref name="now"/> on.</summary>
        public float Remaining(int i, double now) => Sounding(i, now) ? level[i] * peaks[i]!.Remaining((now - start[i]) * pitch[i]) : 0f;

        /// <summary>The most slot <paramref name="i"/> adds to the mix during [<paramref name="t"/>, <paramref name="t"/> + <paramref name="span"/>].</summary>
        public float At(int i, double t, double span) =>
            Sounding(i, t) ? level[i] * peaks[i]!.Around((t - start[i]) * pitch[i], span * pitch[i]) : 0f;
    }

    /// <summary>Raises a game event's sound, flat (UI, stingers, countdowns).</summary>
    public static void Cue(string cue) => CURRENT.value?.PlayCue(cue, null, null);

    /// <summary>Raises a game event's sound where it happens.</summary>
    public static void Cue(string cue, Vector3 at) => CURRENT.value?.PlayCue(cue, at, null);

    /// <summary>Raises a game event's sound on something that moves; the sound follows it while it lasts.</summary>
    public static void Cue(string cue, Transform follow) => CURRENT.value?.PlayCue(cue, null, follow);

    /// <summary>The manager of the current world, if the scene has one.</summary>
    public static SoundManager? current => CURRENT.value is { } m && Alive(m) ? m : null;

    /// <summary>The most every sounding voice (music included) adds up to during the next frame.</summary>
    public float MixLoad() => MusicLoad() + EffectsAt(clock.realTime, MIX_STEP);

    /// <summary>Sum over the cues' voices of what each adds during [t, t + span].</summary>
    private float EffectsAt(double t, double span)
    {
        float sum = 0f;
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices v = _cueList[c];
            for (int i = 0; i < v.sources.Length; i++)
            {
                sum += v.At(i, t, span);
            }
        }
        return sum;
    }

    /// <summary>
    /// The voices sounding at <paramref name="now"/> but <paramref name="skip"/>'s slot, in the mix's order. A voice silent
    /// now stays silent later, so these are the only ones a walk from now on has to sum: the sums come out the same, to
    /// the bit, as over every voice (the others add nothing).
    /// </summary>
    private List<(CueVoices voices, int slot)> SoundingBeside(double now, CueVoices skip, int skipSlot)
    {
        List<(CueVoices voices, int slot)> sounding = _soundingBeside;
        sounding.Clear();
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices v = _cueList[c];
            for (int i = 0; i < v.sources.Length; i++)
            {
                if ((v != skip || i != skipSlot) && v.Sounding(i, now))
                {
                    sounding.Add((v, i));
                }
            }
        }
        return sounding;
    }

    /// <summary>The loudest the cues' voices will add up to from now until they have all played out.</summary>
    private float EffectsAhead(double now)
    {
        // A voice silent now stays silent later, so only the ones sounding now are summed at each moment.
        List<(CueVoices voices, int slot)> sounding = _soundingNow;
        sounding.Clear();
        double last = now;
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices v = _cueList[c];
            for (int i = 0; i < v.sources.Length; i++)
            {
                if (v.Sounding(i, now))
                {
                    last = Math.Max(last, v.end[i]);
                    sounding.Add((v, i));
                }
            }
        }
        float most = 0f;
        int moments = 0;
        for (double t = now; t < last; t += MIX_STEP)
        {
            most = MathF.Max(most, SumAt(sounding, t));
            // Once what the voices can still add from the next moment on is no more than the loudest sum so far, no
            // later moment can raise it: each voice's share then is at most its remaining peak, summed in the same order.
            if (++moments % BOUND_EVERY == 0 && most >= StillToCome(sounding, t + MIX_STEP))
            {
                break;
            }
        }
        sounding.Clear();
        return most;
    }

    /// <summary>Moments of <see cref="EffectsAhead"/> between two looks at what can still come.</summary>
    private const int BOUND_EVERY = 4;

    /// <summary>What the voices add during [t, t + <see cref="MIX_STEP"/>], summed in the list's order.</summary>
    private static float SumAt(List<(CueVoices voices, int slot)> sounding, double t)
    {
        float sum = 0f;
        for (int k = 0; k < sounding.Count; k++)
        {
            (CueVoices v, int i) = sounding[k];
            sum += v.At(i, t, MIX_STEP);
        }
        return sum;
    }

    /// <summary>The most the voices can add at any moment from <paramref name="t"/> on.</summary>
    private static float StillToCome(List<(CueVoices voices, int slot)> sounding, double t)
    {
        float sum = 0f;
        for (int k = 0; k < sounding.Count; k++)
        {
            (CueVoices v, int i) = sounding[k];
            sum += v.Remaining(i, t);
        }
        return sum;
    }

    /// <summary>
    /// The largest volume a new copy of <paramref name="peaks"/> can play at so that, at every moment of its
    /// length, it and everything already sounding stay under the ceiling.
    /// </summary>
    /// <summary>
    /// Turns every sounding voice of a priority under <paramref name="priority"/> down by one factor, just
    /// enough for a new copy of <paramref name="peaks"/> at <paramref name="level"/> to fit beside them.
    /// </summary>
    private void MakeRoom(int priority, SoundPeaks peaks, float pitch, float level, double now, CueVoices replacing, int slot)
    {
        float music = MathF.Min(MusicLoad(), _musicPeaks != null ? _musicVolume * _musicDuck * MUSIC_FLOOR * _musicPeaks.peak : 0f);
        float k = 1f;
        double length = peaks.length / Math.Max(pitch, 0.01f);
        List<(CueVoices voices, int slot)> sounding = SoundingBeside(now, replacing, slot);
        for (double tau = 0; tau < length; tau += MIX_STEP)
        {
            float high = 0f, low = 0f;
            for (int s = 0; s < sounding.Count; s++)
            {
                (CueVoices cv, int i) = sounding[s];
                float at = cv.At(i, now + tau, MIX_STEP);
                if (cv.cue.priority < priority)
                {
                    low += at;
                }
                else
                {
                    high += at;
                }
            }
            if (low > 0f)
            {
                float need = level * peaks.Around(tau * pitch, MIX_STEP * pitch);
                k = MathF.Min(k, MathF.Max(0f, (CEILING - music - high - need) / low));
            }
        }
        if (k >= 1f)
        {
            return;
        }
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices cv = _cueList[c];
            if (cv.cue.priority >= priority)
            {
                continue;
            }
            for (int i = 0; i < cv.sources.Length; i++)
            {
                if (cv.Sounding(i, now))
                {
                    cv.level[i] *= k;
                    cv.sources[i]!.volume *= k;
                }
            }
        }
    }

    private float Fit(SoundPeaks peaks, float pitch, float attenuation, double now, CueVoices replacing, int slot)
    {
        // The music gives way down to a share of its level: effects come first in a busy moment.
        float music = MathF.Min(MusicLoad(), _musicPeaks != null ? _musicVolume * _musicDuck * MUSIC_FLOOR * _musicPeaks.peak : 0f);
        float best = float.MaxValue;
        double length = peaks.length / Math.Max(pitch, 0.01f);
        List<(CueVoices voices, int slot)> sounding = SoundingBeside(now, replacing, slot);
        for (double tau = 0; tau < length; tau += MIX_STEP)
        {
            float mine = attenuation * peaks.Around(tau * pitch, MIX_STEP * pitch);
            if (mine > 0f)
            {
                float room = CEILING - music - SumAt(sounding, now + tau);
                best = MathF.Min(best, room / mine);
            }
        }
        return MathF.Max(0f, best);
    }

    private float MusicLoad() =>
        Alive(_audioSourceMusics) && _audioSourceMusics.isPlaying && _musicPeaks != null ? _audioSourceMusics.volume * _musicPeaks.peak : 0f;

    private bool CanEffects()
    {
        if (!OVConfig.current.SoundEffect)
        {
            return false;
        }
        OVDataManager data = ovManager.ovDataManager;
        // The setting is read at every play; only its composed key is kept.
        _effectKey ??= data.GetKey(OVDataManager.SOUNDEFFECT);
        return world.platform.store.GetInt(_effectKey, OVDataManager.DEFAULT_SOUNDEFFECT) == 1;
    }

    /// <summary>Plays the cue at <paramref name="at"/>, on <paramref name="follow"/>, or flat when both are null.</summary>
    public void PlayCue(string cueName, Vector3? at, Transform? follow)
    {
        if (!CanEffects())
        {
            return;
        }
        if (!ReferenceEquals(bank, _preparedBank))
        {
            PrepareBank();
        }
        SoundCue? cue = bank?.Find(cueName);
        if (cue == null)
        {
            Log.Error(LOG + "CUE NOT FOUND " + cueName);
            return;
        }
        CueVoices v = Voices(cue);
        double now = clock.realTime;
        if (now < v.last + cue.delta || v.clips.Length == 0)
        {
            return;
        }
        int clipIndex = v.clips.Length == 1 ? 0 : (int)(Next() * v.clips.Length) % v.clips.Length;
        if (clipIndex == v.lastClip)
        {
            clipIndex = (clipIndex + 1) % v.clips.Length;
        }
        AudioClip? clip = v.clips[clipIndex];
        if (clip == null)
        {
            return;
        }
        int slot = FreeOrOldest(v, now);
        Vector3 position = follow != null ? follow.position : at ?? ListenerPosition();
        bool placed = cue.spatial && (at != null || follow != null);
        float attenuation = placed ? Attenuation(cue, position) : 1f;
        float wanted = cue.volume * effectsVolume;
        SoundPeaks peaks = _rc.Peaks(clip);
        float pitch = MathX.Lerp(cue.pitch.X, cue.pitch.Y, Next());
        float scale = clock.timeScale;
        if (cue.bendWithTime && scale > 0f && scale < 1f)
        {
            pitch *= MathX.Lerp(SLOW_PITCH, 1f, scale);
        }
        if (cue.duckMusic < _musicDuck)
        {
            // A big moment clears the music out of its way before it is fitted in.
            _musicDuck = cue.duckMusic;
            ApplyMusicVolume(EffectsAhead(now));
        }
        // The voice this play replaces stops, so its share is free again.
        float volume = MathF.Min(wanted, Fit(peaks, pitch, attenuation, now, v, slot));
        if (volume < wanted && cue.priority > 0)
        {
            MakeRoom(cue.priority, peaks, pitch, attenuation * wanted, now, v, slot);
            volume = MathF.Min(wanted, Fit(peaks, pitch, attenuation, now, v, slot));
        }
        if (volume < wanted * MIN_SHARE || attenuation <= 0f)
        {
            return;
        }

        AudioSource? source = v.sources[slot];
        if (!Alive(source))
        {
            source = AddChild<AudioSource>(EFFECT_OBJECT_PREFIX + cue.name);
            source.playOnAwake = false;
            v.sources[slot] = source;
        }
        source.Stop();
        source.volume = volume;
        source.pitch = pitch;
        source.spatialBlend = placed ? 1f : 0f;
        source.minDistance = cue.minDistance;
        source.maxDistance = cue.maxDistance;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.transform.position = position;
        source.PlayOneShot(clip);

        v.last = now;
        v.lastClip = clipIndex;
        v.start[slot] = now;
        v.pitch[slot] = pitch;
        v.level[slot] = volume * attenuation;
        v.peaks[slot] = peaks;
        v.end[slot] = now + peaks.length / Math.Max(pitch, 0.01f);
        v.follow[slot] = follow;
        ApplyMusicVolume(EffectsAhead(now));
    }

    private CueVoices Voices(SoundCue cue)
    {
        if (_cues.TryGetValue(cue, out CueVoices? v))
        {
            return v;
        }
        var clips = new AudioClip?[cue.clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            if (!_rc.effects.TryGetValue(cue.clips[i], out clips[i]))
            {
                Log.Error(LOG + "EFFECT NOT FOUND " + cue.clips[i]);
            }
        }
        v = new CueVoices(cue, clips);
        for (int i = 0; i < v.sources.Length; i++)
        {
            AudioSource source = AddChild<AudioSource>(EFFECT_OBJECT_PREFIX + cue.name);
            source.playOnAwake = false;
            v.sources[i] = source;
        }
        _cues.Add(cue, v);
        _cueList.Add(v);
        return v;
    }

    private static int FreeOrOldest(CueVoices v, double now)
    {
        int oldest = 0;
        for (int i = 0; i < v.sources.Length; i++)
        {
            if (!v.Sounding(i, now))
            {
                return i;
            }
            if (v.start[i] < v.start[oldest])
            {
                oldest = i;
            }
        }
        return oldest;
    }

    private static Vector3 ListenerPosition() => AudioListener.current is { } l ? l.transform.position : Vector3.Zero;

    private static float Attenuation(SoundCue cue, Vector3 position)
    {
        if (AudioListener.current is not { } listener)
        {
            return 1f;
        }
        var s = new AudioVoiceSettings(1f, 1f, false, position, 1f, cue.minDistance, cue.maxDistance, AudioRolloffMode.Linear);
        return AudioSpatial.Attenuation(s, Vector3.Distance(position, listener.transform.position));
    }

    /// <summary>Uniform in [0, 1): the mix's own sequence, so sound never shifts the game's random draws.</summary>
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / 16777216f;
    }

    private void OnButtonPressed(Button button)
    {
        SoundButton? custom = button.GetComponent<SoundButton>();
        string cue = custom != null ? custom.cue : button.shortcut == Key.Escape ? backCue : clickCue;
        if (cue.Length > 0)
        {
            PlayCue(cue, null, null);
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // The setting's key is composed now, not by the world's first play.
        _effectKey ??= ovManager.ovDataManager.GetKey(OVDataManager.SOUNDEFFECT);
        if (!ReferenceEquals(bank, _preparedBank))
        {
            PrepareBank();
        }
    }

    // Every cue's sources exist before the first play: a source made during a frame misses that frame's
    // after-frame update, so a later change to its volume in the same frame would reach the device late.
    // A new bank (the content reloaded) replaces the old cues and their sources.
    private void PrepareBank()
    {
        _preparedBank = bank;
        foreach (CueVoices old in _cueList)
        {
            foreach (AudioSource? source in old.sources)
            {
                if (Alive(source))
                {
                    Destroy(source.sceneObject);
                }
            }
        }
        _cues.Clear();
        _cueList.Clear();
        if (bank != null)
        {
            bank.Index();
            foreach (SoundCue cue in bank.cues)
            {
                Voices(cue);
            }
        }
        // The walks over what sounds hold at most every voice: room for them now, so a play never grows them.
        int voices = 0;
        foreach (CueVoices v in _cueList)
        {
            voices += v.sources.Length;
        }
        _soundingNow.EnsureCapacity(voices);
        _soundingBeside.EnsureCapacity(voices);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!ReferenceEquals(bank, _preparedBank))
        {
            PrepareBank();
        }
        double now = clock.realTime;
        float duck = 1f;
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices v = _cueList[c];
            for (int i = 0; i < v.sources.Length; i++)
            {
                if (!v.Sounding(i, now))
                {
                    v.follow[i] = null; // a finished voice lets go of what it followed (and its court)
                    continue;
                }
                duck = MathF.Min(duck, v.cue.duckMusic);
                AudioSource source = v.sources[i]!;
                if (v.follow[i] is { } f && Alive(f))
                {
                    source.transform.position = f.position;
                }
                // The listener moves with the camera: a placed voice's share follows its distance now.
                if (source.spatialBlend > 0f)
                {
                    v.level[i] = source.volume * Attenuation(v.cue, source.transform.position);
                }
            }
        }
        float ahead = LimitEffects(now);
        if (!Alive(_audioSourceMusics))
        {
            return;
        }
        // Ducks fast and comes back slowly, in real time, so a stinger is heard in full.
        float dt = clock.realFrameTime;
        _musicDuck = duck < _musicDuck ? MathF.Max(duck, _musicDuck - dt * 6f) : MathF.Min(duck, _musicDuck + dt * 0.8f);
        ApplyMusicVolume(ahead);
        float scale = clock.timeScale;
        _audioSourceMusics.pitch = scale > 0f && scale < 1f ? MathX.Lerp(SLOW_MUSIC_PITCH, 1f, scale) : 1f;
    }

    /// <summary>
    /// When the camera has come closer to what sounds, turns every cue down alike until the mix fits again.
    /// Returns what the cues add up to ahead afterwards (<see cref="EffectsAhead"/>).
    /// </summary>
    private float LimitEffects(double now)
    {
        float effects = EffectsAhead(now);
        float music = MathF.Min(MusicLoad(), _musicPeaks != null ? _musicVolume * _musicDuck * MUSIC_FLOOR * _musicPeaks.peak : 0f);
        if (effects <= 0f || music + effects <= CEILING)
        {
            return effects;
        }
        float k = MathF.Max(0f, (CEILING - music) / effects);
        for (int c = 0; c < _cueList.Count; c++)
        {
            CueVoices v = _cueList[c];
            for (int i = 0; i < v.sources.Length; i++)
            {
                if (v.Sounding(i, now))
                {
                    v.level[i] *= k;
                    v.sources[i]!.volume *= k;
                }
            }
        }
        return EffectsAhead(now);
    }

    /// <summary>The music at its volume and duck, but only as loud as the room the effects leave it until they end.</summary>
    private void ApplyMusicVolume(float effectsAhead)
    {
        if (!Alive(_audioSourceMusics))
        {
            return;
        }
        float room = _musicPeaks != null && _musicPeaks.peak > 0f ? MathF.Max(0f, CEILING - effectsAhead) / _musicPeaks.peak : _musicVolume;
        _audioSourceMusics.volume = MathF.Min(_musicVolume * _musicDuck, room);
    }
}
