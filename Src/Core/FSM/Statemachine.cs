/*
 * Steps a set of states through guarded transitions. Init only sets the current state, Start
 * enters it and lifts the initial pause, and each Update then tests the guards, switches at most
 * once by them and updates whichever state is current. Within a list, guards are tried in the
 * order they were added and the first that holds wins.
 */
namespace Orvex.FSM;

/// <summary>
/// A finite state machine stepped by its owner once per frame. General transitions are tried from every
/// state and take precedence over the current state's own transitions.
/// </summary>
public class Statemachine<T>
{
    /// <summary>
    /// Keyed by reference, so two state objects that compare equal still keep separate transition
    /// lists.
    /// </summary>
    public Dictionary<AState<T>, List<Transition<T>>> transitions { get; private set; } = new(ReferenceEqualityComparer.Instance);

    public List<Transition<T>> generalTransitions { get; private set; } = new();

    public AState<T>? currentState { get; private set; }

    /// <summary>While true, <see cref="Update"/> does nothing.</summary>
    public bool pause = true;

    /// <summary>Makes the state current without entering it.</summary>
    public void Init(AState<T> initialState) => currentState = initialState;

    public void Start()
    {
        Current().Enter();
        pause = false;
    }

    public void ChangeState(AState<T> state)
    {
        // The new state is already current when its Enter runs, so a ChangeState made from inside
        // Enter exits the right state. Passing the current state exits and enters it again.
        currentState?.Exit();
        currentState = state;
        state.Enter();
    }

    public void Update()
    {
        if (pause)
        {
            return;
        }
        Transition<T>? chosen = Find(generalTransitions);
        if (chosen == null && currentState != null && transitions.TryGetValue(currentState, out List<Transition<T>>? own))
        {
            chosen = Find(own);
        }
        // A general guard that leads to the state already current causes no re-entry, yet it still
        // keeps that state's own transitions from being tried this time.
        if (chosen != null && !ReferenceEquals(chosen.to, currentState))
        {
            ChangeState(chosen.to);
        }
        // After a switch, the new state gets its first Update in the same call as its Enter.
        Current().Update();
    }

    public void AddTransition(AState<T> to, ConditionDelegate condition) => generalTransitions.Add(new Transition<T>(to, condition));

    public void AddTransition(Transition<T> transition) => generalTransitions.Add(transition);

    public void AddTransition(AState<T> from, AState<T> to, ConditionDelegate condition) => AddTransition(from, new Transition<T>(to, condition));

    public void AddTransition(AState<T> from, Transition<T> transition)
    {
        if (!transitions.TryGetValue(from, out List<Transition<T>>? list))
        {
            transitions[from] = list = new List<Transition<T>>();
        }
        list.Add(transition);
    }

    private static Transition<T>? Find(List<Transition<T>> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].condition())
            {
                return list[i];
            }
        }
        return null;
    }

    private AState<T> Current() => currentState ?? throw new InvalidOperationException("The state machine has no current state; call Init first.");
}
