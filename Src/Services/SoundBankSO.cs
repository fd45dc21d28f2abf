using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The game's sound events by name: content (Sounds/Cues) that says how each event sounds.</summary>
public sealed class SoundBankSO : DataAsset
{
    public SoundCue[] cues = Array.Empty<SoundCue>();

    private Dictionary<string, SoundCue>? _byName;

    /// <summary>The cue of that name, or null.</summary>
    public SoundCue? Find(string cueName) => Index().GetValueOrDefault(cueName);

    /// <summary>Builds the index of the cues by name now (it is otherwise built by the first look-up, in play).</summary>
    public Dictionary<string, SoundCue> Index()
    {
        if (_byName == null)
        {
            var map = new Dictionary<string, SoundCue>(cues.Length, StringComparer.Ordinal);
            foreach (SoundCue c in cues)
            {
                map[c.name] = c;
            }
            _byName = map;
        }
        return _byName;
    }
}
