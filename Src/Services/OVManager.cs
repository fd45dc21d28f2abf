using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>The services hub: launch and match counters, and what the game tells the services layer.</summary>
public class OVManager : BaseManager
{
    public const string LAUNCH_COUNT_KEY = "OV_PLAYER_LAUNCH_COUNT";
    public const string GAME_COUNT_KEY = "OV_PLAYER_GAME_COUNT";

    private static readonly WorldLocal<OVManager> INSTANCE = new();

    private bool _gameStarted;

    /// <summary>The hub of the scene, published in its creation hook.</summary>
    public static OVManager instance => INSTANCE.value!;

    public bool HasGameStarted => _gameStarted;

    protected override void OnCreate()
    {
        INSTANCE.value = this;
        base.OnCreate();
        KeyValueStore store = world.platform.store;
        store.SetInt(LAUNCH_COUNT_KEY, store.GetInt(LAUNCH_COUNT_KEY, 0) + 1);
    }

    public bool IsFirstTimeAppLaunched() => world.platform.store.GetInt(LAUNCH_COUNT_KEY, 0) == 1;

    public virtual void OnGameStarted(int level)
    {
        if (_gameStarted)
        {
            return;
        }
        _gameStarted = true;
        KeyValueStore store = world.platform.store;
        store.SetInt(GAME_COUNT_KEY, store.GetInt(GAME_COUNT_KEY, 0) + 1);
    }

    public virtual void OnGameFinished(bool levelComplete, float score)
    {
        if (!_gameStarted)
        {
            return;
        }
        _gameStarted = false;
    }
}
