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
            State s = children[i].Evaluate();
            context.Reached(children[i]);
            switch (s)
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
