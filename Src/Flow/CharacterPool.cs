using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The characters of a world, kept for reuse per skin template: a character that leaves play (replaced at
/// a round's reset, dead once its ragdoll has lain its time, or on the court when the map goes) rests out
/// of the scene, reading as gone to everyone who still holds it, until a spawn of the same skin takes it
/// and puts it back to a new copy's state. A court copies only the spares the pool lacks when its match
/// starts, so spawns in play copy nothing; when none is ready a copy is made as before. Resting characters
/// wait under an inactive object at the scene root, so the pool outlives the map they played on, as the
/// effect pools do.
/// </summary>
public sealed class CharacterPool
{
    /// <summary>Seconds of game time a dead character's ragdoll lies on the court.</summary>
    public const float RAGDOLL_TIME = 10f;

    /// <summary>How long new spares stay live, out of sight below the court, before they rest (a few physics steps).</summary>
    public const float SPARE_SETTLE = 0.1f;

    private const float SPARE_DEPTH = 500f;
    private const float SPARE_SPACING = 4f;

    private static readonly WorldLocal<CharacterPool> POOL = new();

    private readonly World _world;
    private readonly Dictionary<Skin, Queue<Character>> _resting = new();
    private readonly List<Character> _settling = new();
    // Dead characters whose look still lies on a court.
    private readonly List<Character> _lying = new();
    private SceneObject? _holder;
    private Action? _settled;

    private CharacterPool(World world)
    {
        _world = world;
    }

    /// <summary>The pool of the current world.</summary>
    public static CharacterPool current => POOL.value ??= new CharacterPool(World.current);

    /// <summary>Copies made because no character of the skin was ready (the spares included).</summary>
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
    /// Makes sure <paramref name="count"/> characters of <paramref name="skin"/> rest or are on their way,
    /// copying the ones missing under <paramref name="map"/> (ready from 0.1 s on), each with the palettes in
    /// <paramref name="palettes"/> and the dead look made in advance.
    /// </summary>
    public void Prepare(Map map, Skin skin, int count, IEnumerable<ChromaSO?> palettes)
    {
        Character template = OVBehaviour.resourcesManager.characterPF!;
        _world.PrepareRestore(template.sceneObject);
        _world.PrepareRestore(skin.sceneObject);
        Material? dead = OVBehaviour.resourcesManager.deadMaterial;
        Queue<Character> queue = Queue(skin);
        foreach (Character kept in queue)
        {
            PrepareLooks(kept, palettes, dead);
        }
        bool first = _settling.Count == 0;
        for (int i = queue.Count + _settling.Count(s => s.skinTemplate == skin); i < count; i++)
        {
            // Live for a few physics steps, apart from each other far below the court, so that their creation
            // hooks have run and their bodies been simulated once before they rest: a body put away before
            // its first step would sleep through its first steps when taken.
            Vector3 at = map.transform.position + new Vector3(SPARE_SPACING * _settling.Count, -SPARE_DEPTH, 0f);
            Character spare = Copy(skin, at, Quaternion.Identity, map.transform);
            PrepareLooks(spare, palettes, dead);
            _settling.Add(spare);
        }
        if (first && _settling.Count > 0)
        {
            map.InvokeCallback(SPARE_SETTLE, _settled ??= Settled);
        }
        // Room for every character of the skin to rest at once, so the queue never grows in play, and for
        // every character of the pool to lie dead at once, to rest under the holder, and to leave play in one
        // frame with its look (the court going home).
        queue.EnsureCapacity(2 * count + 8);
        int all = _settling.Count + _lying.Count;
        foreach (Queue<Character> q in _resting.Values)
        {
            all += q.Count;
        }
        _lying.EnsureCapacity(all);
        Holder().ReserveChildren(all);
        _world.ReserveRetirements(2 * all);
    }

    private static void PrepareLooks(Character c, IEnumerable<ChromaSO?> palettes, Material? dead)
    {
        foreach (ChromaSO? palette in palettes)
        {
            c.visuals.PrepareLook(palette, dead);
        }
        c.visuals.PrepareLook(null, dead);
    }

    /// <summary>A character of <paramref name="skin"/> standing at this pose under <paramref name="parent"/>, as a new copy would.</summary>
    public Character Take(Skin skin, Vector3 position, Quaternion rotation, Transform parent)
    {
        if (_resting.TryGetValue(skin, out Queue<Character>? queue))
        {
            // Torn down meanwhile (a court left without giving its characters back): dropped.
            while (queue.Count > 0 && queue.Peek().sceneObject.isDestroyed && !queue.Peek().sceneObject.isResting)
            {
                queue.Dequeue();
            }
            if (queue.Count > 0 && IsReady(queue.Peek()))
            {
                Character c = queue.Dequeue();
                c.pooled = false;
                _world.Revive(c.sceneObject);
                c.ResetForReuse(OVBehaviour.resourcesManager.characterPF!);
                Transform t = c.transform;
                t.SetParent(parent, false);
                t.SetPositionAndRotation(position, rotation);
                c.sceneObject.SetActive(true);
                return c;
            }
        }
        return Copy(skin, position, rotation, parent);
    }

    /// <summary>A character replaced at a round's reset: it leaves with the frame, body and look together.</summary>
    public void Release(Character c)
    {
        if (c.skinTemplate == null)
        {
            _world.Destroy(c.sceneObject);
            return;
        }
        if (!c.pooled)
        {
            Leave(c);
        }
    }

    /// <summary>
    /// A character that has died, its look thrown loose on the court at <paramref name="look"/>: the body
    /// leaves with the frame, the look (with a ball still in its hand) after <see cref="RAGDOLL_TIME"/>.
    /// </summary>
    public void ReleaseDead(Character c, Transform look)
    {
        if (c.skinTemplate == null)
        {
            _world.Destroy(look.sceneObject, RAGDOLL_TIME);
            _world.Destroy(c.sceneObject);
            return;
        }
        DropAdded(c);
        c.pooled = true;
        _world.Retire(c.sceneObject, Holder());
        _lying.Add(c);
        c.visuals.InvokeCallback(RAGDOLL_TIME, c.lookBack!);
    }

    /// <summary>
    /// The court goes: every pooled character on it (in play, new spares, ragdolls lying) is taken off it at
    /// once, before the court is destroyed with the frame, and rests for the next one.
    /// </summary>
    public void ReleaseAll(Map map)
    {
        Transform court = map.transform;
        Settled();
        foreach (Character c in map.characters)
        {
            if (c.skinTemplate != null && !c.pooled && EngineObject.Alive(c))
            {
                Leave(c);
            }
        }
        for (int i = _lying.Count - 1; i >= 0; i--)
        {
            Character c = _lying[i];
            Transform look = c.skin!.transform;
            if (look.IsChildOf(court))
            {
                LookBack(c);
                look.SetParent(c.transform, false);
            }
        }
        // Off the court now: the court's own destruction at the end of the frame must not take them.
        foreach (Queue<Character> queue in _resting.Values)
        {
            foreach (Character c in queue)
            {
                if (c.transform.IsChildOf(court))
                {
                    c.transform.SetParent(Holder(), false);
                }
            }
        }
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
        _lying.Remove(c);
        Skin look = c.skin!;
        DropAdded(look.sceneObject, c.skinTemplate!.sceneObject);
        c.visuals.ragdoll.Sleep();
        _world.Retire(look.sceneObject, c.transform);
        Queue(c.skinTemplate).Enqueue(c);
    }

    // A character in play leaves it whole: its effects end, what play hung on it goes, body and look rest together.
    private void Leave(Character c)
    {
        c.effectUser?.RemoveAllEffects();
        DropAdded(c);
        DropAdded(c.skin!.sceneObject, c.skinTemplate!.sceneObject);
        Rest(c);
    }

    private void Rest(Character c)
    {
        c.pooled = true;
        c.visuals.ragdoll.Sleep();
        _world.Retire(c.sceneObject, Holder());
        Queue(c.skinTemplate!).Enqueue(c);
    }

    // Both parts have left the scene, the look back under its body.
    private static bool IsReady(Character c) =>
        c.sceneObject.isResting && c.skin!.sceneObject.isResting && c.skin.transform.parent == c.transform;

    private Character Copy(Skin skin, Vector3 position, Quaternion rotation, Transform parent)
    {
        copies++;
        Character c = _world.Instantiate(OVBehaviour.resourcesManager.characterPF!, position, rotation, parent);
        c.Wear(skin, _world.Instantiate(skin, c.transform));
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
                _world.Destroy(child.sceneObject);
            }
        }
    }

    // Children added in play after a template's own go (the ball in the hand back to the match); the template's are walked.
    private void DropAdded(SceneObject copy, SceneObject template)
    {
        Transform ct = copy.transform;
        Transform tt = template.transform;
        int own = tt.childCount;
        for (int i = ct.childCount - 1; i >= own; i--)
        {
            SceneObject added = ct.GetChild(i).sceneObject;
            if (added.GetComponent<Ball>() is { } ball)
            {
                ball.LeavePlay();
            }
            else
            {
                _world.Destroy(added);
            }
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
            _holder = _world.CreateObject("Resting characters");
            _holder.SetActive(false);
        }
        return _holder.transform;
    }
}
