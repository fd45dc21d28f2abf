namespace Orvex.FSM;

/// <summary>A guarded move to a target state.</summary>
public class Transition<T>
{
    public AState<T> to;
    public ConditionDelegate condition;

    public Transition(AState<T> to, ConditionDelegate condition)
    {
        this.to = to;
        this.condition = condition;
    }
}
