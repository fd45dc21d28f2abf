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

    // One look a frame, as a pooled delayed call that books the next look until the player has control; the
    // call is made with the step, so starting and waiting allocate nothing in play.
    private readonly Action _check;

    private RoutineHandle _wait;

    public TutoControllable() => _check = Check;

    public override void Start()
    {
        _wait.Stop();
        WaitAFrame();
    }

    public override void End()
    {
        _wait.Stop();
        _wait = default;
    }

    private void WaitAFrame()
    {
        TutorialManager m = TutorialManager.Instance;
        _wait = m.world.routines.StartDelayed(m, 0f, realTime: true, _check);
    }

    private void Check()
    {
        if (!Ready())
        {
            WaitAFrame();
            return;
        }
        _wait = default;
        TutorialManager.Next();
    }

    private bool Ready() => OVBehaviour.game.state == Game.States.Playing && EngineObject.Alive(area) && area.isActiveAndEnabled && area.isControllable;
}
