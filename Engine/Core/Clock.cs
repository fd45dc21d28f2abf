namespace Orvex.Engine;

/// <summary>The world's two clocks and the physics step length.</summary>
public sealed class Clock
{
    /// <summary>The physics step length at time scale 1.</summary>
    public const float BASE_PHYSICS_STEP = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame (game time).</summary>
    public float frameTime { get; private set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float realFrameTime { get; private set; }

    /// <summary>Game time since the world started, in seconds; stalls while the time scale is 0.</summary>
    public double gameTime { get; private set; }

    /// <summary>Real time since the world started, in seconds.</summary>
    public double realTime { get; private set; }

    public int frameCount { get; private set; }

    public long physicsStepCount { get; internal set; }

    /// <summary>The longest real time one frame may cover, so a stall never turns into a burst of steps.</summary>
    public float maxFrameTime { get; set; } = 0.1f;

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    public float physicsAccumulator { get; internal set; }

    /// <summary>The global time scale: 0 stops game time and physics.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of one physics step in game time; the time-scale manager scales it with the time scale.</summary>
    public float physicsStep { get; set; } = BASE_PHYSICS_STEP;

    /// <summary>True while physics-step hooks and the simulation run.</summary>
    public bool inPhysicsStep { get; internal set; }

    internal void BeginFrame(float real)
    {
        frameCount++;
        realFrameTime = real;
        frameTime = real * _timeScale;
        realTime += real;
        gameTime += frameTime;
    }
}
