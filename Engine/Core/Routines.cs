using System.Collections;

namespace Orvex.Engine;

/// <summary>Suspends a routine for a number of seconds of game time (stalls while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; set; }
}

/// <summary>Suspends a routine for a number of seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    public float seconds { get; set; }
}

/// <summary>Suspends a routine until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public Func<bool> condition { get; }
}

/// <summary>A deferred routine: a C# iterator owned by a component, advanced once per frame.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Until,
        Other,
    }

    internal Component owner = null!;
    internal IEnumerator body = null!;
    internal WaitKind kind;
    internal double resumeAt;
    internal Func<bool>? until;
    internal Routine? waitingOn;
    internal int lastFrame;
    internal bool done;

    // A delayed callback runs this instead of an iterator; such routines are reused, so they are only
    // ever handed out through a RoutineHandle.
    internal Action? action;
    internal bool pooled;
    internal int generation;

    public bool isDone => done;

    /// <summary>Stops the routine; it never runs further.</summary>
    public void Stop() => done = true;
}

/// <summary>A handle on a delayed callback; it stays right when the routine object behind it is reused.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.generation;
    }

    /// <summary>The callback ran, was stopped, or never started.</summary>
    public bool isDone => _routine == null || _routine.generation != _generation || _routine.done;

    public void Stop()
    {
        if (!isDone)
        {
            _routine!.done = true;
        }
    }

    public bool Equals(RoutineHandle other) => _routine == other._routine && _generation == other._generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_routine, _generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>Runs the world's deferred routines (step 5 of the frame).</summary>
public sealed class Routines
{
    // Waits land a hair early rather than a frame late when delays are exact multiples of the frame time.
    private const double TIME_TOLERANCE = 1e-6;

    private readonly World _world;
    private readonly List<Routine> _running = new(64);
    private readonly Stack<Routine> _pool = new(32);

    /// <summary>Delayed calls made with the world, so that the first ones of a match take from the pool.</summary>
    internal const int PREWARMED = 64;

    internal Routines(World world)
    {
        _world = world;
        for (int i = 0; i < PREWARMED; i++)
        {
            _pool.Push(new Routine { pooled = true, done = true });
        }
    }

    public int count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, body = body, lastFrame = _world.clock.frameCount };
        if (!CanStart(owner))
        {
            r.done = true;
            return r;
        }
        Run(r);
        return r;
    }

    private bool CanStart(Component owner)
    {
        if (IsLive(owner))
        {
            return true;
        }
        Log.Warning($"A routine of {owner.GetType().Name} on \"{owner.name}\" was not started: its object is inactive or destroyed.");
        return false;
    }

    // Its first step runs inside the start; it joins the running ones if that did not end it.
    private void Run(Routine r)
    {
        Advance(r);
        if (!r.done)
        {
            _running.Add(r);
        }
    }

    /// <summary>
    /// Starts <paramref name="body"/> as <see cref="Start"/> does, on a routine taken from the pool: for a
    /// routine started again and again in play with a kept, restartable enumerator, so that starting it
    /// allocates nothing. Only the handle is given out (nothing can wait on a reused routine).
    /// </summary>
    public RoutineHandle StartPooled(Component owner, IEnumerator body)
    {
        if (!CanStart(owner))
        {
            return default;
        }
        Routine r = _pool.Count > 0 ? _pool.Pop() : new Routine { pooled = true };
        r.owner = owner;
        r.body = body;
        r.lastFrame = _world.clock.frameCount;
        r.done = false;
        var handle = new RoutineHandle(r);
        Run(r);
        if (r.done)
        {
            Recycle(r);
        }
        return handle;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time (or real time),
    /// never inside this call; owned by <paramref name="owner"/> like any routine. Allocates nothing once
    /// the pool has grown.
    /// </summary>
    public RoutineHandle StartDelayed(Component owner, float delay, bool realTime, Action action)
    {
        if (!IsLive(owner))
        {
            Log.Warning($"A delayed call of {owner.GetType().Name} on \"{owner.name}\" was not started: its object is inactive or destroyed.");
            return default;
        }
        Clock clock = _world.clock;
        Routine r = _pool.Count > 0 ? _pool.Pop() : new Routine { pooled = true };
        r.owner = owner;
        r.action = action;
        r.kind = realTime ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
        r.resumeAt = (realTime ? clock.realTime : clock.gameTime) + delay;
        r.lastFrame = clock.frameCount;
        r.done = false;
        _running.Add(r);
        return new RoutineHandle(r);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].owner == owner)
            {
                _running[i].done = true;
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].owner.sceneObject == obj)
            {
                _running[i].done = true;
            }
        }
    }

    internal void Tick()
    {
        Clock clock = _world.clock;
        int frame = clock.frameCount;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = _running[i];
            if (r.done)
            {
                continue;
            }
            if (!IsLive(r.owner))
            {
                r.done = true;
                continue;
            }
            if (r.lastFrame == frame)
            {
                continue;
            }
            bool ready = r.kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameTime => clock.gameTime + TIME_TOLERANCE >= r.resumeAt,
                Routine.WaitKind.RealTime => clock.realTime + TIME_TOLERANCE >= r.resumeAt,
                Routine.WaitKind.Until => Evaluate(r),
                _ => r.waitingOn == null || r.waitingOn.done,
            };
            if (!ready)
            {
                continue;
            }
            if (r.action != null)
            {
                Action action = r.action;
                r.done = true;
                try
                {
                    action();
                }
                catch (Exception e) when (!_world.rethrowExceptions)
                {
                    Log.Error($"Exception in a delayed call of {r.owner.GetType().Name} on \"{r.owner.name}\": {e}");
                }
            }
            else
            {
                Advance(r);
            }
        }
        Compact();
    }

    /// <summary>Drops finished routines, keeping the order of the rest, and puts reusable ones back in the pool.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (!r.done)
            {
                _running[kept++] = r;
                continue;
            }
            if (r.pooled)
            {
                Recycle(r);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Recycle(Routine r)
    {
        r.generation++;
        r.action = null;
        r.body = null!;
        r.until = null;
        r.waitingOn = null;
        r.owner = null!;
        _pool.Push(r);
    }

    private bool Evaluate(Routine r)
    {
        try
        {
            return r.until!();
        }
        catch (Exception e) when (!_world.rethrowExceptions)
        {
            Log.Error($"Exception in a routine condition of {r.owner.GetType().Name} on \"{r.owner.name}\": {e}");
            r.done = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        Clock clock = _world.clock;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e) when (!_world.rethrowExceptions)
        {
            Log.Error($"Exception in a routine of {r.owner.GetType().Name} on \"{r.owner.name}\": {e}");
            r.done = true;
            return;
        }
        if (!more || r.done)
        {
            r.done = true;
            return;
        }
        r.lastFrame = clock.frameCount;
        r.waitingOn = null;
        r.until = null;
        switch (r.body.Current)
        {
            case null:
                r.kind = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.kind = Routine.WaitKind.GameTime;
                r.resumeAt = clock.gameTime + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.kind = Routine.WaitKind.RealTime;
                r.resumeAt = clock.realTime + w.seconds;
                break;
            case WaitUntil w:
                r.kind = Routine.WaitKind.Until;
                r.until = w.condition;
                break;
            case Routine other:
                r.kind = Routine.WaitKind.Other;
                r.waitingOn = other;
                break;
            case IEnumerator nested:
                r.kind = Routine.WaitKind.Other;
                r.waitingOn = Start(r.owner, nested);
                break;
            default:
                r.kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private static bool IsLive(Component owner) => !owner.isDestroyed && owner.sceneObject.activeInHierarchy;
}
