namespace Orvex.BT;

/// <summary>Runs children in order until one fails; running children do not stop the walk.</summary>
public class Sequence : Node
{
    public Sequence(Tree context, List<Node> nodes) : base(context, nodes)
    {
    }

    public override State Evaluate()
    {
        State result = State.SUCCESS;
        for (int i = 0; i < children.Count; i++)
        {
            switch (children[i].Evaluate())
            {
                case State.FAILURE:
                    return State.FAILURE;
                case State.RUNNING:
                    result = State.RUNNING;
                    break;
            }
        }
        return result;
    }
}
