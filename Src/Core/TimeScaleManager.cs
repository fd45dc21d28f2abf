using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Combines the game's time-scale requests, in weight order, into the world's time scale, and keeps the
/// physics step proportional to it so slow motion stays smooth.
/// </summary>
public class TimeScaleManager : Singleton<TimeScaleManager>
{
    public const int LOWEST_PRIORITY = int.MinValue;
    public const int HIGHEST_PRIORITY = int.MaxValue;

    /// <summary>The global time scale after the last recomputation.</summary>
    [NotContent]
    public float TimeScale = 1f;

    private readonly List<TimeScaler> _scaler = new(8);
    // Enough for the slow motions that overlap in play (a tackle's, a kill's, a point's) without making one there.
    private const int EXPIRIES_AHEAD = 4;

    private readonly Stack<Expiry> _expiries = new(8);
    private float _baseFixedDt = Clock.BASE_PHYSICS_STEP;

    /// <summary>The pending removal of one timed request; reused so that a slow motion allocates nothing.</summary>
    private sealed class Expiry
    {
        public readonly Action fire;
        public TimeScaleManager manager = null!;
        public TimeScaler request;

        public Expiry() => fire = Fire;

        private void Fire()
        {
            TimeScaleManager m = manager;
            TimeScaler r = request;
            m._expiries.Push(this);
            m.RemoveRequest(r);
        }
    }

    public IReadOnlyList<TimeScaler> requests => _scaler;

    protected override void OnCreate()
    {
        base.OnCreate();
        TimeScale = clock.timeScale;
        _baseFixedDt = clock.physicsStep;
        for (int i = 0; i < EXPIRIES_AHEAD; i++)
        {
            _expiries.Push(new Expiry());
        }
    }

    /// <summary>Adds a request that expires after <paramref name="time"/> seconds of real time.</summary>
    public static TimeScaler Set(float timeScaleValue, float time, TimeScaler.Type type, int weight)
    {
        TimeScaleManager m = Instance;
        var request = new TimeScaler(weight, type, timeScaleValue);
        m.Add(request);
        Expiry e = m._expiries.Count > 0 ? m._expiries.Pop() : new Expiry();
        e.manager = m;
        e.request = request;
        m.InvokeCallback(time, e.fire, unscaleTIme: true);
        return request;
    }

    /// <summary>Adds a request that stays until <see cref="Remove"/>.</summary>
    public static TimeScaler Set(TimeScaler timeScaler)
    {
        Instance.Add(timeScaler);
        return timeScaler;
    }

    public static void Remove(TimeScaler timeScaler) => Instance.RemoveRequest(timeScaler);

    public static bool IsActive(TimeScaler timeScaler) => Instance.IndexOf(timeScaler) >= 0;

    public static void ResetTimeScale()
    {
        TimeScaleManager m = Instance;
        m._scaler.Clear();
        m.clock.timeScale = 1f;
        m.clock.physicsStep = m._baseFixedDt;
        m.TimeScale = 1f;
    }

    private void Add(TimeScaler request)
    {
        int at = _scaler.Count;
        for (int i = 0; i < _scaler.Count; i++)
        {
            if (_scaler[i].weight > request.weight)
            {
                at = i;
                break;
            }
        }
        _scaler.Insert(at, request);
        Recompute();
    }

    private void RemoveRequest(TimeScaler request)
    {
        int i = IndexOf(request);
        if (i >= 0)
        {
            _scaler.RemoveAt(i);
        }
        Recompute();
    }

    // Field by field, as the request's own equality compares: the list's look-up would go through the default
    // comparers of the request and of its kind, which the runtime makes on their first use, in play.
    private int IndexOf(TimeScaler request)
    {
        for (int i = 0; i < _scaler.Count; i++)
        {
            TimeScaler r = _scaler[i];
            if (r.weight == request.weight && r.type == request.type && r.scale.Equals(request.scale))
            {
                return i;
            }
        }
        return -1;
    }

    private void Recompute()
    {
        float c = 1f;
        for (int i = 0; i < _scaler.Count; i++)
        {
            TimeScaler r = _scaler[i];
            c = r.type switch
            {
                TimeScaler.Type.Multiplicative => c * r.scale,
                TimeScaler.Type.Additive => c + r.scale,
                TimeScaler.Type.fix => r.scale,
                _ => c,
            };
        }
        clock.timeScale = c;
        clock.physicsStep = _baseFixedDt * clock.timeScale;
        TimeScale = clock.timeScale;
    }
}
