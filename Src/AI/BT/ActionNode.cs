/*
 * A childless node, so a composite parent that evaluates it has the tree record it as the leaf
 * reached.
 */
namespace Orvex.BT;

/// <summary>Returns whatever its callback returns.</summary>
public class ActionNode : Node
{
    private readonly ActionDelegate _action;

    public ActionNode(Tree context, ActionDelegate action) : base(context)
    {
        _action = action;
    }

    public override State Evaluate() => _action();

    public override string label => CallbackLabel(_action, "action");
}
