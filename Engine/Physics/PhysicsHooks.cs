/*
 * Finds which contact and trigger callbacks a component's class overrides, as a set of bits, so
 * that a delivery can pass over a component with one mask test. Of answers from the bits kept on
 * the component and otherwise asks For, which holds one answer per type in a concurrent
 * dictionary. Compute builds that answer by asking HookTable about the callbacks in turn.
 */
using System.Collections.Concurrent;

namespace Orvex.Engine;

/// <summary>
/// The order of the values matters: the three contact hooks lie below TriggerEnter, and
/// DeliverToObject tells contacts from triggers by that comparison.
/// </summary>
[Flags]
internal enum PhysicsHook
{
    None = 0,
    ContactEnter = 1,
    ContactStay = 2,
    ContactExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}

/// <summary>Which contact and trigger hooks a component type overrides (found once per type).</summary>
internal static class PhysicsHooks
{
    private static readonly ConcurrentDictionary<Type, PhysicsHook> _cache = new();

    public static PhysicsHook For(Type type) => _cache.GetOrAdd(type, Compute);

    /// <summary>The hooks of a component's type, remembered on the component (a delivery asks for every component of an object).</summary>
    public static PhysicsHook Of(Component c)
    {
        int known = c._physicsHooks;
        // The extra bit tells "looked up, overrides nothing" from "not looked up yet", so a
        // component without hooks is not asked about again. It is taken off again before the flags
        // are returned.
        if ((known & Component.PHYSICS_HOOKS_KNOWN) == 0)
        {
            known = (int)For(c.GetType()) | Component.PHYSICS_HOOKS_KNOWN;
            c._physicsHooks = known;
        }
        return (PhysicsHook)(known & ~Component.PHYSICS_HOOKS_KNOWN);
    }

    private static PhysicsHook Compute(Type type)
    {
        PhysicsHook hooks = PhysicsHook.None;
        Add(type, nameof(Component.OnContactEnter), typeof(Contact), PhysicsHook.ContactEnter, ref hooks);
        Add(type, nameof(Component.OnContactStay), typeof(Contact), PhysicsHook.ContactStay, ref hooks);
        Add(type, nameof(Component.OnContactExit), typeof(Contact), PhysicsHook.ContactExit, ref hooks);
        Add(type, nameof(Component.OnTriggerEnter), typeof(Collider), PhysicsHook.TriggerEnter, ref hooks);
        Add(type, nameof(Component.OnTriggerStay), typeof(Collider), PhysicsHook.TriggerStay, ref hooks);
        Add(type, nameof(Component.OnTriggerExit), typeof(Collider), PhysicsHook.TriggerExit, ref hooks);
        return hooks;
    }

    private static void Add(Type type, string method, Type parameter, PhysicsHook flag, ref PhysicsHook hooks)
    {
        if (HookTable.Overrides(type, method, parameter))
        {
            hooks |= flag;
        }
    }
}
