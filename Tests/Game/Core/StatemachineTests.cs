/*
 * Checks the order in which Statemachine evaluates transitions and calls its states. Named states
 * write their calls into one shared Log, the machine's context, so a single list shows the
 * sequence across states. A machine is given its transitions, then Init, then Start, and after
 * that each Update may change state before it updates the current one.
 */
using Orvex.FSM;

namespace Orvex.Tests.Game.Core;

public class StatemachineTests
{
    private sealed class Log
    {
        public readonly List<string> calls = new();
    }

    private sealed class Named : AState<Log>
    {
        private readonly string _name;

        public Named(Log log, string name) : base(log) => _name = name;

        public override void Enter() => context.calls.Add(_name + ".enter");
        public override void Update() => context.calls.Add(_name + ".update");
        public override void Exit() => context.calls.Add(_name + ".exit");
    }

    [Fact]
    public void GeneralTransitions_WinOverOwnOnes_AndASelfTargetBlocksThem()
    {
        var log = new Log();
        var a = new Named(log, "a");
        var b = new Named(log, "b");
        var c = new Named(log, "c");
        var m = new Statemachine<Log>();
        bool toB = false;
        bool stayA = false;
        int ownEvaluated = 0;
        m.AddTransition(a, () => stayA);
        m.AddTransition(b, () => toB);
        // This condition is always true, so the counter shows whether the machine got as far as
        // asking it.
        m.AddTransition(a, c, () =>
        {
            ownEvaluated++;
            return true;
        });
        m.Init(a);
        // Init alone runs nothing: updates are ignored until Start enters the first state.
        m.Update();
        Assert.Empty(log.calls);
        m.Start();
        Assert.Equal(new[] { "a.enter" }, log.calls);

        stayA = true;
        log.calls.Clear();
        // A general transition to the current state neither re-enters it nor lets its own
        // transitions be asked, so a stays although its way to c is open.
        m.Update();
        Assert.Equal(new[] { "a.update" }, log.calls);
        Assert.Equal(0, ownEvaluated);

        stayA = false;
        toB = true;
        log.calls.Clear();
        // The new state is updated in the same call that enters it.
        m.Update();
        Assert.Equal(new[] { "a.exit", "b.enter", "b.update" }, log.calls);
        Assert.Equal(0, ownEvaluated);

        toB = false;
        m.ChangeState(a);
        log.calls.Clear();
        m.Update();
        Assert.Equal(new[] { "a.exit", "c.enter", "c.update" }, log.calls);
    }

    [Fact]
    public void ChangeState_ToTheCurrentState_ReentersIt_AndPauseStopsUpdates()
    {
        var log = new Log();
        var a = new Named(log, "a");
        var m = new Statemachine<Log>();
        m.Init(a);
        m.Start();
        log.calls.Clear();
        // Unlike a general transition to itself, a direct change exits and enters the state again.
        m.ChangeState(a);
        Assert.Equal(new[] { "a.exit", "a.enter" }, log.calls);
        m.pause = true;
        log.calls.Clear();
        m.Update();
        Assert.Empty(log.calls);
        // Start without Init has no state to enter and throws.
        Assert.Throws<InvalidOperationException>(() => new Statemachine<Log>().Start());
    }
}
