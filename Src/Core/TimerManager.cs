using Orvex.Engine;

namespace Orvex;

/// <summary>Runs every countdown timer of the game in one list, in game time.</summary>
public class TimerManager : Singleton<TimerManager>
{
    private readonly List<Timer> _timers = new(32);

    public int count => _timers.Count;

    public static Timer Begin(float time, Action? onComplete) => Begin(new Timer(time, onComplete));

    /// <summary>Begins the timer; one with no time left completes at once instead.</summary>
    public static Timer Begin(Timer timer)
    {
        if (timer.time <= 0)
        {
            timer.onComplete?.Invoke();
            return timer;
        }
        Instance._timers.Add(timer);
        return timer;
    }

    /// <summary>Removes the timer without completing it; does nothing once the manager is gone.</summary>
    public static void Stop(Timer timer)
    {
        TimerManager? manager = Instance;
        if (Alive(manager))
        {
            manager._timers.RemoveReference(timer);
        }
    }

    /// <summary>Stops the timer and calls its completion, running or not.</summary>
    public static void Complete(Timer timer)
    {
        Stop(timer);
        timer.onComplete?.Invoke();
    }

    public bool IsRunning(Timer timer) => _timers.ContainsReference(timer);

    protected override void OnFrame()
    {
        // Backwards, so a completion may begin or re-begin timers (appended behind the walk) or stop others.
        float dt = clock.frameTime;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (i >= _timers.Count)
            {
                continue;
            }
            Timer t = _timers[i];
            t.time -= dt;
            if (t.time <= 0)
            {
                _timers.RemoveAt(i);
                t.onComplete?.Invoke();
            }
        }
    }
}
