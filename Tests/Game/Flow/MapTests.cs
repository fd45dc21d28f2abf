/*
 * Checks the questions the map answers during a match: which waypoint to walk to, who carries the
 * ball, who stands nearest, which brain drives a character and which hoop to attack. Each test
 * builds its own court, steps it one frame so the brains have characters, then calls the map
 * directly and compares results by identity. Where the map picks at random, a test gathers many
 * draws in a set and compares the whole set. Private arrays and lists are read through
 * MatchWorld.Field.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

public class MapTests
{
    /// <summary>The fixture court one frame in: the two brains' characters are on the map, the user's not yet.</summary>
    private static MatchWorld Court()
    {
        var m = new MatchWorld();
        m.t.Step();
        return m;
    }

    /// <summary>
    /// The index in this array is the waypoint's number, which the visited and expected values of
    /// the rows below refer to.
    /// </summary>
    private static Transform[] Points(MatchWorld m) => MatchWorld.Field<Transform[]>(m.map, "_points");

    // Waypoints: P0 (0,0,0), P1 (6,0,0), P2 (0,0,6), P3 (-6,0,0).
    [Theory]
    [InlineData(5f, 0f, new int[0], 1)]
    [InlineData(5f, 0f, new[] { 1 }, 0)]
    [InlineData(0f, 3f, new[] { 3 }, 0)]
    [InlineData(3f, 3f, new[] { 0 }, 1)]
    [InlineData(0f, 0f, new[] { 0, 1, 2, 3 }, 0)]
    [InlineData(-9f, 0f, new[] { 3, 0, 1, 2 }, 0)]
    public void GetNewPoint_NearestNotYetVisited_TiesToTheEarlier_AllVisitedGivesTheFirst(float x, float z, int[] visited, int expected)
    {
        using MatchWorld m = Court();
        Transform[] points = Points(m);
        // From (3,0,3) with P0 visited, P1 and P2 are both about 4.24 away and P1 wins by index.
        // With all visited, the answer is P0 even from (-9,0,0), where P3 is nearest and heads the
        // visited list.
        Transform? got = m.map.GetNewPoint(new Vector3(x, 0, z), visited.Select(i => points[i]).ToList());
        Assert.Same(points[expected], got);
    }

    [Fact]
    public void GetPointAwayFrom_NeverTowardsTheThreat_UnlessEveryPointIs()
    {
        using MatchWorld m = Court();
        Transform[] points = Points(m);
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 200; i++)
        {
            // From (0,0,3) with the threat ahead at +z, only P2 lies within 60 degrees of it.
            seen.Add(m.map.GetPointAwayFrom(new Vector3(0, 0, 10), new Vector3(0, 0, 3)));
        }
        // Equality checks both sides: P2 never came up, and the other three each did, so the loop
        // needs enough draws to make a miss negligible.
        Assert.Equal(new[] { points[0], points[1], points[3] }.ToHashSet(), seen);

        // Without this, P0, P1 and P3 would carry over and the second loop would prove only P2.
        seen.Clear();
        for (int i = 0; i < 300; i++)
        {
            // Seen from far behind, every waypoint lies within 60 degrees of the threat: any of them.
            seen.Add(m.map.GetPointAwayFrom(new Vector3(0, 0, 0), new Vector3(0, 0, -100)));
        }
        Assert.Equal(points.ToHashSet(), seen);
    }

    [Fact]
    public void FindTarget_IsARandomCarrier_OrNoneWhenNobodyCarries()
    {
        using MatchWorld m = Court();
        Assert.Null(m.map.FindTarget());
        Character a = m.ais[0].character!;
        Character b = m.ais[1].character!;
        a.ball = m.mode.ball;
        Assert.Same(a, m.map.FindTarget());
        b.ball = m.mode.ball;
        var seen = new HashSet<Character>();
        for (int i = 0; i < 100; i++)
        {
            seen.Add(m.map.FindTarget()!);
        }
        Assert.Equal(new[] { a, b }.ToHashSet(), seen);
    }

    [Fact]
    public void GetNearestCharacter_OtherThanTheSearcher_TiesToTheEarlier_NoneWhenAlone()
    {
        using MatchWorld m = Court();
        Character a = m.ais[0].character!;
        Character b = m.ais[1].character!;
        a.transform.position = new Vector3(0, 0, 0);
        b.transform.position = new Vector3(3, 0, 0);
        Assert.Same(b, m.map.GetNearestCharacter(a));
        // Mirrors b at distance 3 from a; c joins the map later, so the tie must go to b.
        Character c = m.t.world.Instantiate(OVBehaviour.resourcesManager.characterPF!, new Vector3(-3, 0, 0), Quaternion.Identity, m.map.transform);
        m.map.AddCharacter(c);
        Assert.Same(b, m.map.GetNearestCharacter(a));
        c.transform.position = new Vector3(-1, 0, 0);
        Assert.Same(c, m.map.GetNearestCharacter(a));

        // This is the map's own list, so trimming it changes what the map searches.
        // RemoveCharacter would not do, as it respawns a brain's character at once.
        List<Character> live = MatchWorld.Field<List<Character>>(m.map, "_characters");
        live.RemoveAll(x => x != a);
        Assert.Null(m.map.GetNearestCharacter(a));
    }

    [Fact]
    public void RefreshAITarget_ClearsOnlyTheBrainsHuntingThatCharacter_AndNothingWithoutOne()
    {
        using MatchWorld m = Court();
        Orvex.AI hunter = m.ais[0];
        Orvex.AI other = m.ais[1];
        Character prey = other.character!;
        hunter.target = prey;
        hunter.targetTransform = prey.transform;
        // The brains hunt each other, so clearing one target must leave the other.
        other.target = hunter.character;
        other.targetTransform = hunter.character!.transform;

        m.map.RefreshAITarget(null);
        Assert.Same(prey, hunter.target);
        m.map.RefreshAITarget(prey);
        Assert.Null(hunter.target);
        Assert.Null(hunter.targetTransform);
        Assert.Same(hunter.character, other.target);
    }

    [Fact]
    public void BrainLookUps_AndTheHoopToAttack()
    {
        using MatchWorld m = Court();
        Hoop[] hoops = MatchWorld.Field<Hoop[]>(m.mode, "_hoops");
        Character brained = m.ais[1].character!;
        Assert.Same(m.ais[1], m.map.GetAI(brained));
        Assert.Null(m.map.GetAI(m.t.world.Instantiate(OVBehaviour.resourcesManager.characterPF!, new Vector3(20, 0, 20), Quaternion.Identity)));
        Assert.Same(m.ais[0], m.map.GetOtherTeamLeader(0));
        // Both brains are on team 1, so no brain leads a side other than 1.
        Assert.Null(m.map.GetOtherTeamLeader(1));

        Assert.Same(hoops[0].transform, m.map.GetTargetPoint(brained));
        // The user's character spawns about a quarter second in, so it exists only after this
        // wait.
        m.t.StepSeconds(0.3f);
        Character user = m.player.character!;
        Assert.Same(hoops[1].transform, m.map.GetTargetPoint(user));
        // An inactive hoop gives no target; the map does not fall back to the other one.
        hoops[1].sceneObject.SetActive(false);
        Assert.Null(m.map.GetTargetPoint(user));
    }
}
