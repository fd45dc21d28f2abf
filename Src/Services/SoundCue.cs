using System.Numerics;

namespace Orvex.Groundwork;

/// <summary>
/// How one game event sounds: which clips (one is picked per play, never the same one twice running when
/// there are several), how loud, a random pitch range so repeats do not grate, whether it is placed in 3D
/// where it happens, how often it may retrigger and how many copies may overlap.
/// </summary>
public sealed class SoundCue
{
    /// <summary>The event's name, as the game raises it ("TakeBall", "Tackle", "Tick").</summary>
    public string name = "";

    /// <summary>Clip names in Sounds/Effects.</summary>
    public string[] clips = Array.Empty<string>();

    public float volume = 1f;

    /// <summary>Lowest and highest pitch of a play, drawn uniformly.</summary>
    public Vector2 pitch = new(1f, 1f);

    /// <summary>Placed where it happens (heard from the camera), else flat in both ears.</summary>
    public bool spatial;

    /// <summary>Full loudness up to this distance from the listener (metres)…</summary>
    public float minDistance = 16f;

    /// <summary>…fading linearly to silence here.</summary>
    public float maxDistance = 60f;

    /// <summary>Real seconds before the cue may sound again (the same emitter or not).</summary>
    public float delta = 0.04f;

    /// <summary>Copies that may sound at once; a new play beyond them replaces the oldest.</summary>
    public int voices = 2;

    /// <summary>Pitched down by the slow motion in force when it starts.</summary>
    public bool bendWithTime = true;

    /// <summary>Music gain while the cue sounds (1: untouched), for stingers and big moments.</summary>
    public float duckMusic = 1f;

    /// <summary>A cue that does not fit the mix turns sounding cues of lower priority down to make room for itself.</summary>
    public int priority;
}
