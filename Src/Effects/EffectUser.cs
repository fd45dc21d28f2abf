namespace Orvex;

/// <summary>The holder of the effects on one entity, by effect name: a name never stacks, it is refreshed or replaced.</summary>
public class EffectUser : OVBehaviour
{
    public Entity? entity { get; set; }

    public Dictionary<string, Effect> effects { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Holds a copy of <paramref name="effect"/> from <paramref name="from"/>, or refreshes the held one of the same name and a higher or equal level.</summary>
    public void AddEffect(EffectUser from, Effect effect)
    {
        if (effects.TryGetValue(effect.Name, out Effect? held))
        {
            if (held.level >= effect.level)
            {
                held.Refresh();
                return;
            }
            Destroy(held.sceneObject);
        }
        // Instantiate under a parent keeps the template's own pose as the local one.
        Effect copy = Instantiate(effect, transform);
        effects[effect.Name] = copy;
        copy.Init(from, this);
    }

    /// <summary>Ends the held effect of that name at once.</summary>
    public void RemoveEffect(string name) => effects[name].Destroy(0f);
}
