using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Splits the user into <see cref="amount"/> shadow clones of its side that burst away from it in a puff
/// and run straight on; each one lasts 3 seconds, and anything that stops it (any crowd control, a hit)
/// leaves only a log.
/// </summary>
public class ShadowClone : ASkill
{
    /// <summary>Seconds of game time a clone lasts.</summary>
    public const float CLONE_LIFETIME = 3f;

    public int amount = 3;

    /// <summary>The clone's body: a character template carrying a <see cref="Clone"/>.</summary>
    public Character? clonePF;

    public SceneObject? poofFX;

    protected override void OnCreate()
    {
        base.OnCreate();
        FXPool.Prewarm(poofFX, amount * 2);
        if (clonePF is Clone c)
        {
            Clone.Prewarm(c, amount);
            FXPool.Prewarm(c.log, amount);
        }
    }

    // A split lasts less than the cooldown, but a wearer killed and taken again from the pool splits at once
    // while its last clones still run: two sets of bodies, logs and puffs per wearer.
    public override void PrepareCourt(int users, int characters, IReadOnlyList<ChromaSO?> palettes)
    {
        const int SETS = 2;
        FXPool.Prewarm(poofFX, amount * 2 * SETS * users);
        if (clonePF is Clone c)
        {
            Clone.Prewarm(c, amount * SETS * users, palettes);
            FXPool.Prewarm(c.log, amount * SETS * users);
        }
    }

    protected override void OnUse(Character user)
    {
        if (clonePF == null)
        {
            return;
        }
        Map map = game.map!;
        System.Random random = world.random;
        Vector3 at = user.transform.position;
        // Clones of a brain's character wear its side's colours.
        ChromaSO? palette = map.GetAI(user)?.chromaSO;
        for (int i = 0; i < amount; i++)
        {
            float a = Range(random, -1f, 1f);
            float b = Range(random, -1f, 1f);
            float d = Range(random, 1f, 4f);
            Vector3 spawn = at + new Vector3(a * d, 0f, b * d);
            Vector3 away = spawn - at;
            Quaternion rotation = away.LengthSquared() > 1e-8f ? MathX.LookRotation(Vector3.Normalize(away)) : user.transform.rotation;
            Character clone = clonePF is Clone shape ? Clone.Spawn(shape, spawn, rotation, map.transform) : Instantiate(clonePF, spawn, rotation, map.transform);
            if (poofFX != null)
            {
                FXPool.Spawn(poofFX, clone.transform.position + MathX.up, Quaternion.Identity, map.transform);
            }
            clone.teamID = user.teamID;
            clone.movements.RotateToward(clone.transform.forward);
            clone.movements.MoveToward(clone.transform.forward);
            map.AddCharacter(clone);
            if (clone is Clone shadow)
            {
                shadow.Wear(palette);
                shadow.Expire(CLONE_LIFETIME, poofFX);
            }
        }
    }

    private static float Range(System.Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
