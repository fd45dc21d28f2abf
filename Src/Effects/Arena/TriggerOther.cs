using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The trigger volume of an effect: a character entering it is reported on <see cref="triggerEvent"/> as an
/// <see cref="EffectApplier"/> from the effect's holder to the one touched. The holder never reports itself;
/// the effect's <see cref="EApply"/> parts listening on the channel decide what the touch does.
/// </summary>
public class TriggerOther : OVBehaviour
{
    public EventSO? triggerEvent;

    /// <summary>The effect this volume belongs to.</summary>
    public Effect? effect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerEvent == null || effect == null || !other.sceneObject.CompareTag(Character.TAG_PLAYER))
        {
            return;
        }
        Entity? entity = other.sceneObject.GetComponent<Entity>();
        EffectUser? user = effect.user;
        if (entity == null || user == null || entity.effectUser == null || entity.effectUser == user)
        {
            return;
        }
        triggerEvent.Invoke(new EffectApplier(user, entity.effectUser));
    }
}
