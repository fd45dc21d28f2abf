/*
 * Shuffles, shortens and filters arrays; RandomSelf changes the array it is given, while the other
 * methods leave it alone and return a new one.
 */
using Orvex.Engine;

namespace Orvex;

public static class OvArrayExtensions
{
    /// <summary>Shuffles in place (Fisher–Yates) with a fresh time-seeded generator.</summary>
    public static T[] RandomSelf<T>(this T[] a)
    {
        var random = new Random();
        for (int n = a.Length; n > 1; n--)
        {
            // k may equal n - 1, which leaves that element in place; an even shuffle needs this
            // case.
            int k = random.Next(n);
            (a[n - 1], a[k]) = (a[k], a[n - 1]);
        }
        return a;
    }

    public static T[] Random<T>(this T[] a) => ((T[])a.Clone()).RandomSelf();

    public static T[] RemoveAt<T>(this T[] a, int index)
    {
        // The index must lie within the array: removing index 1 of 4 copies one element, then the
        // two after the gap.
        var result = new T[a.Length - 1];
        Array.Copy(a, 0, result, 0, index);
        Array.Copy(a, index + 1, result, index, a.Length - index - 1);
        return result;
    }

    /// <summary>The enabled components, in order.</summary>
    public static T[] RemoveDisable<T>(this T[] a) where T : Component => Array.FindAll(a, c => c.enabled);
}
