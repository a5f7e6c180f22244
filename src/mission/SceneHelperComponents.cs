using System.Numerics;

namespace Blueline.Mission;

/// <summary>A character that falls over, once, when a vehicle runs into it (a push backwards and the "Death" trigger).</summary>
public sealed class CollisionScript : Component
{
    public const float Push = 5000f;
    bool once;

    public bool KnockedOver => once;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        if (once || other == null || other.IsDestroyed || other.GetComponentInParent<VehicleController>() == null) return;
        once = true;
        // The world's backward axis (forward is -Z).
        Owner.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitZ * Push, ForceMode.Force);
        Owner.GetComponent<Animator>()?.SetTrigger("Death");
    }
}

/// <summary>
/// A blast that throws the loose bodies around it about each time its object comes on; a body with several
/// colliders is pushed once. The push is a force over one step, so a cone flies and a car only rocks.
/// </summary>
public sealed class ScriptDemo : Component
{
    public const float SearchRadius = 14f, Force = 10000f, ForceRadius = 10f;
    public Collider[] cols = [];

    protected override void OnEnable()
    {
        var p = Transform.Position;
        cols = Physics.OverlapSphere(p, SearchRadius);
        var pushed = new HashSet<Rigidbody>(ReferenceEqualityComparer.Instance);
        foreach (var c in cols)
        {
            var rb = c.AttachedRigidbody;
            if (rb == null || !pushed.Add(rb)) continue;
            Log.Info(c.Name);
            rb.AddExplosionForce(Force, p, ForceRadius, 0f, ForceMode.Force);
        }
    }
}

/// <summary>Puts its object at a fixed local position each time it comes on.</summary>
public sealed class PostionSet : Component
{
    public Vector3 SetPostion;
    protected override void OnEnable() => Transform.LocalPosition = SetPostion;
}

/// <summary>Leaves its parent the moment it is created, keeping its place in the world at the root of the scene.</summary>
public sealed class UnparentScript : Component
{
    protected override void Awake() => Owner.SetParent(null, keepWorld: true);
}

/// <summary>Marks a reference point in a level.</summary>
public sealed class Reference : Component { }

/// <summary>Marks an object a level switches off.</summary>
public sealed class OffItem : Component { }

/// <summary>Marks a light that follows the time of day.</summary>
public sealed class LightsOn_OffScript : Component { }
