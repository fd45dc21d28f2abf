namespace Orvex;

/// <summary>Anything that can be hurt, crowd-controlled and modified. Holds one stat-modifier chain per stat.</summary>
public class Entity : OVBehaviour
{
    public Dictionary<StatType, Modifiers> modifiers { get; private set; } = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (StatType stat in Enum.GetValues<StatType>())
        {
            modifiers[stat] = new Modifiers();
        }
    }

    public void AddStatModifier(StatModifier statModifier) => modifiers[statModifier.statType].Add(statModifier.modifier);

    public void RemoveStatModifier(StatModifier statModifier) => modifiers[statModifier.statType].Remove(statModifier.modifier);
}
