namespace Orvex;

/// <summary>Applies the whole effect to its holder as soon as it starts, and again on a refresh when refreshable.</summary>
public sealed class EInstant : Effect.Component
{
    public bool refreshable;

    public override void Init(Effect effect)
    {
        base.Init(effect);
        effect.Apply(effect.user!);
    }

    public override void Refresh()
    {
        base.Refresh();
        if (refreshable)
        {
            effect!.Apply(effect.user!);
        }
    }
}
