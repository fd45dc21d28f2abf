using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>
/// The game's sound device with a hold: while a replay plays in its place, every voice of the game is
/// paused, and on release each goes back to what the game last asked of it.
/// </summary>
public sealed class HeldAudio : IAudioBackend
{
    private readonly IAudioBackend _inner;
    private readonly Dictionary<int, bool> _paused = new(RaylibAudio.PREPARED_VOICES);
    private bool _held;

    public HeldAudio(IAudioBackend inner) => _inner = inner;

    public bool isAvailable => _inner.isAvailable;

    public void Prepare(AudioClip clip) => _inner.Prepare(clip);

    public bool held
    {
        get => _held;
        set
        {
            if (_held == value)
            {
                return;
            }
            _held = value;
            foreach ((int voice, bool paused) in _paused)
            {
                _inner.PauseVoice(voice, value || paused);
            }
        }
    }

    public int StartVoice(AudioClip clip, in AudioVoiceSettings settings, float offset)
    {
        int voice = _inner.StartVoice(clip, settings, offset);
        if (voice > 0)
        {
            _paused[voice] = false;
            if (_held)
            {
                _inner.PauseVoice(voice, true);
            }
        }
        return voice;
    }

    public void UpdateVoice(int voice, in AudioVoiceSettings settings) => _inner.UpdateVoice(voice, settings);

    public void PauseVoice(int voice, bool paused)
    {
        _paused[voice] = paused;
        if (!_held)
        {
            _inner.PauseVoice(voice, paused);
        }
    }

    public void StopVoice(int voice)
    {
        _paused.Remove(voice);
        _inner.StopVoice(voice);
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        if (!_held)
        {
            _inner.SetListener(position, rotation);
        }
    }
}
