using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Orvex.BT;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Builds the behaviour tree of an AI brain: shut down when dead, leave a dash alone, run the ball to the
/// opposing hoop, hunt the opposing carrier (hitting it with the skill when in reach), else stand still.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The module kinds and the list of them are both part of the setup's vocabulary.")]
public class AISetupSO : DataAsset
{
    public enum Modules
    {
        Wander = 0,
        Chase = 1,
        Flee = 2,
    }

    /// <summary>Each <see cref="Modules.Chase"/> entry adds one hunting branch.</summary>
    public Modules[] modules = Array.Empty<Modules>();

    /// <summary>Shortest (x) and longest (y) delay between two re-steers while hunting.</summary>
    public Vector2 reactTime;

    /// <summary>Largest sideways aiming error when firing the skill at the target.</summary>
    public float dashPrecisionOffset;

    /// <summary>True: a target is accepted only when a ray reaches it; false: the distance alone decides.</summary>
    public bool needVisionOnTarget;

    public float detectionRadius;

    /// <summary>Chance, per evaluation, of attempting an attack when one is possible.</summary>
    public float attackChance;

    /// <summary>Length of the ray that must reach the target before the skill is fired.</summary>
    public float attackDistance;

    /// <summary>The difficulty curve over the levels; none plays this setup as it stands on every level.</summary>
    public AIDifficultySO? difficulty;

    /// <summary>The difficulty entry of <paramref name="level"/>.</summary>
    public AILevelSetup LevelSetup(int level) => difficulty?.For(level) ?? AILevelSetup.NEUTRAL;

    public Node SetupAI(AI ai)
    {
        AILevelSetup level = ai.levelSetup;
        var children = new List<Node>
        {
            DeathCheck(ai),
            new Condition(ai, () => ai.character!.movements!.dashing),
            ScoreSequence(ai),
        };
        if (level.looseBallRange > 0f)
        {
            children.Add(ContestBall(ai, level));
        }
        foreach (Modules m in modules)
        {
            if (m == Modules.Chase)
            {
                children.Add(ChaseTarget(ai, level));
            }
        }
        children.Add(new ActionNode(ai, () =>
        {
            ai.character!.movements!.Stop();
            return State.SUCCESS;
        }));
        return new Selector(ai, children);
    }

    private Sequence DeathCheck(AI ai) => new Sequence(ai, new List<Node>
    {
        new Condition(ai, () => !EngineObject.Alive(ai.character) || ai.character.health == 0f),
        new ActionNode(ai, () =>
        {
            ai.SetActive(false);
            return State.SUCCESS;
        }),
    });

    private Sequence ScoreSequence(AI ai) => new Sequence(ai, new List<Node>
    {
        new Condition(ai, () => ai.character!.ball != null),
        new Selector(ai, new List<Node>
        {
            new Sequence(ai, new List<Node>
            {
                new Condition(ai, () => ai.target != null || ai.targetTransform == null),
                new ActionNode(ai, () =>
                {
                    ai.target = null;
                    ai.targetTransform = null;
                    ai.targetTransform = OVBehaviour.game.map!.GetTargetPoint(ai.character!);
                    return State.SUCCESS;
                }),
                ChaseTransform(ai, 0f, 0f),
            }),
            ChaseTransform(ai, 0f, 0f),
        }),
    });

    private Sequence ChaseTarget(AI ai, AILevelSetup level) => new Sequence(ai, new List<Node>
    {
        new Selector(ai, new List<Node>
        {
            new Sequence(ai, new List<Node>
            {
                new Condition(ai, () => ai.target != null && ai.target.ball != null),
                new Selector(ai, new List<Node>
                {
                    AttackTarget(ai, level),
                    ChaseTransform(ai, reactTime.X * level.reactScale, reactTime.Y * level.reactScale),
                }),
            }),
            new FindTarget(ai, detectionRadius, needVisionOnTarget),
        }),
    });

    private Sequence AttackTarget(AI ai, AILevelSetup level) => new Sequence(ai, new List<Node>
    {
        new CanAttackTarget(ai, Math.Min(1f, attackChance * level.attackScale), attackDistance),
        new ActionNode(ai, () =>
        {
            Character c = ai.character!;
            float offset = AI.Range(ai.world.random, -dashPrecisionOffset, dashPrecisionOffset);
            Vector3 aim = ai.targetTransform!.position + c.transform.right * offset;
            Vector3 direction = Vector3.Normalize(aim - c.transform.position);
            c.movements!.RotateToward(direction);
            ai.skin!.skill!.Use(c);
            return State.SUCCESS;
        }),
    });

    /// <summary>
    /// Runs for a loose ball within the level's range, re-steering after a reaction time; the hunt's
    /// target and destination are left as they are, so taking the ball hands over to the score branch.
    /// </summary>
    private Sequence ContestBall(AI ai, AILevelSetup level)
    {
        Ball? loose = null;
        float time = 0f;
        float range = level.looseBallRange;
        return new Sequence(ai, new List<Node>
        {
            new Condition(ai, () =>
            {
                loose = LooseBall(ai.character!, range);
                return loose != null;
            }),
            new ActionNode(ai, () =>
            {
                time -= ai.clock.frameTime;
                if (time > 0f)
                {
                    return State.SUCCESS;
                }
                Vector3 to = loose!.transform.position - ai.character!.transform.position;
                to.Y = 0f;
                Vector3 direction = to.LengthSquared() > MathX.EPSILON * MathX.EPSILON ? Vector3.Normalize(to) : Vector3.Zero;
                Movements movements = ai.character.movements!;
                movements.MoveToward(direction);
                movements.RotateToward(direction);
                time = AI.Range(ai.world.random, reactTime.X * level.reactScale, reactTime.Y * level.reactScale);
                return State.SUCCESS;
            }),
        });
    }

    /// <summary>The match's ball when it is in play, held by nobody and within <paramref name="range"/> of <paramref name="self"/> (horizontally).</summary>
    private static Ball? LooseBall(Character self, float range)
    {
        if (OVBehaviour.game.map?.gameMode is not MatchGM mode || !EngineObject.Alive(mode.ball) || !mode.ball.sceneObject.activeInHierarchy)
        {
            return null;
        }
        Ball ball = mode.ball;
        Character? holder = ball.lastCharacter;
        if (EngineObject.Alive(holder) && holder.ball == ball)
        {
            return null;
        }
        Vector3 d = ball.transform.position - self.transform.position;
        d.Y = 0f;
        return d.LengthSquared() <= range * range ? ball : null;
    }

    /// <summary>Steers towards the destination, then waits a reaction time drawn from [min, max] before steering again.</summary>
    private static ActionNode ChaseTransform(AI ai, float min, float max)
    {
        float time = 0f;
        return new ActionNode(ai, () =>
        {
            time -= ai.clock.frameTime;
            if (time > 0f)
            {
                return State.SUCCESS;
            }
            Movements movements = ai.character!.movements!;
            if (!EngineObject.Alive(ai.targetTransform))
            {
                // No hoop to attack (or the destination is gone): stand rather than run on blindly.
                movements.Stop();
            }
            else
            {
                Vector3 to = ai.targetTransform.position - ai.character!.transform.position;
                to.Y = 0f;
                Vector3 direction = to.LengthSquared() > MathX.EPSILON * MathX.EPSILON ? Vector3.Normalize(to) : Vector3.Zero;
                movements.MoveToward(direction);
                movements.RotateToward(direction);
            }
            time = AI.Range(ai.world.random, min, max);
            return State.SUCCESS;
        });
    }

    /// <summary>A patrol step: when there is no destination or it is reached, pick the next waypoint.</summary>
    private static Sequence WanderSequence(AI ai) => new Sequence(ai, new List<Node>
    {
        new Condition(ai, () => ai.targetTransform == null || ai.HasReachedDestination()),
        new Wander(ai),
    });
}
