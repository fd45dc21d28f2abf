namespace Orvex.BT;

/// <summary>
/// A behaviour-tree component: its tree is built once, ahead of play by <see cref="Build"/> (a court builds
/// its brains' trees with itself) or else on its first frame, and evaluated from the root once per frame
/// while active, from its first frame on.
/// </summary>
public abstract class Tree : OVBehaviour
{
    private Node? _root;
    private bool _built;
    // Set on the first frame: a tree built ahead evaluates nothing before its component runs (a brain held
    // out of play while its round starts).
    private bool _running;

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

    /// <summary>Builds the tree now if it has not been built yet; a later call, or the first frame, builds nothing.</summary>
    public void Build()
    {
        if (!_built)
        {
            _built = true;
            _root = SetupTree();
        }
    }

    protected override void OnFirstFrame()
    {
        Build();
        _running = true;
    }

    public virtual void SetActive(bool value)
    {
        active = value;
    }

    protected override void OnFrame()
    {
        if (active && _running && _root != null)
        {
            _root.Evaluate();
        }
    }

    /// <summary>Builds the root node; called exactly once, by <see cref="Build"/>.</summary>
    protected abstract Node? SetupTree();
}
