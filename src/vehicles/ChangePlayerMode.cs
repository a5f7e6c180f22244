using System.Numerics;
using Blueline.Ads;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>
/// Switches the officer between driving and walking, each way behind a short fade to black: getting in
/// creates a vehicle of the current kind beside him and puts him in it; getting out puts him down beside
/// it and removes it. It swaps the cameras, the on-screen control sets and the minimap's point of view,
/// and shows the vehicle-kind buttons: on foot the three kinds of the mode, while driving the two other
/// kinds. The mode's own kind is free; another kind opens for the rest of the level with a rewarded video.
/// </summary>
public sealed class ChangePlayerMode : Component, IPlayerModeSwitch, RewardedVideoListenrer
{
    public const float EntryFadeOut = 0.1f, EntryFadeIn = 0.3f, ExitFadeOut = 0.2f, ExitFadeIn = 1.5f;

    /// <summary>The driving camera rig (carries the chase camera).</summary>
    public SceneObject? VehicalCamera;
    /// <summary>The player rig, parent of the level manager's PlayerMain.</summary>
    public SceneObject? player;
    public SceneObject? VehicalControlls;
    public SceneObject? FPSControls;
    /// <summary>The minimap renderer whose shown camera follows the officer or the vehicle.</summary>
    public MiniMapRenderer? mR;
    /// <summary>The three screen places of the vehicle-kind buttons.</summary>
    public RectTransform?[] btnPositions = new RectTransform?[3];
    public SceneObject? MonsterBtn, CarBtn, PradoBtn;
    /// <summary>Ad-marked buttons; child 0 of each is the ad badge.</summary>
    public SceneObject? MonsterBtnWithAd, CarBtnWithAd, PradoBtnWithAd;

    // Which kind the current vehicle list holds; at most one is set.
    public bool IsMonsterActive;
    public bool IsCarActive;
    public bool IsPradoActive;

    /// <summary>Kind asked for by the last ad-marked button: 1 monster truck, 2 car, 3 sport-utility vehicle.</summary>
    public int vehicleId;
    /// <summary>A rewarded video was completed; never cleared for the rest of the level.</summary>
    public bool isVideoComplete;
    public bool isMonsterUnlocked, isCarUnlocked, isPradoUnlocked;

    LevelManager? Manager => Owner.GetComponent<LevelManager>() ?? LevelManager.Instance;

    /// <summary>Makes the minimap show the minimap camera carried by <paramref name="holder"/>.</summary>
    public void ShowMinimapOf(SceneObject? holder) => mR?.ShowCameraOf(holder);

    public void SetVehicleKind(VehicleKind kind)
    {
        IsMonsterActive = kind == VehicleKind.MonsterTruck;
        IsCarActive = kind == VehicleKind.PoliceCar;
        IsPradoActive = kind == VehicleKind.Suv;
    }

    /// <summary>The kind the current vehicle list holds, or null when no flag is set.</summary>
    public VehicleKind? ActiveKind =>
        IsMonsterActive ? VehicleKind.MonsterTruck : IsCarActive ? VehicleKind.PoliceCar : IsPradoActive ? VehicleKind.Suv : null;

    IEnumerable<SceneObject?> AllKindButtons => [MonsterBtn, CarBtn, PradoBtn, MonsterBtnWithAd, CarBtnWithAd, PradoBtnWithAd];

    SceneObject? Plain(VehicleKind k) => k switch { VehicleKind.MonsterTruck => MonsterBtn, VehicleKind.PoliceCar => CarBtn, _ => PradoBtn };
    SceneObject? WithAd(VehicleKind k) => k switch { VehicleKind.MonsterTruck => MonsterBtnWithAd, VehicleKind.PoliceCar => CarBtnWithAd, _ => PradoBtnWithAd };

    static int Mode => GameManager.Instance.currentMode;

    /// <summary>The mode's own kind: its plain button is the free one. Null outside the modes that drive.</summary>
    static VehicleKind? OwnKind(int mode) => Modes.IsValid(mode) && !Modes.Of(mode).IsPuzzle ? Modes.Of(mode).Vehicle : null;

    void HideButtons(LevelManager lm, bool minimap)
    {
        foreach (var b in AllKindButtons) b?.SetActive(false);
        lm.convertToFPSbtn?.SetActive(false);
        lm.convertToVehicalbtn?.SetActive(false);
        if (minimap) lm.MiniMap?.SetActive(false);
    }

    void ShowAt(SceneObject? button, int place)
    {
        if (button == null) return;
        var to = place >= 0 && place < btnPositions.Length ? btnPositions[place] : null;
        var rt = button.GetComponent<RectTransform>();
        if (to != null && rt != null)
        {
            rt.AnchorMin = to.AnchorMin; rt.AnchorMax = to.AnchorMax; rt.Pivot = to.Pivot;
            rt.Position = to.Position;
        }
        button.SetActive(true);
    }

    /// <summary>While driving: the buttons of the two kinds other than the active one.</summary>
    void ShowDrivingKindButtons()
    {
        var active = ActiveKind;
        if (active == null) return;
        var own = OwnKind(Mode);
        // the monster truck's button goes to place 1 and the other kinds' to place 2, unless it is the free one
        foreach (var (kind, adPlace) in new[] { (VehicleKind.MonsterTruck, 1), (VehicleKind.PoliceCar, active == VehicleKind.MonsterTruck ? 1 : 2), (VehicleKind.Suv, 2) })
        {
            if (kind == active) continue;
            if (kind == own) ShowAt(Plain(kind), 0);
            else ShowAt(WithAd(kind), adPlace);
        }
    }

    /// <summary>On foot: the three buttons of the mode, its own kind plain at place 0.</summary>
    void ShowOnFootKindButtons()
    {
        switch (OwnKind(Mode))
        {
            case VehicleKind.MonsterTruck: ShowAt(MonsterBtn, 0); ShowAt(CarBtnWithAd, 1); ShowAt(PradoBtnWithAd, 2); break;
            case VehicleKind.PoliceCar: ShowAt(CarBtn, 0); ShowAt(MonsterBtnWithAd, 1); ShowAt(PradoBtnWithAd, 2); break;
            case VehicleKind.Suv: ShowAt(PradoBtn, 0); ShowAt(MonsterBtnWithAd, 1); ShowAt(CarBtnWithAd, 2); break;
        }
    }

    /// <summary>True between the start of a change and the end of its routine.</summary>
    public bool IsChanging { get; private set; }

    /// <summary>The enter-vehicle action: a new vehicle of the current kind, and the officer in it.</summary>
    public void GetIn()
    {
        Log.Info("ChangePlayerMode_GetIn");
        var lm = Manager;
        if (lm == null) return;
        HideButtons(lm, minimap: true);
        ShowDrivingKindButtons();
        lm.IsEqipedMode = false;
        IsChanging = true;
        ScreenFader.Main.FadeOutIn(EntryFadeOut, Entry(lm), EntryFadeIn);
    }

    IEnumerator<Wait?> Entry(LevelManager lm)
    {
        yield return Wait.Seconds(0.3f);
        if (!lm.IsAlive()) yield break;
        IsChanging = false;
        var cam = VehicalCamera ?? lm.VehicalCam;
        cam?.SetActive(true);
        VehicalControlls?.SetActive(false);
        FPSControls?.SetActive(false);

        if (lm.vehicleNumber < 0 || lm.vehicleNumber >= lm.CurrentVehicals.Length)
        {
            Log.Error($"ChangePlayerMode: no vehicle {lm.vehicleNumber + 1} in a list of {lm.CurrentVehicals.Length}");
            yield break;
        }
        var main = lm.PlayerMain;
        var pos = main != null ? main.Transform.Position + Vector3.UnitY : Vector3.Zero;
        var e = main?.Transform.EulerAngles ?? Vector3.Zero;
        var rot = Transform.FromEuler(0, e.Y, e.Z);
        var earlier = lm.CurrentBike;
        // The vehicle the level start left waiting at the spawn would stand inside the new one: it goes, and
        // the new one takes its place on the ground (the officer beside a big one may have been pushed off his
        // feet by it). Any other earlier vehicle stays where it is.
        var rig = player ?? main?.Parent;
        bool waiting = earlier.IsAlive() && (rig == null || !IsBelow(rig, earlier!)) && Vector3.Distance(earlier!.Transform.Position, pos) < 8f;
        if (waiting) pos = earlier!.Transform.Position;
        var bike = SceneObject.Instantiate(lm.CurrentVehicals[lm.vehicleNumber], pos, rot);
        if (waiting && earlier != bike) SceneObject.Destroy(earlier);
        lm.CurrentBike = bike;

        var chase = cam?.GetComponent<ChaseCamera>();
        var controller = bike.GetComponent<VehicleController>();
        if (chase != null && controller != null) chase.SetTarget(controller);

        if (rig != null)
        {
            var seat = bike.FindDeep("Seat") ?? bike;
            rig.SetParent(seat, keepWorld: false);
            rig.Transform.LocalPosition = Vector3.Zero;
            rig.Transform.LocalRotation = Quaternion.Identity;
            rig.SetActive(false);
        }

        bike.SetActive(true);
        if (controller != null)
        {
            controller.Frozen = false;
            controller.Enabled = true;
            controller.FindResetPoint ??= at => RoadReset.NearestClear(at, controller.Body);
        }
        var input = bike.GetComponent<VehicleDriverInput>() ?? bike.AddComponent<VehicleDriverInput>();
        input.Enabled = true;
        if (Modes.IsFreeRoam(Mode)) MakeParkable(lm, bike, rig, cam);
        ShowMinimapOf(bike);
        lm.MiniMap?.SetActive(true);
        VehicalControlls?.SetActive(true);
        lm.convertToFPSbtn?.SetActive(true);
    }

    /// <summary>Free roam keeps its vehicle: leaving parks it (<see cref="BikeDrop"/>), the enter button brings it back.</summary>
    public SceneObject? ParkedEnterButton;

    void MakeParkable(LevelManager lm, SceneObject bike, SceneObject? rig, SceneObject? cam)
    {
        if (bike.GetComponent<BikeDrop>() != null) return;
        var spot = new SceneObject(BikeDrop.GetOutPositionName, bike);
        spot.Transform.LocalPosition = new Vector3(-3, 2, 0);
        var drop = bike.AddComponent<BikeDrop>();
        drop.getOutPosition = spot.Transform;
        drop.opened = true;
        drop.player = rig;
        drop.BikeCamera = cam;
        drop.VehcileControls = VehicalControlls;
        drop.HumanControls = FPSControls;
        drop.bikeenter = ParkedEnterButton;
        drop.isCar = true;
    }

    /// <summary>
    /// The leave button: a parked-vehicle boarding (free roam) is left through <see cref="SetBike"/>, so the
    /// vehicle stays; any other is the exit of <see cref="GetOut"/>.
    /// </summary>
    public void LeaveVehicle()
    {
        var lm = Manager;
        if (lm?.CurrentBike?.GetComponent<BikeDrop>() is { opened: true })
            (Owner.GetComponent<SetBike>() ?? Owner.AddComponent<SetBike>()).Bikeexit();
        else GetOut();
    }

    /// <summary>The leave-vehicle action: the officer is put down beside the vehicle, which is removed.</summary>
    public void GetOut()
    {
        Log.Info("ChangePlayerMode_GetOut");
        var lm = Manager;
        if (lm == null) return;
        HideButtons(lm, minimap: true);
        lm.IsEqipedMode = true;
        IsChanging = true;
        ScreenFader.Main.FadeOutIn(ExitFadeOut, Exit(lm), ExitFadeIn);
    }

    IEnumerator<Wait?> Exit(LevelManager lm)
    {
        yield return Wait.Seconds(0.2f);
        if (!lm.IsAlive()) yield break;
        VehicalControlls?.SetActive(false);
        (VehicalCamera ?? lm.VehicalCam)?.SetActive(false);
        var main = lm.PlayerMain;
        var rig = player ?? main?.Parent;
        var bike = lm.CurrentBike;
        if (rig != null)
        {
            rig.SetParent(null, keepWorld: true);
            rig.Transform.LocalRotation = Quaternion.Identity;
        }
        if (main != null && bike.IsAlive())
        {
            var e = bike!.Transform.EulerAngles;
            main.Transform.Position = bike.Transform.Position + Vector3.UnitY;
            main.Transform.Rotation = Transform.FromEuler(0, e.Y, e.Z);
        }
        rig?.SetActive(true);
        ShowMinimapOf(main);
        lm.MiniMap?.SetActive(true);

        yield return Wait.Seconds(0.3f);
        IsChanging = false;
        if (!lm.IsAlive()) yield break;
        FPSControls?.SetActive(true);
        if (bike.IsAlive())
        {
            bike!.SetActive(false);
            SceneObject.Destroy(bike);
        }
        if (lm.CurrentBike == bike) lm.CurrentBike = null;
        main?.SetActive(true);
        lm.PlayerCam?.SetActive(true);
        ShowOnFootKindButtons();
    }

    /// <summary>The action of the ad-marked kind buttons: a kind opened in this level is entered at once, otherwise a rewarded video is asked for.</summary>
    public void WatchVideo(int vehicleId)
    {
        Log.Info("ChangePlayerMode_WatchVideo_" + vehicleId);
        this.vehicleId = vehicleId;
        bool open = vehicleId switch { 1 => isMonsterUnlocked, 2 => isCarUnlocked, 3 => isPradoUnlocked, _ => false };
        if (open)
        {
            Manager?.FreeModePlayerChange(vehicleId);
            return;
        }
        // With no ad to show the facade tells the player so; nothing else happens.
        if (!AdsUtility.showRewardedVideo(this)) AdsUtility.showRewardedInterstatial(this);
    }

    public void RewardedVideoComplete() => isVideoComplete = true;
    public void RewardedInterstatialComplete() => isVideoComplete = true;
    public void RewardedVideoSkip() => Invoke(AfterVideoComplete, 0.2f);
    public void RewardedInterstatiaSkip() => Invoke(AfterVideoComplete, 0.2f);

    public void AfterVideoComplete()
    {
        if (!isVideoComplete) return;
        switch (vehicleId)
        {
            case 3: isPradoUnlocked = true; HideBadge(PradoBtnWithAd); break;
            case 2: isCarUnlocked = true; HideBadge(CarBtnWithAd); break;
            case 1: isMonsterUnlocked = true; HideBadge(MonsterBtnWithAd); break;
        }
        Manager?.FreeModePlayerChange(vehicleId);
    }

    static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static void HideBadge(SceneObject? button)
    {
        if (button != null && button.ChildList.Count > 0) button.ChildList[0].SetActive(false);
    }
}
