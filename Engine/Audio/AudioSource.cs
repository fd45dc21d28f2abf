namespace Orvex.Engine;

/// <summary>
/// Plays clips at its transform. One main clip (Play, Pause, UnPause, Stop, time, loop) and any number
/// of overlapping one-shots. Sound runs on real time, so a time scale of 0 does not stop it. The source
/// keeps its own clock: with no sound device it behaves the same and is merely silent.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;

    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool playOnAwake = true;

    /// <summary>0 plays flat (2D), 1 is placed fully in 3D at the transform.</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    private struct OneShot
    {
        public int voice;
        public double remaining;
        public float volumeScale;
        public bool paused;
        public int startFrame;
    }

    private readonly List<OneShot> _oneShots = new(4);
    private AudioClip? _playingClip;
    private int _voice;
    private bool _mainPlaying;
    private bool _paused;
    private double _time;
    private int _startFrame = -1;
    private AudioVoiceSettings _pushed;

    /// <summary>True while the main clip or a one-shot is sounding (not paused, not finished).</summary>
    public bool isPlaying
    {
        get
        {
            if (_mainPlaying && !_paused)
            {
                return true;
            }
            for (int i = 0; i < _oneShots.Count; i++)
            {
                if (!_oneShots[i].paused)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>True while the main clip is paused by <see cref="Pause"/>.</summary>
    public bool isPaused => _mainPlaying && _paused;

    /// <summary>Playback position of the main clip in seconds; setting it seeks.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            float length = _playingClip?.length ?? clip?.length ?? 0f;
            _time = length > 0f ? Math.Clamp(value, 0f, length) : Math.Max(0f, value);
            if (_mainPlaying && _voice != 0 && _playingClip != null)
            {
                IAudioBackend backend = Backend();
                backend.StopVoice(_voice);
                _voice = backend.StartVoice(_playingClip, Settings(1f), (float)_time);
                if (_voice != 0 && _paused)
                {
                    backend.PauseVoice(_voice, true);
                }
            }
        }
    }

    /// <summary>Number of one-shots still sounding or paused.</summary>
    public int oneShotCount => _oneShots.Count;

    /// <summary>Plays <see cref="clip"/> from the start (restarting it when it plays already).</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !isActiveAndEnabled)
        {
            return;
        }
        _playingClip = clip;
        _mainPlaying = true;
        _paused = false;
        _time = 0;
        _startFrame = clock.frameCount;
        afterFrameIdle = false;
        IAudioBackend backend = Backend();
        _pushed = Settings(1f);
        _voice = backend.isAvailable ? backend.StartVoice(clip, _pushed, 0f) : 0;
    }

    /// <summary>Plays <paramref name="shot"/> once on top of whatever the source plays; it keeps going when the source changes clip.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled)
        {
            return;
        }
        IAudioBackend backend = Backend();
        int voice = backend.isAvailable ? backend.StartVoice(shot, Settings(volumeScale) with { loop = false }, 0f) : 0;
        _oneShots.Add(new OneShot { voice = voice, remaining = shot.length, volumeScale = volumeScale, startFrame = clock.frameCount });
        afterFrameIdle = false;
    }

    /// <summary>Holds everything that is sounding; <see cref="UnPause"/> resumes it where it was.</summary>
    public void Pause()
    {
        IAudioBackend? backend = sceneObject.world?.platform.audio;
        if (_mainPlaying && !_paused)
        {
            _paused = true;
            if (_voice != 0)
            {
                backend?.PauseVoice(_voice, true);
            }
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot s = _oneShots[i];
            if (!s.paused)
            {
                s.paused = true;
                if (s.voice != 0)
                {
                    backend?.PauseVoice(s.voice, true);
                }
                _oneShots[i] = s;
            }
        }
    }

    public void UnPause()
    {
        IAudioBackend? backend = sceneObject.world?.platform.audio;
        if (_mainPlaying && _paused)
        {
            _paused = false;
            if (_voice != 0)
            {
                backend?.PauseVoice(_voice, false);
            }
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot s = _oneShots[i];
            if (s.paused)
            {
                s.paused = false;
                if (s.voice != 0)
                {
                    backend?.PauseVoice(s.voice, false);
                }
                _oneShots[i] = s;
            }
        }
    }

    /// <summary>Silences the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        IAudioBackend? backend = sceneObject.world?.platform.audio;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            if (_oneShots[i].voice != 0)
            {
                backend?.StopVoice(_oneShots[i].voice);
            }
        }
        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_voice != 0)
        {
            sceneObject.world?.platform.audio.StopVoice(_voice);
        }
        _voice = 0;
        _mainPlaying = false;
        _paused = false;
        _playingClip = null;
        _time = 0;
    }

    protected internal override void OnEnabled()
    {
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    protected internal override void OnAfterFrame()
    {
        if (!_mainPlaying && _oneShots.Count == 0)
        {
            // Silent until the next Play or one-shot: most sources of a scene wait like this.
            afterFrameIdle = true;
            return;
        }
        IAudioBackend backend = Backend();
        if (_mainPlaying && clip != _playingClip)
        {
            // Changing the clip of a playing source silences it, as it would on any mixer.
            StopMain();
        }
        double dt = clock.realFrameTime * Math.Max(0f, pitch);
        if (_mainPlaying && !_paused && _startFrame != clock.frameCount)
        {
            _time += dt;
            float length = _playingClip!.length;
            if (length > 0f && _time >= length)
            {
                if (loop)
                {
                    _time %= length;
                }
                else
                {
                    StopMain();
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot s = _oneShots[i];
            if (s.paused || s.startFrame == clock.frameCount)
            {
                continue;
            }
            s.remaining -= dt;
            if (s.remaining <= 0)
            {
                if (s.voice != 0)
                {
                    backend.StopVoice(s.voice);
                }
                _oneShots[i] = _oneShots[^1];
                _oneShots.RemoveAt(_oneShots.Count - 1);
            }
            else
            {
                _oneShots[i] = s;
            }
        }
        PushSettings(backend);
    }

    /// <summary>Sends changed volume, pitch, loop and placement (the transform moves the voice) to the backend.</summary>
    private void PushSettings(IAudioBackend backend)
    {
        AudioVoiceSettings now = Settings(1f);
        if (now == _pushed)
        {
            return;
        }
        _pushed = now;
        if (_voice != 0)
        {
            backend.UpdateVoice(_voice, now);
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot s = _oneShots[i];
            if (s.voice != 0)
            {
                backend.UpdateVoice(s.voice, Settings(s.volumeScale) with { loop = false });
            }
        }
    }

    private AudioVoiceSettings Settings(float volumeScale) => new(
        mute ? 0f : Math.Max(0f, volume * volumeScale),
        Math.Max(0f, pitch),
        loop,
        transform.position,
        Math.Clamp(spatialBlend, 0f, 1f),
        minDistance,
        maxDistance,
        rolloffMode);

    private IAudioBackend Backend() => world.platform.audio;
}
