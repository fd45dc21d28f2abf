using Orvex.Engine;

namespace Orvex.BT;

/// <summary>Writes its text to the debug log and reports itself running.</summary>
public class DebugNode : Node
{
    private readonly string _log;

    public DebugNode(Tree context, string log) : base(context)
    {
        _log = log;
    }

    public override State Evaluate()
    {
        Log.Debug(_log);
        return State.RUNNING;
    }
}
