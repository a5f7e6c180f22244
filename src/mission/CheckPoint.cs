using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// A place the player must reach, on foot (<see cref="isFPSPoint"/>, tag "Player") or by vehicle (tag "Bike").
/// Tagged "LastCheckPoint" it is the end of a suspect's escape route instead: a suspect reaching it loses
/// the level. Needs a trigger collider on the same object.
/// </summary>
public sealed class CheckPoint : Component, IObjectiveTarget
{
    public const string LastCheckPointTag = "LastCheckPoint";
    public const string PlayerTag = "Player", VehicleTag = "Bike";

    /// <summary>The marker's visual effect.</summary>
    public SceneObject? Partical;
    /// <summary>A police-station drop-off: stays in place once reached (only its trigger and effect go off).</summary>
    public bool isPoliceStationPoint;
    /// <summary>Reached on foot instead of by vehicle.</summary>
    public bool isFPSPoint;
    bool _reached;

    public bool IsOpen => !_reached && Owner.Tag != LastCheckPointTag;
    public bool Reached => _reached;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (Owner.Tag == LastCheckPointTag)
        {
            if (HasTag(o, VehicleTag)) return;
            var driver = o.GetComponentInParent<AiDriver>();
            if (driver == null) return;
            Log.Info("CheckPoint_Suspect_Escaped");
            VehicleStop.Freeze(driver.Owner);
            GameManager.Instance.GameStatus = GameManager.Lost;
            LevelManager.Instance?.OnLevelCheck();
            return;
        }
        if (_reached) return;
        if (!HasTag(o, isFPSPoint ? PlayerTag : VehicleTag)) return;
        _reached = true;
        Log.Info($"CheckPoint_Reached_{Owner.Name}");
        LevelsScript.Instance?.NextObjectiveOn(isPoliceStationPoint);
        if (!isPoliceStationPoint) Owner.SetActive(false);
        else
        {
            foreach (var c in Owner.GetComponents<Collider>()) if (c.IsTrigger) c.Enabled = false;
            Partical?.SetActive(false);
        }
    }

    /// <summary>Whether the object or one of its parents carries the tag (colliders sit on a vehicle's parts too).</summary>
    public static bool HasTag(SceneObject? o, string tag)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Tag == tag) return true;
        return false;
    }
}
