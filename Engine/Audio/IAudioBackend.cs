using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// The platform's sound device. Audio sources drive it through voices: one voice per sounding clip,
/// started, updated, paused and stopped by the engine, which also keeps each voice's clock, so a backend
/// only has to make noise. A backend without a device reports <see cref="isAvailable"/> false and the
/// engine starts no voices (sources still track their state).
/// </summary>
public interface IAudioBackend
{
    bool isAvailable { get; }

    /// <summary>A clip the game is going to play: a backend may check or read it ahead, away from the frame that first plays it. Nothing by default.</summary>
    void Prepare(AudioClip clip)
    {
    }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="offset"/> seconds; returns a handle above 0, or 0 when it cannot sound.</summary>
    int StartVoice(AudioClip clip, in AudioVoiceSettings settings, float offset);

    /// <summary>New volume, pitch, loop flag, placement of a started voice.</summary>
    void UpdateVoice(int voice, in AudioVoiceSettings settings);

    void PauseVoice(int voice, bool paused);

    /// <summary>Silences a voice for good; its handle is not used again.</summary>
    void StopVoice(int voice);

    /// <summary>Pose of the ears that 3D voices are heard from.</summary>
    void SetListener(Vector3 position, Quaternion rotation);
}
