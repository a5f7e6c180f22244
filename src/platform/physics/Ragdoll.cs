using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Blueline.Platform.Physics;

/// <summary>
/// A figure gone limp: each main bone of its <see cref="FigureRig"/> becomes a box-shaped physics body, joined
/// to its parent at the joint by a ball socket with a cone limit (elbows and knees by hinges), and the bones
/// follow the bodies. The parts never collide with each other (no self-collision fights) but fall on and
/// slide along everything solid. Once the body has lain still for <see cref="RestSeconds"/> it is taken out
/// of the simulation altogether and costs nothing more. Hands and feet ride on their forearms and shins.
/// The bodies are made from the pose the figure has when the component starts, so a pose copied onto the
/// bones the frame the ragdoll is placed is where it falls from.
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>
    /// Impulse (N·s) given to the chest when the bodies are made, in the figure's frame (+Z is the way it faces;
    /// the default pushes it over backwards): the push of the shot or the hit.
    /// </summary>
    public Vector3 Impulse = new(0, 0, -25f);
    /// <summary>World velocity every part starts with (the figure was running, or riding).</summary>
    public Vector3 Velocity;
    /// <summary>Seconds of lying still before the bodies leave the simulation.</summary>
    public float RestSeconds = 2.5f;
    /// <summary>Seconds after which the bodies leave the simulation whatever they are doing.</summary>
    public float MaxSimulatedSeconds = 15f;
    /// <summary>Whole-figure mass in kilograms, shared out over the parts.</summary>
    public float Mass = 75f;
    /// <summary>When above 0, the ragdoll's object removes itself this many seconds after it starts.</summary>
    public float Lifetime;

    /// <summary>Bodies are in the simulation.</summary>
    public bool IsSimulating => _parts.Count > 0 && !IsFrozen;
    /// <summary>The bodies have come to rest and left the simulation; the bones keep their last pose.</summary>
    public bool IsFrozen { get; private set; }
    public int PartCount => _parts.Count;

    sealed class Part
    {
        public required Transform Bone;
        public required JRigidBody Body;
        public Vector3 Centre;   // box centre in the bone's frame
    }

    static readonly (Bone Bone, Bone Parent, float Share, bool Hinge, float Cone)[] Layout =
    [
        (Anim.Bone.Hips, Anim.Bone.Hips, 0.16f, false, 0),
        (Anim.Bone.Spine, Anim.Bone.Hips, 0.27f, false, 25),
        (Anim.Bone.Head, Anim.Bone.Spine, 0.07f, false, 40),
        (Anim.Bone.UpperArmL, Anim.Bone.Spine, 0.035f, false, 100),
        (Anim.Bone.LowerArmL, Anim.Bone.UpperArmL, 0.03f, true, 0),
        (Anim.Bone.UpperArmR, Anim.Bone.Spine, 0.035f, false, 100),
        (Anim.Bone.LowerArmR, Anim.Bone.UpperArmR, 0.03f, true, 0),
        (Anim.Bone.UpperLegL, Anim.Bone.Hips, 0.11f, false, 80),
        (Anim.Bone.LowerLegL, Anim.Bone.UpperLegL, 0.07f, true, 0),
        (Anim.Bone.UpperLegR, Anim.Bone.Hips, 0.11f, false, 80),
        (Anim.Bone.LowerLegR, Anim.Bone.UpperLegR, 0.07f, true, 0),
    ];

    readonly List<Part> _parts = new();
    PhysicsWorld? _world;
    float _still, _age;

    protected override void Start()
    {
        if (Lifetime > 0) SceneObject.Destroy(Owner, Lifetime);
        var rig = Owner.GetComponent<FigureRig>();
        _world = PhysicsWorld.Current;
        if (rig == null || _world == null) return;
        if (Owner.GetComponent<Animator>() is { } a) a.Enabled = false;
        Build(rig, _world);
    }

    void Build(FigureRig rig, PhysicsWorld world)
    {
        var byBone = new Part?[FigureRig.BoneCount];
        var facingRight = Vector3.Transform(Vector3.UnitX, rig[Anim.Bone.Hips]?.Rotation ?? Quaternion.Identity);
        foreach (var (bone, parent, share, hinge, cone) in Layout)
        {
            var t = rig[bone];
            if (t == null) continue;
            var (centre, size) = Extent(t);
            var body = world.CreateRagdollBody(new BoxShape(PhysicsWorld.J(size)), Mass * share);
            var rot = t.Rotation;
            body.Position = PhysicsWorld.J(t.Position + Vector3.Transform(centre, rot));
            body.Orientation = PhysicsWorld.J(rot);
            body.Velocity = PhysicsWorld.J(Velocity);
            var part = new Part { Bone = t, Body = body, Centre = centre };
            byBone[(int)bone] = part;
            _parts.Add(part);
            if (bone == Anim.Bone.Hips || byBone[(int)parent] is not { } p) continue;
            var joint = t.Position;
            var socket = world.Jitter.CreateConstraint<BallSocket>(p.Body, body);
            socket.Initialize(PhysicsWorld.J(joint));
            var along = Vector3.Transform(centre, rot);
            if (along.LengthSquared() < 1e-6f) along = Vector3.Transform(Vector3.UnitY, rot);
            if (hinge)
            {
                var h = world.Jitter.CreateConstraint<HingeAngle>(p.Body, body);
                h.Initialize(PhysicsWorld.J(facingRight), AngularLimit.FromDegree(-140f, 140f));
            }
            else
            {
                var c = world.Jitter.CreateConstraint<ConeLimit>(p.Body, body);
                c.Initialize(PhysicsWorld.J(Vector3.Normalize(along)), AngularLimit.FromDegree(0f, cone));
            }
        }
        if (byBone[(int)Anim.Bone.Spine] is { } chest && Impulse != Vector3.Zero)
        {
            // Relative to the way the body faces (its hips turned about the vertical only).
            var face = Vector3.Transform(Vector3.UnitZ, rig[Anim.Bone.Hips]?.Rotation ?? Owner.Transform.Rotation);
            float yaw = MathF.Atan2(face.X, face.Z);
            var imp = PhysicsWorld.J(Vector3.Transform(Impulse, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
            chest.Body.ApplyImpulse(imp);
        }
    }

    /// <summary>The box of a bone's own mesh (in the bone's frame), a little slimmer so neighbours do not overlap much.</summary>
    static (Vector3 Centre, Vector3 Size) Extent(Transform bone)
    {
        var mesh = bone.Owner.GetComponent<Render.MeshRenderer>()?.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0) return (new Vector3(0, -0.1f, 0), new Vector3(0.12f, 0.2f, 0.12f));
        var b = mesh.Bounds;
        var size = Vector3.Max(b.Size * 0.9f, new Vector3(0.06f));
        return (b.Center, size);
    }

    /// <summary>Pushes the whole body (an explosion, a car): an impulse in N·s spread over the parts by mass.</summary>
    public void Push(Vector3 impulse)
    {
        if (!IsSimulating) return;
        float total = 0;
        foreach (var p in _parts) total += p.Body.Mass;
        foreach (var p in _parts)
        {
            var j = PhysicsWorld.J(impulse * (p.Body.Mass / total));
            p.Body.ApplyImpulse(j);
        }
    }

    protected override void LateUpdate()
    {
        if (!IsSimulating || _world == null) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        _age += dt;
        bool moving = false;
        foreach (var p in _parts)
        {
            var b = p.Body;
            if (!b.IsActive) continue;
            if (b.Velocity.LengthSquared() > 0.04f || b.AngularVelocity.LengthSquared() > 0.25f) moving = true;
            var rot = Quaternion.Normalize(PhysicsWorld.Q(b.Orientation));
            p.Bone.SetPositionAndRotation(PhysicsWorld.V(b.Position) - Vector3.Transform(p.Centre, rot), rot);
        }
        _still = moving ? 0 : _still + dt;
        if (_still >= RestSeconds || _age >= MaxSimulatedSeconds) Freeze();
    }

    /// <summary>Takes the bodies out of the simulation; the bones keep their pose.</summary>
    public void Freeze()
    {
        if (IsFrozen) return;
        IsFrozen = true;
        RemoveBodies();
    }

    protected override void OnDestroy() => RemoveBodies();

    void RemoveBodies()
    {
        if (_world != null)
            foreach (var p in _parts) _world.RemoveRagdollBody(p.Body);
        if (!IsFrozen) _parts.Clear();
    }
}

public sealed partial class PhysicsWorld
{
    readonly HashSet<ulong> _ragdollShapes = new();

    internal Jitter2.World Jitter => _world;

    /// <summary>A free body that collides with the world's colliders but not with other ragdoll parts.</summary>
    internal JRigidBody CreateRagdollBody(RigidBodyShape shape, float mass)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(shape, MassInertiaUpdateMode.Update);
        body.SetMassInertia(MathF.Max(mass, 0.5f));
        body.Friction = 0.8f;
        body.Restitution = 0f;
        body.Damping = (0.02f, 0.08f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.6);
        _ragdollShapes.Add(shape.ShapeId);
        return body;
    }

    internal void RemoveRagdollBody(JRigidBody body)
    {
        if (!body.IsValid) return;
        foreach (var s in body.Shapes) _ragdollShapes.Remove(s.ShapeId);
        _world.Remove(body);
    }

    /// <summary>Ragdoll parts meet solid colliders only: never each other, triggers or character capsules.</summary>
    bool RagdollPair(Shape a, Shape b, out bool collide)
    {
        bool ra = _ragdollShapes.Contains(a.ShapeId), rb = _ragdollShapes.Contains(b.ShapeId);
        collide = false;
        if (!ra && !rb) return false;
        if (ra && rb) return true;
        var other = ra ? b : a;
        if (_byShape.TryGetValue(other.ShapeId, out var p))
            collide = !p.Collider.IsTrigger && !p.IsCharacter && p.Collider.IsActiveAndEnabled;
        return true;
    }
}
