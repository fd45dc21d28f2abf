using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Distance attenuation and stereo pan of a voice as heard from the listener; backends without a 3D
/// mixer of their own use this so every platform places sounds the same way.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Attenuation in [0, 1] at <paramref name="distance"/> for a fully 3D voice.</summary>
    public static float Attenuation(in AudioVoiceSettings s, float distance)
    {
        float min = MathF.Max(s.minDistance, 1e-4f);
        float max = MathF.Max(s.maxDistance, min);
        switch (s.rolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min)
                {
                    return 1f;
                }
                return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
            case AudioRolloffMode.Custom:
            {
                float t = Math.Clamp(distance / max, 0f, 1f);
                return (1f - t) * (1f - t);
            }
            default:
                return min / MathF.Max(min, MathF.Min(distance, max));
        }
    }

    /// <summary>Final gain (volume × attenuation blended by spatialBlend) and pan in [-1, 1] (right positive).</summary>
    public static void Evaluate(in AudioVoiceSettings s, Vector3 listenerPosition, Quaternion listenerRotation, out float gain, out float pan)
    {
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend <= 0f)
        {
            gain = s.volume;
            pan = 0f;
            return;
        }
        Vector3 toSource = s.position - listenerPosition;
        float distance = toSource.Length();
        float attenuation = Attenuation(s, distance);
        gain = s.volume * (1f - blend + blend * attenuation);
        if (distance < 1e-5f)
        {
            pan = 0f;
            return;
        }
        Vector3 right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        pan = Math.Clamp(Vector3.Dot(toSource / distance, right), -1f, 1f) * blend;
    }
}
