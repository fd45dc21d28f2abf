using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The sound library: every clip under Sounds/Effects and Sounds/Musics, by clip name.</summary>
public class SoundResourcesManager : AResourcesManager
{
    public const string EFFECTS_PATH = "Sounds/Effects";
    public const string MUSICS_PATH = "Sounds/Musics";

    [NotContent]
    public Dictionary<string, AudioClip> effects = new();
    [NotContent]
    public Dictionary<string, AudioClip> musics = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        effects = LoadDictionary<AudioClip>(EFFECTS_PATH);
        musics = LoadDictionary<AudioClip>(MUSICS_PATH);
    }
}
