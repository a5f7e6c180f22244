using System.Numerics;

namespace Blueline.Platform.Nav;

/// <summary>What may use a link: vehicles on roads and tracks, people on pavements and paths.</summary>
[Flags]
public enum NavArea { None = 0, Drive = 1, Walk = 2, Any = Drive | Walk }

/// <summary>
/// A graph of points joined by undirected, weighted links, searched with A*. The worlds fill one with
/// their roads and footpaths; route displays and AI ask it for paths. Links carry a <see cref="NavArea"/>
/// so cars keep to roads while people may also use the footpaths.
/// </summary>
public sealed class NavGraph
{
    public readonly record struct Link(int To, float Cost, NavArea Area);

    readonly List<Vector3> _positions = new();
    readonly List<List<Link>> _links = new();
    int _linkCount;

    public int NodeCount => _positions.Count;
    /// <summary>Undirected links, each counted once.</summary>
    public int LinkCount => _linkCount;

    public Vector3 Position(int node) => _positions[node];
    public IReadOnlyList<Link> Links(int node) => _links[node];

    public int AddNode(Vector3 position)
    {
        _positions.Add(position);
        _links.Add(new List<Link>());
        return _positions.Count - 1;
    }

    /// <summary>
    /// Joins two nodes both ways. The cost defaults to their distance. Joining a node to itself is ignored;
    /// joining an already joined pair keeps the cheaper cost and widens the allowed area.
    /// </summary>
    public void Connect(int a, int b, float? cost = null, NavArea area = NavArea.Drive | NavArea.Walk)
    {
        if ((uint)a >= (uint)NodeCount || (uint)b >= (uint)NodeCount)
            throw new ArgumentOutOfRangeException(a < 0 || a >= NodeCount ? nameof(a) : nameof(b), $"no node {(a < 0 || a >= NodeCount ? a : b)} in a graph of {NodeCount}");
        if (a == b) return;
        float c = cost ?? Vector3.Distance(_positions[a], _positions[b]);
        if (c < 0 || float.IsNaN(c)) throw new ArgumentOutOfRangeException(nameof(cost), "link cost must be zero or more");
        if (Merge(a, b, c, area)) { Merge(b, a, c, area); return; }
        _links[a].Add(new Link(b, c, area));
        _links[b].Add(new Link(a, c, area));
        _linkCount++;
    }

    bool Merge(int from, int to, float cost, NavArea area)
    {
        var list = _links[from];
        for (int k = 0; k < list.Count; k++)
            if (list[k].To == to)
            {
                list[k] = new Link(to, MathF.Min(cost, list[k].Cost), list[k].Area | area);
                return true;
            }
        return false;
    }

    public bool AreConnected(int a, int b)
    {
        foreach (var l in _links[a]) if (l.To == b) return true;
        return false;
    }

    static bool Allows(Link l, NavArea area) => (l.Area & area) != 0;

    bool HasLink(int node, NavArea area)
    {
        foreach (var l in _links[node]) if (Allows(l, area)) return true;
        return false;
    }

    /// <summary>
    /// The node closest to <paramref name="point"/> that has a link usable in <paramref name="area"/>
    /// (any node when the graph has no links at all); -1 for an empty graph.
    /// </summary>
    public int Nearest(Vector3 point, NavArea area = NavArea.Any)
    {
        int best = -1; float bestD = float.MaxValue;
        bool anyLinks = _linkCount > 0;
        for (int i = 0; i < _positions.Count; i++)
        {
            if (anyLinks && !HasLink(i, area)) continue;
            float d = Vector3.DistanceSquared(_positions[i], point);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>A uniformly chosen node with a link in <paramref name="area"/>; -1 when there is none.</summary>
    public int RandomNode(Random random, NavArea area = NavArea.Any)
    {
        var candidates = new List<int>();
        for (int i = 0; i < NodeCount; i++) if (HasLink(i, area)) candidates.Add(i);
        return candidates.Count == 0 ? -1 : candidates[random.Next(candidates.Count)];
    }

    /// <summary>A* over node indices; the list runs from <paramref name="start"/> to <paramref name="goal"/> inclusive, or null when unreachable.</summary>
    public List<int>? FindNodePath(int start, int goal, NavArea area = NavArea.Any)
    {
        if ((uint)start >= (uint)NodeCount || (uint)goal >= (uint)NodeCount) return null;
        if (start == goal) return new List<int> { start };
        int n = NodeCount;
        var g = new float[n];
        var came = new int[n];
        var closed = new bool[n];
        Array.Fill(g, float.PositiveInfinity);
        Array.Fill(came, -1);
        var open = new PriorityQueue<int, float>();
        var goalPos = _positions[goal];
        g[start] = 0;
        open.Enqueue(start, Vector3.Distance(_positions[start], goalPos));
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == goal) break;
            closed[cur] = true;
            foreach (var l in _links[cur])
            {
                if (!Allows(l, area) || closed[l.To]) continue;
                float ng = g[cur] + l.Cost;
                if (ng >= g[l.To]) continue;
                g[l.To] = ng;
                came[l.To] = cur;
                // The straight-line heuristic is admissible as long as no link costs less than its length;
                // cheaper links only make the search less thorough, never wrong about reachability.
                open.Enqueue(l.To, ng + Vector3.Distance(_positions[l.To], goalPos));
            }
        }
        if (came[goal] < 0) return null;
        var path = new List<int>();
        for (int v = goal; v >= 0; v = came[v]) path.Add(v);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// The path between the nodes nearest to the two points, as node positions (the points themselves
    /// are not added: append them when the exact end matters). Null when either end has no node or the
    /// two are not connected.
    /// </summary>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to, NavArea area = NavArea.Any)
    {
        int a = Nearest(from, area), b = Nearest(to, area);
        if (a < 0 || b < 0) return null;
        var nodes = FindNodePath(a, b, area);
        if (nodes == null) return null;
        var result = new List<Vector3>(nodes.Count);
        foreach (var i in nodes) result.Add(_positions[i]);
        return result;
    }

    /// <summary>Sum of the straight distances along a path.</summary>
    public static float PathLength(IReadOnlyList<Vector3> path)
    {
        float len = 0;
        for (int i = 1; i < path.Count; i++) len += Vector3.Distance(path[i - 1], path[i]);
        return len;
    }
}
