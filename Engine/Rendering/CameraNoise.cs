using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Shakes the view of the virtual camera on the same object: smooth random offsets of position (in
/// the camera's own axes) and rotation. <see cref="amplitudeGain"/> scales how far it moves (0 = still)
/// and <see cref="frequencyGain"/> how fast; the profile below sets what a gain of 1 means.
/// </summary>
public sealed class CameraNoise : Component
{
    public float amplitudeGain;
    public float frequencyGain = 1f;

    /// <summary>Metres of movement along the camera's right, up and forward at a gain of 1.</summary>
    public Vector3 positionAmplitude = new(0.04f, 0.04f, 0.02f);

    /// <summary>Degrees of pitch, yaw and roll at a gain of 1.</summary>
    public Vector3 rotationAmplitude = new(0.6f, 0.6f, 0.4f);

    /// <summary>Oscillations per second at a gain of 1.</summary>
    public float frequency = 1f;

    // Three incommensurate sines per channel read as noise rather than a wobble.
    private static readonly float[] HARMONICS = { 1f, 2.17f, 4.53f };
    private static readonly float[] WEIGHTS = { 0.58f, 0.28f, 0.14f };

    private readonly float[] _phases = new float[18];
    private bool _seeded;
    private float _clock;

    /// <summary>Advances the noise; returns the position offset (camera axes) and the rotation to apply.</summary>
    public void Sample(float dt, out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        if (!_seeded)
        {
            Random rng = world.random;
            for (int i = 0; i < _phases.Length; i++)
            {
                _phases[i] = rng.NextSingle() * MathF.Tau;
            }
            _seeded = true;
        }
        // The clock runs at the current frequency, so changing the gain never jumps the phase.
        _clock += dt * frequency * frequencyGain * MathF.Tau;
        if (amplitudeGain == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }
        positionOffset = new Vector3(Channel(0), Channel(1), Channel(2)) * positionAmplitude * amplitudeGain;
        Vector3 euler = new Vector3(Channel(3), Channel(4), Channel(5)) * rotationAmplitude * amplitudeGain;
        rotationOffset = MathX.Euler(euler);
    }

    private float Channel(int c)
    {
        float sum = 0f;
        for (int h = 0; h < HARMONICS.Length; h++)
        {
            sum += MathF.Sin(_clock * HARMONICS[h] * (1f + 0.11f * c) + _phases[c * 3 + h]) * WEIGHTS[h];
        }
        return sum;
    }
}
