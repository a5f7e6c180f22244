using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Blueline.Platform.Physics;

/// <summary>What the world keeps for one registered collider: its simulation body and shapes.</summary>
internal sealed class ColliderProxy
{
    public required Collider Collider;
    public required JRigidBody Body;
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The moving body the collider belongs to; null for static colliders and characters.</summary>
    public BodyRecord? Record;
    public int SeenVersion;
    public Vector3 SeenScale;
    public bool IsCharacter => Collider is CharacterController;
    /// <summary>Place in the world's list of static colliders (swap-removed, so unloading a city stays cheap).</summary>
    public int StaticIndex = -1;
}

/// <summary>What the world keeps for one rigid body.</summary>
internal sealed class BodyRecord
{
    public required Rigidbody Rb;
    public required JRigidBody Body;
    public readonly List<ColliderProxy> Colliders = new();
    public int SeenVersion;
    public Vector3 Force, Torque;
    public bool MassDirty = true;
    // the settings last handed to the simulation, so only changes are pushed
    public float Mass = -1, Drag = -1, AngularDrag = -1, Friction = -1, Bounce = -1;
    public bool? Kinematic, Gravity, Ccd;
    public RigidbodyConstraints? Constraints;
    public Vector3 ComLocal;
}

/// <summary>
/// A mesh collider's triangles baked into world space, kept while the collider is switched off so that switching
/// a world back on does not bake every triangle again.
/// </summary>
internal sealed class BakedMesh
{
    Mesh _mesh = null!;
    int _version;
    Vector3[] _vertices = [];
    int[] _indices = [];
    Matrix4x4 _world;
    public TriangleMesh? Triangles;
    public string? Error;

    public bool Matches(Mesh mesh, Matrix4x4 world) =>
        ReferenceEquals(mesh, _mesh) && mesh.Version == _version && ReferenceEquals(mesh.Vertices, _vertices)
        && ReferenceEquals(mesh.Indices, _indices) && world == _world;

    /// <summary>Touches nothing but its arguments, so meshes can be baked on several threads at once.</summary>
    public static BakedMesh Bake(Mesh mesh, Matrix4x4 world)
    {
        var b = new BakedMesh { _mesh = mesh, _version = mesh.Version, _vertices = mesh.Vertices, _indices = mesh.Indices, _world = world };
        var src = b._vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsWorld.J(Vector3.Transform(src[i], world));
        int count = b._indices.Length / 3 * 3;
        try { b.Triangles = new TriangleMesh(verts, b._indices.AsSpan(0, count), true); }
        catch (Exception e) { b.Error = e.Message; }
        return b;
    }
}

/// <summary>
/// The physics world of the running engine (rigid bodies, contacts, triggers and queries) over a Jitter2 world.
/// Colliders and bodies join when enabled and are built lazily before the next step or query, so objects can
/// be assembled in any order. One fixed step: push moved static/kinematic transforms and accumulated forces to
/// the bodies, step the simulation single-threaded (repeatable), write dynamic poses back to the transforms,
/// then send collision and trigger enter/exit calls.
/// Contact normals handed to a component point towards its own object (the way it is pushed).
/// </summary>
public sealed partial class PhysicsWorld
{
    public static PhysicsWorld? Current => Engine.CurrentOrNull?.Physics;

    readonly World _world;
    readonly Dictionary<ulong, ColliderProxy> _byShape = new();
    readonly List<Collider> _pendingColliders = new();
    readonly List<Rigidbody> _pendingBodies = new();
    readonly List<BodyRecord> _bodies = new();
    readonly List<ColliderProxy> _statics = new();
    readonly List<ColliderProxy> _characters = new();
    readonly int[] _ignoreLayers = new int[32];
    Vector3 _gravity = new(0, -9.81f, 0);
    float _lastDt = 1f / 60f;
    int _meshCount;

    /// <summary>
    /// Jitter numbers every body and shape from one counter for the whole process, and the order in which it
    /// meets and solves contact pairs follows those numbers. A new world starts the count again, so a scene
    /// plays out the same however many worlds the process made before it (a level after a menu, a test after others).
    /// </summary>
    static readonly System.Reflection.FieldInfo? IdCounter = typeof(World).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);

    public PhysicsWorld()
    {
        if (IdCounter?.FieldType == typeof(ulong)) IdCounter.SetValue(null, 0UL);
        _world = new World();
        _world.Gravity = J(_gravity);
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.SubstepCount = 2;
        // Contacts solved in a fixed order: the default order follows where the contact memory happens to
        // lie, so the same start played out differently from one run of the game to the next.
        _world.SolveMode = SolveMode.Deterministic;
        _world.DynamicTree.Filter = TreePairFilter;
    }

    /// <summary>
    /// Pairs the broad phase keeps track of. Two static shapes never meet (a terrain tile and the trees standing
    /// on it), so such pairs are never stored: otherwise baking a world files tens of thousands of them and every
    /// step walks them until the statics fall asleep. Static bodies stay static for their whole life, so the answer
    /// for a pair never changes while both shapes are in the tree.
    /// </summary>
    static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    public Vector3 Gravity { get => _gravity; set { _gravity = value; _world.Gravity = J(value); } }

    /// <summary>Number of registered colliders (static, on bodies and characters).</summary>
    public int ColliderCount => _statics.Count + _characters.Count + _bodies.Sum(b => b.Colliders.Count);
    public int BodyCount => _bodies.Count;

    /// <summary>Stops contacts (not queries) between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) return;
        if (ignore) { _ignoreLayers[layerA] |= 1 << layerB; _ignoreLayers[layerB] |= 1 << layerA; }
        else { _ignoreLayers[layerA] &= ~(1 << layerB); _ignoreLayers[layerB] &= ~(1 << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_ignoreLayers[layerA] & (1 << layerB)) != 0;

    internal bool LayersCollide(int a, int b) => (uint)a > 31 || (uint)b > 31 || (_ignoreLayers[a] & (1 << b)) == 0;

    // ---- conversions ---------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- registration --------------------------------------------------------------

    internal void Queue(Collider c)
    {
        if (c.QueuedForSync) return;
        c.QueuedForSync = true;
        _pendingColliders.Add(c);
    }

    internal void Queue(Rigidbody rb)
    {
        if (!rb.QueuedForSync) { rb.QueuedForSync = true; _pendingBodies.Add(rb); }
        // colliders below now belong to this body (or stop belonging to it)
        foreach (var c in rb.Owner.GetComponentsInChildren<Collider>()) if (c.Proxy != null) Queue(c);
    }

    internal void Remove(Collider c)
    {
        if (c.QueuedForSync) { c.QueuedForSync = false; _pendingColliders.Remove(c); }
        Detach(c);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.QueuedForSync) { rb.QueuedForSync = false; _pendingBodies.Remove(rb); }
        var rec = rb.Record;
        if (rec == null) return;
        // its colliders fall back to static (or to a body further up) while they stay enabled
        foreach (var cp in rec.Colliders.ToArray())
        {
            var c = cp.Collider;
            Detach(c);
            if (c.IsActiveAndEnabled) Queue(c);
        }
        KeepVelocities(rb, rec);
        _bodies.Remove(rec);
        _world.Remove(rec.Body);
        rb.Record = null;
    }

    /// <summary>Builds everything that joined or changed since the last call. Cheap when nothing did.</summary>
    internal void Sync()
    {
        if (_pendingColliders.Count == 0 && _pendingBodies.Count == 0) return;
        var bodies = _pendingBodies.ToArray(); _pendingBodies.Clear();
        foreach (var rb in bodies)
        {
            rb.QueuedForSync = false;
            if (rb.IsActiveAndEnabled && rb.Record == null) CreateRecord(rb);
        }
        var colliders = _pendingColliders.ToArray(); _pendingColliders.Clear();
        BakeMeshesAhead(colliders);
        foreach (var c in colliders)
        {
            c.QueuedForSync = false;
            Detach(c);
            if (c.IsActiveAndEnabled) Attach(c);
        }
        foreach (var rec in _bodies)
            if (rec.MassDirty) UpdateMass(rec);
    }

    BodyRecord CreateRecord(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var rec = new BodyRecord { Rb = rb, Body = body };
        rb.Record = rec;
        _bodies.Add(rec);
        ApplySettings(rec, force: true);
        PlaceBody(rec);
        if (!rb.IsKinematic)
        {
            body.Velocity = J(rb.PendingVelocity);
            body.AngularVelocity = J(rb.PendingAngularVelocity);
        }
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
        return rec;
    }

    void PlaceBody(BodyRecord rec)
    {
        var t = rec.Rb.Transform;
        rec.ComLocal = rec.Rb.CenterOfMass * t.LossyScale;
        var rot = t.Rotation;
        rec.Body.Position = J(t.Position + Vector3.Transform(rec.ComLocal, rot));
        rec.Body.Orientation = J(rot);
        rec.SeenVersion = t.Version;
    }

    static Rigidbody? FindBodyFor(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        return null;
    }

    void Attach(Collider c)
    {
        if (c is CharacterController cc) { AttachCharacter(cc); return; }
        var rb = FindBodyFor(c);
        if (rb == null) { AttachStatic(c); return; }
        if (c is MeshCollider)
        {
            Log.Error($"{c}: mesh colliders are static only; it is left out of the moving body {rb.Owner}");
            return;
        }
        var rec = rb.Record ?? CreateRecord(rb);
        var bodyT = rb.Transform;
        var bodyRot = bodyT.Rotation;
        var bodyOrigin = bodyT.Position + Vector3.Transform(rec.ComLocal, bodyRot);
        var inv = Quaternion.Inverse(bodyRot);
        var cp = new ColliderProxy { Collider = c, Body = rec.Body, Record = rec };
        var shape = BuildConvex(c, out var centre, out var rot);
        if (shape == null) return;
        var localPos = Vector3.Transform(centre - bodyOrigin, inv);
        var localRot = inv * rot;
        var s = Place(shape, localPos, localRot);
        rec.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        cp.Shapes.Add(s);
        _byShape[s.ShapeId] = cp;
        c.Proxy = cp;
        rec.Colliders.Add(cp);
        rec.MassDirty = true;
        rec.Friction = -1;
    }

    void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var cp = new ColliderProxy { Collider = c, Body = body, SeenVersion = t.Version, SeenScale = t.LossyScale };
        if (c is MeshCollider mc)
        {
            if (!BuildMesh(mc, cp)) { _world.Remove(body); return; }
        }
        else
        {
            var shape = BuildConvex(c, out var centre, out var rot);
            if (shape == null) { _world.Remove(body); return; }
            body.Position = J(centre);
            body.Orientation = J(rot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            cp.Shapes.Add(shape);
        }
        body.Friction = c.Friction;
        body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        // A static body has nothing to simulate: it sleeps from the start, and its shapes leave the broad phase's
        // list of moving proxies now (not at the next step, which would then refresh the bounds of every triangle).
        body.SetActivationState(false);
        foreach (var s in cp.Shapes) _world.DynamicTree.DeactivateProxy(s);
        foreach (var s in cp.Shapes) _byShape[s.ShapeId] = cp;
        body.BeginCollide += a => OnBeginCollide(body, a);
        body.EndCollide += a => OnEndCollide(body, a);
        c.Proxy = cp;
        cp.StaticIndex = _statics.Count;
        _statics.Add(cp);
    }

    bool BuildMesh(MeshCollider mc, ColliderProxy cp)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.Indices.Length < 3) return false;
        var baked = BakedFor(mc, mesh, mc.Transform.WorldMatrix);
        if (baked.Triangles == null)
        {
            Log.Error($"{mc}: mesh '{mesh.Name}' cannot collide: {baked.Error}");
            return false;
        }
        var shapes = TriangleShape.CreateAllShapes(baked.Triangles).ToList();
        if (shapes.Count == 0) return false;
        cp.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        cp.Shapes.AddRange(shapes);
        _meshCount++;
        return true;
    }

    /// <summary>The collider's triangles in world space, baked again only when the mesh or the pose changed.</summary>
    static BakedMesh BakedFor(MeshCollider mc, Mesh mesh, Matrix4x4 world)
    {
        var b = mc.Baked;
        if (b != null && b.Matches(mesh, world)) return b;
        return mc.Baked = BakedMesh.Bake(mesh, world);
    }

    /// <summary>
    /// Bakes, on all cores, the triangles of the mesh colliders about to join as statics (a world of terrain tiles
    /// joins at once). Only the baking runs in parallel; shapes are made and added in order afterwards, so the
    /// simulation stays the same from run to run.
    /// </summary>
    static void BakeMeshesAhead(Collider[] colliders)
    {
        List<(MeshCollider Collider, Mesh Mesh, Matrix4x4 World)>? work = null;
        foreach (var c in colliders)
        {
            if (c is not MeshCollider mc || !mc.IsActiveAndEnabled || mc.Mesh is not { } mesh || mesh.Indices.Length < 3) continue;
            if (FindBodyFor(mc) != null) continue;
            var world = mc.Transform.WorldMatrix;
            if (mc.Baked != null && mc.Baked.Matches(mesh, world)) continue;
            (work ??= new()).Add((mc, mesh, world));
        }
        if (work == null) return;
        if (work.Count == 1) { var w = work[0]; w.Collider.Baked = BakedMesh.Bake(w.Mesh, w.World); return; }
        var results = new BakedMesh[work.Count];
        Parallel.For(0, work.Count, i => results[i] = BakedMesh.Bake(work[i].Mesh, work[i].World));
        for (int i = 0; i < work.Count; i++) work[i].Collider.Baked = results[i];
    }

    void AttachCharacter(CharacterController cc)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        var shape = CharacterShape(cc);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = J(cc.Transform.Position + cc.Center);
        var cp = new ColliderProxy { Collider = cc, Body = body, SeenVersion = cc.Transform.Version };
        cp.Shapes.Add(shape);
        _byShape[shape.ShapeId] = cp;
        cc.Proxy = cp;
        _characters.Add(cp);
    }

    static RigidBodyShape CharacterShape(CharacterController cc)
    {
        float r = MathF.Max(cc.Radius, 0.01f);
        float len = MathF.Max(0f, cc.Height - 2f * r);
        return len > 1e-4f ? new CapsuleShape(r, len) : new SphereShape(r);
    }

    /// <summary>The collider's convex shape with its scale applied, and the world pose of its centre.</summary>
    static RigidBodyShape? BuildConvex(Collider c, out Vector3 centre, out Quaternion rot)
    {
        var t = c.Transform;
        var s = Vector3.Abs(t.LossyScale);
        centre = t.TransformPoint(c.Center);
        rot = t.Rotation;
        try
        {
            switch (c)
            {
                case BoxCollider b:
                    {
                        var size = Vector3.Max(Vector3.Abs(b.Size) * s, new Vector3(1e-3f));
                        return new BoxShape(J(size));
                    }
                case SphereCollider sp:
                    return new SphereShape(MathF.Max(sp.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
                case CapsuleCollider cap:
                    {
                        float r = MathF.Max(cap.Radius * MathF.Max(s.X, s.Z), 1e-3f);
                        float len = cap.Height * s.Y - 2f * r;
                        return len > 1e-4f ? new CapsuleShape(r, len) : new SphereShape(r);
                    }
            }
        }
        catch (Exception e) { Log.Error($"{c}: shape cannot be built: {e.Message}"); }
        return null;
    }

    static RigidBodyShape Place(RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        bool moved = pos.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rot.W) - 1f) > 1e-6f;
        if (!moved && !turned) return shape;
        return turned
            ? new TransformedShape(shape, J(pos), JMatrix.CreateFromQuaternion(J(rot)))
            : new TransformedShape(shape, J(pos));
    }

    void Detach(Collider c)
    {
        var cp = c.Proxy;
        if (cp == null) return;
        c.Proxy = null;
        CloseOpenPairs(c);
        foreach (var s in cp.Shapes) _byShape.Remove(s.ShapeId);
        if (cp.Record is { } rec)
        {
            rec.Colliders.Remove(cp);
            if (rec.Body.Handle.IsZero == false)
                foreach (var s in cp.Shapes) rec.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rec.MassDirty = true;
            rec.Friction = -1;
        }
        else
        {
            if (cp.IsCharacter) _characters.Remove(cp);
            else if (cp.StaticIndex >= 0)
            {
                var last = _statics[^1];
                _statics[cp.StaticIndex] = last;
                last.StaticIndex = cp.StaticIndex;
                _statics.RemoveAt(_statics.Count - 1);
                cp.StaticIndex = -1;
            }
            if (c is MeshCollider && cp.Shapes.Count > 0) _meshCount--;
            _world.Remove(cp.Body);
        }
    }

    void UpdateMass(BodyRecord rec)
    {
        rec.MassDirty = false;
        rec.Body.SetMassInertia(rec.Rb.Mass);
        rec.Mass = rec.Rb.Mass;
    }

    void ApplySettings(BodyRecord rec, bool force = false)
    {
        var rb = rec.Rb; var b = rec.Body;
        if (force || rec.Kinematic != rb.IsKinematic)
        {
            rec.Kinematic = rb.IsKinematic;
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        if (force || rec.Gravity != rb.UseGravity) { rec.Gravity = rb.UseGravity; b.AffectedByGravity = rb.UseGravity; }
        if (force || rec.Ccd != rb.ContinuousCollision) { rec.Ccd = rb.ContinuousCollision; b.EnableCcd = rb.ContinuousCollision; }
        if (force || rec.Drag != rb.Drag || rec.AngularDrag != rb.AngularDrag)
        {
            rec.Drag = rb.Drag; rec.AngularDrag = rb.AngularDrag;
            float dt = _lastDt;
            float lin = Math.Clamp(rb.Drag * dt / (1f + rb.Drag * dt), 0f, 1f);
            float ang = Math.Clamp(rb.AngularDrag * dt / (1f + rb.AngularDrag * dt), 0f, 1f);
            b.Damping = (lin, ang);
        }
        if (force || rec.Constraints != rb.Constraints)
        {
            rec.Constraints = rb.Constraints;
            b.AllowedMotion = (rb.Constraints & RigidbodyConstraints.FreezeRotation) != 0 ? MotionAxes.Linear : MotionAxes.All;
        }
        if (rec.Mass != rb.Mass) rec.MassDirty = true;
        if (rec.Friction < 0 && rec.Colliders.Count > 0)
        {
            float f = 0, e = 0;
            foreach (var cp in rec.Colliders) { f += cp.Collider.Friction; e += cp.Collider.Bounciness; }
            b.Friction = f / rec.Colliders.Count;
            b.Restitution = Math.Clamp(e / rec.Colliders.Count, 0f, 1f);
            rec.Friction = b.Friction;
        }
        var com = rb.CenterOfMass * rb.Transform.LossyScale;
        if (com != rec.ComLocal)
        {
            // the body turns around its origin, so a new centre of mass means new shape offsets
            foreach (var cp in rec.Colliders.ToArray()) Queue(cp.Collider);
            PlaceBody(rec);
        }
    }

    internal Bounds BoundsOf(Collider c)
    {
        Sync();
        var cp = c.Proxy;
        if (cp == null || cp.Shapes.Count == 0) return default;
        var box = cp.Shapes[0].WorldBoundingBox;
        var b = new Bounds(V(box.Min), V(box.Max));
        for (int i = 1; i < cp.Shapes.Count; i++)
        {
            box = cp.Shapes[i].WorldBoundingBox;
            b = b.Encapsulate(new Bounds(V(box.Min), V(box.Max)));
        }
        return b;
    }

    // ---- stepping ------------------------------------------------------------------

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        _lastDt = dt;
        Sync();
        DispatchEvents();
        PushTransforms(dt);
        _world.Step(dt, multiThread: false);
        PullTransforms();
        CollectContactEvents();
        DetectTriggers();
        DispatchEvents();
    }

    void PushTransforms(float dt)
    {
        foreach (var cp in _statics)
        {
            var t = cp.Collider.Transform;
            if (t.Version == cp.SeenVersion) continue;
            cp.SeenVersion = t.Version;
            if (cp.Collider is MeshCollider || t.LossyScale != cp.SeenScale) { Queue(cp.Collider); continue; }
            var c = cp.Collider;
            cp.Body.Position = J(t.TransformPoint(c.Center));
            cp.Body.Orientation = J(t.Rotation);
        }
        if (_pendingColliders.Count > 0) Sync();
        foreach (var cp in _characters)
        {
            var t = cp.Collider.Transform;
            if (t.Version == cp.SeenVersion) continue;
            cp.SeenVersion = t.Version;
            cp.Body.Position = J(t.Position + cp.Collider.Center);
        }
        foreach (var rec in _bodies)
        {
            ApplySettings(rec);
            if (rec.MassDirty) UpdateMass(rec);
            var t = rec.Rb.Transform;
            var b = rec.Body;
            if (rec.Rb.IsKinematic)
            {
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(rec.ComLocal, rot);
                var delta = target - V(b.Position);
                if (delta.LengthSquared() > 100f)
                {
                    b.Position = J(target); b.Orientation = J(rot);
                    b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    b.Velocity = J(delta / dt);
                    var dq = rot * Quaternion.Conjugate(Q(b.Orientation));
                    if (dq.W < 0) dq = -dq;
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sin = axis.Length();
                    b.AngularVelocity = sin > 1e-7f ? J(axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt)) : JVector.Zero;
                }
                rec.SeenVersion = t.Version;
                rec.Force = rec.Torque = Vector3.Zero;
                continue;
            }
            if (t.Version != rec.SeenVersion)
            {
                // the game placed the object: the body jumps there and keeps its velocity
                var rot = t.Rotation;
                b.Position = J(t.Position + Vector3.Transform(rec.ComLocal, rot));
                b.Orientation = J(rot);
                rec.SeenVersion = t.Version;
            }
            if (rec.Force != Vector3.Zero)
            {
                var imp = J(rec.Force * dt);
                b.ApplyImpulse(imp);
                rec.Force = Vector3.Zero;
            }
            if (rec.Torque != Vector3.Zero)
            {
                AddAngularImpulse(rec, rec.Torque * dt);
                rec.Torque = Vector3.Zero;
            }
        }
    }

    static void AddAngularImpulse(BodyRecord rec, Vector3 angularImpulse)
    {
        var b = rec.Body;
        var j = J(angularImpulse);
        ref var data = ref b.Data;
        var dw = JVector.Transform(j, data.InverseInertiaWorld);
        b.AngularVelocity = b.AngularVelocity + dw;
        b.SetActivationState(true);
    }

    void PullTransforms()
    {
        foreach (var rec in _bodies)
        {
            if (rec.Rb.IsKinematic || !rec.Body.IsActive) continue;
            var t = rec.Rb.Transform;
            var rot = Quaternion.Normalize(Q(rec.Body.Orientation));
            t.SetPositionAndRotation(V(rec.Body.Position) - Vector3.Transform(rec.ComLocal, rot), rot);
            rec.SeenVersion = t.Version;
        }
    }

    // ---- forces ----------------------------------------------------------------------

    BodyRecord? Dynamic(Rigidbody rb)
    {
        Sync();
        var rec = rb.Record;
        return rec == null || rb.IsKinematic ? null : rec;
    }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode m)
    {
        if (Dynamic(rb) is not { } rec || !Finite(f)) return;
        switch (m)
        {
            case ForceMode.Force: rec.Force += f; break;
            case ForceMode.Acceleration: rec.Force += f * rb.Mass; break;
            case ForceMode.Impulse: rec.Body.ApplyImpulse(J(f)); break;
            case ForceMode.VelocityChange: rec.Body.Velocity = rec.Body.Velocity + J(f); rec.Body.SetActivationState(true); break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode m)
    {
        if (Dynamic(rb) is not { } rec || !Finite(t)) return;
        switch (m)
        {
            case ForceMode.Force: rec.Torque += t; break;
            case ForceMode.Acceleration: rec.Torque += t * rb.Mass; break;
            case ForceMode.Impulse: AddAngularImpulse(rec, t); break;
            case ForceMode.VelocityChange: rec.Body.AngularVelocity = rec.Body.AngularVelocity + J(t); rec.Body.SetActivationState(true); break;
        }
    }

    internal void AddForceAtPosition(Rigidbody rb, Vector3 f, Vector3 p, ForceMode m)
    {
        if (Dynamic(rb) is not { } rec || !Finite(f) || !Finite(p)) return;
        var arm = p - V(rec.Body.Position);
        AddForce(rb, f, m);
        AddTorque(rb, Vector3.Cross(arm, f), m);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="pos"/> (lowered by <paramref name="up"/>, which lifts the push),
    /// scaled by 1 − distance/radius from the centre of mass; nothing beyond the radius.
    /// </summary>
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 pos, float radius, float up, ForceMode m)
    {
        if (Dynamic(rb) is not { } rec || radius <= 0f) return;
        var com = V(rec.Body.Position);
        float dist = Vector3.Distance(com, pos);
        if (dist > radius) return;
        var from = pos - new Vector3(0, up, 0);
        var dir = com - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        float scale = 1f - dist / radius;
        AddForce(rb, dir * (force * scale), m);
    }

    internal void MovePosition(Rigidbody rb, Vector3 p)
    {
        Sync();
        if (rb.Record is { } rec && !rb.IsKinematic)
        {
            rec.Body.Position = J(p + Vector3.Transform(rec.ComLocal, Q(rec.Body.Orientation)));
            rb.Transform.Position = p;
            rec.SeenVersion = rb.Transform.Version;
        }
        else rb.Transform.Position = p;
    }

    internal void MoveRotation(Rigidbody rb, Quaternion q)
    {
        Sync();
        q = Quaternion.Normalize(q);
        if (rb.Record is { } rec && !rb.IsKinematic)
        {
            rec.Body.Orientation = J(q);
            rb.Transform.Rotation = q;
            rb.Transform.Position = V(rec.Body.Position) - Vector3.Transform(rec.ComLocal, q);
            rec.SeenVersion = rb.Transform.Version;
        }
        else rb.Transform.Rotation = q;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Keeps shapes that only report (triggers, characters) or whose layers ignore each other out of contact.</summary>
    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not Shape sa || b is not Shape sb) return false;
            if (w._ragdollShapes.Count > 0 && w.RagdollPair(sa, sb, out bool ragdoll)) return ragdoll;
            if (!w._byShape.TryGetValue(sa.ShapeId, out var pa) || !w._byShape.TryGetValue(sb.ShapeId, out var pb)) return false;
            if (pa.Collider.IsTrigger || pb.Collider.IsTrigger || pa.IsCharacter || pb.IsCharacter) return false;
            return w.LayersCollide(pa.Collider.Owner.Layer, pb.Collider.Owner.Layer);
        }
    }

    /// <summary>Keeps the last simulated velocities on the component when its body leaves the world.</summary>
    static void KeepVelocities(Rigidbody rb, BodyRecord rec)
    {
        var v = V(rec.Body.Velocity);
        var w = V(rec.Body.AngularVelocity);
        rb.Record = null;
        rb.Velocity = v;
        rb.AngularVelocity = w;
    }
}
