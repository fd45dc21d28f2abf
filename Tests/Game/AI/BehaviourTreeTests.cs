/*
 * Checks the behaviour tree from its nodes up to the component that ticks them. The node tests
 * build composites by hand and call Evaluate directly, reading from a shared log which leaves ran.
 * The tree tests put a Probe in a TestWorld, switch it active and let the stepped frames build and
 * evaluate it. A Probe takes its root from a delegate, which has to be assigned before the tree is
 * first built, as the root is made once.
 */
using Orvex.BT;
using Orvex.Engine;

namespace Orvex.Tests.Game.AI;

public class BehaviourTreeTests
{
    private sealed class Probe : Tree
    {
        /// <summary>
        /// Yields no root unless a test replaces it; the empty tree below relies on that.
        /// </summary>
        public Func<Tree, Node?> build = _ => null;
        public int builds;

        protected override Node? SetupTree()
        {
            // Counted before the delegate runs, so a build that yields null counts too.
            builds++;
            return build(this);
        }
    }

    /// <summary>A leaf that returns a fixed result and records that it ran.</summary>
    private static Node Leaf(Tree ctx, State result, List<string> log, string name) =>
        new ActionNode(ctx, () =>
        {
            // One entry per evaluation, so the length of a shared log is the number of leaves that
            // ran.
            log.Add(name);
            return result;
        });

    /// <summary>
    /// Kind, child results, expected result, children evaluated. RUNNING does not stop a sequence:
    /// RUNNING then FAILURE evaluates both and fails. It does stop a selector: FAILURE, RUNNING,
    /// SUCCESS ends after 2.
    /// </summary>
    public static TheoryData<string, State[], State, int> Composites => new()
    {
        { "sequence", Array.Empty<State>(), State.SUCCESS, 0 },
        { "selector", Array.Empty<State>(), State.FAILURE, 0 },
        { "sequence", new[] { State.RUNNING, State.SUCCESS }, State.RUNNING, 2 },
        { "sequence", new[] { State.RUNNING, State.FAILURE }, State.FAILURE, 2 },
        { "sequence", new[] { State.FAILURE, State.SUCCESS }, State.FAILURE, 1 },
        { "sequence", new[] { State.SUCCESS, State.SUCCESS }, State.SUCCESS, 2 },
        { "selector", new[] { State.FAILURE, State.RUNNING, State.SUCCESS }, State.RUNNING, 2 },
        { "selector", new[] { State.FAILURE, State.FAILURE }, State.FAILURE, 2 },
        { "selector", new[] { State.SUCCESS, State.FAILURE }, State.SUCCESS, 1 },
    };

    [Theory]
    [MemberData(nameof(Composites))]
    public void Composite_ReturnsResult_AndStopsWhereItShould(string kind, State[] childResults, State expected, int evaluated)
    {
        using var t = new TestWorld();
        Probe tree = t.world.CreateObject("ai").AddComponent<Probe>();
        var log = new List<string>();
        var kids = childResults.Select((r, i) => Leaf(tree, r, log, "c" + i)).ToList();
        Node node = kind == "sequence" ? new Sequence(tree, kids) : new Selector(tree, kids);
        Assert.Equal(expected, node.Evaluate());
        Assert.Equal(evaluated, log.Count);
        // Children that the evaluation stopped short of must be linked to their parent too.
        Assert.All(kids, k => Assert.Same(node, k.parent));
    }

    [Fact]
    public void Leaves_ConditionFailsSequence_DebugNodeStopsSelector()
    {
        using var t = new TestWorld();
        Probe tree = t.world.CreateObject("ai").AddComponent<Probe>();
        var log = new List<string>();
        var seq = new Sequence(tree, new List<Node> { new Condition(tree, () => false), Leaf(tree, State.SUCCESS, log, "after") });
        Assert.Equal(State.FAILURE, seq.Evaluate());
        // Both composites write to the same log, so finding it empty at the end proves that
        // neither "after" leaf ran.
        var sel = new Selector(tree, new List<Node> { new DebugNode(tree, "thinking"), Leaf(tree, State.SUCCESS, log, "after") });
        Assert.Equal(State.RUNNING, sel.Evaluate());
        Assert.Empty(log);
        Assert.Contains("thinking", t.platform.Messages(LogLevel.Debug));
    }

    [Fact]
    public void Tree_BuildsOnce_AheadOrOnItsFirstFrame_AndEvaluatesOnlyWhileActiveWithARoot()
    {
        using var t = new TestWorld();
        Probe tree = t.world.CreateObject("ai").AddComponent<Probe>();
        int ticks = 0;
        tree.build = ctx => new ActionNode(ctx, () =>
        {
            ticks++;
            return State.SUCCESS;
        });
        tree.SetActive(true);
        // Activation alone must not evaluate; ticks come from frames.
        Assert.Equal(0, ticks);
        t.Step(3);
        Assert.Equal(1, tree.builds);
        // Three frames give three ticks, so the frame that builds the tree also evaluates it.
        Assert.Equal(3, ticks);
        tree.SetActive(false);
        t.Step(2);
        Assert.Equal(3, ticks);

        Probe empty = t.world.CreateObject("ai2").AddComponent<Probe>();
        empty.SetActive(true);
        t.Step(2);
        Assert.Equal(1, empty.builds);

        Probe ahead = t.world.CreateObject("ai3").AddComponent<Probe>();
        // The shared delegate also shares the ticks counter. The first tree is inactive by now, so
        // the 3 ticks grow to 5 through this tree's two frames alone.
        ahead.build = tree.build;
        ahead.Build();
        // The second call must leave the built root alone, as must the first frame after it.
        ahead.Build();
        ahead.SetActive(true);
        t.Step(2);
        Assert.Equal(1, ahead.builds);
        Assert.Equal(5, ticks);
    }

    /// <summary>
    /// The label test expects this method's name in "Guard &gt; condition", so renaming it breaks
    /// that test.
    /// </summary>
    private static Node Guard(Tree ctx, Func<bool> test) => new Condition(ctx, () => test());

    [Fact]
    public void Tree_ReportsTheLeafWhereItsLatestTickEnded_NamedByTheMethodThatBuiltIt()
    {
        using var t = new TestWorld();
        Probe tree = t.world.CreateObject("ai").AddComponent<Probe>();
        bool carrying = false;
        var log = new List<string>();
        // The nodes are made outside the delegate so that the test holds the references it
        // compares with tree.leaf.
        Node run = Leaf(tree, State.RUNNING, log, "run");
        Node idle = Leaf(tree, State.SUCCESS, log, "idle");
        Node guard = Guard(tree, () => carrying);
        tree.build = ctx => new Selector(ctx, new List<Node>
        {
            new Sequence(ctx, new List<Node> { guard, run }),
            idle,
        });
        tree.SetActive(true);
        t.Step();
        Assert.Same(idle, tree.leaf);
        Assert.Equal("Leaf > action", idle.label);
        // The guard reads the captured variable at each tick, so this reroutes the next one: the
        // guard passes, run returns RUNNING and the selector stops before idle.
        carrying = true;
        t.Step();
        Assert.Same(run, tree.leaf);
        Assert.Equal("Guard > condition", guard.label);
        Assert.Equal("Selector", run.parent!.parent!.label);
    }
}
