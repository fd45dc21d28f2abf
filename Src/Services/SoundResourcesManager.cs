using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The sound library: every clip under Sounds/Effects and Sounds/Musics, by clip name, with what each can still add to the mix.</summary>
public class SoundResourcesManager : AResourcesManager
{
    public const string EFFECTS_PATH = "Sounds/Effects";
    public const string MUSICS_PATH = "Sounds/Musics";

    [NotContent]
    public Dictionary<string, AudioClip> effects = new();
    [NotContent]
    public Dictionary<string, AudioClip> musics = new();

    private readonly Dictionary<AudioClip, SoundPeaks> _peaks = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        effects = LoadDictionary<AudioClip>(EFFECTS_PATH);
        musics = LoadDictionary<AudioClip>(MUSICS_PATH);
        _peaks.Clear();
        IAudioBackend audio = world.platform.audio;
        foreach (AudioClip c in effects.Values)
        {
            _peaks[c] = SoundPeaks.Of(c);
            audio.Prepare(c);
        }
        foreach (AudioClip c in musics.Values)
        {
            _peaks[c] = SoundPeaks.Of(c);
            audio.Prepare(c);
        }
    }

    /// <summary>The clip's peak envelope; a clip from elsewhere is read on first use.</summary>
    public SoundPeaks Peaks(AudioClip clip)
    {
        if (!_peaks.TryGetValue(clip, out SoundPeaks? p))
        {
            _peaks[clip] = p = SoundPeaks.Of(clip);
        }
        return p;
    }
}
