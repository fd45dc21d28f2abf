/*
 * Plays sound effects by name and runs the music track. The PlayEffect overloads only fill a setup
 * object; _PlayEffect then checks the switches, the clip library and the throttle before it
 * touches a source. Pausing, stopping and fetching an effect go through the same dictionary of
 * elements, so they reach only what was played here, not the cues. PlayMusic hands its volume and
 * peaks to the cue mix, which from then on sets the music source's volume itself. Effects played
 * by name are not part of that mix's sums.
 */
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The services layer's sound: named effects from the clip library with per-key re-trigger throttling,
/// optional looping and 3D placement, and one looping music track, all under the user's sound settings
/// and the build's configuration. Sources are children of the manager (or of a 3D effect's parent).
/// The game's events sound through cues (<see cref="Cue(string)"/>): the bank says how each one sounds,
/// and the manager mixes them so the sum of what every voice can still play stays under <see cref="CEILING"/>.
/// </summary>
public partial class SoundManager : BaseManager
{
    public const string MUSIC_OBJECT = "AudioSourceMusics";
    public const string EFFECT_OBJECT_PREFIX = "AudioSourceEffects-";
    private const string LOG = "[SOUNDMANAGER] ";

    /// <summary>
    /// Keyed by effect name plus key. Entries are never removed, so an element and its throttle
    /// time outlive a source that was destroyed.
    /// </summary>
    private readonly Dictionary<string, SoundElement> _effects = new();
    /// <summary>
    /// Null until a permitted PlayMusic makes it. The cue mix also writes its volume and pitch,
    /// each frame while it is alive.
    /// </summary>
    private AudioSource? _audioSourceMusics;
    private SoundResourcesManager _rc = null!;

    public SoundResourcesManager library => _rc;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rc = AddChild<SoundResourcesManager>("");
        // The static Cue calls reach the manager through this value and do nothing while it is
        // null.
        CURRENT.value = this;
        world.ui.onButtonPressed += OnButtonPressed;
    }

    protected override void OnDestroyed()
    {
        // The world may already be gone at teardown, and then there is no event left to
        // unsubscribe from.
        if (sceneObject.world is { } w)
        {
            w.ui.onButtonPressed -= OnButtonPressed;
        }
        base.OnDestroyed();
    }

    /// <summary>A new child of the manager named <paramref name="n"/> (the type's name when empty) carrying a <typeparamref name="T"/>.</summary>
    public T AddChild<T>(string? n) where T : Component, new() => sceneObject.AddSceneObject<T>(n);

    // ---- effects --------------------------------------------------------------------------------

    public void PlayEffect(string song, float volume = 1f, string key = "", float delta = 0.03f) =>
        _PlayEffect(song, new SoundEffectSetup { volume = volume, key = key, delta = delta });

    public void PlayEffect(string song, float volume, float pitch, string key = "", float delta = 0.03f) =>
        _PlayEffect(song, new SoundEffectSetup { volume = volume, pitch = pitch, key = key, delta = delta });

    public void PlayEffect(string song, float volume, float pitch, bool loop, string key = "", float delta = 0.03f) =>
        _PlayEffect(song, new SoundEffectSetup { volume = volume, pitch = pitch, loop = loop, key = key, delta = delta });

    public void PlayEffect(string song, float volume, float pitch, Transform? spacialParent, float spacialMaxDistance = 10f, bool loop = false,
        string key = "", float delta = 0.03f) =>
        _PlayEffect(song, new SoundEffectSetup
        {
            volume = volume,
            pitch = pitch,
            spacialParent = spacialParent,
            spacialMaxDistance = spacialMaxDistance,
            loop = loop,
            key = key,
            delta = delta,
        });

    /// <summary>
    /// Both switches are read at each request, so turning effects off refuses new plays but leaves
    /// a running loop sounding.
    /// </summary>
    private void _PlayEffect(string song, SoundEffectSetup setup)
    {
        if (!OVConfig.current.SoundEffect || !ovManager.ovDataManager.GetSoundEffect())
        {
            return;
        }
        if (!_rc.effects.TryGetValue(song, out AudioClip? clip))
        {
            Log.Error(LOG + "EFFECT NOT FOUND " + song);
            return;
        }
        // The joined string is also what PauseEffect, UnPauseEffect, StopEffect and
        // GetEffectAudioSource must be given: "Step" played with key "2" is found as "Step2".
        string k = song + setup.key;
        float now = (float)clock.gameTime;
        // With a delta of 0.5, a play at game time 10 refuses repeats until 10.5, and one at
        // exactly 10.5 sounds. Game time is used, so the wait does not run down while that clock
        // stands still. A delta of 0 refuses nothing.
        if (_effects.TryGetValue(k, out SoundElement? element) && now < element.time)
        {
            return;
        }
        if (element == null)
        {
            element = new SoundElement();
            _effects.Add(k, element);
        }
        // A source placed under a 3D parent dies with that parent; the element then gets a fresh one.
        if (!Alive(element.audioSource))
        {
            element.audioSource = AddChild<AudioSource>(EFFECT_OBJECT_PREFIX + song);
            element.audioSource.playOnAwake = false;
        }
        AudioSource source = element.audioSource;
        // Set only once the play goes ahead, so refused requests don't prolong the wait.
        element.time = now + setup.delta;
        source.volume = setup.volume;
        source.pitch = setup.pitch;
        if (setup.spacialParent != null)
        {
            // Dropping the world position and zeroing the local one puts the source right on the
            // parent, so it moves with it.
            source.transform.SetParent(setup.spacialParent, keepWorld: false);
            source.transform.localPosition = System.Numerics.Vector3.Zero;
            source.maxDistance = setup.spacialMaxDistance;
            source.spatialBlend = 1f;
            source.rolloffMode = AudioRolloffMode.Custom;
        }
        if (!setup.loop)
        {
            source.PlayOneShot(clip);
        }
        else
        {
            source.clip = clip;
            // This flag is also what PauseEffect and UnPauseEffect test before they accept the
            // source.
            source.loop = true;
            source.Play();
        }
    }

    /// <summary>
    /// An element that was never played is ignored silently; one whose source is gone or doesn't
    /// loop logs an error.
    /// </summary>
    public void PauseEffect(string song)
    {
        if (!_effects.TryGetValue(song, out SoundElement? element))
        {
            return;
        }
        if (Alive(element.audioSource) && element.audioSource.loop)
        {
            element.audioSource.Pause();
        }
        else
        {
            Log.Error(LOG + "EFFECT NOT FOUND OR NOT LOOPING " + song);
        }
    }

    public void UnPauseEffect(string song)
    {
        if (!_effects.TryGetValue(song, out SoundElement? element))
        {
            return;
        }
        if (Alive(element.audioSource) && element.audioSource.loop)
        {
            element.audioSource.UnPause();
        }
        else
        {
            Log.Error(LOG + "EFFECT NOT FOUND OR NOT LOOPING " + song);
        }
    }

    /// <summary>
    /// Also stops effects that don't loop. The element keeps its time, so a replay right after a
    /// stop can still be throttled.
    /// </summary>
    public void StopEffect(string song)
    {
        if (_effects.TryGetValue(song, out SoundElement? element))
        {
            if (Alive(element.audioSource))
            {
                element.audioSource.Stop();
            }
            return;
        }
        Log.Error(LOG + "EFFECT NOT FOUND " + song);
    }

    /// <summary>
    /// Null, with an error logged, when the element was never played or its source died with its 3D
    /// parent.
    /// </summary>
    public AudioSource? GetEffectAudioSource(string song)
    {
        if (_effects.TryGetValue(song, out SoundElement? element) && Alive(element.audioSource))
        {
            return element.audioSource;
        }
        Log.Error(LOG + "EFFECT NOT FOUND " + song);
        return null;
    }

    // ---- music ----------------------------------------------------------------------------------

    private bool CanMusic() => OVConfig.current.SoundMusic && ovManager.ovDataManager.GetSoundMusic();

    public void PlayMusic(string song, float volume = 1f)
    {
        if (!CanMusic())
        {
            return;
        }
        if (!Alive(_audioSourceMusics))
        {
            _audioSourceMusics = AddChild<AudioSource>(MUSIC_OBJECT);
            _audioSourceMusics.playOnAwake = false;
            _audioSourceMusics.loop = true;
        }
        // An unknown name leaves the current track playing, with its volume and peaks unchanged.
        if (_rc.musics.TryGetValue(song, out AudioClip? clip))
        {
            _audioSourceMusics.clip = clip;
            _audioSourceMusics.volume = volume;
            // The requested volume is kept apart from the source's, which ApplyMusicVolume
            // recomputes from it: 0.8 at a duck of 0.5 gives at most 0.4.
            _musicVolume = volume;
            // Must belong to the clip now playing, since the mix takes the music's load as source
            // volume times peak: 0.8 with a peak of 0.5 counts as 0.4 of the ceiling.
            _musicPeaks = _rc.Peaks(clip);
            _audioSourceMusics.Play();
        }
        else
        {
            Log.Error(LOG + "MUSIC NOT FOUND " + song);
        }
    }

    public void PauseMusic()
    {
        if (Alive(_audioSourceMusics))
        {
            _audioSourceMusics.Pause();
        }
    }

    /// <summary>
    /// Unlike pausing, resuming asks the switches again, so it can't bring back music the user has
    /// turned off.
    /// </summary>
    public void UnPauseMusic()
    {
        if (Alive(_audioSourceMusics) && CanMusic())
        {
            _audioSourceMusics.UnPause();
        }
    }

    public void StopMusic()
    {
        if (Alive(_audioSourceMusics))
        {
            // The source itself is kept, and the next PlayMusic reuses it with a new clip.
            _audioSourceMusics.clip = null;
            _audioSourceMusics.Stop();
        }
    }

    /// <summary>
    /// Applies the user's current music setting to the existing player. Before there is one,
    /// switching music on starts nothing, as a PlayMusic call refused earlier is not remembered.
    /// </summary>
    public void CheckStartStopMusic()
    {
        if (!Alive(_audioSourceMusics))
        {
            return;
        }
        if (ovManager.ovDataManager.GetSoundMusic())
        {
            _audioSourceMusics.UnPause();
        }
        else
        {
            _audioSourceMusics.Pause();
        }
    }

    /// <summary>The music player, once the first allowed <see cref="PlayMusic"/> made it.</summary>
    public AudioSource? musicSource => _audioSourceMusics;
}
