namespace Orvex;

/// <summary>Ends the effect <see cref="time"/> seconds after it starts; a refreshable one starts its full time again on a refresh.</summary>
public sealed class ELifetime : Effect.Component
{
    /// <summary>Seconds of game time.</summary>
    public float time;

    public bool refreshable;

    public override void Init(Effect effect)
    {
        base.Init(effect);
        effect.Destroy(time);
    }

    public override void Refresh()
    {
        base.Refresh();
        if (refreshable)
        {
            effect!.Destroy(time);
        }
    }
}
