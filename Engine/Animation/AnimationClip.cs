using System.Numerics;

namespace Orvex.Engine;

/// <summary>What a curve drives on its transform (local space).</summary>
public enum AnimatedProperty
{
    Position = 0,

    /// <summary>Euler degrees (z, then x, then y), interpolated as angles, so a key may turn by more than 180°.</summary>
    Rotation = 1,

    Scale = 2,
}

public enum CurveInterpolation
{
    Linear = 0,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant = 1,

    /// <summary>A smooth curve through the keys (tangents from the neighbouring keys).</summary>
    Smooth = 2,
}

/// <summary>One key of a curve: a time in seconds and a value.</summary>
public sealed class Keyframe
{
    public float time;
    public Vector3 value;

    public Keyframe()
    {
    }

    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>The keys of one property of one transform, named by its path below the animator's object.</summary>
public sealed class AnimationCurve
{
    /// <summary>Child names separated by "/" ("Hips/Spine/ArmL"); empty for the animator's own object.</summary>
    public string path = "";

    public AnimatedProperty property = AnimatedProperty.Position;
    public CurveInterpolation interpolation = CurveInterpolation.Linear;
    public List<Keyframe> keys = new();

    private float[] _times = Array.Empty<float>();
    private Vector3[] _values = Array.Empty<Vector3>();
    private int _compiledCount = -1;

    internal void Compile()
    {
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        _times = new float[keys.Count];
        _values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            _times[i] = keys[i].time;
            _values[i] = keys[i].value;
        }
        _compiledCount = keys.Count;
    }

    /// <summary>Sorts and copies the keys for sampling, unless done since they last changed in number.</summary>
    internal void EnsureCompiled()
    {
        if (_compiledCount != keys.Count)
        {
            Compile();
        }
    }

    public float lastKeyTime => keys.Count == 0 ? 0f : keys[^1].time;

    /// <summary>The value at <paramref name="time"/> seconds; held flat before the first and after the last key.</summary>
    public Vector3 Sample(float time)
    {
        EnsureCompiled();
        int n = _times.Length;
        if (n == 0)
        {
            return Vector3.Zero;
        }
        if (n == 1 || time <= _times[0])
        {
            return _values[0];
        }
        if (time >= _times[n - 1])
        {
            return _values[n - 1];
        }
        int hi = Array.BinarySearch(_times, time);
        if (hi >= 0)
        {
            return _values[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        float span = _times[hi] - _times[lo];
        float u = span <= 0f ? 1f : (time - _times[lo]) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Constant:
                return _values[lo];
            case CurveInterpolation.Smooth:
            {
                Vector3 p0 = _values[lo];
                Vector3 p1 = _values[hi];
                Vector3 m0 = Tangent(lo) * span;
                Vector3 m1 = Tangent(hi) * span;
                float u2 = u * u;
                float u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
            }
            default:
                return Vector3.Lerp(_values[lo], _values[hi], u);
        }
    }

    // Slope per second at a key: from its neighbours (flat at the ends).
    private Vector3 Tangent(int i)
    {
        if (i == 0 || i == _times.Length - 1)
        {
            return Vector3.Zero;
        }
        float dt = _times[i + 1] - _times[i - 1];
        return dt <= 0f ? Vector3.Zero : (_values[i + 1] - _values[i - 1]) / dt;
    }
}

/// <summary>A named call made when the clip's playback passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    public float time;

    /// <summary>The method called on the components of the animator's object.</summary>
    public string function = "";

    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>
/// Keyframed curves over the local transforms of named objects below an animator, with events.
/// <c>{ "type": "AnimationClip", "length": 1, "loop": true, "curves": [ { "path": "Hips", "property": "Rotation",
/// "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [10, 0, 0] } ] } ],
/// "events": [ { "time": 0.5, "function": "Step" } ] }</c>
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    public float length;

    public bool loop;
    public List<AnimationCurve> curves = new();
    public List<AnimationEvent> events = new();

    /// <summary>The playing length: <see cref="length"/>, or the last key's time when that is 0.</summary>
    public float duration
    {
        get
        {
            if (length > 0f)
            {
                return length;
            }
            float last = 0f;
            for (int i = 0; i < curves.Count; i++)
            {
                last = MathF.Max(last, curves[i].lastKeyTime);
            }
            return last;
        }
    }

    protected internal override void OnLoaded()
    {
        for (int i = 0; i < curves.Count; i++)
        {
            AnimationCurve c = curves[i];
            if (c.keys.Count == 0)
            {
                throw new ContentException("?", $"$.curves[{i}].keys", "a curve needs at least one key");
            }
            c.Compile();
        }
        for (int i = 0; i < events.Count; i++)
        {
            if (string.IsNullOrEmpty(events[i].function))
            {
                throw new ContentException("?", $"$.events[{i}].function", "an event needs the name of the method it calls");
            }
        }
        if (length < 0f)
        {
            throw new ContentException("?", "$.length", "the length cannot be negative");
        }
        events.Sort((a, b) => a.time.CompareTo(b.time));
    }
}
