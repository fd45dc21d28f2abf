using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The source that plays one element key, and the game time from which it may sound again.</summary>
public sealed class SoundElement
{
    public AudioSource? audioSource;
    public float time;
}
