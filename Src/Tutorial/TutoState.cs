namespace Orvex;

/// <summary>Waits for the game to enter a state (not to be in it already).</summary>
public sealed class TutoState : ATuto
{
    public Game.States _state;

    private Action<Game.States>? _onChange;

    public override void Start()
    {
        _onChange ??= OnStateChange;
        OVBehaviour.game.onStateChange += _onChange;
    }

    public override void End()
    {
        if (TutorialManager.exists && _onChange != null)
        {
            OVBehaviour.game.onStateChange -= _onChange;
        }
    }

    private void OnStateChange(Game.States state)
    {
        if (state == _state)
        {
            TutorialManager.Next();
        }
    }
}
