using System.Numerics;

namespace Blueline.Content.World;

/// <summary>
/// The off-road ground as a pure function of (x, z): rolling noise hills, a river canyon carved across the
/// map, dirt tracks flattened into it and the camp's level pad. Everything is fixed by the seed, so the
/// terrain mesh, the colliders and <see cref="OffroadWorld.HeightAt"/> all agree.
/// </summary>
internal sealed class OffroadTerrain
{
    public const int Seed = 7331;
    public const float Half = 500f;
    public const float TrackHalfWidth = 4.5f, TrackBlend = 10f;
    public const float RiverHalfWidth = 9f, RiverBank = 26f, RiverBed = -3.5f, WaterLevel = -1f;
    public const float CampRadius = 26f, CampBlend = 12f;

    public static readonly OffroadTerrain Instance = new();

    /// <summary>A polyline of the track network between two junctions; heights are the smoothed track surface.</summary>
    public sealed class Track
    {
        public required Vector3[] Points;
        /// <summary>Point k is on a bridge span (together with its neighbour, segment k..k+1 is the deck).</summary>
        public required bool[] OnBridge;
        public int From, To;
    }

    public readonly List<Vector2> River = new();
    public readonly List<Track> Tracks = new();
    public readonly Vector2[] Junctions;
    /// <summary>Bridge spans: deck polyline (top surface) per crossing.</summary>
    public readonly List<Vector3[]> Bridges = new();
    public readonly Vector2 CampCentre;
    public readonly float CampHeight;
    public readonly Vector2 CampTrackPoint;

    readonly SegmentGrid _riverGrid = new(40f, Half + 60f);
    readonly SegmentGrid _trackGrid = new(40f, Half + 60f);
    readonly SegmentGrid _deckGrid = new(40f, Half + 60f);
    /// <summary>Every track and deck segment, bucketed for distance queries up to <see cref="NearReach"/>.</summary>
    readonly SegmentGrid _allGrid = new(40f, Half + 60f);
    readonly List<(Vector2 A, Vector2 B)> _allSegs = new();
    const float NearReach = 40f;
    // Flattened segment arrays for the grids: start, end, start height, end height.
    readonly List<(Vector2 A, Vector2 B, float HA, float HB)> _trackSegs = new();
    readonly List<(Vector2 A, Vector2 B, float HA, float HB)> _deckSegs = new();
    readonly List<(Vector2 A, Vector2 B)> _riverSegs = new();

    OffroadTerrain()
    {
        for (float x = -Half - 60; x <= Half + 60; x += 10f)
            River.Add(new Vector2(x, RiverZ(x)));
        for (int k = 0; k + 1 < River.Count; k++)
        {
            _riverSegs.Add((River[k], River[k + 1]));
            _riverGrid.Add(k, River[k], River[k + 1], RiverHalfWidth + RiverBank);
        }

        // Junctions: a loop of six round the map, two inside; the camp sits on the south-west side.
        Junctions =
        [
            new(-330, -240), new(0, -330), new(330, -240), new(350, 230), new(0, 340), new(-340, 200),
            new(0, -150), new(60, 190), new(-240, 272),
        ];
        var edges = new (int From, int To, Vector2[] Via)[]
        {
            (0, 1, [new(-180, -300)]),
            (1, 2, [new(170, -320)]),
            (2, 3, [new(385, -120), new(352, 40)]),
            (3, 4, [new(200, 330)]),
            (4, 8, [new(-130, 312)]),
            (8, 5, []),
            (5, 0, [new(-385, 60), new(-362, -80)]),
            (0, 6, [new(-170, -170)]),
            (6, 2, [new(170, -160)]),
            (1, 6, [new(20, -240)]),
            (6, 7, [new(-30, -60), new(12, 60)]),
            (7, 4, [new(30, 280)]),
            (7, 3, [new(200, 205)]),
        };
        var raw = new List<(List<Vector2> Pts, float[] H, bool[] Pinned, bool[] Bridge, int From, int To)>();
        foreach (var (from, to, via) in edges)
        {
            var ctrl = new List<Vector2> { Junctions[from] };
            ctrl.AddRange(via);
            ctrl.Add(Junctions[to]);
            var pts = CatmullRom(ctrl, 9f);
            var (h, pinned, bridge) = Prepare(pts);
            raw.Add((pts, h, pinned, bridge, from, to));
        }
        // Smooth the whole network together: interior samples relax towards their neighbours and each
        // junction towards the first samples of all its tracks, so grades stay gentle and tracks meet level.
        var junctionHeight = new float[Junctions.Length];
        for (int j = 0; j < Junctions.Length; j++) junctionHeight[j] = Carved(Junctions[j].X, Junctions[j].Y);
        for (int pass = 0; pass < 120; pass++)
        {
            var sum = new float[Junctions.Length]; var count = new int[Junctions.Length];
            foreach (var e in raw)
            {
                e.H[0] = junctionHeight[e.From]; e.H[^1] = junctionHeight[e.To];
                var next = (float[])e.H.Clone();
                for (int k = 1; k < e.H.Length - 1; k++)
                    if (!e.Pinned[k]) next[k] = (e.H[k - 1] + 2 * e.H[k] + e.H[k + 1]) / 4;
                Array.Copy(next, e.H, next.Length);
                sum[e.From] += e.H[1]; count[e.From]++;
                sum[e.To] += e.H[^2]; count[e.To]++;
            }
            for (int j = 0; j < Junctions.Length; j++)
                if (count[j] > 0) junctionHeight[j] = (junctionHeight[j] + sum[j] / count[j]) / 2;
        }
        foreach (var e in raw)
        {
            e.H[0] = junctionHeight[e.From]; e.H[^1] = junctionHeight[e.To];
            var points = new Vector3[e.Pts.Count];
            for (int k = 0; k < points.Length; k++) points[k] = new Vector3(e.Pts[k].X, e.H[k], e.Pts[k].Y);
            Tracks.Add(new Track { Points = points, OnBridge = e.Bridge, From = e.From, To = e.To });
        }
        for (int t = 0; t < Tracks.Count; t++)
        {
            var tr = Tracks[t];
            for (int k = 0; k + 1 < tr.Points.Length; k++)
            {
                var a = tr.Points[k]; var b = tr.Points[k + 1];
                var seg = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), a.Y, b.Y);
                _allGrid.Add(_allSegs.Count, seg.Item1, seg.Item2, NearReach);
                _allSegs.Add((seg.Item1, seg.Item2));
                if (tr.OnBridge[k] || tr.OnBridge[k + 1])
                {
                    _deckGrid.Add(_deckSegs.Count, seg.Item1, seg.Item2, 6f);
                    _deckSegs.Add(seg);
                }
                else
                {
                    _trackGrid.Add(_trackSegs.Count, seg.Item1, seg.Item2, TrackHalfWidth + TrackBlend);
                    _trackSegs.Add(seg);
                }
            }
        }

        CampTrackPoint = Junctions[8];
        CampCentre = CampTrackPoint + new Vector2(18, -30);
        CampHeight = junctionHeight[8];
    }

    /// <summary>The river's centre line: a lazy meander across the map from west to east.</summary>
    static float RiverZ(float x) => 40f * MathF.Sin(x / 150f) + 20f * MathF.Sin(x / 63f + 1f) + 10f;

    // ------------------------------------------------------------------ noise

    static float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + Seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float ValueNoise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        float u = fx * fx * fx * (fx * (fx * 6 - 15) + 10), v = fz * fz * fz * (fz * (fz * 6 - 15) + 10);
        float a = Hash(x0, z0), b = Hash(x0 + 1, z0), c = Hash(x0, z0 + 1), d = Hash(x0 + 1, z0 + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Fractal noise in 0..1: broad hills with smaller bumps on top.</summary>
    public static float Fbm(float x, float z)
    {
        float sum = 0, amp = 0.5f, freq = 1f / 220f, norm = 0;
        for (int o = 0; o < 5; o++)
        {
            sum += amp * ValueNoise(x * freq + o * 17.3f, z * freq - o * 9.1f);
            norm += amp;
            amp *= 0.48f; freq *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>The hills before anything is carved: about 2..40 m inside, rising to ridges of up to ~80 m at the map edge.</summary>
    public static float Raw(float x, float z)
    {
        float n = Fbm(x, z);
        float hills = 2f + 38f * MathF.Pow(Math.Clamp((n - 0.2f) / 0.65f, 0f, 1f), 1.35f);
        // Ridges close the map in: they rise beyond 360 m from the centre lines, rounded at the corners
        // and uneven along their length so the edge does not read as a wall.
        float ex = MathF.Max(MathF.Abs(x) - 360f, 0f), ez = MathF.Max(MathF.Abs(z) - 360f, 0f);
        float r = MathF.Sqrt(ex * ex + ez * ez);
        return hills + WorldKit.SmoothStep(30f, 140f, r) * (28f + 34f * Fbm(x * 2.3f + 50f, z * 2.3f - 80f));
    }

    /// <summary>Distance to the river's centre line; exact up to the canyon's edge, float.MaxValue well beyond it.</summary>
    public float RiverDistance(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (int k in _riverGrid.Near(x, z))
            best = MathF.Min(best, SegmentDistance(p, _riverSegs[k].A, _riverSegs[k].B, out _));
        return best;
    }

    /// <summary>Raw hills with the river canyon cut in.</summary>
    float Carved(float x, float z)
    {
        float h = Raw(x, z);
        float dr = RiverDistance(x, z);
        if (dr >= RiverHalfWidth + RiverBank) return h;
        float w = 1f - WorldKit.SmoothStep(RiverHalfWidth, RiverHalfWidth + RiverBank, dr);
        return h + (RiverBed - h) * w;
    }

    /// <summary>Ground height, with how much of it is track (0..1) for colouring.</summary>
    public float Height(float x, float z, out float trackWeight)
    {
        float h = Carved(x, z);
        var p = new Vector2(x, z);
        float maxW = 0, sumW = 0, sumH = 0;
        foreach (int k in _trackGrid.Near(x, z))
        {
            var s = _trackSegs[k];
            float d = SegmentDistance(p, s.A, s.B, out float t);
            if (d >= TrackHalfWidth + TrackBlend) continue;
            float w = 1f - WorldKit.SmoothStep(TrackHalfWidth, TrackHalfWidth + TrackBlend, d);
            float hs = s.HA + (s.HB - s.HA) * t;
            // Weighting by w² lets the nearest track dominate where two meet, without a seam.
            float ww = w * w + 1e-6f;
            sumW += ww; sumH += ww * hs;
            maxW = MathF.Max(maxW, w);
        }
        if (maxW > 0) h += (sumH / sumW - h) * maxW;
        trackWeight = maxW;

        float dc = Vector2.Distance(p, CampCentre);
        if (dc < CampRadius + CampBlend)
        {
            float wc = 1f - WorldKit.SmoothStep(CampRadius, CampRadius + CampBlend, dc);
            h += (CampHeight - h) * wc;
        }
        return h;
    }

    public float Height(float x, float z) => Height(x, z, out _);

    /// <summary>Top of a bridge deck at (x, z), or null when not on one.</summary>
    public float? DeckHeight(float x, float z, float halfWidth = 5f)
    {
        var p = new Vector2(x, z);
        float? best = null;
        foreach (int k in _deckGrid.Near(x, z))
        {
            var s = _deckSegs[k];
            float d = SegmentDistance(p, s.A, s.B, out float t);
            if (d > halfWidth) continue;
            float h = s.HA + (s.HB - s.HA) * t;
            if (best == null || h > best) best = h;
        }
        return best;
    }

    /// <summary>Ground for walking and driving: the bridge deck where there is one, else the terrain.</summary>
    public float Ground(float x, float z)
    {
        float h = Height(x, z);
        var deck = DeckHeight(x, z);
        return deck is float d && d > h ? d : h;
    }

    /// <summary>Distance from (x, z) to the nearest track centre line (bridges included).</summary>
    public float TrackDistance(float x, float z)
    {
        float near = NearestInCell(x, z);
        if (near <= NearReach) return near;
        // Far from every track: only a full scan is exact.
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (var s in _allSegs) best = MathF.Min(best, SegmentDistance(p, s.A, s.B, out _));
        return best;
    }

    /// <summary>True when a track centre line passes within <paramref name="clearance"/> (at most 40 m) of (x, z).</summary>
    public bool NearTrack(float x, float z, float clearance) => NearestInCell(x, z) <= MathF.Min(clearance, NearReach);

    float NearestInCell(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (int k in _allGrid.Near(x, z))
            best = MathF.Min(best, SegmentDistance(p, _allSegs[k].A, _allSegs[k].B, out _));
        return best;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // ------------------------------------------------------------------ tracks

    static List<Vector2> CatmullRom(List<Vector2> ctrl, float step)
    {
        var result = new List<Vector2>();
        for (int i = 0; i + 1 < ctrl.Count; i++)
        {
            var p0 = ctrl[Math.Max(0, i - 1)]; var p1 = ctrl[i]; var p2 = ctrl[i + 1]; var p3 = ctrl[Math.Min(ctrl.Count - 1, i + 2)];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / step));
            for (int s = 0; s < n; s++)
            {
                float t = s / (float)n, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        result.Add(ctrl[^1]);
        return result;
    }

    /// <summary>
    /// Starting heights along a track: the carved ground, held level over river crossings where a bridge
    /// spans the canyon (those samples are pinned; the network smoothing moves the rest).
    /// </summary>
    (float[] H, bool[] Pinned, bool[] Bridge) Prepare(List<Vector2> pts)
    {
        int n = pts.Count;
        var h = new float[n];
        var pinned = new bool[n];
        var bridge = new bool[n];
        for (int k = 0; k < n; k++)
        {
            h[k] = Carved(pts[k].X, pts[k].Y);
            bridge[k] = RiverDistance(pts[k].X, pts[k].Y) < RiverHalfWidth + RiverBank * 0.85f;
        }
        for (int k = 0; k < n; k++)
        {
            if (!bridge[k]) continue;
            int end = k;
            while (end + 1 < n && bridge[end + 1]) end++;
            int a = Math.Max(1, k - 1), b = Math.Min(n - 2, end + 1);
            float deck = MathF.Max((h[a] + h[b]) / 2, WaterLevel + 5f);
            for (int q = a; q <= b; q++) { h[q] = deck; pinned[q] = true; }
            var deckPts = new Vector3[b - a + 1];
            for (int q = a; q <= b; q++) deckPts[q - a] = new Vector3(pts[q].X, deck, pts[q].Y);
            Bridges.Add(deckPts);
            // The abutments (a and b) are ordinary track ends; only the span between is deck.
            k = end;
        }
        return (h, pinned, bridge);
    }

    /// <summary>Buckets of segment indices on a square grid, so point queries only test nearby segments.</summary>
    sealed class SegmentGrid
    {
        readonly float _cell, _half;
        readonly int _n;
        readonly List<int>[] _cells;
        static readonly List<int> Empty = new();

        public SegmentGrid(float cell, float half)
        {
            _cell = cell; _half = half;
            _n = (int)MathF.Ceiling(2 * half / cell);
            _cells = new List<int>[_n * _n];
        }

        int Index(float v) => Math.Clamp((int)((v + _half) / _cell), 0, _n - 1);

        public void Add(int id, Vector2 a, Vector2 b, float reach)
        {
            int x0 = Index(MathF.Min(a.X, b.X) - reach), x1 = Index(MathF.Max(a.X, b.X) + reach);
            int z0 = Index(MathF.Min(a.Y, b.Y) - reach), z1 = Index(MathF.Max(a.Y, b.Y) + reach);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    (_cells[x * _n + z] ??= new List<int>()).Add(id);
        }

        public List<int> Near(float x, float z)
        {
            if (MathF.Abs(x) > _half || MathF.Abs(z) > _half) return Empty;
            return _cells[Index(x) * _n + Index(z)] ?? Empty;
        }
    }
}
