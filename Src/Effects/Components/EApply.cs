namespace Orvex;

/// <summary>
/// Turns raises of an event channel into applications: on the holder itself (<see cref="Target.Self"/>), or on
/// the holder that touched a trigger of this effect's source (<see cref="Target.Other"/>, payload
/// <see cref="EffectApplier"/>). With <see cref="newEffect"/> set, the one hit receives that effect instead.
/// Listens from the effect's start to its removal.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The kind and the field holding it keep the names effect data uses.")]
public sealed class EApply : Effect.Component
{
    public enum Target
    {
        Other = 0,
        Self = 1,
    }

    public Target target;

    /// <summary>Probability, 0 to 1, that a raise does anything.</summary>
    public float chance = 1f;

    public EventSO? eventSO;

    /// <summary>Given to the one hit instead of applying this effect; may be null.</summary>
    public Effect? newEffect;

    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _onRaise;
    private EventSO? _listening;

    public EApply()
    {
        _onRaise = OnRaise;
    }

    public override void Init(Effect effect)
    {
        base.Init(effect);
        StopListening();
        if (eventSO != null)
        {
            eventSO.AddListener(_onRaise);
            _listening = eventSO;
        }
    }

    public override void Remove(EffectUser holder)
    {
        base.Remove(holder);
        StopListening();
    }

    private void StopListening()
    {
        if (_listening != null)
        {
            _listening.RemoveListener(_onRaise!);
            _listening = null;
        }
    }

    private void OnRaise()
    {
        Effect e = effect!;
        if (e.world.random.NextDouble() > chance)
        {
            return;
        }
        EffectUser user = e.user!;
        if (target == Target.Self)
        {
            if (newEffect != null)
            {
                user.AddEffect(user, newEffect);
            }
            else
            {
                e.Apply(user);
            }
            return;
        }
        if (_listening == null || !_listening.TryGetData(out EffectApplier hit) || hit.from != e.from || !Engine.EngineObject.Alive(hit.to))
        {
            return;
        }
        if (newEffect != null)
        {
            hit.to.AddEffect(user, newEffect);
        }
        else
        {
            e.Apply(hit.to);
        }
    }
}
