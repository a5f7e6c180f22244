using System.Numerics;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>
/// The people on the pavements round the player: a fixed set of pedestrians (made once, reused for ever)
/// walking the walkable links of a navigation graph, node to node, each in a lane a little to the right of
/// its link so that people meeting pass each other. People see each other: someone coming the other way
/// makes both step to their right, someone slow or standing ahead is followed at a step's distance or
/// walked round, and nobody stands inside another. At a crossing people wait at the curb while traffic is
/// near, each on a spot of its own along the curb (<see cref="SpotsPerCurb"/> per crossing end); when the
/// spots are taken, or a wait grows too long, or the way stays blocked, a pedestrian turns and takes
/// another pavement link instead. Nobody leaves the pavement except over a crossing, within its stripes.
/// People hurry over when a car comes while they are on it.
/// A pedestrian left farther than <see cref="RecycleDistance"/> from the player, or one that died, comes
/// back on a link at a distance from him. The walk itself is a light mover: forward at walking pace along
/// the way the figure faces, turning towards a point ahead on its lane, except for a moment after its probe
/// turned it away from something (the probe looks for things, not people: the crowd keeps people apart).
/// Nothing is allocated per frame.
/// </summary>
public sealed class PedestrianCrowd : Component
{
    public NavGraph? Graph;
    /// <summary>Which ground people may stand on (null: everywhere); also picks the graph nodes people use.</summary>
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
    /// <summary>Closest two people come (centre to centre); closer, they are pushed apart.</summary>
    public float Gap = 0.7f;
    /// <summary>Distance kept behind someone walking ahead in the same lane.</summary>
    public float Follow = 1.2f;
    /// <summary>Seconds of being held up (not waiting at a curb) before a pedestrian turns back.</summary>
    public float BlockedTurn = 2.5f;
    /// <summary>Longest wait at a curb, in seconds (each pedestrian between this and half of it).</summary>
    public float Patience = 25f;
    /// <summary>Half the width of a crossing's stripes: how far from its link a pedestrian may walk on the road.</summary>
    public float CrossingHalfWidth = 1.9f;
    /// <summary>Most waiting spots along the curb at each end of a crossing.</summary>
    public const int SpotsPerCurb = 3;
    public int Seed = 4711;

    public sealed class Walker
    {
        public SceneObject Object = null!;
        public Papulationscript Person = null!;
        public Animator? Animator;
        public int From = -1, To = -1;
        /// <summary>Preferred distance right of the link; <see cref="Lane"/> the one held over a crossing; <see cref="Dodge"/> a step aside for now.</summary>
        public float Speed, Side, Lane, Dodge, DetourLeft, WaitLeft;
        /// <summary>Seconds held up by people in the way.</summary>
        public float Held;
        public int Blocks;
        /// <summary>The waiting spot taken at a curb (−1: none).</summary>
        public int Spot = -1;
        public bool Walking, Waiting, AtSpot, Returning, Crossing, Hurrying;
        public float CheckLeft;
        internal int Index;
    }

    Walker[] _walkers = [];
    int[] _nodes = [];
    int[] _adjStart = [], _adj = [];
    // Waiting spots: for the link at adjacency index k (a crossing), spots _spotStart[k] .. _spotStart[k + 1].
    int[] _spotStart = [];
    Vector3[] _spots = [];
    int[] _spotOwner = [];
    // The crowd as it stood at the start of the frame (positions, headings, speeds), for seeing each other.
    Vector3[] _pos = [], _fwd = [];
    float[] _speed = [];
    bool[] _present = [];
    Random _rng = null!;
    Vector3 _lastFocus;
    float _retry;

    public IReadOnlyList<Walker> Walkers => _walkers;
    /// <summary>Pedestrians put back near the player so far.</summary>
    public int Returned { get; private set; }
    /// <summary>Times someone gave up on a crossing or a blocked way and took another link.</summary>
    public int TurnedAway { get; private set; }

    protected override void Start()
    {
        _rng = new Random(Seed);
        BuildGraph();
        if (_nodes.Length == 0 || Factory == null) return;
        _walkers = new Walker[Count];
        _pos = new Vector3[Count]; _fwd = new Vector3[Count]; _speed = new float[Count]; _present = new bool[Count];
        var focus = Focus?.Invoke() ?? Vector3.Zero;
        _lastFocus = focus;
        for (int i = 0; i < Count; i++)
        {
            var o = Factory(i);
            o.SetParent(Owner, keepWorld: false);
            var p = o.GetComponent<Papulationscript>()!;
            // The probe is for walls, posts and cars; people are kept apart by the crowd itself.
            p.ProbeMask &= ~(1 << GameLayers.People);
            var w = new Walker { Object = o, Person = p, Animator = p.myanimator ?? o.GetComponent<Animator>(), Index = i };
            w.Speed = WalkSpeed * (0.85f + 0.3f * _rng.NextSingle());
            w.Side = KeepRight * (0.6f + 0.8f * _rng.NextSingle());
            p.Removed = _ => w.Returning = true;
            _walkers[i] = w;
            if (!Place(w, focus, 0f, SpawnMax)) o.SetActive(false);
        }
    }

    /// <summary>The walkable part of the graph, as flat arrays, and the waiting spots at the crossings.</summary>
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

        var spotStart = new int[_adj.Length + 1];
        var spots = new List<Vector3>();
        var atNode = new List<Vector3>();
        for (int n = 0; n < g.NodeCount; n++)
        {
            atNode.Clear();
            for (int k = _adjStart[n]; k < _adjStart[n + 1]; k++)
            {
                spotStart[k] = spots.Count;
                var a = g.Position(n);
                var b = g.Position(_adj[k]);
                if (IsCrossing?.Invoke(a, b) != true) continue;
                AddSpots(a, b, spots, atNode);
            }
        }
        spotStart[_adj.Length] = spots.Count;
        _spotStart = spotStart;
        _spots = [.. spots];
        _spotOwner = new int[_spots.Length];
        Array.Fill(_spotOwner, -1);
    }

    // Spots along the curb at the start of a crossing from a to b, right of the link (people coming over
    // keep to the other side, and those walking on along the pavement pass behind), each a good step from
    // the next and from the spots of the node's other crossings, and all on walkable ground.
    void AddSpots(Vector3 a, Vector3 b, List<Vector3> spots, List<Vector3> atNode)
    {
        var dir = Flat(b - a);
        var right = Right(dir);
        float len = Flat(a, b);
        // The curb: where walkable ground ends along the link.
        float curb = len * 0.25f;
        if (Walkable != null)
            for (float s = 0.2f; s < len * 0.5f; s += 0.1f)
                if (!WalkableAt(a + dir * s)) { curb = s; break; }
        float along = curb - 0.45f;
        if (along < 0.2f) return;
        int added = 0;
        for (float lateral = 0.45f; added < SpotsPerCurb && lateral < 6f; lateral += 1.4f)
        {
            var p = a + dir * along + right * lateral;
            if (!WalkableAt(p + right * 0.35f)) break;
            if (!WalkableAt(p) || !WalkableAt(p + dir * 0.35f) || !WalkableAt(p - dir * 0.35f)
                || !WalkableAt(p + right * 0.35f) || !WalkableAt(p - right * 0.35f)) continue;
            bool clear = true;
            foreach (var q in atNode) if (Flat(p, q) < 1.35f) { clear = false; break; }
            if (!clear) continue;
            p.Y = Ground?.Invoke(p.X, p.Z) ?? a.Y;
            spots.Add(p);
            atNode.Add(p);
            added++;
        }
    }

    bool WalkableAt(Vector3 p)
    {
        if (Walkable == null) return true;
        if (Ground != null) p.Y = Ground(p.X, p.Z);
        return Walkable(p);
    }

    int Degree(int n) => _adjStart[n + 1] - _adjStart[n];

    int LinkIndex(int from, int to)
    {
        for (int k = _adjStart[from]; k < _adjStart[from + 1]; k++) if (_adj[k] == to) return k;
        return -1;
    }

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
            var dir = Flat(pb - pa);
            along += Right(dir) * w.Side;
            if (!WalkableAt(along) || Crowded(along, w)) continue;
            Put(w, a, b, along);
            return true;
        }
        return false;
    }

    /// <summary>Someone else already stands within a gap of <paramref name="p"/>.</summary>
    bool Crowded(Vector3 p, Walker w)
    {
        foreach (var o in _walkers)
            if (o != null && o != w && o.From >= 0 && o.Object.ActiveSelf && FlatSq(o.Object.Transform.Position, p) < Gap * Gap * 2f) return true;
        return false;
    }

    /// <summary>Sets walker <paramref name="w"/> walking from node <paramref name="from"/> to <paramref name="to"/>, standing at <paramref name="at"/>.</summary>
    public void Put(Walker w, int from, int to, Vector3 at)
    {
        var g = Graph!;
        ReleaseSpot(w);
        w.From = from; w.To = to;
        var dir = Flat(g.Position(to) - g.Position(from));
        if (Ground != null) at.Y = Ground(at.X, at.Z);
        w.Object.Transform.Position = at;
        w.Object.Transform.Rotation = Yaw(dir);
        w.DetourLeft = 0f; w.WaitLeft = 0f; w.Waiting = false; w.AtSpot = false; w.Blocks = 0; w.Held = 0f; w.Dodge = 0f;
        w.Crossing = IsCrossing?.Invoke(g.Position(from), g.Position(to)) == true; w.Lane = w.Side;
        w.Hurrying = false; SetRunning(w, false);
        if (w.Person.isdead) w.Person.Revive();
        w.Returning = false;
        if (!w.Object.ActiveSelf) w.Object.SetActive(true);
        w.Walking = true;
        SetWalking(w, false);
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
                else { ReleaseSpot(w); w.From = -1; if (w.Object.ActiveSelf) w.Object.SetActive(false); }
            }
        }
        // Everybody as they stand, then everybody's step seeing the others where they stood.
        for (int i = 0; i < _walkers.Length; i++)
        {
            var w = _walkers[i];
            bool present = w.From >= 0 && !w.Person.isdead && w.Object.ActiveSelf;
            if (w.Person.isdead) ReleaseSpot(w);
            _present[i] = present;
            if (!present) continue;
            var t = w.Object.Transform;
            _pos[i] = t.Position;
            _fwd[i] = Flat(t.TransformDirection(Vector3.UnitZ));
            _speed[i] = w.Walking ? w.Person.Velocity.Length() : 0f;
        }
        for (int i = 0; i < _walkers.Length; i++)
            if (_present[i]) Step(_walkers[i], dt);
        KeepApart();
    }

    void Step(Walker w, float dt)
    {
        var g = Graph!;
        var t = w.Object.Transform;
        var pos = t.Position;
        if (w.Person.TurnedThisFrame) { w.DetourLeft = Detour; w.Blocks++; }

        var a = g.Position(w.From);
        var b = g.Position(w.To);
        var dir = Flat(b - a);
        var right = Right(dir);
        float len = Flat(a, b);
        float along = Vector3.Dot(Flat0(pos - a), dir);

        if (w.Waiting)
        {
            // Green for people when no car is near: over they go, from their spot, in the lane it gives them.
            if ((w.CheckLeft -= dt) <= 0f)
            {
                w.CheckLeft = 0.5f;
                if (CrossingBusy?.Invoke((a + b) * 0.5f) != true)
                {
                    float lateral = Vector3.Dot(Flat0(pos - a), right);
                    w.Lane = Math.Clamp(lateral, 0.3f, CrossingHalfWidth - 0.4f);
                    w.Waiting = false; w.AtSpot = false; w.Crossing = true;
                    ReleaseSpot(w);
                }
            }
            if (w.Waiting && (w.WaitLeft -= dt) <= 0f)
            {
                // Waited long enough: off along another pavement link from this curb.
                ReleaseSpot(w);
                w.Waiting = false; w.AtSpot = false;
                TurnAway(w, w.From, w.To);
                return;
            }
            if (w.Waiting)
            {
                var spot = _spots[w.Spot];
                var toSpot = Flat0(spot - pos);
                if (w.AtSpot || toSpot.Length() < 0.15f)
                {
                    // Standing at the curb, facing the crossing.
                    w.AtSpot = true;
                    Turn(t, dir, dt);
                    SetWalking(w, false);
                    return;
                }
                Walk(w, t, pos, spot, MathF.Min(1f, toSpot.Length() / 0.6f + 0.3f), dt, arriving: true);
                return;
            }
        }

        // On the zebra: a car coming makes people hurry over (the check a few times a second).
        if (w.Crossing && !w.Hurrying && (w.CheckLeft -= dt) <= 0f)
        {
            w.CheckLeft = 0.25f;
            if (CrossingBusy?.Invoke((a + b) * 0.5f) == true)
            {
                // Not off the curb yet: wait after all. Out on the road: hurry over.
                if (WalkableAt(pos)) { Take(w, w.From, w.To, -1); return; }
                w.Hurrying = true; SetRunning(w, true);
            }
        }
        if (along >= len - 0.45f || w.Blocks > 5)
        {
            Next(w, w.Blocks > 5);
            return;
        }
        // A point ahead on the walker's lane, a step aside when someone is in the way.
        float lane = (w.Crossing ? w.Lane : w.Side) + w.Dodge;
        var target = a + dir * MathF.Min(along + 2f, len) + right * lane;
        Walk(w, t, pos, target, 1f, dt, arriving: false);
    }

    /// <summary>One step towards <paramref name="target"/>, giving way to the people round it.</summary>
    void Walk(Walker w, Transform t, Vector3 pos, Vector3 target, float pace, float dt, bool arriving)
    {
        var fwd = Flat(t.TransformDirection(Vector3.UnitZ));
        float slow = Ahead(w, pos, fwd, out float dodge);
        // Step aside (or back into the lane) at a walking pace.
        w.Dodge += Math.Clamp(dodge - w.Dodge, -1.2f * dt, 1.2f * dt);
        if (arriving) target += Right(fwd) * w.Dodge;
        bool onRoad = w.Crossing && !w.Waiting;
        if (slow < 0.35f && !onRoad) w.Held += dt;
        else w.Held = MathF.Max(0f, w.Held - dt * 0.5f);
        if (w.Held > BlockedTurn && !onRoad)
        {
            // Held up too long: back the other way, and on from there.
            w.Held = 0f; w.Dodge = 0f;
            if (w.Waiting) { ReleaseSpot(w); w.Waiting = false; w.AtSpot = false; TurnAway(w, w.From, w.To); return; }
            (w.From, w.To) = (w.To, w.From);
            w.Crossing = false;
            TurnedAway++;
            return;
        }

        // Out on the road nobody dawdles: people keep going (round the others) and a hurrying one runs on.
        if (onRoad) slow = w.Hurrying ? 1f : MathF.Max(slow, 0.7f);
        if (w.DetourLeft > 0f) w.DetourLeft -= dt;
        else fwd = Turn(t, Flat0(target - pos), dt);
        float speed = (w.Hurrying ? w.Speed * HurryFactor : w.Speed) * pace * slow;
        var next = pos + fwd * (speed * dt);
        if (!Allowed(w, next))
        {
            // Never off the pavement except over a crossing: slide along the edge, or stand.
            var along = Flat(Graph!.Position(w.To) - Graph.Position(w.From));
            var slide = pos + along * (Vector3.Dot(fwd, along) * speed * dt);
            next = Allowed(w, slide) ? slide : pos;
        }
        if (Ground != null) next.Y = Ground(next.X, next.Z);
        t.Position = next;
        w.Person.Velocity = (next - pos) / MathF.Max(dt, 1e-4f);
        SetWalking(w, speed > 0.25f);
    }

    /// <summary>
    /// How freely the walker can go on (1: freely, 0: someone right in front), and the step aside it wants:
    /// right for someone coming the other way, round the far side of someone standing or slower.
    /// </summary>
    float Ahead(Walker w, Vector3 pos, Vector3 fwd, out float dodge)
    {
        float slow = 1f;
        dodge = 0f;
        var right = Right(fwd);
        for (int j = 0; j < _walkers.Length; j++)
        {
            if (j == w.Index || !_present[j]) continue;
            var rel = Flat0(_pos[j] - pos);
            if (rel.LengthSquared() > 9f) continue;
            float ahead = Vector3.Dot(rel, fwd);
            if (ahead <= 0.05f || ahead > 2.6f) continue;
            float lateral = Vector3.Dot(rel, right);
            if (MathF.Abs(lateral) > 0.85f) continue;
            var other = _walkers[j];
            if (!other.AtSpot && Vector3.Dot(_fwd[j], fwd) < -0.3f)
            {
                // Facing each other (walking or held up): both keep right and pass; neither stops for the other.
                dodge = MathF.Max(dodge, 0.75f);
                if (ahead < 1f) slow = MathF.Min(slow, 0.5f);
                continue;
            }
            float theirs = Vector3.Dot(_fwd[j], fwd) * _speed[j];
            bool round = theirs < w.Speed * 0.8f;
            if (round) dodge = lateral > 0f ? MathF.Min(dodge, -0.85f) : MathF.Max(dodge, 0.85f);
            if (ahead < Follow + 0.3f)
            {
                float keep = Math.Clamp((ahead - Gap) / (Follow - Gap), 0f, 1f);
                // Going round someone slow or standing, creep on while turning aside.
                slow = MathF.Min(slow, round ? MathF.Max(keep, 0.3f) : keep);
            }
        }
        return slow;
    }

    /// <summary>Pushes apart any two people closer than <see cref="Gap"/> (people at their curb spots hold their ground).</summary>
    void KeepApart()
    {
        for (int i = 0; i < _walkers.Length; i++)
        {
            if (!_present[i]) continue;
            var wi = _walkers[i];
            for (int j = i + 1; j < _walkers.Length; j++)
            {
                if (!_present[j]) continue;
                var wj = _walkers[j];
                var pi = wi.Object.Transform.Position;
                var pj = wj.Object.Transform.Position;
                var rel = Flat0(pj - pi);
                float d = rel.Length();
                if (d >= Gap) continue;
                var n = d > 1e-3f ? rel / d : new Vector3(MathF.Cos(i * 2.4f), 0, MathF.Sin(i * 2.4f));
                float over = Gap - d;
                float shareI = wi.AtSpot == wj.AtSpot ? 0.5f : wi.AtSpot ? 0f : 1f;
                Shift(wi, -n * (over * shareI));
                Shift(wj, n * (over * (1f - shareI)));
            }
        }
    }

    void Shift(Walker w, Vector3 by)
    {
        if (by.LengthSquared() < 1e-8f) return;
        var t = w.Object.Transform;
        var p = t.Position + by;
        if (!Allowed(w, p)) return;
        if (Ground != null) p.Y = Ground(p.X, p.Z);
        t.Position = p;
    }

    /// <summary>On walkable ground, or on the road within the stripes of the crossing the walker is on.</summary>
    bool Allowed(Walker w, Vector3 p)
    {
        if (WalkableAt(p)) return true;
        if (!w.Crossing || w.Waiting) return false;
        var g = Graph!;
        var a = g.Position(w.From);
        var b = g.Position(w.To);
        var dir = Flat(b - a);
        var rel = Flat0(p - a);
        float along = Vector3.Dot(rel, dir);
        return along > -0.5f && along < Flat(a, b) + 0.5f && MathF.Abs(Vector3.Dot(rel, Right(dir))) <= CrossingHalfWidth;
    }

    static Vector3 Turn(Transform t, Vector3 want, float dt, float degreesPerSecond)
    {
        var fwd = Flat(t.TransformDirection(Vector3.UnitZ));
        if (want.LengthSquared() < 1e-6f) return fwd;
        float have = MathF.Atan2(fwd.X, fwd.Z), goal = MathF.Atan2(want.X, want.Z);
        float diff = goal - have;
        while (diff > MathF.PI) diff -= MathF.Tau;
        while (diff < -MathF.PI) diff += MathF.Tau;
        float step = degreesPerSecond * MathF.PI / 180f * dt;
        have += Math.Clamp(diff, -step, step);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have);
        return new Vector3(MathF.Sin(have), 0, MathF.Cos(have));
    }

    Vector3 Turn(Transform t, Vector3 want, float dt) => Turn(t, want, dt, TurnSpeed);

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
        Take(w, at, next, came);
    }

    /// <summary>Takes the link from <paramref name="at"/> to <paramref name="next"/>: over a crossing at once, or to a spot at its curb while cars come.</summary>
    void Take(Walker w, int at, int next, int came)
    {
        var g = Graph!;
        w.From = at; w.To = next; w.Blocks = 0; w.Held = 0f;
        w.Crossing = IsCrossing?.Invoke(g.Position(at), g.Position(next)) == true;
        if (w.Hurrying) SetRunning(w, false);
        w.Hurrying = false;
        w.Lane = w.Side;
        if (!w.Crossing) return;
        w.CheckLeft = 0.25f;
        if (CrossingBusy?.Invoke((g.Position(at) + g.Position(next)) * 0.5f) != true) return;
        int k = LinkIndex(at, next);
        int spot = -1;
        if (k >= 0)
            for (int s = _spotStart[k]; s < _spotStart[k + 1]; s++)
                if (_spotOwner[s] < 0) { spot = s; break; }
        if (spot < 0)
        {
            // The curb is full: another way from here.
            TurnAway(w, at, next, came);
            return;
        }
        _spotOwner[spot] = w.Index;
        w.Spot = spot;
        w.Waiting = true; w.AtSpot = false;
        w.CheckLeft = 0.5f;
        w.WaitLeft = Patience * (0.5f + 0.5f * _rng.NextSingle());
    }

    /// <summary>Off from node <paramref name="at"/> along a link other than the crossing to <paramref name="avoid"/> (pavement first, then the way it came).</summary>
    void TurnAway(Walker w, int at, int avoid, int came = -1)
    {
        var g = Graph!;
        TurnedAway++;
        int deg = Degree(at);
        int pick = deg > 0 ? _rng.Next(deg) : 0;
        int best = -1;
        for (int pass = 0; pass < 2 && best < 0; pass++)
            for (int k = 0; k < deg; k++)
            {
                int n = _adj[_adjStart[at] + (pick + k) % deg];
                if (n == avoid || (pass == 0 && n == came)) continue;
                if (IsCrossing?.Invoke(g.Position(at), g.Position(n)) == true) continue;
                best = n; break;
            }
        w.Waiting = false; w.AtSpot = false;
        w.From = at; w.To = best >= 0 ? best : avoid; w.Blocks = 0; w.Held = 0f;
        w.Crossing = best < 0 && IsCrossing?.Invoke(g.Position(at), g.Position(w.To)) == true;
        w.Lane = w.Side;
        if (w.Hurrying) SetRunning(w, false);
        w.Hurrying = false;
    }

    void ReleaseSpot(Walker w)
    {
        if (w.Spot >= 0 && w.Spot < _spotOwner.Length && _spotOwner[w.Spot] == w.Index) _spotOwner[w.Spot] = -1;
        w.Spot = -1;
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

    static Vector3 Flat0(Vector3 v) { v.Y = 0; return v; }
    static Vector3 Flat(Vector3 v) { v.Y = 0; return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ; }
    static Vector3 Right(Vector3 dir) => new(-dir.Z, 0, dir.X);
    static Quaternion Yaw(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(FlatSq(a, b));
    static float FlatSq(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return dx * dx + dz * dz; }
}
