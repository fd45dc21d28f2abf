namespace Orvex.Engine;

/// <summary>How <see cref="Body.AddForce(System.Numerics.Vector3, ForceMode)"/> turns its vector into a velocity change.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: Δv = F·dt / m.</summary>
    Force = 0,

    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse = 1,

    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration acting for one physics step, whatever the mass: Δv = a·dt.</summary>
    Acceleration = 3,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
