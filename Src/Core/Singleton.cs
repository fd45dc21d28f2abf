using Orvex.Engine;

namespace Orvex;

/// <summary>A component of which one live instance per world is reachable through <see cref="Instance"/>.</summary>
public abstract class Singleton<T> : OVBehaviour where T : Singleton<T>
{
    private static readonly WorldLocal<T> INSTANCE = new();

    public static T Instance => INSTANCE.value!;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Alive(INSTANCE.value))
        {
            Destroy(this);
            return;
        }
        INSTANCE.value = (T)this;
    }

    protected override void OnDestroyed()
    {
        if (INSTANCE.value == this)
        {
            INSTANCE.value = null;
        }
        base.OnDestroyed();
    }
}
