using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>The brains' line-of-sight test, from chest height to chest height.</summary>
internal static class AISight
{
    /// <summary>True when a ray of <paramref name="length"/> from the brain's character towards <paramref name="target"/> first hits the target's body.</summary>
    public static bool FirstHitIs(AI ai, Transform target, float length)
    {
        Vector3 from = ai.character!.transform.position + MathX.up;
        Vector3 to = target.position + MathX.up;
        Vector3 direction = to - from;
        if (direction.LengthSquared() < MathX.EPSILON * MathX.EPSILON)
        {
            return false;
        }
        return ai.world.physics.Raycast(from, Vector3.Normalize(direction), out RaycastHit hit, length, PhysicsWorld.DEFAULT_RAYCAST_LAYERS)
            && hit.transform == target;
    }
}
