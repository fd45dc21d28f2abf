namespace Orvex.BT;

/// <summary>The result of evaluating a node.</summary>
public enum State
{
    RUNNING = 0,
    SUCCESS = 1,
    FAILURE = 2,
}

/// <summary>A condition leaf's callback.</summary>
public delegate bool ConditionDelegate();

/// <summary>An action leaf's callback.</summary>
public delegate State ActionDelegate();
