/*
 * Checks the arithmetic and order of stat modifiers. A Modifier changes one number by adding or
 * multiplying, Modifiers runs a base value through a list sorted by weight, and an Entity keeps
 * one such chain per StatType. The small helper M builds a modifier in one line, and most expected
 * values start from a base of 4.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Effects;

public class ModifierTests
{
    private static Modifier M(int weight, Modifier.Type type, double value) => new() { weight = weight, type = type, value = value };

    /// <summary>
    /// With base 4: (4 + 2) * 1.5 = 9; 4 * 1.5 + 2 = 8; (4 + 5) * 0 + 3 = 3; and 4 + 1 = 5 when the
    /// unknown kind is passed over. The second list is added against its weights, so going by
    /// insertion order would give 9 instead of 8.
    /// </summary>
    public static TheoryData<string, Modifier[], double> ApplyCases => new()
    {
        { "empty list", [], 4 },
        { "add then mul", [M(0, Modifier.Type.Add, 2), M(1, Modifier.Type.Mul, 1.5)], 9 },
        { "mul then add", [M(1, Modifier.Type.Add, 2), M(0, Modifier.Type.Mul, 1.5)], 8 },
        { "mul 0 wipes what came before, a later add still adds", [M(0, Modifier.Type.Add, 5), M(1, Modifier.Type.Mul, 0), M(2, Modifier.Type.Add, 3)], 3 },
        { "unknown kind is skipped", [M(0, (Modifier.Type)7, 100), M(1, Modifier.Type.Add, 1)], 5 },
    };

    [Theory]
    [MemberData(nameof(ApplyCases))]
    public void Apply_RunsTheBaseThroughTheListInWeightOrder(string _, Modifier[] added, double expected)
    {
        var chain = new Modifiers();
        foreach (Modifier m in added)
        {
            chain.Add(m);
        }
        Assert.Equal(expected, chain.Apply(4), 12);
    }

    [Fact]
    public void SingleModifier_AppliesByItsKind()
    {
        Assert.Equal(6, M(0, Modifier.Type.Mul, 1.5).Apply(4), 12);
        Assert.Equal(5.5, M(0, Modifier.Type.Add, 1.5).Apply(4), 12);
        // A kind outside the enum's known values hands the input back unchanged and does not
        // throw.
        Assert.Equal(4, M(0, (Modifier.Type)9, 1.5).Apply(4), 12);
    }

    [Fact]
    public void Add_KeepsAscendingWeights_AndEqualWeightsInInsertionOrder()
    {
        var chain = new Modifiers();
        Modifier five = M(5, Modifier.Type.Add, 0), one = M(1, Modifier.Type.Add, 0), three = M(3, Modifier.Type.Add, 0), threeAgain = M(3, Modifier.Type.Mul, 1);

        // Added out of order: the one must go in front of the five, and the second three behind
        // the first three but before the five.
        chain.Add(five);
        chain.Add(one);
        Assert.Same(one, chain.items[0]);
        chain.Add(three);
        chain.Add(threeAgain);

        Assert.Equal(new[] { one, three, threeAgain, five }, chain.items);
    }

    [Fact]
    public void Remove_TakesTheFirstOccurrenceOfThatVeryObject()
    {
        var chain = new Modifiers();
        // The twin has the same values as boost but is another object, which tells removal by
        // identity from removal by value.
        Modifier boost = M(1, Modifier.Type.Mul, 2), twin = M(1, Modifier.Type.Mul, 2), other = M(0, Modifier.Type.Add, 1);
        chain.Add(boost);
        chain.Add(other);
        chain.Add(boost);

        // Nothing matches by identity, so all three items stay.
        chain.Remove(twin);
        Assert.Equal(3, chain.items.Count);
        chain.Remove(boost);
        // Boost was in the list twice, and one call takes out just one of them. The rest gives (4
        // + 1) * 2 = 10.
        Assert.Equal(new[] { other, boost }, chain.items);
        Assert.Equal((4 + 1) * 2, chain.Apply(4), 12);
        chain.Remove(boost);
        // The second call finds nothing left to remove and must leave the list as it is.
        chain.Remove(boost);
        Assert.Equal(new[] { other }, chain.items);
    }

    [Fact]
    public void Entity_HoldsOneChainPerStat_AndForwardsStatModifiers()
    {
        using var tw = new TestWorld();
        Entity e = tw.world.CreateObject("e").AddComponent<Entity>();
        // The keys are sorted first, so the order of the dictionary doesn't matter. A StatType
        // without a chain would fail here.
        Assert.Equal(Enum.GetValues<StatType>(), e.modifiers.Keys.Order());
        var slow = new StatModifier { statType = StatType.MoveSpeed, modifier = M(0, Modifier.Type.Mul, 0.5) };
        var cooldown = new StatModifier { statType = StatType.Cooldown, modifier = M(0, Modifier.Type.Add, 3) };

        e.AddStatModifier(slow);
        e.AddStatModifier(cooldown);
        // 6 * 0.5 = 3, which also shows that the cooldown's + 3 did not end up in this chain.
        Assert.Equal(3, e.modifiers[StatType.MoveSpeed].Apply(6), 12);
        Assert.Same(cooldown.modifier, Assert.Single(e.modifiers[StatType.Cooldown].items));
        e.RemoveStatModifier(slow);
        Assert.Empty(e.modifiers[StatType.MoveSpeed].items);
        Assert.Empty(e.modifiers[StatType.JumpHeight].items);
    }
}
