using System.Numerics;
using Blueline.Content.Player;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.State;
using ItemType = Blueline.Mission.GamePlayItemUnlocked.ItemType;

namespace Blueline.Content.Scenes;

/// <summary>
/// The gameplay scene's new-item pop-up: a dialog with the heading, a picture of the unlocked item
/// turning on a showcase stand, its name, and the two ways on (equip for a video, or continue). The
/// stand sits far below the worlds with its own camera, which draws into the dialog's picture only
/// while the pop-up is open. Each item's model is built the first time it is shown.
/// </summary>
public static class UnlockPopup
{
    static readonly Vector2 TopCenter = new(0.5f, 0), Center = new(0.5f, 0.5f), BottomCenter = new(0.5f, 1);

    /// <summary>Where the stand is: out of sight of every world camera.</summary>
    public static readonly Vector3 StandPosition = new(0, -1200, 0);
    public const int PictureWidth = 1040, PictureHeight = 520;

    public static void Build(SceneObject dialogs, GamePlayItemUnlocked unlocked)
    {
        var scene = dialogs.Scene!;
        var stand = BuildStand(scene, unlocked);

        var shade = UiKit.Fullscreen(dialogs, "NewItemUnlocked", new Color(0, 0, 0, 170)).Owner;
        var d = UiKit.Dialog(shade, "Panel", new Vector2(820, 620), UiKit.Gold).Owner;
        unlocked.headingText = UiKit.Text(d, "Heading", "", TopCenter, new Vector2(0, 18), new Vector2(780, 60), 44, color: UiKit.Gold);
        // White: the camera's picture as it is (the image colour tints it).
        var picture = UiKit.Image(d, "Showcase", TopCenter, new Vector2(0, 88), new Vector2(700, 700f * PictureHeight / PictureWidth), Color.White, 14);
        picture.Outline = UiKit.PanelEdge;
        picture.Texture = stand.Camera.Target;
        var name = UiKit.Text(d, "ItemName", "", TopCenter, new Vector2(0, 444), new Vector2(760, 40), 32);
        UiKit.Text(d, "Line", "Equip it now for a short video, or keep your choice for now.", TopCenter, new Vector2(0, 486), new Vector2(760, 28), 20,
            color: new Color(200, 208, 224));
        var equip = UiKit.Button(d, "Equip", "Equip: watch a video", BottomCenter, new Vector2(-180, -20), new Vector2(340, 60), UiKit.Good,
            unlocked.WatchRewardedVideo, Actions.Submit, 24);
        equip.HotkeyAction = Actions.Submit;
        var cont = UiKit.Button(d, "Continue", "Continue", BottomCenter, new Vector2(180, -20), new Vector2(300, 60), UiKit.Neutral,
            () => unlocked.OnBtnPress(false), Actions.Cancel, 24);
        cont.HotkeyAction = Actions.Cancel;
        var show = shade.AddComponent<UnlockPopupView>();
        show.Unlocked = unlocked;
        show.Stand = stand.Root;
        show.ItemName = name;
        shade.SetActive(false);
        unlocked.NewItemUnlockedObject = shade;
    }

    sealed record StandParts(SceneObject Root, Camera Camera);

    /// <summary>How long each gun looks on the stand, in metres: about as wide as a car there, the handguns a little shorter.</summary>
    static readonly float[] GunLengths = [3.4f, 3.6f, 4.0f, 4.8f, 4.6f, 5.0f, 5.0f];

    static StandParts BuildStand(Scene scene, GamePlayItemUnlocked unlocked)
    {
        var root = scene.Create("UnlockShowcase");
        root.Transform.Position = StandPosition;
        var floor = SceneObject.Create("Stand", root);
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, -0.12f, 0), 3.4f, 0.12f, 40, new Color(40, 52, 74), new Color(64, 82, 116));
        floor.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Showcase stand");

        var camObj = SceneObject.Create("ShowcaseCamera", root);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = new Color(24, 34, 56);
        cam.FieldOfView = 34f;
        cam.Near = 0.2f;
        // Nothing of the worlds far above is within reach.
        cam.Far = 40f;
        cam.Target = new RenderTexture(PictureWidth, PictureHeight);
        camObj.Transform.LocalPosition = new Vector3(0, 2.4f, 8.6f);
        camObj.Transform.LookAt(StandPosition + new Vector3(0, 1.0f, 0));

        var table = SceneObject.Create("Turntable", root);
        table.AddComponent<Turntable>().DegreesPerSecond = 24f;
        unlocked.Bikes = Group(table, "MonsterTrucks", VehicleCatalog.MonsterTrucks.Length, i => p => ShowcaseModels.Vehicle(VehicleCatalog.MonsterTrucks[i], p));
        unlocked.cars = Group(table, "Cars", VehicleCatalog.PoliceCars.Length, i => p => ShowcaseModels.Vehicle(VehicleCatalog.PoliceCars[i], p));
        unlocked.boats = Group(table, "Jeeps", VehicleCatalog.Suvs.Length, i => p => ShowcaseModels.Vehicle(VehicleCatalog.Suvs[i], p));
        unlocked.Charactors = Group(table, "Officers", PoliceCharacters.All.Length, i => p => ShowcaseModels.Officer(i, p, 1.85f));
        unlocked.guns = Group(table, "Guns", GunCatalog.All.Length, i => p => ShowcaseModels.Gun(i, p, GunLengths[i], 1.5f));
        root.SetActive(false);
        return new StandParts(root, cam);
    }

    /// <summary>A showcase group: child k holds item k + 1, its model built the first time it is shown.</summary>
    static SceneObject Group(SceneObject table, string name, int count, Func<int, Func<SceneObject, SceneObject>> model)
    {
        var group = SceneObject.Create(name, table);
        for (int i = 0; i < count; i++)
        {
            var slot = SceneObject.Create($"{name}{i + 1}", group);
            slot.AddComponent<ShowcaseSlot>().Build = model(i);
            slot.SetActive(false);
        }
        group.SetActive(false);
        return group;
    }

    /// <summary>The name of item <paramref name="number"/> (from 1) of a kind, as the menus call it.</summary>
    public static string ItemName(ItemType kind, int number)
    {
        int i = number - 1;
        return kind switch
        {
            ItemType.MonsterTruck => Pick(VehicleCatalog.MonsterTruckModels.Select(m => m.Name).ToArray(), i),
            ItemType.Car => Pick(VehicleCatalog.PoliceCarModels.Select(m => m.Name).ToArray(), i),
            ItemType.Prado => Pick(VehicleCatalog.SuvModels.Select(m => m.Name).ToArray(), i),
            ItemType.Cop => Pick(PoliceCharacters.All.Select(l => l.Name).ToArray(), i),
            _ => Pick(GunCatalog.All.Select(g => g.Name).ToArray(), i),
        };
        static string Pick(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : "";
    }
}

/// <summary>Builds its model the first time it is shown (the stand is rarely seen, and never all of it).</summary>
public sealed class ShowcaseSlot : Component
{
    public Func<SceneObject, SceneObject>? Build;
    public SceneObject? Model { get; private set; }

    protected override void OnEnable()
    {
        if (Model != null || Build == null) return;
        try { Model = Build(Owner); }
        catch (Exception e) { Log.Error($"Showcase: the model of {Owner.Name} could not be built ({e.Message})"); Build = null; }
    }
}

/// <summary>While the pop-up is open: the stand and its camera are on, and the item's name is shown.</summary>
public sealed class UnlockPopupView : Component
{
    public GamePlayItemUnlocked? Unlocked;
    public SceneObject? Stand;
    public UiText? ItemName;

    protected override void OnEnable()
    {
        Stand?.SetActive(true);
        if (Unlocked != null && ItemName != null) ItemName.Text = UnlockPopup.ItemName(Unlocked.itemttype, Unlocked.index);
        Light();
    }

    /// <summary>
    /// The stand is lit by the level's sky; under the night sky its models glow a little so the
    /// new item still reads (lamps and light bars keep their own glow).
    /// </summary>
    void Light()
    {
        if (Stand == null) return;
        float glow = Math.Clamp((1f - Engine.Current.Render.Sky.SunIntensity) * 0.7f, 0f, 0.6f);
        foreach (var r in Stand.GetComponentsInChildren<MeshRenderer>())
            if (r.Material.Emission < glow || r.Material.Emission == _lastGlow) r.Material.Emission = glow;
        _lastGlow = glow;
    }

    float _lastGlow = -1f;

    protected override void OnDisable()
    {
        if (Stand.IsAlive()) Stand!.SetActive(false);
    }
}
