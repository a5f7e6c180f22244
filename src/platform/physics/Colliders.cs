using System.Numerics;

namespace Blueline.Platform;

/// <summary>
/// Shape of an object for contacts and queries. Without a <see cref="Rigidbody"/> on the object or a
/// parent, the collider is static. Triggers report enter/exit and block nothing.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public Rigidbody? AttachedRigidbody => Owner.GetComponentInParent<Rigidbody>();
    /// <summary>Set by the physics world while the collider is registered.</summary>
    internal object? Handle;
}

public sealed class BoxCollider : Collider { public Vector3 Size { get; set; } = Vector3.One; }
public sealed class SphereCollider : Collider { public float Radius { get; set; } = 0.5f; }
/// <summary>Capsule along the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}
/// <summary>Static triangle mesh (terrain, ramps). Never on a moving body.</summary>
public sealed class MeshCollider : Collider { public Mesh? Mesh { get; set; } }

public enum RigidbodyConstraints { None = 0, FreezeRotation = 1 }

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public RigidbodyConstraints Constraints { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    /// <summary>Centre of mass offset in local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    internal object? Handle;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddForce(this, force, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddTorque(this, torque, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => PhysicsWorld.Current?.AddForceAtPosition(this, force, position, mode);
    /// <summary>A push away from <paramref name="position"/> that falls off to nothing at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
        => PhysicsWorld.Current?.AddExplosionForce(this, force, position, radius, upwardsModifier, mode);
    public void MovePosition(Vector3 position) => PhysicsWorld.Current?.MovePosition(this, position);
    public void MoveRotation(Quaternion rotation) => PhysicsWorld.Current?.MoveRotation(this, rotation);
}

/// <summary>
/// The walking capsule: <see cref="Move"/> slides along what it hits, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and reports whether it stands on ground.
/// </summary>
public sealed class CharacterController : Component
{
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.8f;
    public Vector3 Center { get; set; } = new(0, 0.9f, 0);
    public float StepOffset { get; set; } = 0.35f;
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags Flags { get; internal set; }
    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = LayerMask.DefaultRaycastLayers;

    public CollisionFlags Move(Vector3 motion) => PhysicsWorld.Current?.MoveCharacter(this, motion) ?? CollisionFlags.None;
}
