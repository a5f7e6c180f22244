using System.Numerics;
using Blueline.Mission;

namespace Blueline.Enemies;

/// <summary>
/// A fighter run by the tactical kit: its <see cref="TacticalBrain"/> decides, this body carries it out —
/// walking or running its navigation agent to where the brain wants it, turning to face the officer, firing
/// its projectile gun in the brain's bursts, and setting the animator's "IsWalk", "IsRun", "IsShooting",
/// "IsIdel" and "IsCrouch". It may start protected (shown by its cloak) and then takes no harm. Killed — by
/// shots, blasts, or the officer's vehicle running into it at speed — it falls, starts the cloak's death blink,
/// drops a pickup and reports the kill to the mission controller; the body goes a few seconds later.
/// In a squad it keeps its slot until the brain has something to do.
/// </summary>
public sealed class TacticalEnemy : Component, IHitBox, IObjectiveTarget
{
    public const string VehicleTag = "Bike";
    public float WalkSpeed = 2f, RunSpeed = 4.2f;
    /// <summary>Speed of the officer's vehicle that kills on contact.</summary>
    public float RamSpeed = 5f;
    /// <summary>Within this angle of the officer it may fire.</summary>
    public float FireCone = 30f;
    public float TurnSpeed = 300f;
    /// <summary>The drawn body (hidden when the fallen one takes its place).</summary>
    public SceneObject? Figure;
    /// <summary>What it leaves lying when it dies; it blinks and goes with the fighter.</summary>
    public Template? Fallen;
    public SceneObject? MuzzleFlash;
    /// <summary>Colliders switched off at death (so shots and cars pass the body).</summary>
    public Collider[] Colliders = [];
    /// <summary>A beat walked, point to point, while it knows of nobody (and leads no one's slot).</summary>
    public Vector3[] Patrol = [];

    TacticalHealth _health = null!;
    TacticalBrain? _brain;
    Perception? _eyes;
    NavAgent? _agent;
    GunScript? _gun;
    InvincibilityCloak? _cloak;
    PickupSpawner? _spawner;
    Animator? _anim;
    SquadFollower? _follower;
    Vector3 _sentDestination = new(float.NaN);
    float _flash;
    int _patrolIndex;
    bool _reported;

    public TacticalHealth Life => _health;
    public bool IsDead => _health.IsDead;
    public bool Reported => _reported;

    int IHitBox.TeamNumber => _health.TeamNumber;
    bool IHitBox.Invincible => _health.IsInvincible;
    float IHitBox.Health => _health.Health;
    public bool IsOpen => !_health.IsDead && Owner.ActiveInHierarchy;

    protected override void Awake()
    {
        _health = Owner.GetComponent<TacticalHealth>() ?? Owner.AddComponent<TacticalHealth>();
        _brain = Owner.GetComponent<TacticalBrain>();
        _eyes = Owner.GetComponent<Perception>();
        _agent = Owner.GetComponent<NavAgent>();
        _gun = Owner.GetComponentInChildren<GunScript>();
        _cloak = Owner.GetComponent<InvincibilityCloak>();
        _spawner = Owner.GetComponent<PickupSpawner>();
        _anim = Owner.GetComponent<Animator>();
        _follower = Owner.GetComponent<SquadFollower>();
        _health.Died += OnDied;
        _health.ProtectionEnded += OnProtectionEnded;
    }

    protected override void OnDestroy()
    {
        _health.Died -= OnDied;
        _health.ProtectionEnded -= OnProtectionEnded;
    }

    void OnProtectionEnded()
    {
        Log.Info($"TacticalEnemy_Unprotected_{Owner.Name}");
        _cloak?.SetShader(true);
    }

    protected override void Update()
    {
        if (_health.IsDead) return;
        float dt = Time.deltaTime;
        if (_flash > 0f && (_flash -= dt) <= 0f) MuzzleFlash?.SetActive(false);
        var brain = _brain;
        if (brain == null) return;

        bool following = _follower != null && _follower.InFormation;
        if (following && brain.State != TacticalState.Idle) { _follower!.Released = true; following = false; }

        bool moving = false;
        if (_agent != null)
        {
            if (brain.Destination is { } d)
            {
                _agent.IsStopped = false;
                _agent.Speed = brain.Run ? RunSpeed : WalkSpeed;
                _agent.StoppingDistance = 0.3f;
                if (!(Vector3.DistanceSquared(d, _sentDestination) < 0.09f)) { _agent.SetDestination(d); _sentDestination = d; }
            }
            else if (!following && brain.State == TacticalState.Idle && Patrol.Length > 0)
            {
                var p = Patrol[_patrolIndex % Patrol.Length];
                var left = p - Transform.Position; left.Y = 0;
                if (left.LengthSquared() < 0.64f) _patrolIndex++;
                _agent.IsStopped = false;
                _agent.Speed = WalkSpeed * 0.7f;
                _agent.StoppingDistance = 0.2f;
                if (!(Vector3.DistanceSquared(p, _sentDestination) < 0.09f)) { _agent.SetDestination(p); _sentDestination = p; }
            }
            else if (!following && _agent.HasPath) { _agent.ResetPath(); _sentDestination = new Vector3(float.NaN); }
            moving = _agent.Velocity.LengthSquared() > 0.01f;
        }

        bool engaged = brain.State is not (TacticalState.Idle or TacticalState.Dead);
        float off = 180f;
        if (engaged)
        {
            var to = brain.AimPoint - Transform.Position; to.Y = 0;
            if (to.LengthSquared() > 1e-4f)
            {
                float have = Yaw(Transform.TransformDirection(Vector3.UnitZ)), want = MathF.Atan2(to.X, to.Z);
                float diff = Wrap(want - have);
                // Running, the legs lead; standing or stepping while firing, the body squares up to the officer.
                if (!moving || brain.Fire)
                {
                    float step = TurnSpeed * MathF.PI / 180f * dt;
                    have += Math.Clamp(diff, -step, step);
                    Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, have);
                    diff = Wrap(want - have);
                }
                off = MathF.Abs(diff) * 180f / MathF.PI;
            }
        }

        bool firing = brain.Fire && off <= FireCone && _gun != null;
        if (firing && _gun!.Shoot() != null && MuzzleFlash != null) { MuzzleFlash.SetActive(true); _flash = 0.06f; }

        if (_anim != null)
        {
            _anim.SetBool("IsWalk", moving && !brain.Run);
            _anim.SetBool("IsRun", moving && brain.Run);
            _anim.SetBool("IsShooting", firing);
            _anim.SetBool("IsIdel", !moving && !firing);
            _anim.SetBool("IsCrouch", brain.Crouch);
        }
    }

    protected override void OnTriggerEnter(Collider other) => Struck(other);
    protected override void OnCollisionEnter(Collision collision) => Struck(collision.Collider);

    /// <summary>The officer's vehicle running into it at speed is a kill (unless it is still protected).</summary>
    void Struck(Collider other)
    {
        if (_health.IsDead || !CheckPoint.HasTag(other.Owner, VehicleTag)) return;
        var rb = other.AttachedRigidbody;
        if (rb == null || rb.Velocity.Length() < RamSpeed) return;
        _health.Damage(_health.MaxHealth * 10f);
    }

    void OnDied()
    {
        Log.Info($"TacticalEnemy_Killed_{Owner.Name}");
        if (_agent != null) { _agent.ResetPath(); _agent.IsStopped = true; }
        if (_follower is { Leader: { } leader }) leader.Remove(_follower);
        foreach (var c in Colliders) if (c.IsAlive()) c.Enabled = false;
        MuzzleFlash?.SetActive(false);
        if (_anim != null)
        {
            _anim.SetBool("IsWalk", false); _anim.SetBool("IsRun", false); _anim.SetBool("IsShooting", false);
            _anim.SetTrigger("Die");
        }
        if (Fallen != null && Figure != null)
        {
            var body = SceneObject.Instantiate(Fallen, Owner);
            Figure.SetActive(false);
            if (_cloak != null) _cloak.targetRenderer = body;
        }
        _cloak?.SetBlinkingDeath();
        _spawner?.SpawnPickup();
        _reported = true;
        LevelsScript.Instance?.EnemyKilled();
    }

    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z);
    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
