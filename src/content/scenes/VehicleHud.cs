using System.Numerics;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.State;
using Blueline.Vehicles;
using Blueline.Player;

namespace Blueline.Content.Scenes;

/// <summary>
/// The driving and on-foot control sets of the HUD and the six vehicle-kind buttons with their three
/// places (a column on the right). Plain buttons lead to the level manager's vehicle change, ad-marked
/// ones to the rewarded video of the vehicle switcher; child 0 of an ad-marked button is its badge.
/// </summary>
internal static class VehicleHud
{
    static readonly Vector2 RightMiddle = new(1, 0.5f), BottomRight = new(1, 1), TopRight = new(1, 0);

    /// <summary>
    /// The two-camera switch on the driving camera: "CarCamera" stands for the chase view behind the
    /// vehicle, "TruckCamera" for the view over its roof; the View button and the camera key flip them
    /// (with the car-pass sound) and the driving camera shows whichever is on.
    /// </summary>
    internal static CameraSwitch? ViewSwitch(SceneObject? drivingCamera)
    {
        if (drivingCamera == null) return null;
        var sw = drivingCamera.GetComponent<CameraSwitch>() ?? drivingCamera.AddComponent<CameraSwitch>();
        sw.CarCamera ??= new SceneObject("CarCamera", drivingCamera);
        sw.TruckCamera ??= new SceneObject("TruckCamera", drivingCamera);
        sw.CarCamera.SetActive(true);
        sw.TruckCamera.SetActive(false);
        if (drivingCamera.GetComponent<ChaseCameraSwitch>() is { } keys)
        {
            keys.OnViewKey = sw.CameraSwitchCall;
            var truck = sw.TruckCamera;
            keys.ViewFrom = () => truck.ActiveSelf ? 1 : 0;
        }
        return sw;
    }

    public static void Build(SceneObject controls, LevelManager lm, ChangePlayerMode cpm)
    {
        var driving = UiKit.Node(controls, "DrivingControls");
        var speed = UiKit.Image(driving, "Speedometer", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(220, 64), UiKit.Panel, 16);
        var label = UiKit.Text(speed.Owner, "Speed", "0 km/h", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 56), 32);
        label.Owner.AddComponent<SpeedometerLabel>();
        UiKit.Button(driving, "ResetVehicle", "Reset", TopRight, new Vector2(-24, 100), new Vector2(170, 50), UiKit.Neutral,
            () => Current()?.ResetNow(), Actions.ResetVehicle, 20);
        UiKit.Button(driving, "Siren", "Siren", TopRight, new Vector2(-24, 160), new Vector2(170, 50), UiKit.Neutral,
            () => LevelManager.Instance?.CurrentBike?.GetComponent<VehicleLife>()?.ToggleSiren(), Actions.Siren, 20);
        var views = ViewSwitch(lm.VehicalCam);
        UiKit.Button(driving, "CameraView", "View", TopRight, new Vector2(-24, 220), new Vector2(170, 50), UiKit.Neutral,
            () => views?.CameraSwitchCall(), Actions.Camera, 20);
        driving.SetActive(false);
        cpm.VehicalControlls = driving;

        var onFoot = UiKit.Node(controls, "OnFootControls");
        UiKit.Text(onFoot, "OnFootHint", "ON FOOT", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 40), 24, color: UiKit.Gold);
        onFoot.SetActive(false);
        cpm.FPSControls = onFoot;

        BuildParkedVehicle(controls, lm, cpm);

        var places = UiKit.Node(controls, "KindButtonPlaces");
        for (int i = 0; i < 3; i++)
            cpm.btnPositions[i] = UiKit.Rect(places, $"Place{i}", RightMiddle, new Vector2(-24, -90 + i * 70), new Vector2(250, 60)).GetComponent<RectTransform>();

        (string Name, VehicleKind Kind)[] kinds = [("Monster", VehicleKind.MonsterTruck), ("Car", VehicleKind.PoliceCar), ("Prado", VehicleKind.Suv)];
        foreach (var (name, kind) in kinds)
        {
            string title = kind switch { VehicleKind.MonsterTruck => "Monster truck", VehicleKind.PoliceCar => "Police car", _ => "SUV" };
            int id = (int)kind;
            var plain = UiKit.Button(controls, name + "Btn", title, RightMiddle, Vector2.Zero, new Vector2(250, 60), UiKit.Accent,
                () => lm.FreeModePlayerChange(id), fontSize: 22).Owner;
            // the free kind of the mode is the way back into a vehicle: the enter key presses it on foot
            var key = plain.AddComponent<OnFootHotkey>();
            key.Action = Actions.Use;
            // the parked vehicle's own enter button has the key while it is offered
            key.Unless = cpm.ParkedEnterButton;
            var hint = plain.FindChild("Label")!.AddComponent<KeyHint>();
            hint.Text = plain.FindChild("Label")!.GetComponent<UiText>(); hint.Label = title; hint.Action = Actions.Use;
            // at the wheel the same key gets out, so the key is shown only when it would press this button
            var parked = cpm.ParkedEnterButton;
            hint.ShowKey = () => LevelManager.Instance is { IsEqipedMode: true } && parked is not { ActiveInHierarchy: true };
            hint.Refresh();
            plain.SetActive(false);
            var withAd = UiKit.Button(controls, name + "BtnWithAd", title, RightMiddle, Vector2.Zero, new Vector2(250, 60), UiKit.Neutral,
                () => cpm.WatchVideo(id), fontSize: 22).Owner;
            var badge = UiKit.Image(withAd, "AdBadge", new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(46, 30), UiKit.Gold, 8);
            badge.RaycastTarget = false;
            UiKit.Text(badge.Owner, "Text", "AD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 30), 18, color: new Color(30, 20, 0));
            // the badge must be child 0: move the label after it
            withAd.FindChild("Label")!.SetParent(withAd, keepWorld: false);
            withAd.SetActive(false);
            switch (kind)
            {
                case VehicleKind.MonsterTruck: cpm.MonsterBtn = plain; cpm.MonsterBtnWithAd = withAd; break;
                case VehicleKind.PoliceCar: cpm.CarBtn = plain; cpm.CarBtnWithAd = withAd; break;
                default: cpm.PradoBtn = plain; cpm.PradoBtnWithAd = withAd; break;
            }
        }
    }

    /// <summary>Free roam's parked vehicle: the officer's reach trigger, its enter button and the call-up.</summary>
    static void BuildParkedVehicle(SceneObject controls, LevelManager lm, ChangePlayerMode cpm)
    {
        var rig = cpm.player;
        if (rig == null) return;
        var reach = new SceneObject("BikeEnter", rig);
        var trigger = reach.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 4f;
        var enter = reach.AddComponent<BikeEnter>();
        var spawn = reach.AddComponent<BikeSpawn>();
        var enterBtn = UiKit.Button(controls, "ParkedVehicleEnter", "Get in", BottomRight, new Vector2(-24, -24), new Vector2(280, 70),
            UiKit.Accent, enter.CarEnter, Actions.Use);
        enterBtn.Owner.AddComponent<OnFootHotkey>().Action = Actions.Use;
        enterBtn.Owner.SetActive(false);
        var call = UiKit.Button(controls, "CallVehicle", "Call vehicle", BottomRight, new Vector2(-24, -110), new Vector2(280, 56),
            UiKit.Neutral, spawn.StartSpawn, fontSize: 22);
        call.Owner.SetActive(false);
        enter.BikeEnterBtn = enterBtn.Owner;
        spawn.enterbtn = enterBtn;
        spawn.exitBtn = lm.convertToFPSbtn?.GetComponent<UiButton>();
        cpm.ParkedEnterButton = enterBtn.Owner;
        // the call-up is offered whenever the enter button is
        enterBtn.Owner.AddComponent<ShowWith>().Other = call.Owner;
    }

    static VehicleController? Current() => LevelManager.Instance?.CurrentBike?.GetComponent<VehicleController>();
}

/// <summary>Presses its button with a key action while the officer is on foot and the button can be reached.</summary>
internal sealed class OnFootHotkey : Component
{
    public string Action = Actions.Use;
    /// <summary>While this object is shown the key belongs to it instead.</summary>
    public SceneObject? Unless;

    protected override void Update()
    {
        if (!Input.GetButtonDown(Action) || LevelManager.Instance is not { IsEqipedMode: true }) return;
        if (Unless != null && Unless.ActiveInHierarchy) return;
        var b = Owner.GetComponent<UiButton>();
        if (b == null || !b.Interactable) return;
        var reachable = Engine.Current.Ui.ReachableButtons;
        for (int i = 0; i < reachable.Count; i++)
            if (reachable[i] == b) { b.Click(); return; }
    }
}

/// <summary>Keeps another object shown exactly while this one is.</summary>
internal sealed class ShowWith : Component
{
    public SceneObject? Other;
    protected override void OnEnable() => Other?.SetActive(true);
    protected override void OnDisable() => Other?.SetActive(false);
}

/// <summary>Shows the speed of the vehicle in play.</summary>
internal sealed class SpeedometerLabel : Component
{
    UiText? _text;
    int _shown = -1;
    protected override void Awake() => _text = Owner.GetComponent<UiText>();
    protected override void Update()
    {
        var c = LevelManager.Instance?.CurrentBike?.GetComponent<VehicleController>();
        int kmh = c == null ? 0 : (int)MathF.Round(c.SpeedKmh);
        if (kmh == _shown || _text == null) return;
        _shown = kmh;
        _text.Text = $"{kmh} km/h";
    }
}
