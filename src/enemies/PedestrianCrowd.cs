using System.Numerics;

namespace Blueline.Enemies;

/// <summary>
/// The people on the pavements round the player: a fixed set of pedestrians (made once, reused for ever)
/// walking the walkable links of a navigation graph, node to node, keeping a little to the right of each
/// link so that people meeting pass each other. At a crossing they wait at the curb while traffic is near,
/// and hurry over when a car comes while they are on it.
/// A pedestrian left farther than <see cref="RecycleDistance"/> from the player, or one that died, comes
/// back on a link at a distance from him. The walk itself is a light mover: forward at walking pace along
/// the way the figure faces, turning towards the next node, except for a moment after its probe turned it
/// away from something. Nothing is allocated per frame.
/// </summary>
public sealed class PedestrianCrowd : Component
{
    public NavGraph? Graph;
    /// <summary>Which graph nodes people use (null: every node with a walkable link).</summary>
    public Func<Vector3, bool>? Walkable;
    /// <summary>Whether a link crosses a road (the pedestrian then waits for the traffic).</summary>
    public Func<Vector3, Vector3, bool>? IsCrossing;
    /// <summary>Whether traffic is too near the middle of a crossing to step out.</summary>
    public Func<Vector3, bool>? CrossingBusy;
    /// <summary>Where the player is.</summary>
    public Func<Vector3?>? Focus;
    /// <summary>Makes pedestrian number i (an object with a <see cref="Papulationscript"/>, facing +Z).</summary>
    public Func<int, SceneObject>? Factory;
    public Func<float, float, float>? Ground;

    public int Count = 40;
    public float SpawnMin = 6f, SpawnMax = 65f, RecycleDistance = 90f;
    /// <summary>Returning people appear at least this far away, out of the player's immediate view.</summary>
    public float ReturnMin = 40f;
    public float WalkSpeed = 1.35f;
    /// <summary>How much faster people hurry over a crossing when a car comes.</summary>
    public float HurryFactor = 2.6f;
    public float TurnSpeed = 220f;
    public float KeepRight = 0.7f;
    /// <summary>Seconds a pedestrian walks straight on after its probe turned it.</summary>
    public float Detour = 0.9f;
    public int Seed = 4711;

    public sealed class Walker
    {
        public SceneObject Object = null!;
        public Papulationscript Person = null!;
        public Animator? Animator;
        public int From = -1, To = -1;
        public float Speed, Side, DetourLeft, WaitLeft;
        public int Blocks;
        public bool Walking, Waiting, Returning, Crossing, Hurrying;
        public float CheckLeft;
    }

    Walker[] _walkers = [];
    int[] _nodes = [];
    int[] _adjStart = [], _adj = [];
    Random _rng = null!;
    Vector3 _lastFocus;
    float _retry;

    public IReadOnlyList<Walker> Walkers => _walkers;
    /// <summary>Pedestrians put back near the player so far.</summary>
    public int Returned { get; private set; }

    protected override void Start()
    {
        _rng = new Random(Seed);
        BuildGraph();
        if (_nodes.Length == 0 || Factory == null) return;
        _walkers = new Walker[Count];
        var focus = Focus?.Invoke() ?? Vector3.Zero;
        _lastFocus = focus;
        for (int i = 0; i < Count; i++)
        {
            var o = Factory(i);
            o.SetParent(Owner, keepWorld: false);
            var p = o.GetComponent<Papulationscript>()!;
            var w = new Walker { Object = o, Person = p, Animator = p.myanimator ?? o.GetComponent<Animator>() };
            w.Speed = WalkSpeed * (0.85f + 0.3f * _rng.NextSingle());
            w.Side = KeepRight * (0.6f + 0.8f * _rng.NextSingle());
            p.Removed = _ => w.Returning = true;
            _walkers[i] = w;
            if (!Place(w, focus, 0f, SpawnMax)) o.SetActive(false);
        }
    }

    /// <summary>The walkable part of the graph, as flat arrays.</summary>
    void BuildGraph()
    {
        var g = Graph;
        if (g == null) return;
        var keep = new bool[g.NodeCount];
        var starts = new int[g.NodeCount + 1];
        var adj = new List<int>();
        var nodes = new List<int>();
        for (int n = 0; n < g.NodeCount; n++) keep[n] = Walkable?.Invoke(g.Position(n)) ?? true;
        for (int n = 0; n < g.NodeCount; n++)
        {
            starts[n] = adj.Count;
            if (!keep[n]) continue;
            foreach (var l in g.Links(n))
                if ((l.Area & NavArea.Walk) != 0 && keep[l.To]) adj.Add(l.To);
            if (adj.Count > starts[n]) nodes.Add(n);
        }
        starts[g.NodeCount] = adj.Count;
        _adjStart = starts;
        _adj = [.. adj];
        _nodes = [.. nodes];
    }

    int Degree(int n) => _adjStart[n + 1] - _adjStart[n];

    /// <summary>Puts a walker somewhere on a link with a node between <paramref name="min"/> and <paramref name="max"/> from the focus.</summary>
    bool Place(Walker w, Vector3 focus, float min, float max)
    {
        var g = Graph!;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // A node in the ring, each as likely as the next (one pass over the nodes, nothing allocated).
            int a = -1, seen = 0;
            for (int i = 0; i < _nodes.Length; i++)
            {
                float d = Flat(g.Position(_nodes[i]), focus);
                if (d < min || d > max) continue;
                if (_rng.Next(++seen) == 0) a = _nodes[i];
            }
            if (a < 0) break;
            var pa = g.Position(a);
            int b = _adj[_adjStart[a] + _rng.Next(Degree(a))];
            var pb = g.Position(b);
            if (IsCrossing?.Invoke(pa, pb) == true) continue;
            var along = pa + (pb - pa) * _rng.NextSingle();
            float da = Flat(along, focus);
            if (da < min || da > max) continue;
            w.From = a; w.To = b;
            var dir = Flat(pb - pa);
            along += Right(dir) * w.Side;
            if (Ground != null) along.Y = Ground(along.X, along.Z);
            w.Object.Transform.Position = along;
            w.Object.Transform.Rotation = Yaw(dir);
            w.DetourLeft = 0f; w.WaitLeft = 0f; w.Waiting = false; w.Blocks = 0;
            w.Crossing = false; w.Hurrying = false; SetRunning(w, false);
            if (w.Person.isdead) w.Person.Revive();
            w.Returning = false;
            if (!w.Object.ActiveSelf) w.Object.SetActive(true);
            w.Walking = true;
            SetWalking(w, false);
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (_walkers.Length == 0) return;
        float dt = Time.deltaTime;
        var focus = Focus?.Invoke() ?? _lastFocus;
        _lastFocus = focus;
        float recycle2 = RecycleDistance * RecycleDistance;
        // People with no place yet (nowhere walkable near the player) are tried again twice a second.
        _retry -= dt;
        bool retry = _retry <= 0f;
        if (retry) _retry = 0.5f;
        for (int i = 0; i < _walkers.Length; i++)
        {
            var w = _walkers[i];
            if (w.From < 0 && !retry) continue;
            if (w.Returning || w.From < 0 || (!w.Person.isdead && FlatSq(w.Object.Transform.Position, focus) > recycle2))
            {
                if (Place(w, focus, w.From < 0 ? 0f : ReturnMin, SpawnMax)) Returned++;
                else { w.From = -1; if (w.Object.ActiveSelf) w.Object.SetActive(false); }
                continue;
            }
            if (w.Person.isdead || !w.Object.ActiveSelf) continue;
            Step(w, dt);
        }
    }

    void Step(Walker w, float dt)
    {
        var g = Graph!;
        var t = w.Object.Transform;
        var pos = t.Position;
        if (w.Person.TurnedThisFrame) { w.DetourLeft = Detour; w.Blocks++; }

        if (w.Waiting)
        {
            w.WaitLeft -= dt;
            if (w.WaitLeft > 0f) { SetWalking(w, false); return; }
            var mid = (g.Position(w.From) + g.Position(w.To)) * 0.5f;
            if (CrossingBusy?.Invoke(mid) == true) { w.WaitLeft = 0.5f; SetWalking(w, false); return; }
            w.Waiting = false;
        }

        var a = g.Position(w.From);
        var b = g.Position(w.To);
        // On the zebra: a car coming makes people hurry over (the check a few times a second).
        if (w.Crossing && !w.Hurrying && (w.CheckLeft -= dt) <= 0f)
        {
            w.CheckLeft = 0.25f;
            if (CrossingBusy?.Invoke((a + b) * 0.5f) == true) { w.Hurrying = true; SetRunning(w, true); }
        }
        var dir = Flat(b - a);
        var goal = b + Right(dir) * w.Side;
        var to = goal - pos; to.Y = 0;
        if (to.Length() < 0.6f || w.Blocks > 5)
        {
            Next(w, w.Blocks > 5);
            return;
        }

        var fwd = t.TransformDirection(Vector3.UnitZ); fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        if (w.DetourLeft > 0f) w.DetourLeft -= dt;
        else
        {
            float have = MathF.Atan2(fwd.X, fwd.Z), want = MathF.Atan2(to.X, to.Z);
            float diff = want - have;
            while (diff > MathF.PI) diff -= MathF.Tau;
            while (diff < -MathF.PI) diff += MathF.Tau;
            float step = TurnSpeed * MathF.PI / 180f * dt;
            have += Math.Clamp(diff, -step, step);
            fwd = new Vector3(MathF.Sin(have), 0, MathF.Cos(have));
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have);
        }
        float speed = w.Hurrying ? w.Speed * HurryFactor : w.Speed;
        pos += fwd * (speed * dt);
        if (Ground != null) pos.Y = Ground(pos.X, pos.Z);
        t.Position = pos;
        w.Person.Velocity = fwd * speed;
        SetWalking(w, true);
    }

    /// <summary>At a node: on to a neighbour other than the one it came from (back when cornered).</summary>
    void Next(Walker w, bool turnBack)
    {
        var g = Graph!;
        int at = w.To, came = w.From;
        int next = came;
        int deg = Degree(at);
        if (!turnBack && deg > 0)
        {
            int pick = _rng.Next(deg);
            for (int k = 0; k < deg; k++)
            {
                int n = _adj[_adjStart[at] + (pick + k) % deg];
                if (n != came || deg == 1) { next = n; break; }
            }
        }
        if (turnBack) { at = w.From; next = w.To; (at, next) = (next, at); }
        w.From = at; w.To = next; w.Blocks = 0;
        w.Crossing = IsCrossing?.Invoke(g.Position(at), g.Position(next)) == true;
        if (w.Hurrying) SetRunning(w, false);
        w.Hurrying = false;
        if (w.Crossing)
        {
            w.Waiting = true;
            w.WaitLeft = 0f;
        }
    }

    void SetRunning(Walker w, bool running) => w.Animator?.SetBool(RunParameter, running);

    public const string RunParameter = "IsRun";

    void SetWalking(Walker w, bool walking)
    {
        if (w.Walking == walking) return;
        w.Walking = walking;
        w.Person.Velocity = walking ? w.Person.Velocity : Vector3.Zero;
        w.Animator?.SetBool(Papulationscript.WalkParameter, walking);
    }

    static Vector3 Flat(Vector3 v) { v.Y = 0; return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ; }
    static Vector3 Right(Vector3 dir) => new(-dir.Z, 0, dir.X);
    static Quaternion Yaw(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(FlatSq(a, b));
    static float FlatSq(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return dx * dx + dz * dz; }
}
