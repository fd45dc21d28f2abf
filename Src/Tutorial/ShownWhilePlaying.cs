using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Draws its canvas only while the game is playing, so the tutorial's layer (its dim, text and finger, and
/// whatever it has lifted) never covers the home or result screens when a match ends mid-lesson. The
/// object stays active: the tutorial's waits keep running.
/// </summary>
public class ShownWhilePlaying : OVBehaviour
{
    [Setting]
    private Canvas? _canvas;

    protected override void OnCreate()
    {
        base.OnCreate();
        game.onStateChange += OnStateChange;
        OnStateChange(game.state);
    }

    private void OnStateChange(Game.States state) => _canvas!.enabled = state == Game.States.Playing;

    protected override void OnDestroyed()
    {
        if (Alive(game))
        {
            game.onStateChange -= OnStateChange;
        }
        base.OnDestroyed();
    }
}
