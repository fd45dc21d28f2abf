namespace Orvex;

/// <summary>A countdown in game time, shared by reference between its owner and the timer manager.</summary>
public class Timer
{
    /// <summary>Seconds left.</summary>
    public double time;

    /// <summary>Called once when the timer runs out.</summary>
    public Action? onComplete;

    public Timer()
    {
    }

    public Timer(double time, Action? onComplete)
    {
        this.time = time;
        this.onComplete = onComplete;
    }
}
