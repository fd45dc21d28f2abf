using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Spawns one-shot effects (landing puffs, hits, sparkles) by reusing copies that have played out, so a
/// running match creates no garbage for them. A template without an <see cref="FXLifetime"/> is simply
/// instantiated. A copy that has played out rests inactive at the scene root, so the pool outlives the
/// map it was spawned under.
/// </summary>
public static class FXPool
{
    private static readonly WorldLocal<Dictionary<SceneObject, Stack<FXLifetime>>> POOLS = new();

    /// <summary>A copy of <paramref name="template"/> at this pose under <paramref name="parent"/> (the scene root when null), playing from its start.</summary>
    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Dictionary<SceneObject, Stack<FXLifetime>> pools = POOLS.value ??= new Dictionary<SceneObject, Stack<FXLifetime>>();
        if (pools.TryGetValue(template, out Stack<FXLifetime>? resting))
        {
            while (resting.Count > 0)
            {
                FXLifetime fx = resting.Pop();
                if (!EngineObject.Alive(fx))
                {
                    continue;
                }
                Transform t = fx.transform;
                t.SetParent(parent, false);
                t.localScale = template.transform.localScale;
                t.SetPositionAndRotation(position, rotation);
                // Activation replays the particle systems and restarts the lifetime.
                fx.sceneObject.SetActive(true);
                return fx.sceneObject;
            }
        }
        SceneObject copy = World.current.Instantiate(template, position, rotation, parent);
        FXLifetime? life = copy.GetComponent<FXLifetime>();
        if (life != null)
        {
            life.template = template;
            if (resting == null)
            {
                pools[template] = new Stack<FXLifetime>();
            }
        }
        return copy;
    }

    internal static void Release(FXLifetime fx)
    {
        fx.sceneObject.SetActive(false);
        fx.transform.SetParent(null, false);
        POOLS.value![fx.template!].Push(fx);
    }

    /// <summary>
    /// Makes sure, as a court of <paramref name="characters"/> characters is built, that the one-shot effects of
    /// play rest in the numbers it can need at once: a hit and its distortion for each spike touch, tackle and
    /// dunk of the last second (three per character), a spark for each pick-up, the spawn puff of the user's look.
    /// </summary>
    public static void PrepareCourt(Transform court, int characters, Skin userSkin)
    {
        ResourcesManager resources = OVBehaviour.resourcesManager;
        Prewarm(resources.hitFX, 3 * characters);
        Prewarm(resources.distorsionFX, 3 * characters);
        Prewarm(resources.takeBallFX, characters + 1);
        Prewarm(userSkin.spawnFX, 2);
        // Last, with every pool of the court filled: all of it may be shown at once, under the court, or rest at
        // the scene root (what rests waits there, the characters under their pool's holder there).
        World world = World.current;
        RenderScene.Of(world).MakeRoom(world);
        int room = court.childCount + world.rootObjects.Count + characters;
        court.ReserveChildren(room);
        world.ReserveRoots(room);
    }

    /// <summary>Makes sure <paramref name="count"/> copies of <paramref name="template"/> rest in the pool, so the first ones of a match cost nothing.</summary>
    public static void Prewarm(SceneObject? template, int count)
    {
        if (template == null || template.GetComponent<FXLifetime>() == null)
        {
            return;
        }
        Dictionary<SceneObject, Stack<FXLifetime>> pools = POOLS.value ??= new Dictionary<SceneObject, Stack<FXLifetime>>();
        if (!pools.TryGetValue(template, out Stack<FXLifetime>? resting))
        {
            pools[template] = resting = new Stack<FXLifetime>();
        }
        FillUnder(resting, count, () =>
        {
            SceneObject copy = World.current.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
            FXLifetime life = copy.GetComponent<FXLifetime>()!;
            life.template = template;
            copy.SetActive(false);
            copy.transform.SetParent(null, false);
            return life;
        });
    }

    /// <summary>
    /// Makes copies with <paramref name="make"/> (each put to rest before its first frame) until
    /// <paramref name="count"/> rest in <paramref name="resting"/>, under the ones there already. A spawn then
    /// takes a copy that has been shown while there is one, as it would have without the new ones, and a copy
    /// never shown starts its hooks on the frame after its spawn, as a copy made at that spawn would: play with
    /// a pool warmed further runs the same frames (the particles draw from the world's random numbers).
    /// </summary>
    internal static void FillUnder<T>(Stack<T> resting, int count, Func<T> make)
    {
        if (resting.Count >= count)
        {
            return;
        }
        T[] there = resting.ToArray();
        resting.Clear();
        while (resting.Count + there.Length < count)
        {
            resting.Push(make());
        }
        for (int i = there.Length - 1; i >= 0; i--)
        {
            resting.Push(there[i]);
        }
    }
}
