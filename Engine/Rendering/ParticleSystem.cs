using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Particles simulated by the engine (after each frame's updates, in game time unless
/// <see cref="useUnscaledTime"/>) and drawn by the presentation layer as billboards. A cycle lasts
/// <see cref="duration"/> seconds; a looping system starts a new cycle at its end, a non-looping one
/// stops emitting and stops playing once its last particle has died. Play and Stop act on the child
/// systems too unless told otherwise. Allocation-free once the particle buffer has grown. A particle's size
/// and colour over its life are worked out when <see cref="particles"/> is read (the renderer's draw), so a
/// headless world never spends time on them.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float GRAVITY = 9.81f;

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay;

    /// <summary>Ranges are [min, max]; each particle picks a value between them.</summary>
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(2f, 2f);
    public Vector2 startSize = new(0.3f, 0.3f);

    /// <summary>Degrees, around the view axis.</summary>
    public Vector2 startRotation;

    /// <summary>Degrees per second.</summary>
    public Vector2 rotationSpeed;

    public Color startColor = Color.white;

    /// <summary>When set, each particle's start colour is picked between <see cref="startColor"/> and <see cref="startColorAlt"/>.</summary>
    public bool randomStartColor;
    public Color startColorAlt = Color.white;

    /// <summary>Multiplies the world's gravity (0 = weightless, negative = rising).</summary>
    public float gravityModifier;

    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag;

    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles per metre the system travels while emitting.</summary>
    public float rateOverDistance;

    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public ParticleShape shape = new();

    /// <summary>Multiplies the start size over the particle's life (0 = birth, 1 = death).</summary>
    public Curve sizeOverLifetime = new();

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public Gradient colorOverLifetime = new();

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public ParticleSprite sprite = ParticleSprite.Soft;
    public Texture? texture;

    /// <summary>Stretched particles: length per unit of speed, in multiples of their size.</summary>
    public float lengthScale = 0.15f;

    public bool useUnscaledTime;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int[] _burstFired = Array.Empty<int>();
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private float _rateAccumulator;
    private float _distanceAccumulator;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Some particle aged or was born since its size and colour were last worked out.</summary>
    private bool _looksStale;

    /// <summary>Played and not stopped; a finished non-looping system stops once its particles are gone.</summary>
    public bool isPlaying => _playing;

    /// <summary>New particles are being born (playing, and within its cycle for a non-looping system).</summary>
    public bool isEmitting => _emitting;

    /// <summary>Not playing, and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, their size and colour brought up to their age (worked out when read, not every frame).</summary>
    public ReadOnlySpan<Particle> particles
    {
        get
        {
            if (_looksStale)
            {
                for (int i = 0; i < _count; i++)
                {
                    UpdateLook(ref _particles[i]);
                }
                _looksStale = false;
            }
            return new(_particles, 0, _count);
        }
    }

    /// <summary>Maps particle positions to the world: the transform for local simulation, identity for world.</summary>
    public Matrix4x4 simulationToWorld => simulationSpace == ParticleSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;

    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            ForEachSystem(transform, Operation.Play);
        }
        else
        {
            PlaySelf();
        }
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            if (withChildren)
            {
                ForEachSystem(transform, Operation.StopAndClear);
            }
            else
            {
                StopSelf(clear: true);
            }
            return;
        }
        if (withChildren)
        {
            ForEachSystem(transform, Operation.Stop);
        }
        else
        {
            StopSelf(clear: false);
        }
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            ForEachSystem(transform, Operation.Clear);
        }
        else
        {
            _count = 0;
        }
    }

    /// <summary>True while emitting or while any particle lives (here or, with children, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0)
        {
            return true;
        }
        return withChildren && AnyChildAlive(transform);
    }

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        afterFrameIdle = false;
        Vector3 origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            EmitOne(origin, 0f);
        }
    }

    private void PlaySelf()
    {
        if (_playing && _emitting)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        afterFrameIdle = false;
        _time = 0f;
        _delayLeft = startDelay;
        _rateAccumulator = 0f;
        _distanceAccumulator = 0f;
        _hasLastPosition = false;
        if (_burstFired.Length != bursts.Length)
        {
            _burstFired = new int[bursts.Length];
        }
        Array.Clear(_burstFired);
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    // What a call with children does to each system below: named rather than passed as a delegate, whose
    // first use in a process would make it.
    private enum Operation
    {
        Play,
        Stop,
        StopAndClear,
        Clear,
    }

    private static void ForEachSystem(Transform t, Operation operation)
    {
        IReadOnlyList<Component> components = t.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem ps && !ps.isDestroyed)
            {
                switch (operation)
                {
                    case Operation.Play:
                        ps.PlaySelf();
                        break;
                    case Operation.Stop:
                        ps.StopSelf(clear: false);
                        break;
                    case Operation.StopAndClear:
                        ps.StopSelf(clear: true);
                        break;
                    default:
                        ps._count = 0;
                        break;
                }
            }
        }
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            ForEachSystem(children[i], operation);
        }
    }

    private static bool AnyChildAlive(Transform t)
    {
        IReadOnlyList<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            IReadOnlyList<Component> components = children[i].sceneObject.components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is ParticleSystem ps && (ps._emitting || ps._count > 0))
                {
                    return true;
                }
            }
            if (AnyChildAlive(children[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Small systems (one-shot effects) get their whole buffer at creation, so their first burst in play allocates nothing.</summary>
    private const int PREALLOCATED_MAX = 64;

    protected internal override void OnCreate()
    {
        if (maxParticles <= PREALLOCATED_MAX && _particles.Length < maxParticles)
        {
            _particles = new Particle[maxParticles];
        }
        _burstFired = new int[bursts.Length];
    }

    protected internal override void OnEnabled()
    {
        RenderScene.Add(RenderScene.Of(world).particleSystems, this);
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisabled()
    {
        RenderScene.Remove(RenderScene.Of(world).particleSystems, this);
        StopSelf(clear: true);
    }

    protected internal override void OnAfterFrame()
    {
        Simulate(useUnscaledTime ? clock.realFrameTime : clock.frameTime);
        // Played out: nothing moves until the next Play or Emit, whatever the frame's time.
        if (!_playing && !_emitting && _count == 0)
        {
            afterFrameIdle = true;
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine calls it once a frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        if (_count == 0 && !_emitting)
        {
            // nothing alive and nothing to emit: a played-out system just stops
            _playing = false;
            return;
        }
        Vector3 gravity = new Vector3(0f, -GRAVITY * gravityModifier, 0f);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0f)
        {
            gravity = transform.InverseTransformDirection(gravity);
        }
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }
        _looksStale = true;

        if (_emitting)
        {
            EmitOverFrame(dt);
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void EmitOverFrame(float dt)
    {
        float emitDt = dt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }
            emitDt = -_delayLeft;
            _delayLeft = 0f;
        }
        Vector3 position = transform.position;
        if (!_hasLastPosition)
        {
            _lastPosition = position;
            _hasLastPosition = true;
        }

        float remaining = emitDt;
        float rateTime = 0f;
        while (remaining > 0f)
        {
            float step = MathF.Min(remaining, MathF.Max(duration - _time, 0f));
            _time += step;
            remaining -= step;
            rateTime += step;
            FireBursts(position);
            if (_time < duration)
            {
                continue;
            }
            if (!looping || duration <= 0f)
            {
                _emitting = looping;
                break;
            }
            _time = 0f;
            Array.Clear(_burstFired);
            FireBursts(position);
        }

        _rateAccumulator += rateOverTime * rateTime;
        if (rateOverDistance > 0f)
        {
            _rateAccumulator += Vector3.Distance(position, _lastPosition) * rateOverDistance + _distanceAccumulator;
            _distanceAccumulator = 0f;
        }
        int n = (int)_rateAccumulator;
        _rateAccumulator -= n;
        for (int k = 0; k < n; k++)
        {
            // Spread the frame's particles over the path the emitter took, each aged by its share of the frame.
            float f = (k + 1f) / n;
            EmitOne(Vector3.Lerp(_lastPosition, position, f), (1f - f) * rateTime);
        }
        _lastPosition = position;
    }

    private void FireBursts(Vector3 origin)
    {
        if (_burstFired.Length != bursts.Length)
        {
            // Bursts set after Play (by code that configures a live system) start counting now.
            _burstFired = new int[bursts.Length];
        }
        for (int b = 0; b < bursts.Length && b < _burstFired.Length; b++)
        {
            ParticleBurst burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            while (_burstFired[b] < cycles && burst.time + _burstFired[b] * burst.interval <= _time + 1e-6f)
            {
                for (int i = 0; i < burst.count; i++)
                {
                    EmitOne(origin, 0f);
                }
                _burstFired[b]++;
            }
        }
    }

    private void EmitOne(Vector3 worldOrigin, float preAge)
    {
        if (_count >= maxParticles)
        {
            return;
        }
        if (_count == _particles.Length)
        {
            int size = Math.Min(maxParticles, Math.Max(16, _particles.Length * 2));
            Array.Resize(ref _particles, size);
        }
        Random rng = world.random;
        SampleShape(rng, out Vector3 localPos, out Vector3 localDir);
        float speed = Range(rng, startSpeed);
        ref Particle p = ref _particles[_count++];
        if (simulationSpace == ParticleSpace.World)
        {
            Quaternion r = transform.rotation;
            p.position = worldOrigin + Vector3.Transform(localPos * transform.lossyScale, r);
            p.velocity = Vector3.Transform(localDir, r) * speed;
        }
        else
        {
            p.position = localPos;
            p.velocity = localDir * speed;
        }
        p.lifetime = MathF.Max(1e-4f, Range(rng, startLifetime));
        p.startSize = Range(rng, startSize);
        p.startColor = randomStartColor ? Color.LerpUnclamped(startColor, startColorAlt, rng.NextSingle()) : startColor;
        p.rotation = Range(rng, startRotation);
        p.angularVelocity = Range(rng, rotationSpeed);
        p.age = MathF.Min(preAge, p.lifetime * 0.999f);
        p.position += p.velocity * p.age;
        _looksStale = true;
    }

    private void UpdateLook(ref Particle p)
    {
        float t = p.age / p.lifetime;
        p.size = p.startSize * sizeOverLifetime.Evaluate(t);
        p.color = p.startColor * colorOverLifetime.Evaluate(t);
    }

    private static float Range(Random rng, Vector2 range) => range.X == range.Y ? range.X : range.X + (range.Y - range.X) * rng.NextSingle();

    private void SampleShape(Random rng, out Vector3 position, out Vector3 direction)
    {
        ParticleShape s = shape;
        switch (s.shapeType)
        {
            case ParticleShapeType.Sphere:
            {
                direction = RandomUnit(rng);
                float r = s.emitFromEdge ? s.radius : s.radius * MathF.Cbrt(rng.NextSingle());
                position = direction * r;
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * s.boxSize;
                direction = Vector3.UnitZ;
                break;
            case ParticleShapeType.Circle:
            {
                float az = rng.NextSingle() * MathF.Tau;
                float r = s.emitFromEdge ? s.radius : s.radius * MathF.Sqrt(rng.NextSingle());
                direction = new Vector3(MathF.Cos(az), 0f, MathF.Sin(az));
                position = direction * r;
                break;
            }
            default:
            {
                float az = rng.NextSingle() * MathF.Tau;
                float f = MathF.Sqrt(rng.NextSingle());
                float tilt = s.angle * MathX.DEG2RAD * f;
                float sin = MathF.Sin(tilt);
                position = new Vector3(MathF.Cos(az) * s.radius * f, MathF.Sin(az) * s.radius * f, 0f);
                direction = new Vector3(MathF.Cos(az) * sin, MathF.Sin(az) * sin, MathF.Cos(tilt));
                break;
            }
        }
        if (s.randomizeDirection > 0f)
        {
            Vector3 d = Vector3.Lerp(direction, RandomUnit(rng), MathX.Clamp01(s.randomizeDirection));
            direction = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : direction;
        }
    }

    private static Vector3 RandomUnit(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f;
        float az = rng.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(az), r * MathF.Sin(az), z);
    }
}
