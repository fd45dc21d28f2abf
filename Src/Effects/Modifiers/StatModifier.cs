namespace Orvex;

/// <summary>A modifier and the stat it targets.</summary>
public class StatModifier
{
    public StatType statType;
    public Modifier modifier = new();
}
