using System.Numerics;
using Orvex.Engine;
using static Orvex.Tests.Engine.Physics.PhysicsKit;

namespace Orvex.Tests.Engine.Physics;

public class PairTableTests
{
    /// <summary>
    /// The solver's pair table is sized ahead for the rigid bodies the world holds (two pairs each, a quarter full)
    /// and after that to its pairs: a crowd of touching balls with more pairs grows it and still settles on
    /// the floor (no pair lost); once the crowd is gone it keeps the crowd's size, so a crowd coming back needs
    /// no new table.
    /// </summary>
    [Fact]
    public void PairTable_FollowsThePairCount_AndKeepsEveryPair()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        var balls = new List<Body>();
        for (int x = 0; x < 12; x++)
        {
            for (int z = 0; z < 12; z++)
            {
                balls.Add(Ball(tw.world, new Vector3(x * 0.95f - 6f, 0.5f + (x + z) % 3 * 0.2f, z * 0.95f - 6f), 0.45f));
            }
        }
        tw.StepPhysics(1);
        PairTable table = tw.world.physics.pairTable!;
        Assert.InRange(table.slots, 4 * SolverTables.PAIRS_PER_BODY * balls.Count, 8 * SolverTables.PAIRS_PER_BODY * (balls.Count + 1));

        tw.StepPhysics(150);
        (int crowdSlots, int crowdPairs) = tw.world.physics.jitter.DynamicTree.HashSetInfo;
        Assert.True(crowdPairs > 200, $"{crowdPairs} pairs");
        Assert.InRange(crowdSlots, crowdPairs * 2, crowdPairs * 8);
        foreach (Body b in balls)
        {
            Near(0.45f, b.transform.position.Y, 0.02f);
        }

        for (int i = 1; i < balls.Count; i++)
        {
            tw.world.Destroy(balls[i].sceneObject);
        }
        tw.StepPhysics(2);
        Assert.Equal(crowdSlots, table.slots);
        Near(0.45f, balls[0].transform.position.Y, 0.02f);
    }

    /// <summary>A crowd that gathers a few at a time grows the table ahead of the solver, which would make a 16,384-slot one first.</summary>
    [Fact]
    public void PairTable_GrowsAheadOfTheSolver()
    {
        using var tw = new TestWorld();
        Floor(tw.world);
        tw.StepPhysics(2);
        PairTable table = tw.world.physics.pairTable!;
        Assert.Equal(1, table.shrinks);
        for (int i = 0; i < 144; i++)
        {
            Ball(tw.world, new Vector3(i % 12 * 0.95f - 6f, 0.45f, i / 12 * 0.95f - 6f), 0.45f);
            tw.StepPhysics(1);
        }
        (int slots, int pairs) = tw.world.physics.jitter.DynamicTree.HashSetInfo;
        Assert.True(pairs > 200, $"{pairs} pairs");
        Assert.InRange(slots, pairs * 2, pairs * 8);
        Assert.Equal(1, table.shrinks);
    }
}
