namespace Orvex;

/// <summary>
/// Adds <see cref="statModifier"/> to every target it is applied to, once per application. When the effect
/// ends, every occurrence it added comes off the entity it was added to, so repeated applications (ticks,
/// refreshes, several hits) and applications to other characters leave nothing behind.
/// </summary>
public sealed class EModifier : Effect.Component
{
    public StatModifier statModifier = new();

    private readonly List<Entity> _addedTo = new(2);

    public override void Apply(EffectUser target)
    {
        base.Apply(target);
        Entity? entity = target.entity;
        if (entity == null)
        {
            return;
        }
        entity.AddStatModifier(statModifier);
        _addedTo.Add(entity);
    }

    public override void Remove(EffectUser holder)
    {
        base.Remove(holder);
        foreach (Entity entity in _addedTo)
        {
            // A destroyed entity took its modifier lists with it.
            if (Engine.EngineObject.Alive(entity))
            {
                entity.RemoveStatModifier(statModifier);
            }
        }
        _addedTo.Clear();
    }
}
