using System.Numerics;

namespace Orvex.Engine;

/// <summary>How a 3D source's volume falls with the distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to minDistance, then minDistance / distance (held beyond maxDistance).</summary>
    Logarithmic = 0,

    /// <summary>Full volume up to minDistance, then a straight line down to silence at maxDistance.</summary>
    Linear = 1,

    /// <summary>The game's own curve: an ease-out from full volume at the source to silence at maxDistance.</summary>
    Custom = 2,
}

/// <summary>Everything a backend needs to render one voice.</summary>
public readonly record struct AudioVoiceSettings(
    float volume,
    float pitch,
    bool loop,
    Vector3 position,
    float spatialBlend,
    float minDistance,
    float maxDistance,
    AudioRolloffMode rolloffMode);
