/*
 * Gives managers two shared references, found by searching the scene, and a teardown hook that is
 * skipped at application quit. OnCreate searches only while either reference is missing or dead,
 * so later managers usually return at once. A subclass overriding OnCreate, OnAppQuit or
 * OnDestroyed must call the base method to keep this working.
 */
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>Base of the services layer's managers, with its own small registry found in the scene.</summary>
public class BaseManager : Component
{
    private static readonly WorldLocal<OVManager> OVMANAGER = new();
    private static readonly WorldLocal<Ads> CROSSPROMO = new();

    protected bool isQuitting;

    /// <summary>
    /// Null until a search has found one, whatever the declared type says.
    /// </summary>
    public static OVManager ovManager => OVMANAGER.value!;

    public static Ads crossPromo => CROSSPROMO.value!;

    private static bool IsInit() => Alive(OVMANAGER.value) && Alive(CROSSPROMO.value);

    protected override void OnCreate()
    {
        if (IsInit())
        {
            return;
        }
        foreach (SceneObject root in world.rootObjects)
        {
            // A living reference is left alone, so the first match in root order wins.
            if (!Alive(OVMANAGER.value))
            {
                OVMANAGER.value = root.GetComponentInChildren<OVManager>(includeInactive: true);
            }
            if (!Alive(CROSSPROMO.value))
            {
                CROSSPROMO.value = root.GetComponentInChildren<Ads>(includeInactive: true);
            }
            if (IsInit())
            {
                return;
            }
        }
    }

    protected override void OnAppQuit()
    {
        isQuitting = true;
    }

    protected override void OnDestroyed()
    {
        // Relies on OnAppQuit having run before the destruction.
        if (isQuitting)
        {
            return;
        }
        OnDestroyNotQuitting();
    }

    protected virtual void OnDestroyNotQuitting()
    {
    }
}
