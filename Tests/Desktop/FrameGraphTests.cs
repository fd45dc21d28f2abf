using Orvex.Desktop.Debug;

namespace Orvex.Tests.Desktop;

public class FrameGraphTests
{
    [Fact]
    public void Graph_TimesEachPart_CountsAllocatingFrames_AndKeepsTheLastFramesOnly()
    {
        // The runtime may allocate on this thread now and then (a one-off of its own), which would count one
        // more allocating frame: the run is repeated, up to three times, until no such stray frame lands in it.
        FrameGraph g = Run();
        for (int attempt = 1; attempt < 3 && (g.AllocatingFrames() != FrameGraph.CAPACITY / 2 || g.Bytes(0) != 0); attempt++)
        {
            g = Run();
        }
        Assert.Equal(FrameGraph.CAPACITY, g.count);
        Assert.True(g.Ms(0, FramePart.Step) > 0f);
        Assert.True(g.Average(FramePart.Step) > g.Average(FramePart.Ui));
        // Frames alternate: the latest (odd) allocated nothing, the one before a kilobyte and more.
        Assert.Equal(0, g.Bytes(0));
        Assert.InRange(g.Bytes(1), 1000, 1200);
        Assert.Equal(FrameGraph.CAPACITY / 2, g.AllocatingFrames());
        Assert.True(g.totalBytes >= (FrameGraph.CAPACITY + 10) / 2 * 1000);

        static FrameGraph Run()
        {
            var g = new FrameGraph();
            object? keep = null;
            for (int f = 0; f < FrameGraph.CAPACITY + 10; f++)
            {
                g.BeginFrame();
                Thread.SpinWait(2000);
                g.Mark(FramePart.Step);
                if (f % 2 == 0)
                {
                    keep = new byte[1000];
                }
                g.Mark(FramePart.Scene);
                g.Mark(FramePart.Ui);
            }
            GC.KeepAlive(keep);
            return g;
        }
    }
}
