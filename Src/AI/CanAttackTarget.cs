using Orvex.BT;

namespace Orvex;

/// <summary>Succeeds when the brain may fire its skill at the target now: free to act, skill ready, the chance drawn, the target in plain reach.</summary>
public class CanAttackTarget : Node
{
    private readonly float _attackChance;
    private readonly float _attackDistance;

    public CanAttackTarget(Tree context, float attackChance, float attackDistance) : base(context)
    {
        _attackChance = attackChance;
        _attackDistance = attackDistance;
    }

    public override State Evaluate()
    {
        var ai = (AI)context;
        if (ai.character!.isCC)
        {
            return State.FAILURE;
        }
        ASkill? skill = ai.skin?.skill;
        if (skill == null || !skill.CanUse())
        {
            return State.FAILURE;
        }
        if (!(AI.Range(ai.world.random, 0f, 1f) < _attackChance))
        {
            return State.FAILURE;
        }
        return AISight.FirstHitIs(ai, ai.targetTransform!, _attackDistance) ? State.SUCCESS : State.FAILURE;
    }
}
