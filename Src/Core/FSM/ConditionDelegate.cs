namespace Orvex.FSM;

/// <summary>The guard of a transition.</summary>
public delegate bool ConditionDelegate();
