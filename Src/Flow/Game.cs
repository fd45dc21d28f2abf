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
    public event Action<States>? onStateChange;

    /// <summary>The level map instance now in the scene.</summary>
    public Map? map { get; set; }

    public States state
    {
        get => _state;
        set
        {
            if (value == _state)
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
        Map template = resourcesManager.GetMap()!;
        map = Instantiate(template, transform);
        resourcesManager.UnloadUnusedAssets();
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
        Action<States>? listeners = onStateChange;
        if (listeners == null)
        {
            return;
        }
        foreach (Delegate d in listeners.GetInvocationList())
        {
            if (d.Target is EngineObject owner && owner.isDestroyed)
            {
                continue;
            }
            ((Action<States>)d)(value);
        }
    }
}
