namespace Orvex;

/// <summary>The holder of the effects on one entity, by effect name: a name never stacks, it is refreshed or replaced.</summary>
public class EffectUser : OVBehaviour
{
    public Entity? entity { get; set; }

    // Its table made with the holder, so the first effect held in play allocates nothing.
    public Dictionary<string, Effect> effects { get; set; } = new(4, StringComparer.Ordinal);

    // Room under the holder for the effects it may hold at once, so the first copies placed under it in play
    // grow no list.
    private const int EFFECTS_AHEAD = 8;

    protected override void OnCreate()
    {
        base.OnCreate();
        transform.ReserveChildren(transform.childCount + EFFECTS_AHEAD);
    }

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
            held.Finish();
        }
        // The template's own pose is taken as the local one under the holder.
        Effect copy = Effect.Spawn(effect, transform);
        effects[effect.Name] = copy;
        copy.Init(from, this);
    }

    /// <summary>Ends the held effect of that name at once.</summary>
    public void RemoveEffect(string name) => effects[name].Destroy(0f);

    /// <summary>Ends every held effect at once (the holder is going away): their parts are taken down and the copies go back to their pools.</summary>
    public void RemoveAllEffects()
    {
        while (effects.Count > 0)
        {
            foreach (KeyValuePair<string, Effect> held in effects)
            {
                RemoveEffect(held.Key);
                break;
            }
        }
    }
}
