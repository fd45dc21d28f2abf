using Orvex.BT;

namespace Orvex;

/// <summary>Points the brain at a waypoint away from the nearest other character; always reports failure.</summary>
public class FleeOtherCharacters : Node
{
    public FleeOtherCharacters(Tree context) : base(context)
    {
    }

    public override State Evaluate()
    {
        var ai = (AI)context;
        Map map = OVBehaviour.game.map!;
        Character? nearest = map.GetNearestCharacter(ai.character!);
        if (nearest == null)
        {
            return State.FAILURE;
        }
        ai.SetTargetTransform(map.GetPointAwayFrom(nearest.transform.position, ai.character!.transform.position));
        return base.Evaluate();
    }
}
