using System.Numerics;

namespace Orvex.Engine;

internal enum TweenKind : byte
{
    Callback,
    Move,
    LocalMove,
    Rotate,
    LocalRotate,
    LocalScale,
    PunchPosition,
    PunchRotation,
    PunchScale,
    MaterialColor,
    MaterialOffset,
    GraphicColor,
    ImageFill,
    Typewriter,
    AnchorPos,
    SizeDelta,
    Float,
    Vector2,
    Vector3,
    Color,
}

/// <summary>
/// The state of one tween. Instances are pooled by the runner; a <see cref="Tween"/> handle names one
/// use of an instance through its generation, so a handle kept past the end of its tween goes inert.
/// </summary>
internal sealed class TweenCore
{
    public const byte MASK_X = 1;
    public const byte MASK_Y = 2;
    public const byte MASK_Z = 4;
    public const byte MASK_W = 8;
    public const byte MASK_XYZ = 7;
    public const byte MASK_ALL = 15;

    public int generation;
    public TweenKind kind;
    public object? target;
    public object? id;
    public string? property;
    public Delegate? getter;
    public Delegate? setter;

    public float duration;
    public float delay;
    public int loops;
    public LoopType loopType;
    public Ease ease;
    public float overshoot;
    public float period;
    public bool realTime;
    public bool relative;
    public bool from;
    public bool snapping;
    public byte mask;

    /// <summary>The value the caller asked for (absolute, or a change when relative).</summary>
    public Vector4 endArg;
    public Vector4 start;
    public Vector4 change;

    public Quaternion qStart;
    public Quaternion qEnd;
    public Quaternion qDelta;
    public Quaternion qLoopStart;
    public long rotLoop;

    public Vector3 punch;
    public int vibrato;
    public float elasticity;

    public string? text;
    public int textLength;

    public Action? onComplete;
    public Action? onStepComplete;
    public Action? onUpdate;

    public bool started;
    public bool dead;
    public float delayElapsed;
    public double elapsed;
    public long completedLoops;

    public void Reset()
    {
        kind = TweenKind.Callback;
        target = null;
        id = null;
        property = null;
        getter = null;
        setter = null;
        duration = 0f;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Linear;
        overshoot = float.NaN;
        period = float.NaN;
        realTime = false;
        relative = false;
        from = false;
        snapping = false;
        mask = MASK_ALL;
        endArg = default;
        start = default;
        change = default;
        qStart = qEnd = qDelta = qLoopStart = Quaternion.Identity;
        rotLoop = 0;
        punch = default;
        vibrato = 0;
        elasticity = 0f;
        text = null;
        textLength = 0;
        onComplete = null;
        onStepComplete = null;
        onUpdate = null;
        started = false;
        dead = false;
        delayElapsed = 0f;
        elapsed = 0.0;
        completedLoops = 0;
    }

    public bool isRotation => kind is TweenKind.Rotate or TweenKind.LocalRotate;

    public bool isPunch => kind is TweenKind.PunchPosition or TweenKind.PunchRotation or TweenKind.PunchScale;

    /// <summary>True when the animated object is gone, so the tween must die quietly.</summary>
    public bool targetGone => target is EngineObject o && o.isDestroyed;
}
