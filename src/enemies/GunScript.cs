using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Enemies;

/// <summary>
/// A gun that fires slow, visible bullets at the officer: <see cref="Shoot"/> makes a bullet at
/// <see cref="spawnPosition"/>, turns it towards the officer's chest and gives its rigid body one push of
/// <see cref="bulletspeed"/> along its forward, at most <see cref="FireRate"/> times a second and only while
/// the level still has objectives. The bullet does its own damage (<see cref="GunBullet"/>).
/// </summary>
public sealed class GunScript : Component
{
    public float FireRate = 15f;
    public Template? BulletParticlesystem;
    public Transform? spawnPosition;
    public float bulletspeed = 25f;
    /// <summary>What the gun aims at (null: the officer, or his vehicle while he drives).</summary>
    public Func<Vector3?>? AimAt;
    /// <summary>Height above the target's feet the bullets go for.</summary>
    public float AimHeight = 2f;
    /// <summary>The shooter, whose own colliders the bullets pass through.</summary>
    public SceneObject? Shooter;

    /// <summary>The last gun that started.</summary>
    public static GunScript? instance;

    float _nextShot;
    Vector3 _aim;

    public Vector3 LastAim => _aim;
    public int Shots { get; private set; }

    protected override void Start()
    {
        instance = this;
        _nextShot = 0f;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Fires one bullet when the fire rate allows; the bullet, or null.</summary>
    public SceneObject? Shoot()
    {
        if (LevelManager.Instance is { } lm && lm.Objectives <= 0) return null;
        if (Time.time < _nextShot) return null;
        var target = AimAt != null ? AimAt() : OfficerPosition();
        if (target is not Vector3 t || BulletParticlesystem == null) return null;
        _aim = t + Vector3.UnitY * AimHeight;
        _nextShot = Time.time + 1f / MathF.Max(FireRate, 0.01f);
        var from = spawnPosition ?? Transform;
        var bullet = SceneObject.Instantiate(BulletParticlesystem, from.Position, Quaternion.Identity);
        if (Vector3.DistanceSquared(_aim, from.Position) > 1e-6f) bullet.Transform.LookAt(_aim);
        if (bullet.GetComponent<GunBullet>() is { } b) b.Shooter = Shooter ?? Owner.Root;
        bullet.GetComponent<Rigidbody>()?.AddForce(bullet.Transform.Forward * bulletspeed, ForceMode.Force);
        Shots++;
        return bullet;
    }

    static Vector3? OfficerPosition()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return null;
        if (lm.PlayerMain is { ActiveInHierarchy: true } p) return p.Transform.Position;
        if (lm.CurrentBike is { ActiveInHierarchy: true } v) return v.Transform.Position - Vector3.UnitY;
        return null;
    }
}

/// <summary>
/// An enemy's bullet: flies as it was pushed, and the first solid thing it meets that is not its shooter's
/// takes "Damage" (<see cref="Damage"/>, sent up from that collider); then the bullet is gone. It also goes
/// after <see cref="Lifetime"/> seconds.
/// </summary>
public sealed class GunBullet : Component
{
    public float Damage = 8f;
    public float Lifetime = 4f;
    public SceneObject? Shooter;
    public Collider? Hit { get; private set; }

    protected override void Start() => SceneObject.Destroy(Owner, Lifetime);

    protected override void OnTriggerEnter(Collider other) => Meet(other);
    protected override void OnCollisionEnter(Collision collision) => Meet(collision.Collider);

    void Meet(Collider other)
    {
        if (Hit != null || other.IsTrigger || other.IsDestroyed) return;
        for (var p = other.Owner; p != null; p = p.Parent) if (p == Shooter || p == Owner) return;
        Hit = other;
        other.Owner.SendMessageUpwards(MessageNames.Damage, Damage);
        SceneObject.Destroy(Owner);
    }
}
