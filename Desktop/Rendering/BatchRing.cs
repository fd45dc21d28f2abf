using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvex.Desktop;

/// <summary>
/// raylib draws shapes, text, particles and other immediate geometry from one vertex buffer that it refills
/// at every flush. Refilling a buffer that queued draws of the frame still read makes a software renderer
/// (Mesa's llvmpipe) finish rasterising everything queued so far before it returns, many times a frame.
/// This batch has a ring of buffers instead (raylib moves to the next one at each flush), so a refill
/// lands in a buffer the frame no longer reads.
/// </summary>
internal sealed unsafe class BatchRing : IDisposable
{
    /// <summary>More than the flushes of a frame, so no buffer is refilled while the frame still reads it.</summary>
    public const int BUFFERS = 64;

    /// <summary>Quads per buffer; immediate geometry is sent in chunks of at most this many.</summary>
    public const int QUADS = 1024;

    private RenderBatch* _batch;

    public BatchRing()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BUFFERS, QUADS);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null)
        {
            return;
        }
        Rlgl.SetRenderBatchActive(null); // back to raylib's own batch (flushing this one first)
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
