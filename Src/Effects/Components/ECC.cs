namespace Orvex;

/// <summary>Puts the target under a crowd control of <see cref="ccType"/> for <see cref="time"/> seconds (a weaker one than the running one is ignored).</summary>
public sealed class ECC : Effect.Component
{
    /// <summary>Seconds of game time.</summary>
    public float time;

    public CrowdControl ccType = CrowdControl.Stun;

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        target.entity?.SetCC(ccType, time);
    }
}
