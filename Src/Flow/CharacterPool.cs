using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The characters of one map, kept for reuse per skin template: a character that leaves play (replaced at
/// a round's reset, or dead once its ragdoll has lain its time) rests out of the scene, reading as gone to
/// everyone who still holds it, until a spawn of the same skin takes it and puts it back to a new copy's
/// state. Spares are copied while the court is built, so spawns in play copy nothing; when none is ready a
/// copy is made as before. Resting characters live under the map and go with it.
/// </summary>
public sealed class CharacterPool
{
    /// <summary>Seconds of game time a dead character's ragdoll lies on the court.</summary>
    public const float RAGDOLL_TIME = 10f;

    /// <summary>How long new spares stay live, out of sight below the court, before they rest (a few physics steps).</summary>
    public const float SPARE_SETTLE = 0.1f;

    private const float SPARE_DEPTH = 500f;
    private const float SPARE_SPACING = 4f;

    private readonly Map _map;
    private readonly Dictionary<Skin, Queue<Character>> _resting = new();
    private SceneObject? _holder;
    private readonly List<Character> _settling = new();
    private Action? _settled;

    public CharacterPool(Map map)
    {
        _map = map;
    }

    /// <summary>Copies made because no character of the skin was ready (the court's own spares included).</summary>
    public int copies { get; private set; }

    /// <summary>Characters of <paramref name="skin"/> resting now and ready to be taken.</summary>
    public int Ready(Skin skin)
    {
        int ready = 0;
        if (_resting.TryGetValue(skin, out Queue<Character>? queue))
        {
            foreach (Character c in queue)
            {
                if (IsReady(c))
                {
                    ready++;
                }
            }
        }
        return ready;
    }

    /// <summary>
    /// Copies <paramref name="count"/> spares of <paramref name="skin"/>, ready from the next frame on, each
    /// with the palettes in <paramref name="palettes"/> and the dead look made in advance.
    /// </summary>
    public void Prepare(Skin skin, int count, IEnumerable<ChromaSO?> palettes)
    {
        World world = _map.world;
        Character template = OVBehaviour.resourcesManager.characterPF!;
        world.PrepareRestore(template.sceneObject);
        world.PrepareRestore(skin.sceneObject);
        Material? dead = OVBehaviour.resourcesManager.deadMaterial;
        bool first = _settling.Count == 0;
        for (int i = 0; i < count; i++)
        {
            // Live for a few physics steps, apart from each other far below the court, so that their creation
            // hooks have run and their bodies been simulated once before they rest: a body put away before
            // its first step would sleep through its first steps when taken.
            Vector3 at = _map.transform.position + new Vector3(SPARE_SPACING * _settling.Count, -SPARE_DEPTH, 0f);
            Character spare = Copy(skin, at, Quaternion.Identity);
            foreach (ChromaSO? palette in palettes)
            {
                spare.visuals.PrepareLook(palette, dead);
            }
            spare.visuals.PrepareLook(null, dead);
            _settling.Add(spare);
        }
        if (first && _settling.Count > 0)
        {
            _map.InvokeCallback(SPARE_SETTLE, _settled ??= Settled);
        }
        // Room for every character of the skin to rest at once, so the queue never grows in play.
        Queue(skin).EnsureCapacity(2 * count + 8);
    }

    /// <summary>A character of <paramref name="skin"/> standing at this pose under the map, as a new copy would.</summary>
    public Character Take(Skin skin, Vector3 position, Quaternion rotation)
    {
        if (_resting.TryGetValue(skin, out Queue<Character>? queue) && queue.Count > 0 && IsReady(queue.Peek()))
        {
            Character c = queue.Dequeue();
            World world = _map.world;
            world.Revive(c.sceneObject);
            c.ResetForReuse(OVBehaviour.resourcesManager.characterPF!);
            Transform t = c.transform;
            t.SetParent(_map.transform, false);
            t.SetPositionAndRotation(position, rotation);
            c.sceneObject.SetActive(true);
            return c;
        }
        return Copy(skin, position, rotation);
    }

    /// <summary>A character replaced at a round's reset: it leaves with the frame, body and look together.</summary>
    public void Release(Character c)
    {
        if (c.skinTemplate == null)
        {
            _map.Destroy(c.sceneObject);
            return;
        }
        c.effectUser?.RemoveAllEffects();
        DropAdded(c);
        DropAdded(c.skin!.sceneObject, c.skinTemplate.sceneObject);
        Rest(c);
    }

    /// <summary>
    /// A character that has died, its look thrown loose on the court at <paramref name="look"/>: the body
    /// leaves with the frame, the look (with a ball still in its hand) after <see cref="RAGDOLL_TIME"/>.
    /// </summary>
    public void ReleaseDead(Character c, Transform look)
    {
        if (c.skinTemplate == null)
        {
            _map.Destroy(look.sceneObject, RAGDOLL_TIME);
            _map.Destroy(c.sceneObject);
            return;
        }
        DropAdded(c);
        _map.world.Retire(c.sceneObject, Holder());
        c.visuals.InvokeCallback(RAGDOLL_TIME, c.lookBack!);
    }

    private void Settled()
    {
        foreach (Character spare in _settling)
        {
            if (EngineObject.Alive(spare))
            {
                Rest(spare);
            }
        }
        _settling.Clear();
    }

    private void LookBack(Character c)
    {
        Skin look = c.skin!;
        DropAdded(look.sceneObject, c.skinTemplate!.sceneObject);
        _map.world.Retire(look.sceneObject, c.transform);
        Queue(c.skinTemplate).Enqueue(c);
    }

    private void Rest(Character c)
    {
        _map.world.Retire(c.sceneObject, Holder());
        Queue(c.skinTemplate!).Enqueue(c);
    }

    // Both parts have left the scene, the look back under its body.
    private static bool IsReady(Character c) =>
        c.sceneObject.isResting && c.skin!.sceneObject.isResting && c.skin.transform.parent == c.transform;

    private Character Copy(Skin skin, Vector3 position, Quaternion rotation)
    {
        copies++;
        World world = _map.world;
        Character c = world.Instantiate(OVBehaviour.resourcesManager.characterPF!, position, rotation, _map.transform);
        c.Wear(skin, world.Instantiate(skin, c.transform));
        c.lookBack = () => LookBack(c);
        return c;
    }

    // What play hung on the body (effects following it) goes with it, as it would with a destroyed copy;
    // the look is its own part.
    private void DropAdded(Character c)
    {
        Transform body = c.transform;
        int own = OVBehaviour.resourcesManager.characterPF!.transform.childCount;
        for (int i = body.childCount - 1; i >= own; i--)
        {
            Transform child = body.GetChild(i);
            if (child != c.skin?.transform)
            {
                _map.Destroy(child.sceneObject);
            }
        }
    }

    // Children added in play after a template's own (the ball in the hand) go; the template's are walked.
    private void DropAdded(SceneObject copy, SceneObject template)
    {
        Transform ct = copy.transform;
        Transform tt = template.transform;
        int own = tt.childCount;
        for (int i = ct.childCount - 1; i >= own; i--)
        {
            Transform child = ct.GetChild(i);
            _map.Destroy(child.sceneObject);
        }
        for (int i = 0; i < own; i++)
        {
            DropAdded(ct.GetChild(i).sceneObject, tt.GetChild(i).sceneObject);
        }
    }

    private Queue<Character> Queue(Skin skin)
    {
        if (!_resting.TryGetValue(skin, out Queue<Character>? queue))
        {
            _resting[skin] = queue = new Queue<Character>();
        }
        return queue;
    }

    private Transform Holder()
    {
        if (_holder == null || _holder.isDestroyed)
        {
            _holder = _map.world.CreateObject("Resting characters", _map.transform);
            _holder.SetActive(false);
        }
        return _holder.transform;
    }
}
