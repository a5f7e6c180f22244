namespace Blueline.Enemies;

/// <summary>
/// What an enemy helicopter can take and what it shows when it goes down; <see cref="HelicopterDamage"/>
/// acts on it.
/// </summary>
public sealed class HelicopterHealthScript : Component
{
    public float helicopterHealth = 200f;
    public bool helicopterDestroy;
    /// <summary>The rotor, slowed and stopped as the machine falls.</summary>
    public SceneObject? WheelObject;
    /// <summary>Fire and smoke, shown when it is destroyed.</summary>
    public SceneObject? Explosion;
    /// <summary>The gun's muzzle flash.</summary>
    public SceneObject? flush;
    /// <summary>Reach (m) and strength of the blast that pushes bodies around the crash.</summary>
    public float radius = 5f;
    public float power = 10f;
}
