using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A ribbon left behind the object: a point is laid whenever the object has moved
/// <see cref="minVertexDistance"/> from the last one, and each point lives <see cref="time"/> seconds of
/// game time. While not <see cref="emitting"/> no point is added and the trail shrinks away.
/// Width and colour vary from the head (0) to the tail (1) by the age of the points.
/// Points are also at least a share of <see cref="time"/> apart in game time, so the buffer made with the
/// trail always holds them: at normal speed that is every frame, in slow motion (many frames to a game
/// second) no more points than a trail at normal speed has.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.3f;
    public float endWidth;

    /// <summary>Multiplies the material colour from head to tail.</summary>
    public Gradient colorGradient = new();

    public bool emitting = true;

    /// <summary>Points a trail holds unless its <see cref="time"/> asks for more at 60 points a second.</summary>
    private const int MIN_POINTS = 32;

    private Vector3[] _positions = new Vector3[MIN_POINTS];
    private double[] _births = new double[MIN_POINTS];
    private int _start;
    private int _count;

    /// <summary>Laid points plus, while emitting, the head at the object's current position.</summary>
    public int positionCount => _count + (emitting && isActiveAndEnabled ? 1 : 0);

    /// <summary>Point <paramref name="index"/>, from the oldest (0) to the head.</summary>
    public Vector3 GetPosition(int index) => index < _count ? _positions[(_start + index) & (_positions.Length - 1)] : transform.position;

    /// <summary>0 at the head to 1 where a point is about to expire.</summary>
    public float GetNormalizedAge(int index)
    {
        if (index >= _count || time <= 0f)
        {
            return index >= _count ? 0f : 1f;
        }
        double age = world.clock.gameTime - _births[(_start + index) & (_births.Length - 1)];
        return MathX.Clamp01((float)(age / time));
    }

    public float WidthAt(float normalizedAge) => startWidth + (endWidth - startWidth) * normalizedAge;

    public Color ColorAt(float normalizedAge)
    {
        Color baseColor = sharedMaterial?.color ?? Color.white;
        return baseColor * colorGradient.Evaluate(normalizedAge);
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++)
            {
                b.Encapsulate(new Bounds(GetPosition(i), Vector3.Zero));
            }
            return b;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Room for a point every frame at 60 frames a second over the trail's lifetime (3 % to spare): the
        // spacing below then never holds a frame's point back at normal speed.
        int needed = (int)MathF.Ceiling(time * 60f * 1.03f) + 1;
        if (needed > _positions.Length)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed);
            _positions = new Vector3[size];
            _births = new double[size];
        }
    }

    protected internal override void OnEnabled() => RenderScene.Add(RenderScene.Of(world).trails, this);

    protected internal override void OnDisabled() => RenderScene.Remove(RenderScene.Of(world).trails, this);

    protected internal override void OnAfterFrame()
    {
        double now = clock.gameTime;
        while (_count > 0 && now - _births[_start] >= time)
        {
            _start = (_start + 1) & (_positions.Length - 1);
            _count--;
        }
        if (!emitting)
        {
            return;
        }
        Vector3 p = transform.position;
        int capacity = _positions.Length;
        if (_count > 0)
        {
            int last = (_start + _count - 1) & (capacity - 1);
            // Points at least time / (capacity - 1) apart: no more than the buffer holds are ever alive.
            if (Vector3.DistanceSquared(p, _positions[last]) < minVertexDistance * minVertexDistance || now - _births[last] < time / (capacity - 1))
            {
                return;
            }
        }
        if (_count == capacity)
        {
            // Only when time was raised while points were alive: the oldest gives way.
            _start = (_start + 1) & (capacity - 1);
            _count--;
        }
        int at = (_start + _count) & (capacity - 1);
        _positions[at] = p;
        _births[at] = now;
        _count++;
    }
}
