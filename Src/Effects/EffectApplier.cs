namespace Orvex;

/// <summary>Payload of an event channel: the holder <see cref="to"/> touched a trigger of an effect held by <see cref="from"/>.</summary>
public struct EffectApplier
{
    public EffectUser from;
    public EffectUser to;

    public EffectApplier(EffectUser from, EffectUser to)
    {
        this.from = from;
        this.to = to;
    }
}
