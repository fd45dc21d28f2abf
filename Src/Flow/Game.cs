using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The top-level game state controller: holds the state, shows the one menu that belongs to it, rebuilds
/// the level map at every return home, and tells the services hub when a match starts and ends.
/// </summary>
public class Game : OVBehaviour
{
    public enum States
    {
        None = 0,
        Home = 1,
        Playing = 2,
        Lose = 3,
        Win = 4,
    }

    private States _state = States.None;

    public MenuHome? menuHome;
    public MenuGame? menuGame;
    public MenuLose? menuLose;
    public MenuWin? menuWin;

    /// <summary>
    /// Every change of state. A listener whose component has been destroyed is skipped, so subscribe with a
    /// method of the listening component (or a lambda that only captures it).
    /// </summary>
    public event Action<States>? onStateChange
    {
        add => _listeners.Add(value);
        remove => _listeners.Remove(value);
    }

    /// <summary>Listeners of <see cref="onStateChange"/> now held (destroyed ones are dropped at the next change).</summary>
    public int stateChangeListenerCount => _listeners.count;

    // The listeners in subscription order (a listener may change the state again): a change allocates nothing.
    private readonly Listeners<Action<States>> _listeners = new();

    /// <summary>
    /// A fault in the court loaded for the match (its file and JSON path, or the missing file), or null. While
    /// it stands there is no court and no match: the error screen offers the way back home.
    /// </summary>
    public string? contentFault { get; private set; }

    /// <summary>Raised once per fault with the message of <see cref="contentFault"/>.</summary>
    public event Action<string>? onContentFault;

    /// <summary>The level map instance now in the scene.</summary>
    public Map? map { get; set; }

    public States state
    {
        get => _state;
        set
        {
            if (value == _state || (value == States.Playing && contentFault != null))
            {
                return;
            }
            States previous = _state;
            _state = value;
            NotifyStateChange(value);
            switch (value)
            {
                case States.Home:
                    if (previous == States.Playing)
                    {
                        // A match left for home is over: close the hub's record of it (never as won), so the
                        // next match is reported and counted.
                        ovManager.OnGameFinished(false, 0);
                    }
                    HideAllMenus();
                    menuHome!.Display();
                    Reset();
                    break;
                case States.Playing:
                    ovManager.OnGameStarted(dataManager.GetLevel());
                    HideAllMenus();
                    menuGame!.Display();
                    break;
                case States.Lose:
                    ovManager.OnGameFinished(false, 0);
                    HideAllMenus();
                    menuLose!.Display();
                    break;
                case States.Win:
                    resourcesManager.mapLast = null;
                    ovManager.OnGameFinished(true, 0);
                    dataManager.NextLevel();
                    HideAllMenus();
                    menuWin!.Display();
                    break;
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        game = this;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        bool firstLaunch = ovManager.IsFirstTimeAppLaunched();
        state = States.Home;
        if (firstLaunch)
        {
            state = States.Playing;
        }
    }

    /// <summary>Replaces the current map instance by a fresh copy of the current level's map.</summary>
    public void Reset()
    {
        if (Alive(map))
        {
            Destroy(map.sceneObject);
        }
        map = null;
        Map? template;
        try
        {
            template = resourcesManager.GetMap();
        }
        catch (ContentException e)
        {
            ContentFault($"The court could not be loaded: {e.Message}");
            return;
        }
        if (template == null)
        {
            string path = resourcesManager.mapPath ?? ResourcesManager.PATH_MAP;
            ContentFault($"The court \"{path}\" is missing: there is no {Path.Combine(world.resources.root, path)}.json.");
            return;
        }
        map = Instantiate(template, transform);
        resourcesManager.UnloadUnusedAssets();
    }

    /// <summary>Back home after a content fault: the court is looked for again (and faults again if it still is faulty).</summary>
    public void ReturnHome()
    {
        contentFault = null;
        if (state != States.Home)
        {
            state = States.Home;
            return;
        }
        HideAllMenus();
        menuHome!.Display();
        Reset();
    }

    private void ContentFault(string message)
    {
        contentFault = message;
        world.platform.Log(LogLevel.Error, message);
        onContentFault?.Invoke(message);
    }

    public void Win()
    {
        if (game.state == States.Playing)
        {
            game.state = States.Win;
        }
    }

    public void Lose()
    {
        if (game.state == States.Playing)
        {
            game.state = States.Lose;
        }
    }

    private void HideAllMenus()
    {
        menuHome!.Hide();
        menuGame!.Hide();
        menuLose!.Hide();
        menuWin!.Hide();
    }

    private void NotifyStateChange(States value)
    {
        if (_listeners.count == 0)
        {
            return;
        }
        // Those who subscribe during the change hear from the next one, as with a multicast delegate.
        int n = _listeners.BeginRound(out Action<States>[] listeners);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action<States> d = listeners[i];
                listeners[i] = null!;
                if (d.Target is EngineObject owner && owner.isDestroyed)
                {
                    // Dropped for good: a kept delegate would keep its whole court reachable.
                    onStateChange -= d;
                    continue;
                }
                d(value);
            }
        }
        finally
        {
            _listeners.EndRound(listeners, n);
        }
    }
}
