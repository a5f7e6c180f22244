using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blueline.Platform.Window;

/// <summary>
/// Counts the calls into the graphics driver and the triangles of a frame. Meshes are drawn one call
/// per part. Shapes, texts and icons go through the library's batch, which we give it ourselves so
/// we can read what it holds: every flush draws one call per texture or mode run in it. The renderer
/// calls <see cref="Flush"/> wherever the library would flush on its own (3D and texture modes, end of
/// drawing), so nothing is drawn uncounted. Only a batch overflowing within one run (more than
/// <see cref="BatchQuads"/> quads between flushes) is drawn by the library alone, and missed.
/// </summary>
internal sealed unsafe class DrawCounter : IDisposable
{
    const int BatchQuads = 16384;

    RenderBatch* _batch;

    public int DrawCalls { get; private set; }
    public long TriangleCount { get; private set; }

    /// <summary>Makes the library draw shapes through a batch of ours (after the window opened).</summary>
    public void Install()
    {
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void BeginFrame() { DrawCalls = 0; TriangleCount = 0; }

    public void Mesh(int triangles) { DrawCalls++; TriangleCount += triangles; }

    /// <summary>Counts what the batch holds and draws it now.</summary>
    public void Flush()
    {
        if (_batch != null)
        {
            for (int i = 0; i < _batch->DrawCounter; i++)
            {
                var d = _batch->Draws[i];
                if (d.VertexCount <= 0) continue;
                DrawCalls++;
                TriangleCount += d.Mode switch { DrawMode.Triangles => d.VertexCount / 3, DrawMode.Quads => d.VertexCount / 4 * 2, _ => 0 };
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null); // back to the library's own batch before ours goes
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
