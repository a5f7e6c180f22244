using Blueline.State;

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
    public static Func<int, int> Pick = count => GameRandom.Shared.Next(count);

    protected override void OnTriggerEnter(Collider other)
    {
        var lm = LevelManager.Instance;
        // A mission already running (or just finished, its dialog still up) is not interrupted.
        if (lm == null || lm.isInMission || Level.Length == 0 || !Modes.IsFreeRoam(GameManager.Instance.currentMode)
            || !IsPolice(other.Owner, lm)) return;
        lm.levelForInstantiate = Level[Math.Clamp(Pick(Level.Length), 0, Level.Length - 1)];
        Log.Info($"FreeModeLevelEnabler_Start_{Owner.Name}");
        lm.FreeModeLevelStart();
    }

    /// <summary>
    /// The officer (tag "Player") or his own vehicle (tag "Bike"); other cars that carry the vehicle tag
    /// (a suspect's, a parked one) do not start missions.
    /// </summary>
    static bool IsPolice(SceneObject? o, LevelManager lm)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Tag == CheckPoint.PlayerTag) return true;
            if (p.Tag == CheckPoint.VehicleTag) return p == lm.CurrentBike;
        }
        return false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!CheckPoint.HasTag(other.Owner, CheckPoint.PlayerTag)) return;
        var lm = LevelManager.Instance;
        if (lm != null) lm.levelForInstantiate = null;
    }
}
