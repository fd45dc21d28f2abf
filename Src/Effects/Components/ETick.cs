namespace Orvex;

/// <summary>Applies the whole effect to its holder 0.1 s after it starts, then every <see cref="rate"/> seconds, until it is removed.</summary>
public sealed class ETick : Effect.Component
{
    private const double FIRST_TICK = 0.1;

    /// <summary>Seconds of game time between two ticks; above 0.</summary>
    public float rate = 1f;

    // One timer per component, made with it (a copy's first start in play allocates nothing) and begun again
    // after every tick: ticking allocates nothing.
    private readonly Timer _timer;
    private bool _ticking;

    public ETick() => _timer = new Timer(0, Tick);

    public override void Init(Effect effect)
    {
        base.Init(effect);
        TimerManager.Stop(_timer);
        _timer.time = FIRST_TICK;
        _ticking = true;
        TimerManager.Begin(_timer);
    }

    private void Tick()
    {
        effect!.Apply(effect.user!);
        if (!_ticking)
        {
            return;
        }
        // The timer ran past zero by part of a frame: the next tick keeps the cadence instead of drifting.
        // At most one tick per frame, whatever the rate.
        _timer.time = Math.Max(_timer.time + rate, 1e-6);
        TimerManager.Begin(_timer);
    }

    public override void Remove(EffectUser holder)
    {
        base.Remove(holder);
        _ticking = false;
        TimerManager.Stop(_timer);
    }
}
