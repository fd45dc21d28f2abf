using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A short teleport along the facing that leaves a decoy where the user stood. Walls on <see cref="mask"/>
/// stop it: when the body would not fit at the spot, the user lands on the nearest face of what is in the way.
/// </summary>
public class Substitution : ASkill
{
    /// <summary>World units.</summary>
    public float distance = 6f;

    public LayerMask mask;

    /// <summary>The decoy left behind.</summary>
    public SceneObject? obj;

    public SceneObject? tpFX;

    private readonly Collider[] _overlaps = new Collider[16];

    protected override void OnCreate()
    {
        base.OnCreate();
        FXPool.Prewarm(obj, 2);
        FXPool.Prewarm(tpFX, 2);
    }

    public override void PrepareCourt(int users, int characters, IReadOnlyList<ChromaSO?> palettes)
    {
        FXPool.Prewarm(obj, 2 * users);
        FXPool.Prewarm(tpFX, 2 * users);
    }

    protected override void OnUse(Character user)
    {
        Transform t = user.transform;
        Vector3 p = t.position;
        Vector3 f = t.forward;
        float h = user.coll.bounds.size.Y;
        float r = user.coll.radius;
        Vector3 q = p + f * distance;
        Vector3 destination = q;
        int n = world.physics.OverlapCapsuleNonAlloc(q, q + MathX.up * h, r, _overlaps, mask.value);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            Vector3 point = _overlaps[i].ClosestPointOnBounds(q);
            float d = Vector3.DistanceSquared(point, p);
            if (d < best)
            {
                best = d;
                destination = point;
            }
            _overlaps[i] = null!;
        }
        p = t.position;
        t.position = destination;
        Transform parent = game.map!.transform;
        if (tpFX != null)
        {
            FXPool.Spawn(tpFX, transform.position, Quaternion.Identity, parent);
        }
        if (obj != null)
        {
            System.Random random = world.random;
            Quaternion pose = MathX.Euler(random.Next(-15, 15), random.Next(-180, 180), random.Next(-110, -70));
            FXPool.Spawn(obj, p, pose, parent);
        }
    }
}
