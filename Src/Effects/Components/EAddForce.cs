using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Throws the target character away from the effect's source: its velocity is replaced by <see cref="force"/> outwards plus <see cref="upForce"/> up.</summary>
public sealed class EAddForce : Effect.Component
{
    public float force;
    public float upForce;

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        // Only characters have a body to throw; anything else that holds effects is left where it is.
        if (target.entity is not Character victim || effect!.from == null)
        {
            return;
        }
        Vector3 from = effect.from.transform.position with { Y = 0f };
        Vector3 to = victim.transform.position with { Y = 0f };
        Vector3 away = MathX.Normalized(to - from);
        Body rb = victim.movements.rb;
        rb.velocity = Vector3.Zero;
        rb.AddForce(away * force + MathX.up * upForce, ForceMode.VelocityChange);
    }
}
