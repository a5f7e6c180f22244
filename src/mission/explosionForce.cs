using System.Numerics;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// What a grenade leaves when it bursts: once, as it starts, it pushes the rigid bodies within
/// <see cref="radius"/> away from itself and sends "Damage" (<see cref="damage"/>) and
/// "HasPlayerFiredGrenade" (<see cref="isPlayerFired"/>) up from every collider there, the officer's own
/// included, one message per collider; soldiers and enemy vehicles also get one hit call each
/// (<see cref="IDamageable"/>, <see cref="IVehicleHit"/>). Only what the blast can reach counts: a wall between the blast and a
/// collider shields it. The object removes itself <see cref="waitTime"/> seconds later.
/// </summary>
public sealed class explosionForce : Component
{
    public float radius = 5f;
    public float power = 200f;
    public float waitTime = 5f;
    public float damage = 150f;
    public Vector3 myrotation;
    public bool isPlayerFired;
    /// <summary>Layers that are hurt and that shield.</summary>
    public int Mask = LayerMask.DefaultRaycastLayers;
    /// <summary>The blast's height above its object, where lines of sight start (a grenade lies on the ground).</summary>
    public float Lift = 0.3f;
    public AudioSource? Audio;
    public AudioClip? Sound;

    /// <summary>What an enemy vehicle the blast reaches takes (through <see cref="IVehicleHit"/>).</summary>
    public int vehicleDamage = 15;

    /// <summary>Colliders the last blast reached, in the order found (tests and the effects read it).</summary>
    public readonly List<Collider> Reached = new();
    readonly HashSet<object> _told = new();

    protected override void Start()
    {
        Transform.Rotation = Transform.FromEuler(myrotation);
        SceneObject.Destroy(Owner, waitTime);
        if (Audio != null && Sound != null) Audio.PlayOneShot(Sound);
        Blast();
    }

    void Blast()
    {
        var at = Transform.Position;
        var eye = at + Vector3.UnitY * Lift;
        Reached.Clear();
        foreach (var c in Physics.OverlapSphere(at, radius, Mask))
        {
            if (c.IsDestroyed || c.Owner.IsDestroyed || !Reaches(eye, c)) continue;
            Reached.Add(c);
        }
        foreach (var c in Reached)
        {
            if (c.IsDestroyed || c.Owner.IsDestroyed) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.IsKinematic) body.AddExplosionForce(power, at, radius, 3f, ForceMode.Force);
            c.Owner.SendMessageUpwards(MessageNames.Damage, damage);
            c.Owner.SendMessageUpwards(MessageNames.HasPlayerFiredGrenade, isPlayerFired);
            // Soldiers and enemy vehicles hear of it through their own hit calls too, once each however
            // many of their colliders were reached; a protected fighter's hit box keeps them out.
            var box = c.Owner.GetComponentInParent<IHitBox>();
            if (box != null && box.Invincible) continue;
            if (c.Owner.GetComponentInParent<IDamageable>() is { } soldier && _told.Add(soldier)) soldier.ApplyDamage(damage);
            if (c.Owner.GetComponentInParent<IVehicleHit>() is { } car && _told.Add(car)) car.OnHit(vehicleDamage);
        }
        _told.Clear();
    }

    /// <summary>True when nothing solid stands between the blast and the collider's middle or its nearest point.</summary>
    bool Reaches(Vector3 eye, Collider c)
    {
        var b = c.Bounds;
        var centre = b.Size == Vector3.Zero ? c.Transform.Position : (b.Min + b.Max) * 0.5f;
        var nearest = b.Size == Vector3.Zero ? centre : Vector3.Clamp(eye, b.Min, b.Max);
        // Inside the collider's box (the ground under the blast, a wall it lies against): reached.
        if (nearest == eye) return true;
        return Clear(eye, centre, c) || Clear(eye, nearest, c);
    }

    bool Clear(Vector3 from, Vector3 to, Collider target)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return true;
        if (!Physics.Raycast(from, d, out var hit, len, Mask)) return true;
        if (hit.Collider == target || hit.Distance >= len - 0.05f) return true;
        // A part of the same body does not shield the rest of it.
        var a = hit.Collider.AttachedRigidbody;
        return a != null && a == target.AttachedRigidbody;
    }
}
