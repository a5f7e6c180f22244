using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Player;

/// <summary>
/// Developer key of the gameplay scene, added only with --debug: F8 (the action "DebugOnFoot") puts
/// the officer on foot at the level's spawn point, beside the vehicle, until getting out of the
/// vehicle is part of the game.
/// </summary>
public sealed class OnFootDebugKey : Component
{
    protected override void Update()
    {
        if (!Input.GetButtonDown(Actions.DebugOnFoot)) return;
        var lm = LevelManager.Instance;
        if (lm?.PlayerMain == null) return;
        Log.Info("Debug: on foot");
        PutOnFoot(lm);
    }

    public static void PutOnFoot(LevelManager lm)
    {
        var main = lm.PlayerMain!;
        var rig = main.Parent ?? main;
        var at = SpawnOf(lm);
        rig.SetParent(null, keepWorld: false);
        rig.Transform.LocalPosition = Vector3.Zero;
        rig.Transform.LocalRotation = Quaternion.Identity;
        // Beside the vehicle when it waits at the spawn point (it always does in free roam), else on the point itself.
        var bike = lm.CurrentBike.IsAlive() ? lm.CurrentBike!.Transform : null;
        var place = at?.Position ?? bike?.Position ?? main.Transform.Position;
        if (bike != null && Vector3.Distance(bike.Position, place) < 6f) place = bike.Position - bike.Right * 4f;
        main.Transform.Position = place + new Vector3(0, 0.3f, 0);
        if (at != null) main.Transform.Rotation = at.Rotation;
        else if (bike != null) main.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Transform.Deg(bike.EulerAngles.Y));
        rig.SetActive(true);
        main.GetComponent<playerrotate>()?.ResetHeading(main.Transform.Rotation);
        lm.VehicalCam?.SetActive(false);
        lm.PlayerCam?.SetActive(true);
        lm.convertToFPSbtn?.SetActive(false);
        lm.convertToVehicalbtn?.SetActive(true);
        lm.IsEqipedMode = true;
    }

    static Transform? SpawnOf(LevelManager lm)
    {
        int n = Modes.IsFreeRoam(GameManager.Instance.currentMode) ? 1 : lm.Current;
        return n >= 1 && n <= lm.Levels.Length ? lm.Levels[n - 1].SpawnPoint : null;
    }
}
