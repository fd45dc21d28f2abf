using Orvex.Engine;

namespace Orvex;

/// <summary>One level: the root of a level-map instance, built by the game controller at every return home.</summary>
public class Map : OVBehaviour
{
    /// <summary>Length of the countdown before the first round.</summary>
    public float startTimer = 3f;

    [Setting]
    private AGameMode? _gameMode;

    [Setting]
    private Transform? _spawnPoint;

    public Transform? spawnpoint => _spawnPoint;

    public AGameMode? gameMode => _gameMode;

    protected override void OnCreate()
    {
        base.OnCreate();
        game.onStateChange += OnStateChange;
    }

    protected virtual void OnStateChange(Game.States state)
    {
    }
}
