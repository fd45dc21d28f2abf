namespace Orvex.Engine;

/// <summary>The platform's sound device.</summary>
public interface IAudioBackend
{
    bool isAvailable { get; }
}
