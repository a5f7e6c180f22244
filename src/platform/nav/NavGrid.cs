using System.Numerics;

namespace Blueline.Platform.Nav;

/// <summary>
/// The walkable area of a world as a grid of square cells seen from above: a cell is free when a person
/// standing anywhere in it keeps clear of every wall, building, tree and stretch of water (obstacles are
/// widened by the walker's radius and every cell they touch is closed). Free cells that join up form
/// regions; a point is reachable from another when both lie in the same region. Paths are searched with A*
/// over the eight neighbours (no corner is cut) and then pulled straight wherever the grid allows, so a
/// walker on a path only ever crosses free cells.
/// The search keeps its scratch arrays, so a path costs no garbage once the grid has been used.
/// </summary>
public sealed class NavGrid
{
    public float MinX { get; }
    public float MinZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    /// <summary>Most A* expansions of one search; past it the path leads to the closest point found.</summary>
    public int MaxExpansions = 120_000;
    /// <summary>Searches the agents of a frame may start together; the rest wait for the next frame.</summary>
    public int SearchesPerFrame = 6;

    readonly bool[] _blocked;
    int[] _region = [];
    bool _finished;

    // A* scratch: costs and parents are valid where the stamp matches the current search.
    float[] _g = [];
    int[] _parent = [];
    int[] _stamp = [];
    byte[] _closed = [];
    int _search;
    int[] _heapCell = new int[1024];
    float[] _heapKey = new float[1024];
    int _heapCount;
    readonly List<int> _cells = new();
    long _frame = -1;
    int _searchesThisFrame;

    public NavGrid(float minX, float minZ, float maxX, float maxZ, float cellSize)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        MinX = minX; MinZ = minZ; CellSize = cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize));
        _blocked = new bool[Width * Depth];
    }

    public int CellCount => _blocked.Length;
    public int BlockedCount { get { int n = 0; foreach (var b in _blocked) if (b) n++; return n; } }

    // ---- building ---------------------------------------------------------------------

    /// <summary>Closes every cell whose square comes within <paramref name="inflate"/> of the rectangle (centre, half sizes along its own axes, turned by <paramref name="yaw"/> radians about +Y).</summary>
    public void BlockRect(float cx, float cz, float halfX, float halfZ, float yaw, float inflate)
    {
        Touch();
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        // The cell's own half diagonal widens the test, so a cell that only touches the shape is closed too.
        float grow = inflate + CellSize * 0.70711f;
        float hx = halfX + grow, hz = halfZ + grow;
        float ex = MathF.Abs(c) * hx + MathF.Abs(s) * hz, ez = MathF.Abs(s) * hx + MathF.Abs(c) * hz;
        ForCells(cx - ex, cz - ez, cx + ex, cz + ez, (x, z) =>
        {
            float dx = x - cx, dz = z - cz;
            // Into the rectangle's axes: yaw about +Y takes local x to (c, -s) and local z to (s, c).
            float lx = dx * c - dz * s, lz = dx * s + dz * c;
            return MathF.Abs(lx) <= hx && MathF.Abs(lz) <= hz;
        });
    }

    /// <summary>Closes every cell that comes within <paramref name="radius"/> of (x, z).</summary>
    public void BlockCircle(float cx, float cz, float radius)
    {
        Touch();
        float r = radius + CellSize * 0.70711f;
        ForCells(cx - r, cz - r, cx + r, cz + r, (x, z) => (x - cx) * (x - cx) + (z - cz) * (z - cz) <= r * r);
    }

    /// <summary>Closes every cell whose centre answers true (water, steep ground); rows are tested in parallel.</summary>
    public void BlockWhere(Func<float, float, bool> blocked)
    {
        Touch();
        Parallel.For(0, Depth, j =>
        {
            float z = MinZ + (j + 0.5f) * CellSize;
            for (int i = 0; i < Width; i++)
                if (!_blocked[j * Width + i] && blocked(MinX + (i + 0.5f) * CellSize, z)) _blocked[j * Width + i] = true;
        });
    }

    /// <summary>Closes the cells outside the square (the world's walls).</summary>
    public void KeepInside(float minX, float minZ, float maxX, float maxZ) =>
        BlockWhere((x, z) => x < minX || x > maxX || z < minZ || z > maxZ);

    /// <summary>
    /// Closes the footprints of the solid box, sphere and capsule colliders under <paramref name="root"/> that
    /// stand in a walker's way: reaching higher than <paramref name="step"/> over the ground at their centre and
    /// lower than <paramref name="head"/> above it (kerbs and slabs are walked over, roofs and signs under).
    /// Triggers and meshes (ground, ramps) are left open.
    /// </summary>
    public void BlockColliders(SceneObject root, Func<float, float, float> ground, float radius, float step = 0.45f, float head = 1.9f)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var col in o.Components)
            {
                if (col is not Collider c || c.IsTrigger) continue;
                var t = o.Transform;
                var scale = t.LossyScale;
                switch (c)
                {
                    case BoxCollider box:
                    {
                        var centre = t.TransformPoint(box.Center);
                        var half = box.Size * scale * 0.5f;
                        var rot = t.Rotation;
                        var ax = Vector3.Transform(Vector3.UnitX, rot) * half.X;
                        var ay = Vector3.Transform(Vector3.UnitY, rot) * half.Y;
                        var az = Vector3.Transform(Vector3.UnitZ, rot) * half.Z;
                        float reachY = MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
                        if (!InTheWay(centre, reachY, ground, step, head)) break;
                        if (MathF.Abs(ay.Y) >= 0.9f * half.Y)
                        {
                            // Upright: an exact turned rectangle.
                            float yaw = MathF.Atan2(-ax.Z, ax.X);
                            BlockRect(centre.X, centre.Z, half.X, half.Z, yaw, radius);
                        }
                        else
                        {
                            float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X);
                            float ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z);
                            BlockRect(centre.X, centre.Z, ex, ez, 0, radius);
                        }
                        break;
                    }
                    case SphereCollider sphere:
                    {
                        var centre = t.TransformPoint(sphere.Center);
                        float r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                        if (InTheWay(centre, r, ground, step, head)) BlockCircle(centre.X, centre.Z, r + radius);
                        break;
                    }
                    case CapsuleCollider cap:
                    {
                        var centre = t.TransformPoint(cap.Center);
                        float r = cap.Radius * MathF.Max(scale.X, scale.Z);
                        if (InTheWay(centre, cap.Height * scale.Y * 0.5f, ground, step, head)) BlockCircle(centre.X, centre.Z, r + radius);
                        break;
                    }
                }
            }
    }

    static bool InTheWay(Vector3 centre, float reachY, Func<float, float, float> ground, float step, float head)
    {
        float g = ground(centre.X, centre.Z);
        return centre.Y + reachY > g + step && centre.Y - reachY < g + head;
    }

    void ForCells(float x0, float z0, float x1, float z1, Func<float, float, bool> inside)
    {
        int i0 = Math.Max(0, (int)MathF.Floor((x0 - MinX) / CellSize)), i1 = Math.Min(Width - 1, (int)MathF.Floor((x1 - MinX) / CellSize));
        int j0 = Math.Max(0, (int)MathF.Floor((z0 - MinZ) / CellSize)), j1 = Math.Min(Depth - 1, (int)MathF.Floor((z1 - MinZ) / CellSize));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                if (inside(MinX + (i + 0.5f) * CellSize, MinZ + (j + 0.5f) * CellSize)) _blocked[j * Width + i] = true;
    }

    void Touch() { _finished = false; }

    /// <summary>Joins the free cells into regions; runs by itself before the first query after a change.</summary>
    public void Finish()
    {
        if (_finished) return;
        int n = _blocked.Length;
        _region = new int[n];
        var queue = new int[n];
        int next = 0;
        for (int s = 0; s < n; s++)
        {
            if (_blocked[s] || _region[s] != 0) continue;
            next++;
            int head = 0, tail = 0;
            queue[tail++] = s; _region[s] = next;
            while (head < tail)
            {
                int c = queue[head++];
                int ci = c % Width, cj = c / Width;
                for (int k = 0; k < 4; k++)
                {
                    int ni = ci + (k == 0 ? 1 : k == 1 ? -1 : 0), nj = cj + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)ni >= (uint)Width || (uint)nj >= (uint)Depth) continue;
                    int nc = nj * Width + ni;
                    if (_blocked[nc] || _region[nc] != 0) continue;
                    _region[nc] = next;
                    queue[tail++] = nc;
                }
            }
        }
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new byte[n];
        _search = 0;
        _finished = true;
    }

    // ---- queries ----------------------------------------------------------------------

    public int CellOf(float x, float z)
    {
        int i = (int)MathF.Floor((x - MinX) / CellSize), j = (int)MathF.Floor((z - MinZ) / CellSize);
        return (uint)i < (uint)Width && (uint)j < (uint)Depth ? j * Width + i : -1;
    }

    public Vector2 CellCentre(int cell) => new(MinX + (cell % Width + 0.5f) * CellSize, MinZ + (cell / Width + 0.5f) * CellSize);

    public bool IsWalkable(float x, float z) { int c = CellOf(x, z); return c >= 0 && !_blocked[c]; }
    public bool IsWalkable(Vector3 p) => IsWalkable(p.X, p.Z);

    /// <summary>The region of the cell under (x, z); 0 for a closed cell or a point off the grid.</summary>
    public int RegionOf(float x, float z)
    {
        Finish();
        int c = CellOf(x, z);
        return c >= 0 ? _region[c] : 0;
    }

    /// <summary>True when a walker at <paramref name="a"/> can walk to <paramref name="b"/> (both on free cells of one region).</summary>
    public bool Reachable(Vector3 a, Vector3 b)
    {
        int ra = RegionOf(a.X, a.Z);
        return ra != 0 && ra == RegionOf(b.X, b.Z);
    }

    /// <summary>
    /// The free cell nearest to (x, z) within <paramref name="maxDistance"/>, in <paramref name="region"/> when
    /// that is not 0; its centre goes to <paramref name="x"/>, <paramref name="z"/>. False when there is none.
    /// </summary>
    public bool NearestFree(ref float x, ref float z, float maxDistance, int region = 0)
    {
        Finish();
        int c0 = CellOf(x, z);
        if (c0 >= 0 && !_blocked[c0] && (region == 0 || _region[c0] == region)) return true;
        int ci = (int)MathF.Floor((x - MinX) / CellSize), cj = (int)MathF.Floor((z - MinZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.MaxValue; int bestCell = -1;
        for (int r = 1; r <= rings; r++)
        {
            // Once a cell is found, one more ring can still hold a closer one (the corners of a ring are farther).
            if (bestCell >= 0 && (r - 1) * CellSize > MathF.Sqrt(best)) break;
            for (int dj = -r; dj <= r; dj++)
                for (int di = -r; di <= r; di++)
                {
                    if (Math.Abs(di) != r && Math.Abs(dj) != r) continue;
                    int i = ci + di, j = cj + dj;
                    if ((uint)i >= (uint)Width || (uint)j >= (uint)Depth) continue;
                    int c = j * Width + i;
                    if (_blocked[c] || (region != 0 && _region[c] != region)) continue;
                    var p = CellCentre(c);
                    float d = (p.X - x) * (p.X - x) + (p.Y - z) * (p.Y - z);
                    if (d < best && d <= maxDistance * maxDistance) { best = d; bestCell = c; }
                }
        }
        if (bestCell < 0) return false;
        var q = CellCentre(bestCell);
        x = q.X; z = q.Y;
        return true;
    }

    /// <summary>True when the straight line from a to b crosses only free cells (every cell it touches).</summary>
    public bool Clear(float ax, float az, float bx, float bz)
    {
        // Walks the cells along the segment (a supercover: both cells at a corner crossing are tested).
        float fx = (ax - MinX) / CellSize, fz = (az - MinZ) / CellSize, tx = (bx - MinX) / CellSize, tz = (bz - MinZ) / CellSize;
        int i = (int)MathF.Floor(fx), j = (int)MathF.Floor(fz);
        int ti = (int)MathF.Floor(tx), tj = (int)MathF.Floor(tz);
        if (!Free(i, j)) return false;
        float dx = tx - fx, dz = tz - fz;
        int si = Math.Sign(dx), sj = Math.Sign(dz);
        float tdx = si != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity, tdz = sj != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = si > 0 ? (i + 1 - fx) * tdx : si < 0 ? (fx - i) * tdx : float.PositiveInfinity;
        float tmz = sj > 0 ? (j + 1 - fz) * tdz : sj < 0 ? (fz - j) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ti - i) + Math.Abs(tj - j) + 2;
        while ((i != ti || j != tj) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                if (!Free(i + si, j) || !Free(i, j + sj)) return false;
                i += si; j += sj; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { i += si; tmx += tdx; }
            else { j += sj; tmz += tdz; }
            if (!Free(i, j)) return false;
        }
        return true;
    }

    bool Free(int i, int j) => (uint)i < (uint)Width && (uint)j < (uint)Depth && !_blocked[j * Width + i];

    /// <summary>
    /// Counts a search against this frame's allowance (<see cref="SearchesPerFrame"/>); false when it is spent.
    /// <paramref name="frame"/> is the caller's frame number.
    /// </summary>
    public bool TryBeginSearch(long frame)
    {
        if (frame != _frame) { _frame = frame; _searchesThisFrame = 0; }
        if (_searchesThisFrame >= SearchesPerFrame) return false;
        _searchesThisFrame++;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the turning points of a walk from <paramref name="from"/> to
    /// <paramref name="to"/> (heights left at 0 for the caller's ground). A start on a closed cell first steps
    /// to the nearest free one; a goal on a closed or unreachable cell is replaced by the closest free point the
    /// search met. False (and no corners) when the start has no free cell near it.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Finish();
        float sx = from.X, sz = from.Z;
        if (!NearestFree(ref sx, ref sz, 6f)) return false;
        int start = CellOf(sx, sz);
        int region = _region[start];
        bool stepped = sx != from.X || sz != from.Z;
        float gx = to.X, gz = to.Z;
        int goal = CellOf(gx, gz);
        if (goal < 0 || _blocked[goal] || _region[goal] != region)
        {
            if (!NearestFree(ref gx, ref gz, 12f, region)) { gx = to.X; gz = to.Z; }
            goal = CellOf(gx, gz);
            if (goal >= 0 && (_blocked[goal] || _region[goal] != region)) goal = -1;
        }
        if (stepped) corners.Add(new Vector3(sx, 0, sz));
        if (goal == start || (goal >= 0 && Clear(sx, sz, gx, gz)))
        {
            corners.Add(new Vector3(gx, 0, gz));
            return true;
        }
        int end = Search(start, goal, gx, gz);
        if (end == start && goal < 0) { if (corners.Count == 0) corners.Add(new Vector3(sx, 0, sz)); return true; }
        // The cells back from the end, then pulled straight: keep a cell only when the next one cannot be seen past it.
        _cells.Clear();
        for (int c = end; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        var last = end == goal ? new Vector2(gx, gz) : CellCentre(end);
        var anchor = new Vector2(sx, sz);
        int k = 1;
        while (k < _cells.Count)
        {
            int far = k;
            while (far + 1 < _cells.Count)
            {
                var p = far + 1 == _cells.Count - 1 ? last : CellCentre(_cells[far + 1]);
                if (!Clear(anchor.X, anchor.Y, p.X, p.Y)) break;
                far++;
            }
            var corner = far == _cells.Count - 1 ? last : CellCentre(_cells[far]);
            corners.Add(new Vector3(corner.X, 0, corner.Y));
            anchor = corner;
            k = far + 1;
        }
        return true;
    }

    /// <summary>A* from start toward goal (or toward (gx, gz) when goal is -1); returns the goal or the closest cell reached.</summary>
    int Search(int start, int goal, float gx, float gz)
    {
        if (++_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        int s = _search;
        _heapCount = 0;
        _g[start] = 0; _parent[start] = start; _stamp[start] = s; _closed[start] = 0;
        float gci = (gx - MinX) / CellSize - 0.5f, gcj = (gz - MinZ) / CellSize - 0.5f;
        Push(start, H(start, gci, gcj));
        int best = start; float bestH = H(start, gci, gcj);
        int expansions = 0;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == 1 && _stamp[c] == s) continue;
            _closed[c] = 1;
            if (c == goal) return c;
            float h = H(c, gci, gcj);
            if (h < bestH) { bestH = h; best = c; }
            if (++expansions > MaxExpansions) break;
            int ci = c % Width, cj = c / Width;
            for (int k = 0; k < 8; k++)
            {
                int di = k switch { 0 => 1, 1 => -1, 4 or 5 => 1, 6 or 7 => -1, _ => 0 };
                int dj = k switch { 2 => 1, 3 => -1, 4 or 6 => 1, 5 or 7 => -1, _ => 0 };
                int ni = ci + di, nj = cj + dj;
                if (!Free(ni, nj)) continue;
                // Diagonal steps only where both side cells are free, so no corner is clipped.
                if (di != 0 && dj != 0 && (!Free(ci + di, cj) || !Free(ci, cj + dj))) continue;
                int nc = nj * Width + ni;
                float ng = _g[c] + (di != 0 && dj != 0 ? 1.41421f : 1f);
                if (_stamp[nc] == s && (_closed[nc] == 1 || ng >= _g[nc])) continue;
                _stamp[nc] = s; _closed[nc] = 0;
                _g[nc] = ng; _parent[nc] = c;
                // A lightly weighted heuristic: a little longer than the best path at worst, far fewer cells opened.
                Push(nc, ng + 1.2f * H(nc, gci, gcj));
            }
        }
        return best;
    }

    float H(int c, float gi, float gj)
    {
        float dx = MathF.Abs(c % Width - gi), dz = MathF.Abs(c / Width - gj);
        return MathF.Max(dx, dz) + 0.41421f * MathF.Min(dx, dz);
    }

    void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapCell[i] = _heapCell[p]; _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapCell[i] = cell; _heapKey[i] = key;
    }

    int Pop()
    {
        int top = _heapCell[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int cell = _heapCell[n]; float key = _heapKey[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int m = l + 1 < n && _heapKey[l + 1] < _heapKey[l] ? l + 1 : l;
            if (_heapKey[m] >= key) break;
            _heapCell[i] = _heapCell[m]; _heapKey[i] = _heapKey[m];
            i = m;
        }
        _heapCell[i] = cell; _heapKey[i] = key;
        return top;
    }
}
