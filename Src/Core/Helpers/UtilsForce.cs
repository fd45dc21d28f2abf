using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Ballistics.</summary>
public static class UtilsForce
{
    /// <summary>
    /// The launch velocity at <paramref name="initialAngle"/> degrees above the horizontal whose ballistic path
    /// passes through the target; NaN components when the target is out of reach at that angle.
    /// </summary>
    public static Vector3 CalculateForce(Vector3 initialPos, Vector3 targetPosition, float initialAngle) =>
        CalculateForce(initialPos, targetPosition, initialAngle, World.current.physics.gravity);

    public static Vector3 CalculateForce(Vector3 initialPos, Vector3 targetPosition, float initialAngle, Vector3 gravity)
    {
        float g = gravity.Length();
        Vector3 flat = (targetPosition - initialPos).NoY();
        float d = flat.Length();
        float theta = initialAngle * 0.017453292f;
        float b = MathF.Sqrt(0.5f * g * d * d / ((initialPos.Y - targetPosition.Y) + d * MathF.Tan(theta)));
        var local = new Vector3(0f, b * MathF.Tan(theta), b);
        float phi = MathX.Angle(MathX.forward, flat);
        float yaw = targetPosition.X > initialPos.X ? phi : -phi;
        return MathX.Rotate(MathX.AngleAxis(yaw, MathX.up), local);
    }
}
