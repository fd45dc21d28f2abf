namespace Orvex;

/// <summary>The target takes <see cref="damages"/> of damage from the effect's source.</summary>
public sealed class EDamage : Effect.Component
{
    public float damages;

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        Entity? victim = target.entity;
        Entity? source = effect!.from?.entity;
        if (victim != null && source != null)
        {
            victim.TakeDamages(source, damages);
        }
    }
}
