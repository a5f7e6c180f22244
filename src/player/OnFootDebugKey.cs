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
        if (at != null)
        {
            main.Transform.Position = at.Position + new Vector3(0, 0.2f, 0);
            main.Transform.Rotation = at.Rotation;
        }
        else if (lm.CurrentBike.IsAlive()) main.Transform.Position = lm.CurrentBike!.Transform.Position + lm.CurrentBike.Transform.Right * 3f + Vector3.UnitY;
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
