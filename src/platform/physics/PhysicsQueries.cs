/*
 * Answers ray, line, sphere overlap and sphere sweep queries against the engine's dynamic tree.
 * The query methods reject unusable input, then call SetQuery, which syncs the world and stores
 * the mask, trigger and ignore settings in the _q fields. Accept reads those fields, either as the
 * tree's filter callback or called directly on a candidate list, and ProxyOf maps an accepted
 * shape back to its collider. The settings and the candidate list are shared, so one query must
 * finish before the next begins. The static Physics class forwards to the world of the current
 * engine.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Blueline.Platform.Physics;

/// <summary>
/// Ray, line, sphere and sweep queries. Every query respects a layer bit mask on the collider's object layer,
/// skips triggers unless asked, and never sees inactive or disabled colliders. Shapes that contain the start
/// point are not hit (so a ray from inside a character's capsule leaves it).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Settings of the query in progress. They are fields because the filter delegates are created
    /// once and receive only the tree proxy.
    /// </summary>
    int _qMask;
    /// <summary>
    /// _qTrianglesOnly is switched on only inside RetryOffEdge; SetQuery does not reset it, so
    /// whoever sets it must clear it.
    /// </summary>
    bool _qTriggers, _qTrianglesOnly;
    BodyRecord? _qIgnoreBody;
    ColliderProxy? _qIgnoreProxy;
    /// <summary>
    /// Created at the first query and reused, so that later queries allocate no delegates.
    /// </summary>
    DynamicTree.RayCastFilterPre? _pre;
    DynamicTree.RayCastFilterPost? _rayPost;
    DynamicTree.SweepCastFilterPre? _sweepPre;
    DynamicTree.SweepCastFilterPost? _sweepPost;

    void SetQuery(int mask, bool triggers, BodyRecord? ignoreBody = null, ColliderProxy? ignoreProxy = null)
    {
        // Must come before the tree is read, so that collider changes still queued are seen by
        // this query.
        Sync();
        _qMask = mask; _qTriggers = triggers; _qIgnoreBody = ignoreBody; _qIgnoreProxy = ignoreProxy;
        _pre ??= Accept;
        // A lambda of zero means the start lies in the shape. Dropping that hit here, within the
        // search, lets the ray go on to what is behind it.
        _rayPost ??= r => r.Lambda > 0f;
        _sweepPre ??= Accept;
        _sweepPost ??= r => r.Lambda > 0f;
    }

    bool Accept(IDynamicTreeProxy p)
    {
        // Shapes without a registered collider are refused; ProxyOf relies on this, as its lookup
        // throws on an unknown id.
        if (p is not Shape s || !_byShape.TryGetValue(s.ShapeId, out var cp)) return false;
        if (_qTrianglesOnly && s is not TriangleShape) return false;
        return AcceptProxy(cp);
    }

    bool AcceptProxy(ColliderProxy cp)
    {
        var c = cp.Collider;
        // Layer 3 tests bit 8 of the mask (1 << 3); the & 31 keeps the shift between 0 and 31.
        if ((_qMask & (1 << (c.Owner.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        // Without the null test, a query that ignores no body would skip every collider that has
        // no body.
        if (cp == _qIgnoreProxy || (_qIgnoreBody != null && cp.Record == _qIgnoreBody)) return false;
        return c.IsActiveAndEnabled;
    }

    ColliderProxy ProxyOf(IDynamicTreeProxy p) => _byShape[((Shape)p).ShapeId];

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
        => RaycastCore(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>Like <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>, but never hits the colliders of <paramref name="ignore"/> (a vehicle's own wheels' rays).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore, bool hitTriggers = false)
        => RaycastCore(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);

    bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        // Written as !(x > 0) so that NaN is refused along with zero and negative distances.
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        // With a unit direction lambda is a distance in world units: direction (0,0,5) with
        // maxDistance 10 searches 10 units, not 50.
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, hitTriggers, ignore?.Record);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(J(origin), J(dir), _pre, _rayPost, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _pre, _rayPost, out proxy, out normal, out lambda);
        // Only mesh triangles have the shared edges this retry is for, so worlds without meshes
        // skip the second ray. On success it also moves origin, so Point below lies on the ray
        // that really hit.
        if (!found && _meshCount > 0) found = RetryOffEdge(ref origin, dir, maxDistance, out proxy, out normal, out lambda);
        if (!found || proxy == null) return false;
        hit = new RaycastHit { Collider = ProxyOf(proxy).Collider, Distance = lambda, Point = origin + dir * lambda, Normal = V(normal) };
        return true;
    }

    /// <summary>
    /// A ray exactly along the shared edge of two mesh triangles misses both; terrain is built on a grid, so
    /// rays at grid coordinates do that. Missed rays try once more a hair to the side, against triangles only.
    /// </summary>
    bool RetryOffEdge(ref Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        // The skewed vector keeps the sidestep off the grid axes: for a ray straight down,
        // (0,-1,0), side is (-0.5071, 0, 0.5773), which leaves grid lines in both X and Z.
        var side = Vector3.Cross(dir, new Vector3(0.5773f, 0.6402f, 0.5071f));
        // A ray nearly parallel to the skewed vector gives a cross product too short to normalize;
        // the X axis is far from parallel to such a ray.
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, Vector3.UnitX);
        // The step grows with the coordinates because float spacing does, or it could round away:
        // 0.0002 up to 100 units from the origin, 0.002 at 1000.
        float size = MathF.Max(2e-4f, MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Z)) * 2e-6f);
        var o = origin + Vector3.Normalize(side) * size;
        // Other shapes were already tested by the true ray; the shifted one must not hit those it
        // rightly missed. The finally clears the flag even if the cast throws, or later queries
        // would see triangles only.
        _qTrianglesOnly = true;
        try
        {
            bool found = float.IsPositiveInfinity(maxDistance)
                ? _world.DynamicTree.RayCast(J(o), J(dir), _pre, _rayPost, out proxy, out normal, out lambda)
                : _world.DynamicTree.RayCast(J(o), J(dir), maxDistance, _pre, _rayPost, out proxy, out normal, out lambda);
            if (found) origin = o;
            return found;
        }
        finally { _qTrianglesOnly = false; }
    }

    /// <summary>Every collider along the ray (one hit each, the nearest on it), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return [];
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, hitTriggers);
        _candidates.Clear();
        var o = J(origin); var d = J(dir);
        // This tree query takes neither filter nor length and returns candidates only, so the loop
        // applies Accept, the exact ray test and maxDistance itself.
        _world.DynamicTree.Query(_candidates, in o, in d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in _candidates)
        {
            if (!Accept(p)) continue;
            var s = (Shape)p;
            if (!s.RayCast(in o, in d, out var n, out var lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var c = ProxyOf(p).Collider;
            // A collider may own several shapes: with hits at 7 and then 4, the one at 4 replaces
            // the first. Equal distances keep the earlier hit.
            if (best.TryGetValue(c, out var prev) && prev.Distance <= lambda) continue;
            best[c] = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = V(n) };
        }
        var hits = best.Values.ToArray();
        // The dictionary gives no useful order, so nearest first comes from this sort.
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = to - from;
        float len = d.Length();
        // Points this close together give no usable direction, so the answer is no hit, even
        // inside a collider. Otherwise the length is the ray's limit and nothing beyond the end
        // point is reported.
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(from, d, out hit, len, layerMask, hitTriggers);
    }

    /// <summary>Colliders touching the sphere, each once, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false)
    {
        if (!Finite(center) || !(radius > 0f)) return [];
        SetQuery(layerMask, hitTriggers);
        _candidates.Clear();
        // The box around the sphere only gathers candidates; its corners reach beyond the sphere,
        // so each one still needs the exact test below.
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var qa = JQuaternion.Identity; var pa = J(center);
        var result = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var p in _candidates)
        {
            if (!Accept(p)) continue;
            var shape = (RigidBodyShape)p;
            var c = ProxyOf(p).Collider;
            if (seen.Contains(c)) continue;
            var qb = shape.RigidBody.Orientation; var pb = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in qa, in qb, in pa, in pb)) continue;
            // Marked only after a real overlap, so when one shape of a collider misses, its other
            // shapes are still tried.
            seen.Add(c);
            result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Runs the whole OverlapSphere and looks at the count. The default mask differs:
    /// DefaultRaycastLayers here, All there.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false) =>
        OverlapSphere(center, radius, layerMask, hitTriggers).Length > 0;

    /// <summary>Sweeps a sphere; colliders the sphere already touches at the start are passed through.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
        => SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>Like <see cref="SphereCast"/>, but never hits the colliders of <paramref name="ignore"/> (a camera looking past its own vehicle).</summary>
    public bool SphereCastIgnoring(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
        => SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask, false, ignore);

    bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(radius > 0f) || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        SetQuery(layerMask, hitTriggers, ignore?.Record);
        var o = J(origin); var d = J(dir);
        // The sweep is given a finite length, so an unlimited cast stops at 10,000,000 units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        if (!_world.DynamicTree.SweepCastSphere(radius, in o, in d, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda) || proxy == null)
            return false;
        var n = V(normal);
        // The reported normal faces back against the sweep: moving along (0,0,1), a normal of
        // (0,0,0.5) becomes (0,0,-0.5) and then (0,0,-1) in SafeNormal.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Collider = ProxyOf(proxy).Collider, Distance = lambda, Point = V(pointB), Normal = SafeNormal(n) };
        return true;
    }

    /// <summary>
    /// Vectors of length 0.000001 or less give zero instead of the NaN that normalizing a zero
    /// vector produces, so a sweep hit can carry a zero normal.
    /// </summary>
    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
}

/// <summary>Static view of the running engine's physics queries.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up at each call rather than cached, so calls follow whichever engine is current.
    /// </summary>
    static PhysicsWorld W => Engine.Current.Physics;
    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    /// <summary>
    /// This overload has no trigger option and takes the default, so triggers are skipped; the same
    /// holds for Linecast, CheckSphere and SphereCast below.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore, bool hitTriggers = false)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore, hitTriggers);
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers) => W.Linecast(from, to, out hit, layerMask);
    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.DefaultRaycastLayers) => W.Linecast(from, to, out _, layerMask);
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false) => W.OverlapSphere(center, radius, layerMask, hitTriggers);
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) => W.CheckSphere(center, radius, layerMask);
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
    /// <summary>
    /// Layer pairs do not affect the queries above, which go by their own mask; trigger detection
    /// does check whether two layers collide.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
}
