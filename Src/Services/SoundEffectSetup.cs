using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>One play request of a sound effect.</summary>
public sealed class SoundEffectSetup
{
    /// <summary>Game seconds before the same effect (same name and key) may sound again.</summary>
    public float delta = 0.03f;

    /// <summary>Appended to the effect name to form the element key, so independent instances can coexist.</summary>
    public string key = "";

    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>When set, the sound is placed in 3D on this transform.</summary>
    public Transform? spacialParent;

    public float spacialMaxDistance = 10f;
}
