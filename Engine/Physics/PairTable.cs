using System.Reflection;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Orvex.Engine;

/// <summary>
/// Keeps the solver's table of potential pairs small. Jitter2 2.13 stores the pairs of overlapping
/// bounding boxes in an open-addressing table of at least 16,384 slots and walks every slot in every
/// step, which is most of a step's cost in a scene of a few dozen shapes (about 15 µs of the 25–30 µs a
/// step costs there). After each step the table is sized to the most pairs it has held (a quarter full,
/// 64 slots at least): it is made larger here as soon as a new high-water mark passes a quarter, ahead of
/// the library's own growth at half full (which goes straight to 16,384 slots, 128 KB, and is then brought
/// back down here); it is never made smaller than that mark needs, so after the busiest moment of play it
/// is not made again. The physics world also reserves room ahead for the rigid bodies it holds
/// (<see cref="Reserve"/>), so a fresh world's first crowd finds the table large enough. The walk order of
/// the table does not reach the results: the
/// deterministic solver orders its work itself (and the table's hashing differs in every process).
/// </summary>
internal sealed class PairTable
{
    private const int MIN_SLOTS = 64;

    private readonly DynamicTree _tree;
    private readonly Action<int> _resize;

    // The most pairs the table has held: it is never brought below what they needed, since every resize is a
    // new table (a ragdoll coming and going made one each time, in play).
    private int _peak;

    private PairTable(DynamicTree tree, Action<int> resize)
    {
        _tree = tree;
        _resize = resize;
    }

    /// <summary>The world's pair table, or null when this version of the solver does not have the expected one (it is then left as it is).</summary>
    public static PairTable? Of(JWorld world)
    {
        const BindingFlags PRIVATE = BindingFlags.NonPublic | BindingFlags.Instance;
        DynamicTree tree = world.DynamicTree;
        object? set = typeof(DynamicTree).GetField("potentialPairs", PRIVATE)?.GetValue(tree);
        MethodInfo? resize = set?.GetType().GetMethod("Resize", PRIVATE, [typeof(int)]);
        if (set == null || resize == null || resize.ReturnType != typeof(void))
        {
            return null;
        }
        return new PairTable(tree, resize.CreateDelegate<Action<int>>(set));
    }

    /// <summary>How often the table was found larger than wanted and made smaller: once for the library's initial table, then each time the library grew it itself.</summary>
    internal int shrinks { get; private set; }

    /// <summary>Slots in the table now.</summary>
    public int slots => _tree.HashSetInfo.TotalSize;

    /// <summary>Makes room for <paramref name="pairs"/> pairs ahead (a quarter full with them), as if the table had held them.</summary>
    public void Reserve(int pairs)
    {
        if (pairs > _peak)
        {
            _peak = pairs;
            Trim();
        }
    }

    /// <summary>Sizes the table to a quarter full of the most pairs it has held: larger at once, smaller only once it is more than twice that.</summary>
    public void Trim()
    {
        (int size, int count) = _tree.HashSetInfo;
        _peak = Math.Max(_peak, count);
        int wanted = MIN_SLOTS;
        while (wanted < _peak * 4)
        {
            wanted *= 2;
        }
        // up ahead of the library's own growth (at half full, straight to 16,384 slots); down after it
        if (size < wanted || size > wanted * 2)
        {
            if (size > wanted)
            {
                shrinks++;
            }
            _resize(wanted);
        }
    }
}
