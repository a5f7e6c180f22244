using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>
/// The parked-vehicle way of getting in and out, on the vehicle itself: the level manager's current
/// vehicle stays in the world, is switched off when the officer leaves and on again when he boards. The
/// officer's rig asks to board with the "Act" message; the leave button calls <see cref="BikeExitbtn"/>.
/// Level 1 changes at once, every other level behind a fade.
/// </summary>
public sealed class BikeDrop : Component
{
    public const string GetOutPositionName = "Get Out Position";
    public const string MissingGetOutLine = "Dehli Dorrr Asttt";

    /// <summary>Rider models of two-wheeled vehicles, one per character (entry n - 1 is character n).</summary>
    public SceneObject[] BikeRider = [];
    /// <summary>The driving camera rig (with the chase camera).</summary>
    public SceneObject? BikeCamera;
    /// <summary>The officer's rig; replaced by the rig that asks to board.</summary>
    public SceneObject? player;
    public Transform? getOutPosition;
    /// <summary>Boarding aid shown after leaving a car (the enter button).</summary>
    public SceneObject? bikeenter;
    public SceneObject? VehcileControls, HumanControls;
    /// <summary>Four wheels and the car controller (true), or two wheels and a rider model (false).</summary>
    public bool isCar = true;
    /// <summary>Seconds in which a second boarding request is ignored.</summary>
    public float waitTime = 1f;

    /// <summary>The officer is aboard.</summary>
    public bool opened;
    /// <summary>A boarding is in progress.</summary>
    public bool temp;

    static int Mode => GameManager.Instance.currentMode;
    static bool Instant => GameManager.Instance.CurrentLevel == 1;

    protected override void Start()
    {
        if (Mode == Modes.Puzzle)
        {
            var rig = player ?? LevelManager.Instance?.PlayerMain?.Parent;
            if (rig != null) rig.Transform.LocalScale = new Vector3(5f);
            Engine.Current.Scenes.ActiveScene.FindObject("SkidmarksManager(Clone)")?.SetActive(false);
        }
        if (getOutPosition == null)
        {
            var o = new SceneObject(GetOutPositionName, Owner);
            o.Transform.LocalPosition = new Vector3(-3, 2, 0);
            getOutPosition = o.Transform;
            Log.Error(MissingGetOutLine);
        }
        // a vehicle that waits parked hides the driving controls; one made with the officer aboard keeps them
        if (!opened) VehcileControls?.SetActive(false);
    }

    /// <summary>The "Act" message of a rig that wants to board.</summary>
    public void Act(SceneObject rig)
    {
        player = rig;
        if (opened || temp) return;
        opened = true;
        temp = true;
        Board();
        Invoke(() => temp = false, waitTime);
    }

    void Board()
    {
        if (Instant) StartRoutine(BoardSteps());
        else ScreenFader.Main.FadeOutIn(0.1f, BoardSteps(), 0.3f);
    }

    IEnumerator<Wait?> BoardSteps()
    {
        var lm = LevelManager.Instance;
        var bike = lm?.CurrentBike ?? Owner;
        bike.SetActive(true);
        yield return Wait.Seconds(0.3f);
        if (!Owner.IsAlive()) yield break;
        if (!isCar)
        {
            int c = GameManager.Instance.CurrentChracter;
            if (c >= 1 && c <= BikeRider.Length) BikeRider[c - 1]?.SetActive(true);
        }
        else if (Owner.GetComponent<VehicleController>() is { } controller)
        {
            controller.Enabled = true;
            controller.Frozen = false;
            controller.FindResetPoint ??= at => RoadReset.NearestClear(at, controller.Body);
            (BikeCamera?.GetComponent<ChaseCamera>())?.SetTarget(controller);
        }
        (Owner.GetComponent<VehicleDriverInput>() ?? Owner.AddComponent<VehicleDriverInput>()).Enabled = true;
        BikeCamera?.SetActive(true);
        HumanControls?.SetActive(false);
        if (player != null)
        {
            var seat = Owner.FindDeep("Seat") ?? Owner;
            player.SetParent(seat, keepWorld: false);
            player.Transform.LocalPosition = Vector3.Zero;
            player.Transform.LocalRotation = Quaternion.Identity;
            player.SetActive(false);
        }
        VehcileControls?.SetActive(true);
        // the way back out, and no enter button while aboard
        lm?.convertToFPSbtn?.SetActive(true);
        bikeenter?.SetActive(false);
    }

    /// <summary>The leave button: the officer gets out and the vehicle is parked and switched off.</summary>
    public void BikeExitbtn()
    {
        var lm = LevelManager.Instance;
        if (lm != null) lm.IsEqipedMode = true;
        lm?.convertToFPSbtn?.SetActive(false);
        if (Instant) StartRoutine(LeaveSteps());
        else ScreenFader.Main.FadeOutIn(0.2f, LeaveSteps(), 1.5f);
        opened = false;
        temp = false;
    }

    IEnumerator<Wait?> LeaveSteps()
    {
        yield return Wait.Seconds(0.2f);
        var lm = LevelManager.Instance;
        if (lm == null || !Owner.IsAlive()) yield break;
        VehcileControls?.SetActive(false);
        HumanControls?.SetActive(true);
        BikeCamera?.SetActive(false);
        var rig = player ?? lm.PlayerMain?.Parent;
        if (rig != null)
        {
            rig.SetParent(null, keepWorld: true);
            rig.Transform.LocalRotation = Quaternion.Identity;
        }
        var bike = lm.CurrentBike ?? Owner;
        if (lm.PlayerMain != null)
        {
            lm.PlayerMain.Transform.Position = bike.Transform.Position + Vector3.UnitY * 5f;
            lm.PlayerMain.Transform.Rotation = Transform.FromEuler(0, Owner.Transform.EulerAngles.Y, 0);
        }
        lm.cityscanner?.SetActive(true);
        lm.MiniMap?.SetActive(true);
        rig?.SetActive(true);
        lm.PlayerCam?.SetActive(true);
        if (Owner.GetComponent<VehicleDriverInput>() is { } input) input.Enabled = false;

        yield return Wait.Seconds(0.3f);
        HumanControls?.SetActive(true);
        if (!isCar)
        {
            foreach (var r in BikeRider) r?.SetActive(false);
            Owner.SetActive(false);
        }
        else if (Owner.GetComponent<VehicleController>() is { } controller) controller.Enabled = false;
        bikeenter?.SetActive(isCar);
        lm.CurrentBike?.SetActive(false);
    }
}

/// <summary>
/// On a child of the officer's rig, with a trigger: notices a vehicle tagged "Bike" in reach and offers
/// the enter button; <see cref="CarEnter"/> is that button's action.
/// </summary>
public sealed class BikeEnter : Component
{
    public const string VehicleTag = "Bike";
    public SceneObject? BikeEnterBtn;
    /// <summary>The vehicle in reach; starts as the level manager's current vehicle.</summary>
    public SceneObject? Vehicle;

    protected override void Start() => Vehicle ??= LevelManager.Instance?.CurrentBike;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = TaggedOwner(other);
        // only a vehicle that can be boarded where it stands offers the button
        if (o == null || FindDrop(o) == null) return;
        Vehicle = o;
        BikeEnterBtn?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = TaggedOwner(other);
        if (o == null || FindDrop(o) == null) return;
        Vehicle = null;
        BikeEnterBtn?.SetActive(false);
    }

    static SceneObject? TaggedOwner(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent) if (o.Tag == VehicleTag) return o;
        return null;
    }

    /// <summary>The enter button: boards the vehicle in reach (in free roam the vehicle comes to the officer).</summary>
    public void CarEnter()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        var bike = lm.CurrentBike;
        if (Modes.IsFreeRoam(GameManager.Instance.currentMode) && bike.IsAlive() && lm.PlayerMain != null)
        {
            lm.MinimapView?.ShowCameraOf(bike);
            bike!.Transform.Position = lm.PlayerMain.Transform.Position + Vector3.UnitY * 3f;
            bike.Transform.Rotation = lm.PlayerMain.Transform.Rotation;
        }
        bike?.SetActive(true);
        lm.IsEqipedMode = false;
        // none in reach (or the one seen is gone): the level manager's vehicle
        if (!Vehicle.IsAlive() || FindDrop(Vehicle) == null) Vehicle = bike;
        var rig = Owner.Parent ?? Owner;
        var drop = FindDrop(Vehicle);
        drop?.Act(rig);
        BikeEnterBtn?.SetActive(false);
        // the boarding's own fade, when it has one, brings the picture back
        if (!ScreenFader.Main.IsFading) ScreenFader.Main.FadeIn(2f);
    }

    static BikeDrop? FindDrop(SceneObject? o)
    {
        for (; o != null; o = o.Parent) if (o.GetComponent<BikeDrop>() is { } d) return d;
        return null;
    }
}

/// <summary>The parked vehicle's leave button.</summary>
public sealed class SetBike : Component
{
    public void Bikeexit()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        lm.CurrentBike?.GetComponent<BikeDrop>()?.BikeExitbtn();
        var mapRenderer = lm.MiniMap != null && lm.MiniMap.ChildList.Count > 0 ? lm.MiniMap.ChildList[0].GetComponent<MiniMapRenderer>() : null;
        mapRenderer?.ShowCameraOf(lm.PlayerMain);
    }
}

/// <summary>Calls the parked vehicle up beside the officer, where there is room, and boards it.</summary>
public sealed class BikeSpawn : Component
{
    /// <summary>Sideways room looked for, metres.</summary>
    public float BikeDistance = 5f;
    /// <summary>Height of the probe above the officer's feet.</summary>
    public float Height = 1f;
    public UiButton? enterbtn, exitBtn;

    /// <summary>The vehicle's new place, or null when both sides are blocked.</summary>
    public static Vector3? Placement(Transform officer, float distance, float height)
    {
        var rot = officer.Rotation;
        var up = Vector3.UnitY;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var p = officer.Position + up * height;
        float side;
        if (Physics.Linecast(p, p + right))
        {
            if (Physics.Linecast(p, p - right * distance)) return null;
            side = -0.5f;
        }
        else side = 0.5f;
        return p + right * distance * side + up * 2f + forward * 3f;
    }

    public void StartSpawn()
    {
        var lm = LevelManager.Instance;
        var bike = lm?.CurrentBike;
        var main = lm?.PlayerMain;
        if (bike.IsAlive() && main != null)
        {
            // no room on either side: nothing happens
            if (Placement(main.Transform, BikeDistance, Height) is not Vector3 pos) return;
            bike!.SetActive(true);
            bike.Transform.Position = pos;
            bike.Transform.Rotation = main.Transform.Rotation;
        }
        enterbtn?.Click();
    }

    public void wait() => exitBtn?.Click();
}
