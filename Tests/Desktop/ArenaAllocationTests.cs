/*
 * Warms up a built arena for 240 steps, then requires the next 600 to allocate nothing.
 */
using Orvex.Desktop;

namespace Orvex.Tests.Desktop;

public class ArenaAllocationTests
{
    [Fact]
    public void ArenaFrames_AllocateNothingOnceWarm()
    {
        using var t = new TestWorld(Orvex.Engine.ResourceCache.DefaultRoot(), 720, 1560);
        TestArena.Build(t.world);
        t.Step(240);
        Allocations.AssertNone(() => t.Step(600));
    }
}
