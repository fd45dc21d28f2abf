using Orvex.Engine;

namespace Orvex;

/// <summary>Plays a particle system (with its children) on every application and stops its emission when the effect ends.</summary>
public sealed class EFX : Effect.Component
{
    public ParticleSystem? particleSystem;

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        particleSystem?.Play(true);
    }

    public override void Remove(EffectUser holder)
    {
        base.Remove(holder);
        particleSystem?.Stop(true);
    }
}
