namespace Orvex.BT;

/// <summary>
/// A node of a behaviour tree. Nodes keep no memory of earlier ticks: every tick starts at the root and
/// walks down in child order.
/// </summary>
public class Node
{
    public Node? parent;
    protected Tree context;
    protected List<Node> children;

    public Node(Tree context)
    {
        this.context = context;
        children = new List<Node>();
    }

    /// <summary>Keeps <paramref name="nodes"/> itself as the child list (no copy) and becomes their parent.</summary>
    public Node(Tree context, List<Node> nodes)
    {
        this.context = context;
        children = nodes;
        foreach (Node n in nodes)
        {
            n.parent = this;
        }
    }

    public virtual State Evaluate() => State.FAILURE;
}
