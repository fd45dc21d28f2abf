using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A timed effect on an entity: a scene object carrying an ordered list of small components that act when
/// the effect is initialised, refreshed, applied to a target or removed. <see cref="from"/> is the holder it
/// came from, <see cref="user"/> the holder it acts on.
/// </summary>
public class Effect : OVBehaviour
{
    public string Name = "";

    /// <summary>Strength rank: a held effect of the same name is refreshed by an equal or lower level and replaced by a higher one.</summary>
    public int level;

    public Wrapper[] components = Array.Empty<Wrapper>();

    private Timer? destroyTimer;

    public EffectUser? from { get; private set; }

    public EffectUser? user { get; private set; }

    public void Init(EffectUser from, EffectUser user)
    {
        this.from = from;
        this.user = user;
        foreach (Wrapper w in components)
        {
            w.component?.Init(this);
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

    public void Remove()
    {
        if (user == null)
        {
            return;
        }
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
        destroyTimer = TimerManager.Begin(lifetime, End);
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
        Destroy(sceneObject);
    }

    protected override void OnDestroyed()
    {
        Remove();
        StopDestroyTimer();
        base.OnDestroyed();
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
