using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A timed effect on an entity: a scene object carrying an ordered list of small components that act when
/// the effect is initialised, refreshed, applied to a target or removed. <see cref="from"/> is the holder it
/// came from, <see cref="user"/> the holder it acts on.
/// Copies made through <see cref="Spawn"/> come from a pool: when such a copy ends it is removed and rests
/// inactive at the scene root until the next spawn of its template, so effects in play allocate nothing.
/// </summary>
public class Effect : OVBehaviour
{
    private static readonly WorldLocal<Dictionary<Effect, Stack<Effect>>> POOLS = new();

    public string Name = "";

    /// <summary>Strength rank: a held effect of the same name is refreshed by an equal or lower level and replaced by a higher one.</summary>
    public int level;

    public Wrapper[] components = Array.Empty<Wrapper>();

    private Timer? destroyTimer;

    // The end's timer and callback, made once per copy and reused for every scheduled end.
    // Made with the copy, so a pooled effect's first timed end in play allocates nothing.
    private readonly Timer _endTimer;

    // Between Init and Remove: the parts have been started and not yet taken down.
    private bool _live;
    private bool _initialising;
    private bool _endDuringInit;

    /// <summary>The template this copy goes back to when it ends; null when it is not pooled.</summary>
    private Effect? _template;

    public Effect()
    {
        _endTimer = new Timer(0, End);
    }

    public EffectUser? from { get; private set; }

    public EffectUser? user { get; private set; }

    public void Init(EffectUser from, EffectUser user)
    {
        this.from = from;
        this.user = user;
        _live = true;
        _initialising = true;
        _endDuringInit = false;
        foreach (Wrapper w in components)
        {
            w.component?.Init(this);
        }
        _initialising = false;
        // An end asked for during Init (a lifetime of 0) lets every part start first, as the engine's
        // end-of-frame destruction would, so that each part's removal has something to undo.
        if (_endDuringInit)
        {
            Finish();
        }
    }

    public void Apply(EffectUser target)
    {
        foreach (Wrapper w in components)
        {
            w.component?.Apply(target);
        }
    }

    public void Refresh()
    {
        foreach (Wrapper w in components)
        {
            w.component?.Refresh();
        }
    }

    /// <summary>Takes every part down once: particles stop, modifiers come off, ticking and listening end.</summary>
    public void Remove()
    {
        if (!_live || user == null)
        {
            return;
        }
        _live = false;
        foreach (Wrapper w in components)
        {
            w.component?.Remove(user);
        }
    }

    /// <summary>Ends the effect after <paramref name="lifetime"/> seconds of game time (at once when 0 or less); replaces a pending end.</summary>
    public void Destroy(float lifetime)
    {
        StopDestroyTimer();
        if (lifetime <= 0)
        {
            End();
            return;
        }
        _endTimer.time = lifetime;
        destroyTimer = TimerManager.Begin(_endTimer);
    }

    public void StopDestroyTimer()
    {
        if (destroyTimer != null)
        {
            TimerManager.Stop(destroyTimer);
            destroyTimer = null;
        }
    }

    private void End()
    {
        destroyTimer = null;
        // Whatever is registered under the name goes, even another copy of it: a free-standing effect
        // that ends clears its user's entry of the same name.
        user?.effects.Remove(Name);
        if (_initialising)
        {
            _endDuringInit = true;
            return;
        }
        Finish();
    }

    /// <summary>The copy goes: back to its pool when it came from one (removed at once), else destroyed (removed at teardown).</summary>
    internal void Finish()
    {
        if (_template == null || !Alive(this))
        {
            Destroy(sceneObject);
            return;
        }
        if (!sceneObject.activeSelf)
        {
            return;
        }
        Remove();
        StopDestroyTimer();
        sceneObject.SetActive(false);
        transform.SetParent(null, false);
        if (POOLS.value != null && POOLS.value.TryGetValue(_template, out Stack<Effect>? resting))
        {
            resting.Push(this);
        }
    }

    protected override void OnDestroyed()
    {
        Remove();
        StopDestroyTimer();
        base.OnDestroyed();
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, posed as the template's own pose taken as local.</summary>
    public static Effect Spawn(Effect template, Transform? parent)
    {
        Transform t = template.transform;
        Effect copy = Take(template, parent, out bool resting);
        copy.transform.localPosition = t.localPosition;
        copy.transform.localRotation = t.localRotation;
        Show(copy, resting);
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> at this world pose under <paramref name="parent"/> (the scene root when null).</summary>
    public static Effect Spawn(Effect template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Effect copy = Take(template, parent, out bool resting);
        copy.transform.SetPositionAndRotation(position, rotation);
        Show(copy, resting);
        return copy;
    }

    // A resting copy is posed before it is shown, so its volumes and particles start where it now stands.
    private static void Show(Effect copy, bool resting)
    {
        if (resting)
        {
            copy.sceneObject.SetActive(true);
        }
    }

    private static Effect Take(Effect template, Transform? parent, out bool resting)
    {
        Dictionary<Effect, Stack<Effect>> pools = POOLS.value ??= new Dictionary<Effect, Stack<Effect>>();
        if (!pools.TryGetValue(template, out Stack<Effect>? pool))
        {
            pools[template] = pool = new Stack<Effect>();
        }
        while (pool.Count > 0)
        {
            Effect e = pool.Pop();
            if (!Alive(e))
            {
                continue;
            }
            Transform et = e.transform;
            et.SetParent(parent, false);
            et.localScale = template.transform.localScale;
            resting = true;
            return e;
        }
        Effect copy = World.current.Instantiate(template, parent);
        copy._template = template;
        resting = false;
        return copy;
    }

    /// <summary>Makes sure <paramref name="count"/> copies of <paramref name="template"/> and of every effect it chains to rest in the pool, so the first ones of a match cost nothing.</summary>
    public static void Prewarm(Effect? template, int count)
    {
        // A full pool ends the walk, so effects that chain each other in a loop are warmed once each.
        if (template != null && Fill(template, count))
        {
            PrewarmChained(template, count);
        }
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> copies of <paramref name="template"/> rest in the pool, and
    /// <paramref name="chained"/> of each effect it chains to: a free-standing effect hands one on to every
    /// character it touches.
    /// </summary>
    public static void Prewarm(Effect? template, int count, int chained)
    {
        if (template != null)
        {
            Fill(template, count);
            PrewarmChained(template, chained);
        }
    }

    // Effects hand their parts on: warm what they chain to as well.
    private static void PrewarmChained(Effect template, int count)
    {
        foreach (Wrapper w in template.components)
        {
            switch (w.component)
            {
                case EApply apply:
                    // A touch is raised on the channel with its applier: the channel's box for it is made now.
                    apply.eventSO?.PreparePayload<EffectApplier>();
                    Prewarm(apply.newEffect, count);
                    break;
                case EAdd { effectToAdd: not null } add:
                    Prewarm(add.effectToAdd, count);
                    break;
            }
        }
    }

    // Copies are made until count rest; false when there were enough already.
    private static bool Fill(Effect template, int count)
    {
        Dictionary<Effect, Stack<Effect>> pools = POOLS.value ??= new Dictionary<Effect, Stack<Effect>>();
        if (!pools.TryGetValue(template, out Stack<Effect>? resting))
        {
            pools[template] = resting = new Stack<Effect>();
        }
        if (resting.Count >= count)
        {
            return false;
        }
        FXPool.FillUnder(resting, count, () =>
        {
            Effect copy = World.current.Instantiate(template, null);
            copy._template = template;
            copy.sceneObject.SetActive(false);
            return copy;
        });
        return true;
    }

    /// <summary>Holds one component so that a template can list components of different kinds.</summary>
    public sealed class Wrapper
    {
        public Component? component;
    }

    /// <summary>Base of the parts an effect is made of. Plain objects owned by the effect, copied with it.</summary>
    public abstract class Component
    {
        protected Effect? effect;

        public virtual void Init(Effect effect) => this.effect = effect;

        public virtual void Refresh()
        {
        }

        public virtual void Apply(EffectUser target)
        {
        }

        public virtual void Remove(EffectUser holder)
        {
        }
    }
}
