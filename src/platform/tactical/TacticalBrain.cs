using System.Numerics;

namespace Blueline.Platform.Tactical;

/// <summary>What a fighter is doing, as decided by its <see cref="TacticalBrain"/>.</summary>
public enum TacticalState { Idle, Advance, Engage, Reposition, TakeCover, InCover, Search, Dead }

/// <summary>
/// The decisions of a fighter, a few times a second, from what its <see cref="Perception"/> sees and what its
/// <see cref="TacticalHealth"/> feels: stay put until it knows of the target; close in until it is in range;
/// fire in bursts, stepping aside now and then while firing; when hurt under fire, run for cover (firing as
/// it goes when <see cref="MoveAndShoot"/>), wait there, and lean out to fire again; having lost sight of the
/// target, search where it was last seen. It never strays beyond <see cref="Leash"/> of its post.
/// The body follows the outputs: <see cref="Destination"/>, <see cref="Run"/>, <see cref="Fire"/>, <see cref="AimPoint"/>, <see cref="Crouch"/>.
/// </summary>
public sealed class TacticalBrain : Component
{
    public Perception? Eyes;
    public TacticalHealth? Life;
    /// <summary>Where it stands guard; null: where it was at start.</summary>
    public Vector3? Post;
    public float Leash = 14f;
    public float EngageRange = 28f;
    public float BurstSeconds = 1.4f, PauseSeconds = 0.9f;
    /// <summary>Chance after each burst of stepping to a new spot (firing on the way when <see cref="MoveAndShoot"/>).</summary>
    public float RepositionChance = 0.4f;
    public float StepAside = 3.5f;
    /// <summary>Below this share of its health, a hit sends it to cover.</summary>
    public float CoverBelow = 0.75f;
    public float CoverRadius = 7f;
    public float CoverWait = 1.6f;
    public float ForgetAfter = 12f;
    public bool MoveAndShoot = true;
    public float DecideInterval = 0.25f;
    /// <summary>Layers that hide a fighter (cover) and block shots.</summary>
    public int CoverMask = LayerMask.DefaultRaycastLayers;
    public Func<float, float, float>? Ground;
    public int Seed = 7;

    public TacticalState State { get; private set; } = TacticalState.Idle;
    public Vector3? Destination { get; private set; }
    public bool Run { get; private set; }
    public bool Fire { get; private set; }
    public bool Crouch { get; private set; }
    public Vector3 AimPoint { get; private set; }

    Random _rng = null!;
    float _next, _stateTime, _burstTime;
    bool _bursting;
    double _hurtAt = double.NegativeInfinity;
    Vector3 _home;

    protected override void Awake()
    {
        Eyes ??= Owner.GetComponent<Perception>();
        Life ??= Owner.GetComponent<TacticalHealth>();
    }

    protected override void OnEnable()
    {
        if (Life != null) Life.Damaged += OnHurt;
    }

    protected override void OnDisable()
    {
        if (Life != null) Life.Damaged -= OnHurt;
    }

    protected override void Start()
    {
        _rng = new Random(Seed);
        _home = Post ?? Transform.Position;
    }

    void OnHurt(float damage)
    {
        _hurtAt = Time.time;
        // A hit gives the shooter away.
        if (Eyes?.Target?.Invoke() is { } t) Eyes.Alert(t.Position);
        _next = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _stateTime += dt;
        _burstTime += dt;
        _next -= dt;
        if (_next > 0f) return;
        _next = DecideInterval;
        Decide();
    }

    void Set(TacticalState s)
    {
        if (State == s) return;
        State = s;
        _stateTime = 0f;
    }

    /// <summary>One decision, now.</summary>
    public void Decide()
    {
        _rng ??= new Random(Seed);
        if (Life is { IsDead: true })
        {
            Set(TacticalState.Dead);
            Destination = null; Fire = false; Run = false; Crouch = false;
            return;
        }
        var eyes = Eyes;
        if (eyes == null || !eyes.HasSeenTarget || eyes.SinceSeen > ForgetAfter)
        {
            Set(TacticalState.Idle);
            Destination = null; Fire = false; Run = false; Crouch = false;
            return;
        }
        var me = Transform.Position;
        var target = eyes.LastSeenPosition;
        var targetEye = target + Vector3.UnitY * eyes.TargetHeight;
        AimPoint = targetEye;
        var targetObject = eyes.Target?.Invoke()?.Owner;
        bool sees = eyes.CanSeeTarget;
        float dist = Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(target.X, target.Z));
        bool hurtNow = Time.time - _hurtAt < 1.5f;

        // Hurt under fire: to cover, unless already there or on the way.
        if (hurtNow && Life != null && Life.Fraction < CoverBelow && State is not (TacticalState.TakeCover or TacticalState.InCover)
            && CoverFinder.FindAround(Clamp(me), CoverRadius, 8, me, targetEye, CoverMask, Ground, out var cover, targetObject, Owner, _rng.NextSingle() * MathF.Tau))
        {
            Set(TacticalState.TakeCover);
            Destination = Clamp(cover);
            Run = true; Crouch = false;
            Fire = MoveAndShoot && sees;
            return;
        }

        switch (State)
        {
            case TacticalState.TakeCover:
                Fire = MoveAndShoot && sees;
                if (Destination is { } d && Flat(me, d) > 0.8f && _stateTime < 6f) return;
                Set(TacticalState.InCover);
                Destination = null; Fire = false; Run = false; Crouch = true;
                return;
            case TacticalState.InCover:
                Crouch = true; Fire = false;
                if (_stateTime < CoverWait) return;
                // Lean out and fight from the cover's edge.
                Crouch = false;
                if (CoverFinder.CanPeek(me, targetEye, CoverMask, out var peek, targetObject, Owner)) Destination = Clamp(peek);
                Set(TacticalState.Engage);
                StartBurst();
                return;
            case TacticalState.Reposition:
                Fire = MoveAndShoot && sees;
                if (Destination is { } r && Flat(me, r) > 0.6f && _stateTime < 4f) return;
                Set(TacticalState.Engage);
                Destination = null;
                StartBurst();
                return;
        }

        if (!sees)
        {
            // Lost: search where it was last seen.
            Set(TacticalState.Search);
            Fire = false; Crouch = false; Run = false;
            Destination = Clamp(target);
            return;
        }
        if (dist > EngageRange)
        {
            Set(TacticalState.Advance);
            Run = true; Crouch = false;
            Fire = MoveAndShoot && dist < EngageRange * 1.3f;
            var toMe = me - target; toMe.Y = 0;
            var stop = toMe.LengthSquared() > 1e-6f ? target + Vector3.Normalize(toMe) * (EngageRange * 0.8f) : target;
            Destination = Clamp(stop);
            return;
        }

        if (State != TacticalState.Engage) { Set(TacticalState.Engage); StartBurst(); }
        Destination = null; Run = false; Crouch = false;
        if (_bursting && _burstTime >= BurstSeconds)
        {
            _bursting = false; _burstTime = 0f;
            if (_rng.NextSingle() < RepositionChance)
            {
                var to = target - me; to.Y = 0;
                var side = to.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to)) : Vector3.UnitX;
                var spot = me + side * (StepAside * (_rng.Next(2) == 0 ? 1 : -1));
                if (Ground != null) spot.Y = Ground(spot.X, spot.Z);
                Set(TacticalState.Reposition);
                Destination = Clamp(spot);
                Run = true;
                Fire = MoveAndShoot;
                return;
            }
        }
        else if (!_bursting && _burstTime >= PauseSeconds) StartBurst();
        Fire = _bursting;
    }

    void StartBurst() { _bursting = true; _burstTime = 0f; Fire = true; }

    Vector3 Clamp(Vector3 p)
    {
        var off = p - _home; off.Y = 0;
        if (off.Length() <= Leash) return p;
        var q = _home + Vector3.Normalize(off) * Leash;
        q.Y = Ground?.Invoke(q.X, q.Z) ?? p.Y;
        return q;
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
