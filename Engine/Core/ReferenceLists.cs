namespace Orvex.Engine;

/// <summary>
/// Look-ups and removals in lists of objects compared by reference, as <see cref="List{T}"/>'s own do for types
/// without an equality of their own, but without the type's default comparer: the runtime makes that on its
/// first use in a process, which for a list touched only by rare events (a round's reset, a first catch)
/// falls in play.
/// </summary>
public static class ReferenceLists
{
    /// <summary>Removes the first occurrence of <paramref name="item"/>; false when it is not there.</summary>
    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfReference(item);
        if (i < 0)
        {
            return false;
        }
        list.RemoveAt(i);
        return true;
    }

    public static bool ContainsReference<T>(this List<T> list, T item) where T : class => list.IndexOfReference(item) >= 0;

    public static int IndexOfReference<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }
        return -1;
    }
}
