namespace Blueline.Mission;

/// <summary>
/// A mission marker in the free-mode city, on a trigger volume: the officer walking in, or his vehicle
/// driving in, starts one of <see cref="Level"/> at random. It sits in the free-mode content, which is
/// off while a mission runs.
/// </summary>
public sealed class FreeModeLevelEnablerScript : Component
{
    /// <summary>The missions this marker can start.</summary>
    public Template[] Level = [];
    /// <summary>Picks one of the marker's missions (an index from 0 to the count - 1); random unless a test sets it.</summary>
    public static Func<int, int> Pick = count => Random.Shared.Next(count);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (!CheckPoint.HasTag(o, CheckPoint.PlayerTag) && !CheckPoint.HasTag(o, CheckPoint.VehicleTag)) return;
        var lm = LevelManager.Instance;
        // A mission already running (or just finished, its dialog still up) is not interrupted.
        if (lm == null || lm.isInMission || Level.Length == 0) return;
        lm.levelForInstantiate = Level[Math.Clamp(Pick(Level.Length), 0, Level.Length - 1)];
        Log.Info($"FreeModeLevelEnabler_Start_{Owner.Name}");
        lm.FreeModeLevelStart();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!CheckPoint.HasTag(other.Owner, CheckPoint.PlayerTag)) return;
        var lm = LevelManager.Instance;
        if (lm != null) lm.levelForInstantiate = null;
    }
}
