using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// Takes the officer's shots off an enemy helicopter's <see cref="HelicopterHealthScript"/>: every bullet's
/// "Damage" counts. At 0 it is destroyed: fire and smoke show, the gun and the flight stop, the body falls
/// under gravity with a slow spin, and the crash pushes the bodies around it. The burning wreck goes after
/// <see cref="WreckLifetime"/> seconds.
/// </summary>
public sealed class HelicopterDamage : Component, IAimTarget
{
    public HelicopterHealthScript? Health;
    public float WreckLifetime = 12f;

    /// <summary>Told once when the helicopter is destroyed.</summary>
    public event Action<HelicopterDamage>? Destroyed;

    HelicopterHealthScript? H => Health ??= Owner.GetComponent<HelicopterHealthScript>();

    public bool IsTargetable => H is { helicopterDestroy: false };

    /// <summary>The "Damage" message of the officer's bullets (and of blasts).</summary>
    public void Damage(float amount)
    {
        var h = H;
        if (h == null || h.helicopterDestroy || !(amount > 0)) return;
        h.helicopterHealth -= amount;
        if (h.helicopterHealth <= 0) Destroy(h);
    }

    void Destroy(HelicopterHealthScript h)
    {
        h.helicopterHealth = 0;
        h.helicopterDestroy = true;
        Log.Info($"Helicopter_Destroyed_{Owner.Name}");
        h.Explosion?.SetActive(true);
        h.flush?.SetActive(false);
        foreach (var stop in Owner.GetComponentsInChildren<StopCar>())
        {
            // its gun's timer goes with it: no more flashes from a falling wreck
            stop.CancelInvoke();
            stop.Enabled = false;
        }
        if (Owner.GetComponent<HelicopterFlight>() is { } flight) flight.Fall();
        if (Owner.GetComponent<HelicopterGun>() is { } gun) gun.Enabled = false;
        var rb = Owner.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
            rb.AngularVelocity = new Vector3(0, 1.6f, 0.4f);
        }
        foreach (var c in Physics.OverlapSphere(Transform.Position, h.radius))
        {
            var body = c.AttachedRigidbody;
            if (body != null && body != rb && !body.IsKinematic) body.AddExplosionForce(h.power, Transform.Position, h.radius);
        }
        Destroyed?.Invoke(this);
        SceneObject.Destroy(Owner, WreckLifetime);
    }
}
