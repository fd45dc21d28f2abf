using System.Numerics;
using Orvex.Engine;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// The sound device through raylib. The engine keeps every voice's clock, so raylib is only a sink: a
/// short clip sounds through an alias of its loaded sample data (several voices of one clip at once),
/// a long one streams (so it can start part-way). Volume and stereo pan come from
/// <see cref="AudioSpatial"/>. Without a sound device the backend reports itself unavailable after one
/// warning and the game runs silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed instead of loaded whole.</summary>
    public const float STREAM_LONGER_THAN = 12f;

    /// <summary>Voices made with the backend (more sound at once than a match's busiest moment), so starting one allocates nothing.</summary>
    public const int PREPARED_VOICES = 48;

    private sealed class Voice
    {
        public Sound sound;
        public Music music;
        public bool streamed;
        public bool loop;
        public bool paused;
        public AudioVoiceSettings settings;
    }

    // Sized with the clips prepared (the game's library), so a clip's first play does not grow it.
    private readonly Dictionary<string, Sound> _sounds = new(64, StringComparer.Ordinal);
    private int _preparedClips;

    /// <summary>Files checked before their first play: why one cannot be played, or null. Prepared clips are checked on the thread pool.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> _checked = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new(PREPARED_VOICES);
    private readonly List<int> _ids = new(PREPARED_VOICES);
    private readonly Stack<Voice> _free = new(PREPARED_VOICES);
    private Vector3 _listener;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private int _next;

    private RaylibAudio(bool available)
    {
        isAvailable = available;
        for (int i = 0; available && i < PREPARED_VOICES; i++)
        {
            _free.Push(new Voice());
        }
    }

    public bool isAvailable { get; }

    public int voiceCount => _voices.Count;

    /// <summary>Opens the device, or a silent backend (with one warning on <paramref name="output"/>) when there is none.</summary>
    public static RaylibAudio Open(TextWriter output)
    {
        if (!HasSoundDevice())
        {
            output.WriteLine("Warning: no sound device was found; the game runs silently.");
            return new RaylibAudio(false);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            output.WriteLine("Warning: the sound device could not be opened; the game runs silently.");
            return new RaylibAudio(false);
        }
        return new RaylibAudio(true);
    }

    /// <summary>
    /// Whether opening a device can work at all. On Linux without sound cards, a sound server or an ALSA
    /// configuration of the user's (a null device for tests), trying only fills the console with the
    /// sound library's complaints.
    /// </summary>
    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
    }

    public int StartVoice(AudioClip clip, in AudioVoiceSettings settings, float offset)
    {
        if (!isAvailable || clip.filePath == null)
        {
            return 0;
        }
        if (!Playable(clip.filePath))
        {
            return 0;
        }
        // Voice records are reused: a game event's sound costs no garbage.
        Voice v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.settings = settings;
        v.loop = settings.loop;
        v.paused = false;
        v.streamed = false;
        if (clip.length > STREAM_LONGER_THAN)
        {
            v.music = Raylib.LoadMusicStream(clip.filePath);
            if (!Raylib.IsMusicValid(v.music))
            {
                _free.Push(v);
                return 0;
            }
            v.streamed = true;
            v.music.Looping = settings.loop;
            Raylib.PlayMusicStream(v.music);
            if (offset > 0f)
            {
                Raylib.SeekMusicStream(v.music, offset);
            }
        }
        else
        {
            if (!_sounds.TryGetValue(clip.filePath, out Sound source))
            {
                source = Raylib.LoadSound(clip.filePath);
                _sounds[clip.filePath] = source;
            }
            if (!Raylib.IsSoundValid(source))
            {
                _free.Push(v);
                return 0;
            }
            v.sound = Raylib.LoadSoundAlias(source);
            Raylib.PlaySound(v.sound);
        }
        Apply(v);
        int id = ++_next;
        _voices[id] = v;
        _ids.Add(id);
        return id;
    }

    /// <summary>Checks the clip's file on the thread pool, so its first play reads nothing (checking reads the whole file).</summary>
    public void Prepare(AudioClip clip)
    {
        if (!isAvailable || clip.filePath is not string file || _checked.ContainsKey(file))
        {
            return;
        }
        _sounds.EnsureCapacity(++_preparedClips);
        ThreadPool.QueueUserWorkItem(f => _checked.TryAdd(f, AssetCheck.Sound(f)), file, preferLocal: false);
    }

    /// <summary>Whether the file is a sound the decoders can take (checked once, warned once): a damaged one stays silent.</summary>
    private bool Playable(string file)
    {
        if (!_checked.TryGetValue(file, out string? damaged))
        {
            // Not prepared, or its check has not finished: checked here, once.
            damaged = AssetCheck.Sound(file);
            _checked[file] = damaged;
        }
        if (damaged != null && _warned.Add(file))
        {
            Log.Warning($"The sound \"{file}\" cannot be played ({damaged}); it stays silent.");
        }
        return damaged == null;
    }

    public void UpdateVoice(int voice, in AudioVoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out Voice? v))
        {
            v.settings = settings;
            v.loop = settings.loop;
            if (v.streamed)
            {
                v.music.Looping = settings.loop;
            }
            Apply(v);
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out Voice? v) || v.paused == paused)
        {
            return;
        }
        v.paused = paused;
        if (v.streamed)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(v.music);
            }
            else
            {
                Raylib.ResumeMusicStream(v.music);
            }
        }
        else if (paused)
        {
            Raylib.PauseSound(v.sound);
        }
        else
        {
            Raylib.ResumeSound(v.sound);
        }
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v))
        {
            return;
        }
        _ids.Remove(voice);
        Release(v);
        _free.Push(v);
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        _listener = position;
        _listenerRotation = rotation;
    }

    /// <summary>Once a frame: feeds the streams and restarts looping sounds that reached their end.</summary>
    public void Update()
    {
        for (int i = 0; i < _ids.Count; i++)
        {
            Voice v = _voices[_ids[i]];
            if (v.paused)
            {
                continue;
            }
            if (v.streamed)
            {
                Raylib.UpdateMusicStream(v.music);
            }
            else if (v.loop && !Raylib.IsSoundPlaying(v.sound))
            {
                Raylib.PlaySound(v.sound);
            }
        }
    }

    private void Apply(Voice v)
    {
        AudioSpatial.Evaluate(v.settings, _listener, _listenerRotation, out float gain, out float pan);
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        float rpan = 0.5f - pan * 0.5f;
        float pitch = Math.Max(0.01f, v.settings.pitch);
        if (v.streamed)
        {
            Raylib.SetMusicVolume(v.music, gain);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.SetMusicPan(v.music, rpan);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, gain);
            Raylib.SetSoundPitch(v.sound, pitch);
            Raylib.SetSoundPan(v.sound, rpan);
        }
    }

    private static void Release(Voice v)
    {
        if (v.streamed)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSoundAlias(v.sound);
        }
    }

    public void Dispose()
    {
        foreach (Voice v in _voices.Values)
        {
            Release(v);
        }
        _voices.Clear();
        _ids.Clear();
        foreach (Sound s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        if (isAvailable && Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
