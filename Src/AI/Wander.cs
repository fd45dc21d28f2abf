using Orvex.BT;
using Orvex.Engine;

namespace Orvex;

/// <summary>Sends the brain to the nearest waypoint it has not visited lately (it remembers the last six).</summary>
public class Wander : Node
{
    private readonly List<Transform> _oldPath = new();

    public Wander(Tree context) : base(context)
    {
    }

    public override State Evaluate()
    {
        var ai = (AI)context;
        if (_oldPath.Count > 5)
        {
            _oldPath.RemoveAt(0);
        }
        Transform? point = OVBehaviour.game.map!.GetNewPoint(ai.character!.transform.position, _oldPath);
        ai.SetTargetTransform(point);
        if (point != null)
        {
            _oldPath.Add(point);
        }
        return State.SUCCESS;
    }
}
