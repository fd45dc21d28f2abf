namespace Orvex.BT;

/// <summary>Returns the first child result that is not a failure.</summary>
public class Selector : Node
{
    public Selector(Tree context, List<Node> nodes) : base(context, nodes)
    {
    }

    public override State Evaluate()
    {
        for (int i = 0; i < children.Count; i++)
        {
            State s = children[i].Evaluate();
            context.Reached(children[i]);
            if (s != State.FAILURE)
            {
                return s;
            }
        }
        return base.Evaluate();
    }
}
