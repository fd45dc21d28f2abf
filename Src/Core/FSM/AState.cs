namespace Orvex.FSM;

/// <summary>A state of a <see cref="Statemachine{T}"/>, working on a shared context object.</summary>
public abstract class AState<T>
{
    protected T context;

    protected AState(T context)
    {
        this.context = context;
    }

    public abstract void Enter();

    public abstract void Update();

    public abstract void Exit();
}
