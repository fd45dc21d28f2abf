using System.Collections;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Waits until the player has control: the game is playing and <see cref="area"/> takes input (so not
/// during a countdown or the pause after a point). Checked from the next frame on, so a tutorial that
/// starts mid-play moves on one frame later, and one shown at home waits for the round to start.
/// </summary>
public sealed class TutoControllable : ATuto
{
    public InputArea? area;

    private Routine? _wait;

    public override void Start()
    {
        _wait?.Stop();
        _wait = TutorialManager.Instance.StartRoutine(Wait());
    }

    public override void End()
    {
        _wait?.Stop();
        _wait = null;
    }

    private IEnumerator Wait()
    {
        do
        {
            yield return null;
        }
        while (!Ready());
        _wait = null;
        TutorialManager.Next();
    }

    private bool Ready() => OVBehaviour.game.state == Game.States.Playing && EngineObject.Alive(area) && area.isActiveAndEnabled && area.isControllable;
}
