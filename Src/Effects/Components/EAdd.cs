namespace Orvex;

/// <summary>Gives the target <see cref="effectToAdd"/>, with this effect's holder as its source: one effect chaining another.</summary>
public sealed class EAdd : Effect.Component
{
    public Effect? effectToAdd;

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        if (effectToAdd != null)
        {
            target.AddEffect(effect!.user!, effectToAdd);
        }
    }
}
