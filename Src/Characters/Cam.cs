using Orvex.Engine;

namespace Orvex;

/// <summary>Three values of a screen shake, bindable in a scene.</summary>
public sealed class Shake
{
    public float time;
    public float amplitude;
    public float frequence;

    public Shake()
    {
    }

    public Shake(float time, float amplitude, float frequence)
    {
        this.time = time;
        this.amplitude = amplitude;
        this.frequence = frequence;
    }
}

/// <summary>The camera rig of the game: the rendering camera, the brain, the player's virtual camera, and timed shakes.</summary>
public class Cam : OVBehaviour
{
    public Camera? ovCamera;
    public CameraBrain? brain;
    public VirtualCamera? playerCam;

    private Timer _camShakeTimer = null!;
    private CameraNoise? _shakeNoise;
    private Action _endShake = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        cam = this;
        _camShakeTimer = new Timer();
        _endShake = EndShake;
    }

    public void Shake(float time, float amplitude, float frequence)
    {
        if (time <= 0f)
        {
            return;
        }
        // Completing runs the running shake's end now, so a new shake always replaces the old one.
        TimerManager.Complete(_camShakeTimer);
        CameraNoise? noise = playerCam!.noise;
        if (noise != null)
        {
            noise.amplitudeGain = amplitude;
            noise.frequencyGain = frequence;
        }
        _shakeNoise = noise;
        _camShakeTimer.time = time;
        _camShakeTimer.onComplete = _endShake;
        TimerManager.Begin(_camShakeTimer);
    }

    public void Shake(Shake shake) => Shake(shake.time, shake.amplitude, shake.frequence);

    private void EndShake()
    {
        if (_shakeNoise != null)
        {
            _shakeNoise.amplitudeGain = 0f;
        }
    }
}
