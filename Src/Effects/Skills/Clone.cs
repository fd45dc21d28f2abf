using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// A shadow clone's body: a character of its maker's side that runs straight on. Any crowd control ends it at
/// once, and its death leaves a log instead of a ragdoll. It keeps its own time, so a clone outlives a maker
/// that dies before it runs out. Bodies come from a pool: a clone that has gone rests inactive at the scene
/// root until the next split of its template.
/// </summary>
public class Clone : Character
{
    private static readonly WorldLocal<Dictionary<Clone, Stack<Clone>>> POOLS = new();

    /// <summary>Left where the clone dies.</summary>
    public SceneObject? log;

    private double _expiresAt = double.PositiveInfinity;
    private SceneObject? _expiryFX;
    private Clone? _template;
    private ChromaSO? _chroma;

    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _release;

    public Clone()
    {
        _release = Release;
    }

    /// <summary>A body of <paramref name="template"/> standing at this pose under <paramref name="parent"/>, fresh and alive.</summary>
    public static Clone Spawn(Clone template, Vector3 position, Quaternion rotation, Transform parent)
    {
        Stack<Clone> resting = Pool(template);
        while (resting.Count > 0)
        {
            Clone c = resting.Pop();
            if (!Alive(c))
            {
                continue;
            }
            c.transform.SetParent(parent, false);
            c.transform.SetPositionAndRotation(position, rotation);
            c.sceneObject.SetActive(true);
            c.ResetPlay(template.health);
            return c;
        }
        Clone copy = World.current.Instantiate(template, position, rotation, parent);
        copy._template = template;
        return copy;
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> bodies of <paramref name="template"/> rest in the pool, every resting
    /// one with the looks of <paramref name="palettes"/> made, so a split in play allocates nothing.
    /// </summary>
    public static void Prewarm(Clone template, int count, IReadOnlyList<ChromaSO?>? palettes = null)
    {
        Stack<Clone> resting = Pool(template);
        FXPool.FillUnder(resting, count, () =>
        {
            Clone copy = World.current.Instantiate(template, null);
            copy._template = template;
            copy.sceneObject.SetActive(false);
            return copy;
        });
        if (palettes == null)
        {
            return;
        }
        foreach (Clone c in resting)
        {
            foreach (ChromaSO? palette in palettes)
            {
                c.visuals.PrepareLook(palette, null);
            }
        }
    }

    private static Stack<Clone> Pool(Clone template)
    {
        Dictionary<Clone, Stack<Clone>> pools = POOLS.value ??= new Dictionary<Clone, Stack<Clone>>();
        if (!pools.TryGetValue(template, out Stack<Clone>? resting))
        {
            pools[template] = resting = new Stack<Clone>();
        }
        return resting;
    }

    /// <summary>Wears its maker's colour variant (none for the user): a body from the pool changes palette only when its maker's differs.</summary>
    public void Wear(ChromaSO? chroma)
    {
        if (chroma == _chroma)
        {
            return;
        }
        if (_chroma != null)
        {
            visuals.UnsetChroma();
        }
        if (chroma != null)
        {
            visuals.SetChroma(chroma);
        }
        _chroma = chroma;
    }

    /// <summary>The clone leaves the map after <paramref name="seconds"/> of game time, in <paramref name="fx"/>.</summary>
    public void Expire(float seconds, SceneObject? fx)
    {
        _expiresAt = clock.gameTime + seconds;
        _expiryFX = fx;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Clones play only while play runs: when the map stops it (a point scored, the countdown before a
        // round) they vanish, rather than run on, pick up the scored ball and dunk during the pause.
        if (isDead || (clock.gameTime < _expiresAt && !PlayStopped()))
        {
            return;
        }
        Map map = game.map!;
        map.RemoveCharacter(this);
        if (_expiryFX != null)
        {
            FXPool.Spawn(_expiryFX, transform.position + MathX.up, Quaternion.Identity, map.transform);
        }
        SoundManager.Cue("Poof", transform.position);
        Gone();
    }

    private static bool PlayStopped() => player.joystick is { } stick && !stick.isControllable;

    protected override void OnCC(CrowdControl ccType, float time)
    {
        if (ccType != CrowdControl.None)
        {
            Die(this);
        }
    }

    protected override void Die(Entity from)
    {
        if (isDead)
        {
            return;
        }
        if (from == player.character)
        {
            TimeScaleManager.Set(0.1f, 0.5f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        }
        Map map = game.map!;
        // Counted by the map first (a ball it held is replaced), then gone.
        map.RemoveCharacter(this);
        if (log != null)
        {
            FXPool.Spawn(log, transform.position + MathX.up, log.transform.rotation, map.transform);
        }
        SoundManager.Cue("Poof", transform.position);
        Gone();
    }

    // Out of play now; the body leaves with the frame's routines, never in the middle of a physics
    // notification. The call waits on the look, not on this entity, whose routines a later crowd control
    // in the same frame would stop.
    private void Gone()
    {
        isDead = true;
        _expiresAt = double.PositiveInfinity;
        effectUser?.RemoveAllEffects();
        if (_template == null)
        {
            Destroy(sceneObject);
            return;
        }
        visuals.InvokeCallback(0f, _release);
    }

    private void Release()
    {
        // A ball in the hand went out of play with the clone (the match has made a new one).
        if (ball != null)
        {
            Destroy(ball.sceneObject);
            ball = null;
        }
        sceneObject.SetActive(false);
        transform.SetParent(null, false);
        Pool(_template!).Push(this);
    }
}
