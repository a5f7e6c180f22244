using System.Numerics;

namespace Blueline.Platform;

/// <summary>
/// The physics world of the running engine (rigid bodies, contacts, triggers and queries).
/// </summary>
public sealed class PhysicsWorld
{
    public static PhysicsWorld? Current => Engine.CurrentOrNull?.Physics;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool hitTriggers = false)
    { hit = default; return false; }
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers)
    { hit = default; return false; }
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool hitTriggers = false) => [];
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    { hit = default; return false; }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode m) { }
    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode m) { }
    internal void AddForceAtPosition(Rigidbody rb, Vector3 f, Vector3 p, ForceMode m) { }
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 pos, float radius, float up, ForceMode m) { }
    internal void MovePosition(Rigidbody rb, Vector3 p) { }
    internal void MoveRotation(Rigidbody rb, Quaternion q) { }
    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion) { cc.Transform.Position += motion; return CollisionFlags.None; }
}

/// <summary>Static view of the running engine's physics queries.</summary>
public static class Physics
{
    static PhysicsWorld W => Engine.Current.Physics;
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask);
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers) => W.Linecast(from, to, out hit, layerMask);
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All) => W.OverlapSphere(center, radius, layerMask);
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
}
