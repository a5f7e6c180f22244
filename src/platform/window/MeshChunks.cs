namespace Blueline.Platform.Window;

/// <summary>
/// Splits a triangle list into pieces whose vertices fit 16-bit indices (the GPU mesh format the
/// library draws). Each piece lists the source vertices it uses and its own local indices.
/// </summary>
internal static class MeshChunks
{
    public const int MaxVertices = 65535;

    public readonly record struct Chunk(int[] SourceVertices, ushort[] Indices);

    public static List<Chunk> Split(int[] indices, int vertexCount, int maxVertices = MaxVertices)
    {
        var chunks = new List<Chunk>();
        int triangles = indices.Length / 3;
        if (triangles == 0) return chunks;
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<ushort>();
        void Flush()
        {
            if (local.Count == 0) return;
            chunks.Add(new Chunk(used.ToArray(), local.ToArray()));
            foreach (var v in used) remap[v] = -1;
            used.Clear(); local.Clear();
        }
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue; // broken triangle: skip, never read past the arrays
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices) Flush();
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add((ushort)remap[v]);
            }
        }
        Flush();
        return chunks;
    }
}
