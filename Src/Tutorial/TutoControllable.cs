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

    private RoutineHandle _wait;
    private readonly WaitForControl _waiter;

    public TutoControllable() => _waiter = new WaitForControl(this);

    public override void Start()
    {
        _wait.Stop();
        _wait = TutorialManager.Instance.StartPooledRoutine(_waiter.Restart());
    }

    public override void End()
    {
        _wait.Stop();
        _wait = default;
    }

    private bool Ready() => OVBehaviour.game.state == Game.States.Playing && EngineObject.Alive(area) && area.isActiveAndEnabled && area.isControllable;

    // The wait as a kept enumerator rather than an iterator method, so that each start of the tutorial in
    // play reuses it: a frame's pause, then one look a frame until the player has control.
    private sealed class WaitForControl : IEnumerator
    {
        private readonly TutoControllable _tuto;
        private bool _started;

        public WaitForControl(TutoControllable tuto) => _tuto = tuto;

        public object? Current => null;

        public WaitForControl Restart()
        {
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                return true;
            }
            if (!_tuto.Ready())
            {
                return true;
            }
            _tuto._wait = default;
            TutorialManager.Next();
            return false;
        }

        public void Reset() => _started = false;
    }
}
