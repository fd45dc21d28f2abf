namespace Orvex;

/// <summary>An addition or a multiplication; its weight fixes its place in the order of application (lower first).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The kind and the field holding it keep the names effect data and callers use.")]
public class Modifier
{
    public enum Type
    {
        Add = 0,
        Mul = 1,
    }

    public int weight;
    public Type type;
    public double value;

    public double Apply(double baseValue) => type switch
    {
        Type.Mul => value * baseValue,
        Type.Add => value + baseValue,
        _ => baseValue,
    };
}
