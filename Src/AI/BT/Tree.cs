namespace Orvex.BT;

/// <summary>
/// A behaviour-tree component: builds its tree once on its first frame and evaluates it from the root
/// once per frame while active.
/// </summary>
public abstract class Tree : OVBehaviour
{
    private Node? _root;

    public bool active { get; private set; }

    /// <summary>The last leaf the latest evaluation reached: where that tick ended.</summary>
    public Node? leaf { get; private set; }

    internal void Reached(Node node)
    {
        if (node.isLeaf)
        {
            leaf = node;
        }
    }

    protected override void OnFirstFrame()
    {
        _root = SetupTree();
    }

    public virtual void SetActive(bool value)
    {
        active = value;
    }

    protected override void OnFrame()
    {
        if (active && _root != null)
        {
            _root.Evaluate();
        }
    }

    /// <summary>Builds the root node; called exactly once, on the tree's first frame.</summary>
    protected abstract Node? SetupTree();
}
