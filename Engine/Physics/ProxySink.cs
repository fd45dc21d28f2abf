using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Orvex.Engine;

/// <summary>
/// Collects the collider shapes a tree query finds into a reused buffer that grows to its high-water
/// mark; with <see cref="bodiesOnly"/> it keeps only shapes that move with a body.
/// </summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    public ColliderShape[] items;
    public int count;
    public bool bodiesOnly;

    public ProxySink(ColliderShape[] storage, bool bodiesOnly)
    {
        items = storage;
        count = 0;
        this.bodiesOnly = bodiesOnly;
    }

    public void Add(in IDynamicTreeProxy item)
    {
        if (item is not ColliderShape s || (bodiesOnly && s.collider._body == null))
        {
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = s;
    }
}
