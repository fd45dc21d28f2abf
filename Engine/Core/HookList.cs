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

    /// <summary>Contact notifications (enter, stay, exit), for the frame profile only.</summary>
    Contact = 8,

    /// <summary>Trigger notifications (enter, stay, exit), for the frame profile only.</summary>
    Trigger = 16,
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
/// and removals made while the list runs take effect at its next run, so a run never allocates. The
/// after-frame list also knows which of its components are idle (<see cref="Component.afterFrameIdle"/>):
/// a run passes them by reading one flag beside the list, without touching the component.
/// </summary>
internal sealed class HookList
{
    private readonly int _bit;
    private readonly bool _tracksIdle;
    private Component[] _items = new Component[256];
    private bool[] _idle = new bool[256];
    private int _count;
    private readonly List<Component> _pending = new(32);
    private bool _needsCompaction;

    public HookList(HookKind kind)
    {
        _bit = (int)kind;
        _tracksIdle = kind == HookKind.AfterFrame;
    }

    public int count => _count;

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

    /// <summary>
    /// Makes room for <paramref name="incoming"/> components joining before the next run, so that their joining
    /// (at their first frame, say) neither grows the pending list nor the list itself.
    /// </summary>
    public void Reserve(int incoming)
    {
        int pending = _pending.Count + incoming;
        if (pending > _pending.Capacity)
        {
            _pending.Capacity = Math.Max(pending, 2 * _pending.Capacity);
        }
        int total = _count + pending;
        if (total > _items.Length)
        {
            int size = Math.Max(total, 2 * _items.Length);
            Array.Resize(ref _items, size);
            Array.Resize(ref _idle, size);
        }
    }

    /// <summary>Marks a component of the after-frame list idle or busy; a busy one later in a running list still runs in it.</summary>
    public void SetIdle(Component c)
    {
        if ((c._hookInList & _bit) != 0)
        {
            _idle[c._afterFrameSlot] = c._afterFrameIdle;
        }
    }

    /// <summary>Applies pending changes; the run then goes over the first <see cref="count"/> entries.</summary>
    public void Prepare()
    {
        if (_needsCompaction)
        {
            Compact();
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
                    Append(c);
                }
            }
            _pending.Clear();
        }
    }

    /// <summary>The component of entry <paramref name="i"/> when it is to run (a member and not idle), otherwise null.</summary>
    public Component? Runnable(int i)
    {
        if (_idle[i])
        {
            return null;
        }
        Component c = _items[i];
        return (c._hookMember & _bit) != 0 ? c : null;
    }

    private void Append(Component c)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _idle, _count * 2);
        }
        _items[_count] = c;
        _idle[_count] = _tracksIdle && c._afterFrameIdle;
        if (_tracksIdle)
        {
            c._afterFrameSlot = _count;
        }
        _count++;
    }

    /// <summary>Drops the components that left, keeping the order of the rest.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Component c = _items[i];
            if ((c._hookMember & _bit) == 0)
            {
                c._hookInList &= ~_bit;
                continue;
            }
            _items[kept] = c;
            _idle[kept] = _idle[i];
            if (_tracksIdle)
            {
                c._afterFrameSlot = kept;
            }
            kept++;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _needsCompaction = false;
    }
}
