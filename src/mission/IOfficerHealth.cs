namespace Blueline.Mission;

/// <summary>The officer's hit points, for what brings him back into a lost level.</summary>
public interface IOfficerHealth
{
    float HitPoints { get; set; }
}
