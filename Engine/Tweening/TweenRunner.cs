/*
 * Keeps the tweens in one list and moves them on by game time or real time in Advance. Create
 * takes a state from the pool and appends it; its start values are read later, by EnsureStarted,
 * once the delay is over or a kill completes it. Step turns elapsed time into a repetition and a
 * fraction, Apply eases these into a value, and Set writes it to the target. Ending a tween just
 * marks its state dead and raises its generation; Compact returns it to the pool after the pass,
 * so callbacks can start and kill tweens while the list is being walked.
 */
using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Runs the world's tweens and delayed calls, once per frame (after the deferred routines). Tween
/// state is pooled: a finished tween goes back to the pool, so steady running allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>
    /// Slack for rounding in summed frame times, in seconds for delays and in repetitions for
    /// loops: a position of 0.9999995 counts as 1.
    /// </summary>
    private const double EPSILON = 1e-6;

    private readonly World _world;
    /// <summary>
    /// Tween states made with the world, so that the first flashes and fades of play take from the pool: a
    /// hit flashes every material of a look (about 40), and a frost nova or a spike court has several looks
    /// flashing at once while the flashes they restart wait in the list until the next advance (up to 200 seen).
    /// </summary>
    internal const int PREWARMED = 256;

    /// <summary>
    /// Kept in order of creation, dead states included until the next Compact, so code that walks
    /// it must check dead.
    /// </summary>
    private readonly List<TweenCore> _active = new(2 * PREWARMED);
    private readonly Stack<TweenCore> _pool = new(PREWARMED);
    /// <summary>
    /// Raised by Create and lowered by Retire; the list's length would also count the dead states
    /// still waiting in it.
    /// </summary>
    private int _liveCount;

    internal TweenRunner(World world)
    {
        _world = world;
        for (int i = 0; i < PREWARMED; i++)
        {
            var c = new TweenCore();
            c.Reset();
            c.dead = true;
            _pool.Push(c);
        }
    }

    /// <summary>The ease of a tween that does not set one.</summary>
    public Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and delayed calls still running.</summary>
    public int activeCount => _liveCount;

    // ---- creation ----------------------------------------------------------------------------

    internal Tween Start(TweenKind kind, object target, float duration, Vector4 endArg, byte mask) =>
        new(Create(kind, target, duration, endArg, mask), this);

    /// <summary>
    /// The handle copies the state's present generation, so it must be made after Create and before
    /// the state is retired.
    /// </summary>
    internal Tween Handle(TweenCore c) => new(c, this);

    internal TweenCore Create(TweenKind kind, object target, float duration, Vector4 endArg, byte mask)
    {
        TweenCore c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        // Clears the dead flag of a pooled state but leaves its generation alone, so handles to an
        // earlier use stay inert.
        c.Reset();
        c.kind = kind;
        c.target = target;
        c.duration = Math.Max(0f, duration);
        c.endArg = endArg;
        c.mask = mask;
        // The default is read here, so a later change of defaultEase affects new tweens only.
        // Callbacks, typewriters and punches run evenly whatever it is.
        c.ease = kind is TweenKind.Callback or TweenKind.Typewriter || c.isPunch ? Ease.Linear : defaultEase;
        _active.Add(c);
        _liveCount++;
        return c;
    }

    private Tween StartGetterSetter(TweenKind kind, Delegate getter, Delegate setter, float duration, Vector4 endArg)
    {
        // The setter's object becomes the key for Kill and the destroyed check: an instance method
        // of obj is stopped by Kill(obj). A static method has no Target, so the delegate itself is
        // the key. A lambda that captures local variables targets its closure, so it needs SetId
        // to be found by another key.
        TweenCore c = Create(kind, setter.Target ?? setter, duration, endArg, TweenCore.MASK_ALL);
        c.getter = getter;
        c.setter = setter;
        return Handle(c);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, by default of real time.</summary>
    public Tween DelayedCall(float delay, Action callback, bool realTime = true)
    {
        // The delay is stored as the duration, and Step fires the callback when it has run out.
        // The callback is also the target, so Kill with the same delegate cancels the call. It
        // sits in onComplete, so setting OnComplete on the returned handle replaces it.
        TweenCore c = Create(TweenKind.Callback, callback, delay, default, 0);
        c.onComplete = callback;
        c.realTime = realTime;
        return Handle(c);
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        StartGetterSetter(TweenKind.Float, getter, setter, duration, new Vector4(endValue, 0, 0, 0));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        StartGetterSetter(TweenKind.Vector2, getter, setter, duration, new Vector4(endValue, 0, 0));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        StartGetterSetter(TweenKind.Vector3, getter, setter, duration, new Vector4(endValue, 0));

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        StartGetterSetter(TweenKind.Color, getter, setter, duration, endValue.ToVector4());

    // ---- control -----------------------------------------------------------------------------

    /// <summary>
    /// Stops every tween whose target or id is <paramref name="targetOrId"/>; with <paramref name="complete"/>
    /// each first jumps to its end and runs its completion callback. Returns how many were stopped.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int killed = 0;
        // The count is fixed first, so tweens started by completion callbacks are spared. Killing
        // does not shorten the list, so the indices stay valid.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore c = _active[i];
            if (!c.dead && Matches(c, targetOrId))
            {
                KillCore(c, complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            if (!_active[i].dead)
            {
                KillCore(_active[i], complete);
                killed++;
            }
        }
        return killed;
    }

    public bool IsTweening(object targetOrId)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (!_active[i].dead && Matches(_active[i], targetOrId))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Targets are compared by reference, ids by Equals, so an equal string or boxed number matches
    /// as an id.
    /// </summary>
    private static bool Matches(TweenCore c, object key) => ReferenceEquals(c.target, key) || (c.id != null && c.id.Equals(key));

    /// <summary>
    /// A completing kill must start the tween first, because one still in its delay has no start or
    /// change yet. Retiring comes before the callback, so the callback sees an inactive handle and
    /// killing the tween again does nothing. The step and update callbacks are not run, and a
    /// destroyed target gets no completion either.
    /// </summary>
    internal void KillCore(TweenCore c, bool complete)
    {
        if (c.dead)
        {
            return;
        }
        if (complete && !c.targetGone)
        {
            EnsureStarted(c);
            CompleteValue(c);
            Retire(c);
            Invoke(c.onComplete);
        }
        else
        {
            Retire(c);
        }
    }

    /// <summary>
    /// Callers must check dead first, or the live count would drop twice for one tween. The raised
    /// generation keeps old handles from steering the next tween that reuses this state. The fields
    /// stay readable until Compact, which is why callers can still invoke onComplete afterwards.
    /// </summary>
    private void Retire(TweenCore c)
    {
        c.dead = true;
        c.generation++;
        _liveCount--;
    }

    // ---- the frame ---------------------------------------------------------------------------

    internal void Advance(float frameTime, float realFrameTime)
    {
        // Tweens started by callbacks during this pass begin with the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore c = _active[i];
            if (c.dead)
            {
                continue;
            }
            if (c.targetGone)
            {
                Retire(c);
                continue;
            }
            Step(c, c.realTime ? realFrameTime : frameTime);
        }
        // Must wait until the pass is over: it moves list entries and resets states that the loop
        // may still be using.
        Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            TweenCore c = _active[read];
            if (c.dead)
            {
                // Drops the references to targets and delegates, so the pool does not keep them
                // alive; the dead flag has to be set again because Reset clears it.
                c.Reset();
                c.dead = true;
                _pool.Push(c);
            }
            else
            {
                // Closes gaps without changing the order: for live A, dead B, live C, C moves to
                // index 1 and the last slot is cut off.
                _active[write++] = c;
            }
        }
        if (write < _active.Count)
        {
            _active.RemoveRange(write, _active.Count - write);
        }
    }

    private void Step(TweenCore c, float dt)
    {
        // While its clock stands still a started tween does nothing, not even its update callback.
        // One not yet started goes on, so without a delay it still takes its start values at once.
        if (dt <= 0f && c.started)
        {
            return;
        }
        if (c.delayElapsed < c.delay)
        {
            c.delayElapsed += dt;
            if (c.delayElapsed < c.delay - EPSILON)
            {
                return;
            }
            // The time left over after the delay goes to the tween: a delay of 0.5 with frames of
            // 0.2 ends in the third frame and passes on 0.1.
            dt = c.delayElapsed - c.delay;
            c.delayElapsed = c.delay;
        }
        EnsureStarted(c);
        c.elapsed += dt;

        // Delayed calls have no value to apply and leave here, so loops, step callbacks and update
        // callbacks do not apply to them.
        if (c.kind == TweenKind.Callback)
        {
            if (c.elapsed >= c.duration - EPSILON)
            {
                Retire(c);
                Invoke(c.onComplete);
            }
            return;
        }

        bool finished;
        long loop;
        double frac;
        // Avoids dividing by zero. A finite tween lands on the end of its last repetition at once;
        // an endless one holds the end of its first and goes on until killed.
        if (c.duration <= 0f)
        {
            finished = c.loops >= 0;
            loop = c.loops >= 0 ? c.loops - 1 : 0;
            frac = 1.0;
        }
        else
        {
            double pos = c.elapsed / c.duration;
            // With duration 2 and elapsed 5, pos is 2.5: repetition 2, halfway. If loops is 2,
            // that is past the end, so it becomes the end of repetition 1. When the slack rounds
            // pos up, pos − loop is slightly negative, hence the floor of 0.
            loop = (long)Math.Floor(pos + EPSILON);
            frac = Math.Max(0.0, pos - loop);
            finished = c.loops >= 0 && loop >= c.loops;
            if (finished)
            {
                loop = c.loops - 1;
                frac = 1.0;
            }
        }
        Apply(c, loop, frac);
        Invoke(c.onUpdate);
        if (c.dead)
        {
            return;
        }
        long done = finished ? c.loops : loop;
        // A long frame can pass several repetitions, and each gets its callback: going from 0 to
        // position 3.2 runs three. A callback may kill the tween, so dead is checked every time,
        // and again before completing.
        while (c.completedLoops < done && !c.dead)
        {
            c.completedLoops++;
            Invoke(c.onStepComplete);
        }
        if (finished && !c.dead)
        {
            Retire(c);
            Invoke(c.onComplete);
        }
    }

    // An endless tween completes at the end of its current repetition; a yoyo at the end of its current
    // round trip, back on its start value, so completing a bobbing object leaves it where it rests.
    private void CompleteValue(TweenCore c)
    {
        if (c.kind == TweenKind.Callback)
        {
            return;
        }
        if (c.loops >= 0 || c.duration <= 0f)
        {
            // For a yoyo of 2 loops this is the end of the backward repetition, which is the start
            // value. The Max covers an endless tween of zero duration, whose loops is −1.
            Apply(c, Math.Max(0, c.loops - 1), 1.0);
            return;
        }
        long loop = (long)Math.Floor(c.elapsed / c.duration + EPSILON);
        // Even repetitions run forwards, so the round trip ends with the odd one after: in
        // repetition 2 it completes as 3.
        if (c.loopType == LoopType.Yoyo && (loop & 1) == 0)
        {
            loop++;
        }
        Apply(c, loop, 1.0);
    }

    private void EnsureStarted(TweenCore c)
    {
        if (c.started)
        {
            return;
        }
        // From here on SetLoops, SetRelative, From and SetDelay are ignored, because the values
        // below are worked out from them once.
        c.started = true;
        switch (c.kind)
        {
            case TweenKind.Callback:
                return;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                StartRotation(c);
                return;
            case TweenKind.PunchPosition:
                c.start = new Vector4(((Transform)c.target!).localPosition, 0);
                return;
            case TweenKind.PunchScale:
                c.start = new Vector4(((Transform)c.target!).localScale, 0);
                return;
            case TweenKind.PunchRotation:
                c.qStart = ((Transform)c.target!).localRotation;
                return;
            case TweenKind.Typewriter:
            {
                var t = (Text)c.target!;
                // The text must be set before CountVisible, which has to count the new text; then
                // all of it is hidden.
                t.text = c.text ?? "";
                c.textLength = t.CountVisible();
                t.maxVisibleCharacters = 0;
                return;
            }
        }
        Vector4 current = Get(c);
        // With current (1, 2, 3), argument (5, 0, 0) and a mask of X, the target is (5, 2, 3), or
        // (6, 2, 3) when relative. Axes outside the mask keep their current value.
        Vector4 target = c.relative ? current + Masked(c.endArg, c.mask) : Merge(current, c.endArg, c.mask);
        if (c.from)
        {
            c.start = target;
            c.change = Masked(current - target, c.mask);
            // Puts the object on the given value straight away; after a delay, this jump comes
            // when the delay ends.
            Set(c, c.start);
        }
        else
        {
            c.start = current;
            c.change = Masked(target - current, c.mask);
        }
    }

    private static void StartRotation(TweenCore c)
    {
        var t = (Transform)c.target!;
        Quaternion current = c.kind == TweenKind.Rotate ? t.rotation : t.localRotation;
        var e = new Vector3(c.endArg.X, c.endArg.Y, c.endArg.Z);
        // Multiplying on the right turns the object about its own axes.
        Quaternion target = c.relative ? Quaternion.Normalize(current * MathX.Euler(e)) : MathX.Euler(e);
        Quaternion a = current;
        Quaternion b = target;
        if (c.from)
        {
            (a, b) = (b, a);
        }
        // q and −q are the same rotation; flipping the sign takes the shorter way, so a turn of
        // 270° runs as 90° the other way.
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        c.qStart = a;
        c.qEnd = b;
        // The turn that carries a to b when multiplied on the left; incremental loops apply it
        // once more per repetition.
        c.qDelta = Quaternion.Normalize(b * Quaternion.Inverse(a));
        c.qLoopStart = a;
        c.rotLoop = 0;
        if (c.from)
        {
            SetRotation(c, a);
        }
    }

    private float Eased(TweenCore c, double frac) => EaseCurves.Evaluate(c.ease, (float)frac, c.overshoot, c.period);

    private void Apply(TweenCore c, long loop, double frac)
    {
        // Odd yoyo repetitions mirror the fraction before easing, so the curve is retraced: a
        // quarter of the way back evaluates at 0.75.
        bool backwards = c.loopType == LoopType.Yoyo && (loop & 1) == 1;
        float e = Eased(c, backwards ? 1.0 - frac : frac);
        switch (c.kind)
        {
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                if (c.loopType == LoopType.Incremental)
                {
                    // Moves the base on by one delta per repetition passed, catching up after a
                    // long frame. This relies on loop not going down during a tween; normalizing
                    // keeps rounding errors from building up.
                    while (c.rotLoop < loop)
                    {
                        c.qLoopStart = Quaternion.Normalize(c.qDelta * c.qLoopStart);
                        c.rotLoop++;
                    }
                    SetRotation(c, Quaternion.Slerp(c.qLoopStart, c.qDelta * c.qLoopStart, e));
                }
                else
                {
                    SetRotation(c, Quaternion.Slerp(c.qStart, c.qEnd, e));
                }
                return;
            case TweenKind.PunchPosition:
            {
                var t = (Transform)c.target!;
                Vector3 p = new Vector3(c.start.X, c.start.Y, c.start.Z) + c.punch * PunchShape(c, e);
                t.localPosition = c.snapping ? Round(p) : p;
                return;
            }
            case TweenKind.PunchScale:
                ((Transform)c.target!).localScale = new Vector3(c.start.X, c.start.Y, c.start.Z) + c.punch * PunchShape(c, e);
                return;
            case TweenKind.PunchRotation:
                ((Transform)c.target!).localRotation = c.qStart * MathX.Euler(c.punch * PunchShape(c, e));
                return;
            case TweenKind.Typewriter:
            {
                var t = (Text)c.target!;
                // Characters are cut to whole ones: 0.37 of 10 shows 3. The forward end shows the
                // full text whatever the ease returns, and the limit becomes −1 once all are due.
                // Eases that dip below 0 are held at 0.
                int shown = frac >= 1.0 && !backwards ? c.textLength : (int)(e * c.textLength);
                t.maxVisibleCharacters = shown >= c.textLength ? -1 : Math.Max(0, shown);
                return;
            }
        }
        // Halfway through the third repetition k is 2.5, so with start 0 and change 4 the value is
        // 10.
        float k = c.loopType == LoopType.Incremental ? loop + e : e;
        Vector4 v = c.start + c.change * k;
        if (c.snapping)
        {
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        }
        // A partial mask re-reads the target, so a tween on X and another on Y of one object do
        // not overwrite each other. A full mask writes directly, so a getter is called just once,
        // at the start.
        Set(c, c.mask == TweenCore.MASK_ALL || c.mask == 0 ? v : Merge(Get(c), v, c.mask));
    }

    // n lobes of a sine, the k-th at (1 − k/n) of the punch; lobes against the punch are scaled by the elasticity.
    private static float PunchShape(TweenCore c, float t)
    {
        // Returns an exact 0 at the end, where the float sine would leave a small remainder and
        // the target would not rest on its start value.
        if (t >= 1f)
        {
            return 0f;
        }
        int n = Math.Max(1, c.vibrato);
        float x = MathX.Clamp01(t) * n;
        int k = Math.Min((int)x, n - 1);
        // With a vibrato of 4 the lobes shrink as 1, 0.75, 0.5, 0.25. Odd lobes have a negative
        // sine, so an elasticity of 0.5 makes them 0.375 and 0.125, and 0 removes the swing
        // against the punch.
        float amplitude = 1f - (float)k / n;
        if ((k & 1) == 1)
        {
            amplitude *= MathX.Clamp01(c.elasticity);
        }
        return MathF.Sin(MathF.PI * x) * amplitude;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    private static void SetRotation(TweenCore c, Quaternion q)
    {
        var t = (Transform)c.target!;
        if (c.kind == TweenKind.Rotate)
        {
            t.rotation = q;
        }
        else
        {
            t.localRotation = q;
        }
    }

    /// <summary>
    /// Zeroes the unselected components, as a change needs; Merge keeps the current ones instead,
    /// as an absolute value needs.
    /// </summary>
    private static Vector4 Masked(Vector4 v, byte mask) => new(
        (mask & TweenCore.MASK_X) != 0 ? v.X : 0f,
        (mask & TweenCore.MASK_Y) != 0 ? v.Y : 0f,
        (mask & TweenCore.MASK_Z) != 0 ? v.Z : 0f,
        (mask & TweenCore.MASK_W) != 0 ? v.W : 0f);

    private static Vector4 Merge(Vector4 current, Vector4 v, byte mask) => new(
        (mask & TweenCore.MASK_X) != 0 ? v.X : current.X,
        (mask & TweenCore.MASK_Y) != 0 ? v.Y : current.Y,
        (mask & TweenCore.MASK_Z) != 0 ? v.Z : current.Z,
        (mask & TweenCore.MASK_W) != 0 ? v.W : current.W);

    /// <summary>
    /// Packs the animated value into a Vector4 with unused components 0. Set unpacks the same
    /// layout, so a new value kind needs a case in both; without one it reads as zero and is not
    /// written.
    /// </summary>
    private static Vector4 Get(TweenCore c)
    {
        switch (c.kind)
        {
            case TweenKind.Move:
                return new Vector4(((Transform)c.target!).position, 0);
            case TweenKind.LocalMove:
                return new Vector4(((Transform)c.target!).localPosition, 0);
            case TweenKind.LocalScale:
                return new Vector4(((Transform)c.target!).localScale, 0);
            case TweenKind.MaterialColor:
                return ((Material)c.target!).GetColor(c.property!).ToVector4();
            case TweenKind.MaterialOffset:
                return new Vector4(((Material)c.target!).GetTextureOffset(c.property!), 0, 0);
            case TweenKind.GraphicColor:
                return ((Graphic)c.target!).color.ToVector4();
            case TweenKind.ImageFill:
                return new Vector4(((Image)c.target!).fillAmount, 0, 0, 0);
            case TweenKind.AnchorPos:
                return new Vector4(((RectTransform)c.target!).anchoredPosition, 0, 0);
            case TweenKind.SizeDelta:
                return new Vector4(((RectTransform)c.target!).sizeDelta, 0, 0);
            case TweenKind.Float:
                return new Vector4(((Func<float>)c.getter!)(), 0, 0, 0);
            case TweenKind.Vector2:
                return new Vector4(((Func<Vector2>)c.getter!)(), 0, 0);
            case TweenKind.Vector3:
                return new Vector4(((Func<Vector3>)c.getter!)(), 0);
            case TweenKind.Color:
                return ((Func<Color>)c.getter!)().ToVector4();
            default:
                return default;
        }
    }

    private static void Set(TweenCore c, Vector4 v)
    {
        switch (c.kind)
        {
            case TweenKind.Move:
                ((Transform)c.target!).position = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.LocalMove:
                ((Transform)c.target!).localPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.LocalScale:
                ((Transform)c.target!).localScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.MaterialColor:
                ((Material)c.target!).SetColor(c.property!, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case TweenKind.MaterialOffset:
                ((Material)c.target!).SetTextureOffset(c.property!, new Vector2(v.X, v.Y));
                break;
            case TweenKind.GraphicColor:
                ((Graphic)c.target!).color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            // Clamped because back and elastic eases can carry the value outside [0, 1].
            case TweenKind.ImageFill:
                ((Image)c.target!).fillAmount = MathX.Clamp01(v.X);
                break;
            case TweenKind.AnchorPos:
                ((RectTransform)c.target!).anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenKind.SizeDelta:
                ((RectTransform)c.target!).sizeDelta = new Vector2(v.X, v.Y);
                break;
            case TweenKind.Float:
                ((Action<float>)c.setter!)(v.X);
                break;
            case TweenKind.Vector2:
                ((Action<Vector2>)c.setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector3:
                ((Action<Vector3>)c.setter!)(new Vector3(v.X, v.Y, v.Z));
                break;
            case TweenKind.Color:
                ((Action<Color>)c.setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    /// <summary>
    /// Logs an exception and carries on, so one failing callback does not stop the other tweens of
    /// the frame. With rethrowExceptions set, the filter lets it through to the caller of Advance
    /// or Kill.
    /// </summary>
    private void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e) when (!_world.rethrowExceptions)
        {
            Log.Error($"Exception in a tween callback: {e}");
        }
    }
}
