using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// A ribbon left behind the object: a point is laid whenever the object has moved
/// <see cref="minVertexDistance"/> from the last one, and each point lives <see cref="time"/> seconds of
/// game time. While not <see cref="emitting"/> no point is added and the trail shrinks away.
/// Width and colour vary from the head (0) to the tail (1) by the age of the points.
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

    private Vector3[] _positions = new Vector3[32];
    private double[] _births = new double[32];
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
        if (_count > 0 && Vector3.DistanceSquared(p, GetPosition(_count - 1)) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        if (_count == _positions.Length)
        {
            Grow();
        }
        int at = (_start + _count) & (_positions.Length - 1);
        _positions[at] = p;
        _births[at] = now;
        _count++;
    }

    private void Grow()
    {
        var positions = new Vector3[_positions.Length * 2];
        var births = new double[_births.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int from = (_start + i) & (_positions.Length - 1);
            positions[i] = _positions[from];
            births[i] = _births[from];
        }
        _positions = positions;
        _births = births;
        _start = 0;
    }
}
