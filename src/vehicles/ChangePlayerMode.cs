using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>
/// Switches the officer between driving and walking. This is the first cut: <see cref="GetIn"/> puts
/// the officer into the mode's vehicle at once. Leaving the vehicle, the fades around both changes and
/// the vehicle-kind buttons come with the full vehicle entry and exit.
/// </summary>
public sealed class ChangePlayerMode : Component, IPlayerModeSwitch
{
    /// <summary>The driving camera rig.</summary>
    public SceneObject? VehicalCamera;
    /// <summary>The player rig, parent of the level manager's PlayerMain.</summary>
    public SceneObject? player;
    public SceneObject? VehicalControlls;
    public SceneObject? FPSControls;
    /// <summary>The minimap renderer whose shown camera follows the officer or the vehicle.</summary>
    public MiniMapRenderer? mR;

    // Which kind the current vehicle list holds; at most one is set.
    public bool IsMonsterActive;
    public bool IsCarActive;
    public bool IsPradoActive;

    LevelManager? Manager => Owner.GetComponent<LevelManager>() ?? LevelManager.Instance;

    /// <summary>Makes the minimap show the minimap camera carried by <paramref name="holder"/>.</summary>
    public void ShowMinimapOf(SceneObject? holder) => mR?.ShowCameraOf(holder);

    public void SetVehicleKind(VehicleKind kind)
    {
        IsMonsterActive = kind == VehicleKind.MonsterTruck;
        IsCarActive = kind == VehicleKind.PoliceCar;
        IsPradoActive = kind == VehicleKind.Suv;
    }

    /// <summary>The enter-vehicle action: into the current vehicle, creating it when there is none.</summary>
    public void GetIn()
    {
        var lm = Manager;
        if (lm == null) return;
        var main = lm.PlayerMain;
        if (!lm.CurrentBike.IsAlive())
        {
            if (lm.vehicleNumber < 0 || lm.vehicleNumber >= lm.CurrentVehicals.Length)
            {
                Log.Error($"ChangePlayerMode: no vehicle {lm.vehicleNumber + 1} in a list of {lm.CurrentVehicals.Length}");
                return;
            }
            lm.CurrentBike = SceneObject.Instantiate(lm.CurrentVehicals[lm.vehicleNumber]);
        }
        var bike = lm.CurrentBike!;
        if (main != null)
        {
            var e = main.Transform.EulerAngles;
            bike.Transform.Position = main.Transform.Position + Vector3.UnitY;
            bike.Transform.EulerAngles = new Vector3(0, e.Y, e.Z);
        }
        bike.SetActive(true);

        var rig = player ?? main?.Parent;
        if (rig != null)
        {
            var seat = bike.FindDeep("Seat") ?? bike;
            rig.SetParent(seat, keepWorld: false);
            rig.Transform.LocalPosition = Vector3.Zero;
            rig.Transform.LocalRotation = Quaternion.Identity;
            rig.SetActive(false);
        }
        lm.PlayerCam?.SetActive(false);
        (VehicalCamera ?? lm.VehicalCam)?.SetActive(true);
        ShowMinimapOf(bike);
        lm.MiniMap?.SetActive(true);
        VehicalControlls?.SetActive(true);
        FPSControls?.SetActive(false);
        lm.convertToFPSbtn?.SetActive(true);
        lm.convertToVehicalbtn?.SetActive(false);
        lm.IsEqipedMode = false;
    }
}
