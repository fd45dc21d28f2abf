namespace Orvex;

/// <summary>
/// The modifiers of one stat, in ascending weight; equal weights keep the order they were added in.
/// The list holds references: the object added is the object later removed.
/// </summary>
public class Modifiers
{
    // Room for the boosts and slows that overlap in play (a skill's, a frost's, a pick-up's) without regrowing there.
    private readonly List<Modifier> _modifiers = new(4);

    /// <summary>The modifiers in the order they apply.</summary>
    public IReadOnlyList<Modifier> items => _modifiers;

    /// <summary>The base run through every modifier in list order.</summary>
    public double Apply(double baseValue)
    {
        double value = baseValue;
        for (int i = 0; i < _modifiers.Count; i++)
        {
            Modifier m = _modifiers[i];
            switch (m.type)
            {
                case Modifier.Type.Mul:
                    value *= m.value;
                    break;
                case Modifier.Type.Add:
                    value += m.value;
                    break;
            }
        }
        return value;
    }

    /// <summary>Inserts after every modifier of lower or equal weight; adding one object twice stores it twice.</summary>
    public void Add(Modifier modifier)
    {
        int i = _modifiers.Count - 1;
        while (i >= 0 && _modifiers[i].weight > modifier.weight)
        {
            i--;
        }
        _modifiers.Insert(i + 1, modifier);
    }

    /// <summary>Drops every modifier (a character taken again from a pool starts with none).</summary>
    public void Clear() => _modifiers.Clear();

    /// <summary>Removes the first occurrence of that very object, if any.</summary>
    public void Remove(Modifier modifier)
    {
        for (int i = 0; i < _modifiers.Count; i++)
        {
            if (ReferenceEquals(_modifiers[i], modifier))
            {
                _modifiers.RemoveAt(i);
                return;
            }
        }
    }
}
