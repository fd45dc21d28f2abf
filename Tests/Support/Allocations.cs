namespace Orvex.Tests;

/// <summary>Steady-state allocation checks that a stray one-off allocation of the runtime cannot fail.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="work"/> in up to <paramref name="windows"/> measured windows and passes as soon as
    /// one allocates nothing; code that allocates on every frame allocates in every window and fails.
    /// </summary>
    public static void AssertNone(Action work, int windows = 3, string what = "steady state")
    {
        var seen = new List<long>(windows);
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
            {
                return;
            }
            seen.Add(bytes);
        }
        Assert.Fail($"{what} allocated in every window: {string.Join(", ", seen)} bytes");
    }
}
