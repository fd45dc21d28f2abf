/*
 * Maps a bool callback to a State and never yields RUNNING, so a Sequence either stops here or
 * moves on.
 */
namespace Orvex.BT;

/// <summary>Succeeds when its callback returns true, fails otherwise.</summary>
public class Condition : Node
{
    private readonly ConditionDelegate _condition;

    public Condition(Tree context, ConditionDelegate condition) : base(context)
    {
        _condition = condition;
    }

    public override State Evaluate() => _condition() ? State.SUCCESS : State.FAILURE;

    public override string label => CallbackLabel(_condition, "condition");
}
