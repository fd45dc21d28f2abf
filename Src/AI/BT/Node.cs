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

    public bool isLeaf => children.Count == 0;

    /// <summary>What the node is, for the debug overlay.</summary>
    public virtual string label => GetType().Name;

    /// <summary>"Method > Kind" for a node built around a callback: the builder method it was written in names it.</summary>
    protected static string CallbackLabel(Delegate callback, string kind)
    {
        string m = callback.Method.Name;
        int open = m.IndexOf('<', StringComparison.Ordinal);
        int close = m.IndexOf('>', StringComparison.Ordinal);
        return (open >= 0 && close > open + 1 ? m[(open + 1)..close] : m) + " > " + kind;
    }
}
