namespace Orvex.Engine;

/// <summary>
/// A handle on a running tween, returned by every tween shortcut and configured in a chain:
/// <c>transform.TweenLocalMoveY(0.25f, 3f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear)</c>.
/// The settings take effect when the tween starts (on its first advance), so they belong in that chain.
/// Once the tween has ended (completed or killed) the handle does nothing and <see cref="isActive"/> is false.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _generation;
    private readonly TweenRunner? _runner;

    internal Tween(TweenCore core, TweenRunner runner)
    {
        _core = core;
        _generation = core.generation;
        _runner = runner;
    }

    private TweenCore? live => _core != null && _core.generation == _generation && !_core.dead ? _core : null;

    /// <summary>Still running (waiting for its delay counts as running).</summary>
    public bool isActive => live != null;

    /// <summary>Seconds run so far, loops included, delay excluded.</summary>
    public float elapsed => (float)(live?.elapsed ?? 0.0);

    public float duration => live?.duration ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (live is { } c)
        {
            c.ease = ease;
            c.overshoot = float.NaN;
            c.period = float.NaN;
        }
        return this;
    }

    /// <summary>
    /// An ease with its argument: the overshoot of back, the amplitude of elastic, the flash count of the
    /// flashes; <paramref name="period"/> is the elastic period, or for the flashes how much lower the early peaks are (0 to 1).
    /// </summary>
    public Tween SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (live is { } c)
        {
            c.ease = ease;
            c.overshoot = overshootOrAmplitude;
            c.period = period;
        }
        return this;
    }

    /// <summary>Repeats the tween <paramref name="loops"/> times in all (−1: without end).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (live is { } c && !c.started)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = loopType;
        }
        return this;
    }

    /// <summary>The end value is taken as a change from the value at the start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (live is { } c && !c.started)
        {
            c.relative = relative;
        }
        return this;
    }

    /// <summary>Plays from the given value to the current one instead of from the current one to it.</summary>
    public Tween From()
    {
        if (live is { } c && !c.started)
        {
            c.from = true;
        }
        return this;
    }

    /// <summary>Waits this long (in the tween's own clock) before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        if (live is { } c && !c.started)
        {
            c.delay = Math.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Runs on real time (unaffected by the time scale) instead of game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (live is { } c)
        {
            c.realTime = realTime;
        }
        return this;
    }

    /// <summary>Rounds animated vector values to whole numbers.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (live is { } c)
        {
            c.snapping = snapping;
        }
        return this;
    }

    /// <summary>A key that <see cref="TweenRunner.Kill"/> matches besides the target; gives related tweens of several targets one name.</summary>
    public Tween SetId(object? id)
    {
        if (live is { } c)
        {
            c.id = id;
        }
        return this;
    }

    /// <summary>Runs once when the tween finishes, or when it is killed with completion.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (live is { } c)
        {
            c.onComplete = callback;
        }
        return this;
    }

    /// <summary>Runs at the end of every repetition.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (live is { } c)
        {
            c.onStepComplete = callback;
        }
        return this;
    }

    /// <summary>Runs after every advance that changed the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (live is { } c)
        {
            c.onUpdate = callback;
        }
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (live is { } c)
        {
            _runner!.KillCore(c, complete);
        }
    }

    /// <summary>Jumps to the end, runs the completion callback and stops.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
