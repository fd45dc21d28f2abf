namespace Orvex;

/// <summary>Anything that can be hurt, crowd-controlled and modified: health, one crowd control at a time, an effect holder.</summary>
public class Entity : OVBehaviour
{
    /// <summary>Hit points; may go below 0.</summary>
    public float health;

    /// <summary>The holder of the effects on this entity.</summary>
    public EffectUser effectUser = null!;

    public bool isCC { get; private set; }

    public CrowdControl currentCC { get; private set; } = CrowdControl.None;

    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _endCC;

    public Entity()
    {
        _endCC = EndCC;
    }

    /// <summary>One modifier chain per stat, filled on creation.</summary>
    // The key's comparer is made with the entity: the runtime makes a type's default comparer on its first
    // use, which would be the first look-up of a stat in play.
    public Dictionary<StatType, Modifiers> modifiers { get; private set; } = new(EqualityComparer<StatType>.Default);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (effectUser != null)
        {
            effectUser.entity = this;
        }
        foreach (StatType stat in Enum.GetValues<StatType>())
        {
            modifiers[stat] = new Modifiers();
        }
    }

    public void AddStatModifier(StatModifier statModifier) => modifiers[statModifier.statType].Add(statModifier.modifier);

    public void RemoveStatModifier(StatModifier statModifier) => modifiers[statModifier.statType].Remove(statModifier.modifier);

    /// <summary>Applies a crowd control for <paramref name="time"/> seconds unless a stronger one is active; an equal one restarts the timer.</summary>
    public void SetCC(CrowdControl ccType, float time)
    {
        if (currentCC < ccType)
        {
            return;
        }
        // Also cancels any other pending callback of this component (the re-enable after a jump to the hoop).
        StopAllRoutines();
        currentCC = ccType;
        isCC = true;
        OnCC(ccType, time);
        InvokeCallback(time, _endCC);
    }

    /// <summary>Drops the running crowd control at once, without its end being reported (a body shown again from a pool starts free).</summary>
    protected void ClearCC()
    {
        StopAllRoutines();
        isCC = false;
        currentCC = CrowdControl.None;
    }

    private void EndCC()
    {
        isCC = false;
        currentCC = CrowdControl.None;
        OnCC(CrowdControl.None, 0f);
    }

    public virtual void TakeDamages(Entity from, float amount)
    {
        if (game.state != Game.States.Playing)
        {
            return;
        }
        health -= amount;
        if (health <= 0)
        {
            Die(from);
        }
    }

    protected virtual void Die(Entity from)
    {
    }

    /// <summary>A crowd control starts (its kind and time) or ends (<see cref="CrowdControl.None"/>, 0).</summary>
    protected virtual void OnCC(CrowdControl ccType, float time)
    {
    }
}
