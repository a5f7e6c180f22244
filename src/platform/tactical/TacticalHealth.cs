namespace Blueline.Platform.Tactical;

/// <summary>
/// The life of a fighter: hit points, the side it fights for, a spell of protection after it appears, and
/// its death. Takes hits through the "Damage" message (float hit points, sent up from any of its colliders)
/// and learns through "HasPlayerFiredGrenade" who threw the last grenade. While protected it ignores damage.
/// Dead, it tells <see cref="Died"/> once and switches its object off <see cref="BodyRemoveTime"/> seconds later.
/// </summary>
public sealed class TacticalHealth : Component
{
    public float MaxHealth = 100f;
    public float Health = 100f;
    /// <summary>The side: 0 is the player's own, anything else fights him.</summary>
    public int TeamNumber = 1;
    /// <summary>Starts protected each time it is switched on, for <see cref="ProtectionSeconds"/> of real time.</summary>
    public bool StartInvincible;
    public float ProtectionSeconds = 5f;
    /// <summary>Seconds between death and the body's removal.</summary>
    public float BodyRemoveTime = 4f;

    public bool IsInvincible { get; private set; }
    public bool IsDead { get; private set; }
    /// <summary>Whether the last grenade that reached it was the player's.</summary>
    public bool HitByPlayerGrenade { get; private set; }

    /// <summary>After every hit that counted (the damage taken).</summary>
    public event Action<float>? Damaged;
    /// <summary>When the protection ends.</summary>
    public event Action? ProtectionEnded;
    /// <summary>Once, at death.</summary>
    public event Action? Died;

    RoutineHandle _protection;

    protected override void OnEnable() => BeginProtection();

    // Set up right after being added to a live object, the flag comes after the first OnEnable.
    protected override void Start() => BeginProtection();

    void BeginProtection()
    {
        if (IsDead || !StartInvincible || _protection.IsRunning) return;
        IsInvincible = true;
        _protection = StartRoutine(Protect());
    }

    IEnumerator<Wait?> Protect()
    {
        yield return Wait.RealSeconds(ProtectionSeconds);
        EndProtection();
    }

    /// <summary>Ends the protection now (and tells <see cref="ProtectionEnded"/>), if it is on.</summary>
    public void EndProtection()
    {
        _protection.Stop();
        if (!IsInvincible) return;
        IsInvincible = false;
        ProtectionEnded?.Invoke();
    }

    /// <summary>The "Damage" message.</summary>
    public void Damage(float damage)
    {
        if (IsDead || IsInvincible || !(damage > 0f)) return;
        Health -= damage;
        Damaged?.Invoke(damage);
        if (Health <= 0f) Kill();
    }

    /// <summary>The "HasPlayerFiredGrenade" message.</summary>
    public void HasPlayerFiredGrenade(bool byPlayer) => HitByPlayerGrenade = byPlayer;

    /// <summary>Dies now, whatever is left and protected or not.</summary>
    public void Kill()
    {
        if (IsDead) return;
        IsDead = true;
        IsInvincible = false;
        _protection.Stop();
        if (Health > 0f) Health = 0f;
        Died?.Invoke();
        if (Owner.Live) Invoke(() => Owner.SetActive(false), BodyRemoveTime);
    }

    public float Fraction => MaxHealth > 0f ? Math.Clamp(Health / MaxHealth, 0f, 1f) : 0f;
}
