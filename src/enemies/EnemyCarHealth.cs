using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// The health of an enemy car. The officer's bullets take 5 a hit (<see cref="OnHit"/>, with a metal ping), and
/// ramming it with the police vehicle takes more the harder the blow. At 0 the car is gone: the death sound plays,
/// the kill counts when the car is one of the running mission's objectives, and a blackened wreck takes
/// its place with the car's fire on it for a second. Enabling the car again gives it fresh health.
/// </summary>
public sealed class EnemyCarHealth : Component, IVehicleHit, IAimTarget
{
    /// <summary>Health every enabling starts with.</summary>
    public const int FullHealth = 20;
    /// <summary>Tag of the police vehicles that can ram the car.</summary>
    public const string RammerTag = "Bike";
    /// <summary>Name of the scene object whose audio source sounds a car's end.</summary>
    public const string DeathSoundObject = "DeathSound";

    public int health = 100;
    public Color RayColor = Color.White;
    /// <summary>The wreck left where the car died.</summary>
    public Template? DestroyedCar;
    /// <summary>Fire and smoke, a child of the car, hidden while it lives.</summary>
    public SceneObject? DieParticleEfect;
    public bool isDead;
    /// <summary>Played on the car's audio source when one of the officer's bullets strikes it.</summary>
    public AudioClip? HitSound;

    /// <summary>Impact speed (m/s) below which a ram only scratches the paint.</summary>
    public float RamSpeed = 4f;
    /// <summary>Health a ram takes per m/s of impact speed.</summary>
    public float RamDamagePerSpeed = 2f;
    /// <summary>Seconds the fire stays on the wreck before it goes back under the car.</summary>
    public float FireOnWreck = 1f;
    /// <summary>Seconds the wreck stays.</summary>
    public float WreckLifetime = 3f;

    float _lastRam = -10f;

    /// <summary>The wreck of the last death (tests and the scene's camera look at it).</summary>
    public SceneObject? Wreck { get; private set; }

    /// <summary>Told once when the car dies.</summary>
    public event Action<EnemyCarHealth>? Died;

    public bool IsTargetable => !isDead;

    protected override void OnEnable()
    {
        health = FullHealth;
        isDead = false;
        DieParticleEfect?.SetActive(false);
    }

    /// <summary>A bullet of the officer's: the ping of the hit, and the damage.</summary>
    public void OnHit(int Damage)
    {
        if (isDead) return;
        if (HitSound != null) Owner.GetComponent<AudioSource>()?.PlayOneShot(HitSound);
        Take(Damage);
    }

    void Take(int damage)
    {
        health -= damage;
        if (health <= 0) Die();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (isDead || !other.IsAlive() || !HasTag(other.Owner, RammerTag)) return;
        float speed = collision.RelativeVelocity.Length();
        // one blow reaches the car as several contacts: count it once
        if (speed < RamSpeed || Time.time - _lastRam < 0.5f) return;
        _lastRam = Time.time;
        Take(RamDamage(speed));
    }

    /// <summary>Health a ram at <paramref name="speed"/> m/s takes (0 below <see cref="RamSpeed"/>).</summary>
    public int RamDamage(float speed) => speed < RamSpeed ? 0 : (int)MathF.Round(speed * RamDamagePerSpeed);

    void Die()
    {
        isDead = true;
        Log.Info($"EnemyCarHealth_Destroyed_{Owner.Name}");
        Engine.Current.Scenes.FindObject(DeathSoundObject)?.GetComponent<AudioSource>()?.Play();
        if (BelongsToRunningMission()) LevelsScript.Instance?.EnemyKilled();

        var at = Transform.Position;
        var rot = Transform.Rotation;
        var up = Transform.Up;
        Owner.SetActive(false);
        Died?.Invoke(this);
        if (DestroyedCar == null) return;
        var wreck = SceneObject.Instantiate(DestroyedCar, at, rot, Owner.Parent);
        Wreck = wreck;
        var fire = DieParticleEfect;
        if (fire != null)
        {
            fire.SetParent(wreck, keepWorld: true);
            fire.SetActive(true);
        }
        wreck.GetComponent<Rigidbody>()?.AddForce(up * 5f);
        var d = wreck.GetComponent<DestroyedCar>() ?? wreck.AddComponent<DestroyedCar>();
        d.Burn(fire, Owner, FireOnWreck, WreckLifetime);
    }

    /// <summary>
    /// A car counts as a kill only as one of the running mission's objectives (a direct child of its
    /// object); an escort or a parked gang car burns without touching the mission's count.
    /// </summary>
    bool BelongsToRunningMission()
    {
        var mission = LevelsScript.Instance?.RunningMission;
        return mission != null && Owner.Parent == mission;
    }

    static bool HasTag(SceneObject? o, string tag)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Tag == tag) return true;
        return false;
    }
}
