using System.Numerics;

namespace Blueline.Platform.Physics;

/// <summary>
/// Shape of an object for contacts and queries. Without an enabled <see cref="Rigidbody"/> on the object or a
/// parent, the collider is static. Triggers report enter/exit and block nothing.
/// Colliders join the physics world when enabled on a live object and leave it when disabled or destroyed;
/// leaving sends the exits of every contact and trigger pair still open (at the next physics step).
/// The layout of a compound body (child colliders of a rigid body) is taken when a collider joins;
/// change a shape property or re-enable the collider to refresh it.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;
    internal readonly int PhysicsId = Interlocked.Increment(ref _nextId);
    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.6f, _bounciness;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public float Friction { get => _friction; set { _friction = value; ShapeChanged(); } }
    public float Bounciness { get => _bounciness; set { _bounciness = value; ShapeChanged(); } }
    public Rigidbody? AttachedRigidbody => Owner.GetComponentInParent<Rigidbody>();

    /// <summary>Set by the physics world while the collider is registered.</summary>
    internal ColliderProxy? Proxy;
    internal bool QueuedForSync;

    /// <summary>World-space bounds of the collider as registered (empty bounds while it is not).</summary>
    public Bounds Bounds => PhysicsWorld.Current?.BoundsOf(this) ?? default;

    protected void ShapeChanged()
    {
        if (Proxy != null || QueuedForSync) PhysicsWorld.Current?.Queue(this);
    }

    protected override void OnEnable() => PhysicsWorld.Current?.Queue(this);
    protected override void OnDisable() => PhysicsWorld.Current?.Remove(this);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
}

/// <summary>Capsule along the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
}

/// <summary>
/// Static triangle mesh (terrain, ramps), baked into world space when it joins the world. Never on a moving
/// body (it is ignored there, with an error). Triangles are one-sided for rays: they are hit from the front
/// (counter-clockwise) side. Call <see cref="Rebuild"/> after changing the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Baked = null; ShapeChanged(); } }
    public void Rebuild() { Baked = null; ShapeChanged(); }

    /// <summary>The triangles as last baked by the physics world (kept while the collider is off).</summary>
    internal BakedMesh? Baked;
}

[Flags]
public enum RigidbodyConstraints { None = 0, FreezeRotation = 1 }

/// <summary>
/// Makes the object and its child colliders one moving body. Dynamic bodies are moved by the simulation and
/// write their pose to the transform after each step (setting the transform teleports them); kinematic bodies
/// follow their transform and push dynamic bodies out of the way.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    Vector3 _velocity, _angularVelocity;

    public float Mass { get => _mass; set => _mass = MathF.Max(value, 1e-4f); }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear drag per second (velocity shrinks by 1/(1 + drag·dt) each step).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>Centre of mass offset in local space; the body turns around it.</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Sweeps fast bodies between steps so they do not tunnel through thin walls (costs more).</summary>
    public bool ContinuousCollision { get; set; }
    /// <summary>True while the simulation lets the body rest without moving it.</summary>
    public bool IsSleeping => Record is { } r && !r.Body.IsActive;

    internal BodyRecord? Record;
    internal bool QueuedForSync;

    public Vector3 Velocity
    {
        get => Record != null ? PhysicsWorld.V(Record.Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Record != null && !IsKinematic) { Record.Body.Velocity = PhysicsWorld.J(value); Record.Body.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Record != null ? PhysicsWorld.V(Record.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Record != null && !IsKinematic) { Record.Body.AngularVelocity = PhysicsWorld.J(value); Record.Body.SetActivationState(true); }
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Record != null ? PhysicsWorld.V(Record.Body.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>Velocity of the body at a world point (linear plus the turning part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddForce(this, force, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddTorque(this, torque, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddForceAtPosition(this, force, position, mode);
    /// <summary>A push away from <paramref name="position"/> that falls off to nothing at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
        => PhysicsWorld.Current?.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);
    /// <summary>Moves the body to a pose: kinematic bodies travel there during the next step, dynamic ones are placed.</summary>
    public void MovePosition(Vector3 position) => PhysicsWorld.Current?.MovePosition(this, position);
    public void MoveRotation(Quaternion rotation) => PhysicsWorld.Current?.MoveRotation(this, rotation);
    public void WakeUp() => Record?.Body.SetActivationState(true);

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected override void OnEnable() => PhysicsWorld.Current?.Queue(this);
    protected override void OnDisable() => PhysicsWorld.Current?.Remove(this);
}

/// <summary>
/// The walking capsule: <see cref="Move"/> slides along what it hits, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and reports whether it stands on ground.
/// It is a collider too: rays hit it (not from inside), it enters triggers, and it blocks other characters,
/// but rigid bodies are not pushed by it and pass through it.
/// </summary>
public sealed class CharacterController : Collider
{
    public CharacterController() { Center = new Vector3(0, 0.9f, 0); }

    float _radius = 0.4f, _height = 1.8f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    public float StepOffset { get; set; } = 0.35f;
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    /// <summary>Distance moved by the last <see cref="Move"/>, per second of game time.</summary>
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags Flags { get; internal set; }
    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = LayerMask.DefaultRaycastLayers;

    public CollisionFlags Move(Vector3 motion) => PhysicsWorld.Current?.MoveCharacter(this, motion) ?? CollisionFlags.None;

    float _fallSpeed;

    /// <summary>
    /// Walks at <paramref name="speed"/> (per second; its vertical part is ignored) for this frame's game time,
    /// with gravity pulling the character down while it is in the air. True when it stands on ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Engine.CurrentOrNull?.Clock.DeltaTime ?? 0f;
        var g = PhysicsWorld.Current?.Gravity.Y ?? -9.81f;
        _fallSpeed = IsGrounded ? g * dt : _fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) _fallSpeed = 0f;
        return IsGrounded;
    }
}
