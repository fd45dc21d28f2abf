namespace Orvex.Engine;

/// <summary>Sound device stand-in that plays nothing.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    public bool isAvailable => true;
}
