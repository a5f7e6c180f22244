namespace Blueline.Mission;

/// <summary>A soldier hit by the officer's bullets (besides the "Damage" message every target gets).</summary>
public interface IDamageable
{
    void ApplyDamage(float damage);
}

/// <summary>An enemy vehicle hit by the officer's bullets.</summary>
public interface IVehicleHit
{
    void OnHit(int damage);
}

/// <summary>A hit box of a fighter: shots at the officer's own side or at an invincible fighter do nothing more.</summary>
public interface IHitBox
{
    int TeamNumber { get; }
    bool Invincible { get; }
    float Health { get; }
}

/// <summary>
/// An enemy the officer's crosshair reacts to (turns red, and fires by itself with auto fire on); soldiers
/// (<see cref="IDamageable"/>) and fighters of the other side (<see cref="IHitBox"/>) count without it.
/// <see cref="IsTargetable"/> false: down already, no longer worth a shot.
/// </summary>
public interface IAimTarget
{
    bool IsTargetable { get; }
}
