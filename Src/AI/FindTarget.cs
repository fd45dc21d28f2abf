/*
 * Takes one candidate from the map per evaluation, filters it by side and then by sight or
 * distance, and stores it in the brain, whose targetTransform CanAttackTarget aims at.
 */
using System.Numerics;
using Orvex.BT;
using Orvex.Engine;

namespace Orvex;

/// <summary>Looks for an opposing ball carrier within reach and makes it the brain's target.</summary>
public class FindTarget : Node
{
    private readonly float _detectionRadius;
    private readonly bool _needVisionOnTarget;

    public FindTarget(Tree context, float detectionRadius, bool needVisionOnTarget) : base(context)
    {
        _detectionRadius = detectionRadius;
        _needVisionOnTarget = needVisionOnTarget;
    }

    public override State Evaluate()
    {
        var ai = (AI)context;
        Character self = ai.character!;
        Character? candidate = OVBehaviour.game.map!.FindTarget();
        if (candidate != null && candidate.teamID == self.teamID)
        {
            // A candidate on the brain's own side, itself included, clears the old target; the
            // other failures leave it in place.
            ai.target = null;
            ai.targetTransform = null;
            return State.FAILURE;
        }
        if (candidate == null)
        {
            return State.FAILURE;
        }
        if (_needVisionOnTarget)
        {
            if (!AISight.FirstHitIs(ai, candidate.transform, _detectionRadius))
            {
                return State.FAILURE;
            }
        }
        else if (Vector3.DistanceSquared(candidate.transform.position, self.transform.position) > _detectionRadius * _detectionRadius)
        {
            // Compares squares to avoid a root: with radius 5, a squared distance of 25 still
            // passes and 26 fails.
            return State.FAILURE;
        }
        ai.SetTargetTransform(candidate.transform);
        ai.target = candidate;
        return State.SUCCESS;
    }
}
