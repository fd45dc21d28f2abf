using System.Collections.Concurrent;
using System.Reflection;

namespace Orvex.Engine;

[Flags]
internal enum HookKind
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}

/// <summary>Which per-frame hooks a component type overrides (found once per type).</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookKind> _cache = new();

    public static HookKind For(Type type) => _cache.GetOrAdd(type, Compute);

    private static HookKind Compute(Type type)
    {
        HookKind kinds = HookKind.None;
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            kinds |= HookKind.Frame;
        }
        if (Overrides(type, nameof(Component.OnAfterFrame)))
        {
            kinds |= HookKind.AfterFrame;
        }
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            kinds |= HookKind.PhysicsStep;
        }
        return kinds;
    }

    /// <summary>Whether <paramref name="type"/> overrides the component hook of that name (taking <paramref name="parameter"/>, if any).</summary>
    internal static bool Overrides(Type type, string method, Type? parameter = null)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameter == null ? Type.EmptyTypes : [parameter]);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// The components that receive one kind of per-frame hook, in the order they became live. Additions
/// and removals made while the list runs take effect at its next run, so a run never allocates.
/// </summary>
internal sealed class HookList
{
    private readonly int _bit;
    private readonly List<Component> _items = new(256);
    private readonly List<Component> _pending = new(32);
    private readonly Predicate<Component> _isRemoved;
    private bool _needsCompaction;

    public HookList(HookKind kind)
    {
        _bit = (int)kind;
        _isRemoved = c =>
        {
            if ((c._hookMember & _bit) != 0)
            {
                return false;
            }
            c._hookInList &= ~_bit;
            return true;
        };
    }

    public int count => _items.Count;

    public void Add(Component c)
    {
        c._hookMember |= _bit;
        if ((c._hookInList & _bit) == 0 && (c._hookQueued & _bit) == 0)
        {
            c._hookQueued |= _bit;
            _pending.Add(c);
        }
    }

    public void Remove(Component c)
    {
        if ((c._hookMember & _bit) != 0)
        {
            c._hookMember &= ~_bit;
            _needsCompaction = true;
        }
    }

    public bool IsMember(Component c) => (c._hookMember & _bit) != 0;

    /// <summary>Applies pending changes and returns the list to run over.</summary>
    public List<Component> Prepare()
    {
        if (_needsCompaction)
        {
            _items.RemoveAll(_isRemoved);
            _needsCompaction = false;
        }
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                Component c = _pending[i];
                c._hookQueued &= ~_bit;
                if ((c._hookMember & _bit) != 0 && (c._hookInList & _bit) == 0)
                {
                    c._hookInList |= _bit;
                    _items.Add(c);
                }
            }
            _pending.Clear();
        }
        return _items;
    }
}
