using System.Numerics;

namespace Orvex.Engine;

public enum ParticleShapeType
{
    /// <summary>From the centre (or the surface) of a sphere, outwards.</summary>
    Sphere = 0,
    /// <summary>From a disc of the given radius facing +z, spreading by the cone's angle around +z.</summary>
    Cone = 1,
    /// <summary>From anywhere inside a box, along +z.</summary>
    Box = 2,
    /// <summary>From a disc (or its rim) in the local x-z plane, outwards along the ground.</summary>
    Circle = 3,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted.</summary>
    World = 1,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; those already out live their lives and fade.</summary>
    StopEmitting = 0,
    StopEmittingAndClear = 1,
}

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera.</summary>
    Billboard = 0,
    /// <summary>Quads facing the camera, stretched along the particle's motion (streaks, sparks).</summary>
    Stretched = 1,
    /// <summary>Quads lying flat, facing up (ground rings, puffs).</summary>
    Horizontal = 2,
}

public enum ParticleBlend
{
    Alpha = 0,
    Additive = 1,
}

/// <summary>The picture of a particle when the system has no texture.</summary>
public enum ParticleSprite
{
    /// <summary>A round dot with a soft edge (smoke, dust, glows).</summary>
    Soft = 0,
    /// <summary>A round dot with a crisp edge (confetti, sparks).</summary>
    Hard = 1,
    /// <summary>A thin ring (shock waves).</summary>
    Ring = 2,
}

/// <summary>A number of particles emitted at a moment of the system's cycle, possibly repeated.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the cycle starts.</summary>
    public float time;
    public int count;

    /// <summary>How many times the burst fires (at least 1).</summary>
    public int cycles;

    /// <summary>Seconds between repetitions.</summary>
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>Where particles are born and which way they start moving (in the system's local space).</summary>
public sealed class ParticleShape
{
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 0.5f;

    /// <summary>Cone: half-angle of the spread in degrees.</summary>
    public float angle = 25f;

    /// <summary>Box: its size.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>Sphere and circle: born on the surface or rim instead of anywhere inside.</summary>
    public bool emitFromEdge;

    /// <summary>0 keeps the shape's direction; 1 gives every particle a random direction.</summary>
    public float randomizeDirection;
}

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    public float angularVelocity;

    /// <summary>Current size and colour, after the over-lifetime curves.</summary>
    public float size;
    public Color color;

    public readonly float normalizedAge => lifetime <= 0f ? 1f : age / lifetime;
}
