/*
 * Builds a playable shooting range out of code-made boxes, with no level file. Build lays the yard
 * first, then the targets, shelter and ladder, then the player, and finally the pickups and HUD,
 * because the later parts need references to the earlier ones. Private helpers make each kind of
 * prop and pair its mesh with a collider where it has one. Once built, the scene runs on its
 * components: each board's RangeTarget counts hits, and the RangeSession on the HUD canvas totals
 * them, writes the text and handles pausing.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Content.Player;
using Blueline.Content.World;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The shooting range (<c>--scene Range</c>): a concrete yard with four lanes of target boards at
/// 10, 20, 35 and 60 m that report each hit and its damage, steel plates, glass, a water trough,
/// crates to knock over, a low shelter to crouch under, ammunition and grenade boxes that come back,
/// and the officer on foot with every gun.
/// </summary>
public static class RangeScene
{
    /// <summary>
    /// Metres along negative Z from z = 0, with the array index as the lane number. Each entry
    /// yields a painted stripe, a board and that board's label. The backstop's near face is at z =
    /// -79, so a distance beyond that would put a board inside or behind it.
    /// </summary>
    public static readonly float[] LaneDistances = [10f, 20f, 35f, 60f];

    /// <summary>
    /// Needs a running engine, since the sky is set without a check.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameLayers.Define();
        Engine.Current.Render.Sky = Skies.Day();

        var yard = scene.Create("Yard");
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, -0.5f, -40), new Vector3(60, 1, 110), new Color(150, 148, 140), new Color(160, 158, 150));
        // Lanes are centred 6 apart at x = -9, -3, 3 and 9. The stripes are 0.01 thick and centred
        // at 0.005, so they rest on the ground's top face at y = 0. They belong to the ground mesh
        // only and add nothing to its collider.
        for (int i = 0; i < LaneDistances.Length; i++)
            mb.Box(new Vector3(-9 + i * 6, 0.005f, -LaneDistances[i]), new Vector3(5, 0.01f, 0.15f), new Color(230, 200, 60));
        mb.Box(new Vector3(0, 0.005f, -1.5f), new Vector3(30, 0.01f, 0.2f), new Color(240, 240, 240));
        // The centre and size must repeat those of the ground box above, or the collider would no
        // longer match what is drawn.
        Solid(yard, "Ground", mb.ToMesh("RangeGround"), new Vector3(0, -0.5f, -40), new Vector3(60, 1, 110), "concrete");

        // berm behind the targets and side walls
        Block(yard, "Backstop", new Vector3(0, 4, -80), new Vector3(60, 8, 2), new Color(120, 105, 85), "concrete");
        Block(yard, "WallLeft", new Vector3(-30, 2, -40), new Vector3(1, 4, 110), new Color(170, 165, 155), "concrete");
        Block(yard, "WallRight", new Vector3(30, 2, -40), new Vector3(1, 4, 110), new Color(170, 165, 155), "concrete");
        Block(yard, "Bench", new Vector3(-6, 0.45f, 0.5f), new Vector3(2.4f, 0.9f, 0.6f), new Color(120, 80, 45), "Wood");

        var targets = scene.Create("Targets");
        // Uses the same x and z formula as the stripes, so a change to the lane spacing has to be
        // made in both loops.
        for (int i = 0; i < LaneDistances.Length; i++) Board(targets, i, new Vector3(-9 + i * 6, 0, -LaneDistances[i]));
        for (int i = 0; i < 4; i++) Block(targets, $"SteelPlate{i + 1}", new Vector3(12 + i * 2.2f, 1.2f, -25), new Vector3(1.2f, 1.2f, 0.1f), new Color(90, 95, 105), "metal");
        Block(targets, "Glass", new Vector3(-20, 1.5f, -18), new Vector3(3, 2, 0.06f), new Color(170, 210, 230, 120), "glass", transparent: true);
        Block(targets, "WaterTrough", new Vector3(-20, 0.3f, -30), new Vector3(4, 0.6f, 2), new Color(60, 110, 160), "water");
        // Three columns and two layers: the remainder picks the column and the whole division the
        // layer. Crate 4 gets column 1, layer 1, so x = 17.1 and y = 1.5. Centres are 1.0 apart
        // for crates 0.9 high, which leaves a small gap for the stack to settle through.
        for (int i = 0; i < 6; i++) Crate(targets, new Vector3(16 + (i % 3) * 1.1f, 0.5f + (i / 3) * 1.0f, -12));
        Blueline.Content.Levels.EnemyVehicleContent.RangeCar(targets, new Vector3(-12, 0, -30), Transform.LookRotation(Vector3.UnitX, Vector3.UnitY));

        // a shelter with a 1.5 m roof: stand outside, crouch to get in, and no standing up under it
        Block(yard, "ShelterRoof", new Vector3(-18, 1.55f, -5), new Vector3(5, 0.2f, 4), new Color(80, 90, 100), "metal");
        // The two posts stand at opposite corners, flush with the roof's edges, so all four sides
        // stay open enough to enter. Their tops at 1.5 reach slightly into the roof, whose
        // underside is at 1.45.
        Block(yard, "ShelterPostA", new Vector3(-20.4f, 0.75f, -3.1f), new Vector3(0.2f, 1.5f, 0.2f), new Color(80, 90, 100), "metal");
        Block(yard, "ShelterPostB", new Vector3(-15.6f, 0.75f, -6.9f), new Vector3(0.2f, 1.5f, 0.2f), new Color(80, 90, 100), "metal");

        // a lookout tower with a ladder on its front: jump onto the ladder, then climb with forward
        Block(yard, "Tower", new Vector3(20, 1.75f, 2), new Vector3(3, 3.5f, 3), new Color(110, 100, 90), "concrete");
        Block(yard, "Ladder", new Vector3(20, 1.9f, 0.45f), new Vector3(0.8f, 3.8f, 0.1f), new Color(70, 60, 50), "Wood");
        var ladder = scene.Create("LadderVolume");
        // Centred at 2.2 and 4.6 high, the volume reaches to 4.5, a metre above the tower's top at
        // 3.5, so it still surrounds a climber who arrives at the edge.
        ladder.Transform.Position = new Vector3(20, 2.2f, 0.4f);
        var ladderVolume = ladder.AddComponent<LadderVolume>();
        ladderVolume.Size = new Vector3(1.2f, 4.6f, 1.2f);
        ladderVolume.Standoff = 0.4f;

        var rig = scene.Create("PlayerRig");
        var main = scene.Create("PlayerMain", rig);
        main.Tag = "Player";
        main.Transform.Position = new Vector3(0, 0.05f, 1);
        var officer = OfficerRig.Build(scene, main, allGuns: true);
        officer.Inventory.grenade = 5;
        // Set only now because the officer does not exist yet when the ladder volume is made.
        ladderVolume.officer = officer.Controller;

        // Has to follow both the boards, which carry these components, and the player, whose
        // transform they are given.
        foreach (var aim in targets.GetComponentsInChildren<SetAutoAim>()) aim.SetOfficer(main.Transform);

        var sounds = SoundLibrary.Shared;
        var pickups = scene.Create("Pickups");
        var pickupAudio = pickups.AddComponent<AudioSource>();
        for (int i = 0; i < 2; i++)
        {
            Pickup(pickups, new AmmoPickup(), new Vector3(-4 + i * 8, 0.3f, 3), new Color(70, 90, 50), main, pickupAudio, sounds.Get(WeaponSounds.Pickup),
                MessageNames.PickAmmo);
        }
        Pickup(pickups, new GrenadePickup(), new Vector3(0, 0.3f, 4.5f), new Color(60, 80, 50), main, pickupAudio, sounds.Get(WeaponSounds.Pickup),
            MessageNames.PickGrenade);

        BuildHud(scene, officer);
    }

    static void BuildHud(Scene scene, OfficerParts officer)
    {
        var canvas = UiKit.Canvas(scene, "RangeHud", 8);
        var board = UiKit.Image(canvas, "Board", new Vector2(0, 0), new Vector2(24, 24), new Vector2(420, 190), UiKit.Panel, 14);
        board.RaycastTarget = false;
        UiKit.Text(board.Owner, "Title", "SHOOTING RANGE", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(400, 30), 22, color: UiKit.Gold);
        // Starts empty: RangeSession's shown count begins at -1, so its first update writes the
        // board even with no hits.
        var hits = UiKit.Text(board.Owner, "Hits", "", new Vector2(0, 0), new Vector2(14, 40), new Vector2(400, 140), 18, TextAlign.Left);
        hits.VerticalCenter = false;
        var keys = UiKit.Text(canvas, "Keys", "", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(900, 30), 18, color: new Color(230, 235, 245));
        // Created before the menu because the Resume button binds to its method; the menu is
        // handed over once it is built.
        var session = canvas.AddComponent<RangeSession>();
        session.Hits = hits;
        session.Keys = keys;

        var pause = UiKit.Fullscreen(canvas, "PauseMenu", new Color(0, 0, 0, 150)).Owner;
        var d = UiKit.Dialog(pause, "Panel", new Vector2(520, 330)).Owner;
        UiKit.Text(d, "Heading", "RANGE PAUSED", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(480, 70), 44);
        // The pause key closes the menu through this button, as RangeSession reacts to that key
        // only while the menu is hidden.
        UiKit.Button(d, "Resume", "Resume", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(340, 66), UiKit.Good, session.Resume, Actions.Pause)
            .HotkeyAction = Actions.Pause;
        UiKit.Button(d, "MainMenu", "Main menu", new Vector2(0.5f, 0), new Vector2(0, 214), new Vector2(340, 66), UiKit.Neutral,
            () => { GamePause.Resume(); Blueline.Platform.Scenes.Load(SceneList.MainMenu); });
        // Must start inactive, since RangeSession takes an active menu to mean that the game is
        // already paused.
        pause.SetActive(false);
        session.PauseMenu = pause;

        var lockObj = canvas.AddComponent<MouseLock>();
        lockObj.extraDialogs = [pause];
        lockObj.onFootView = officer.Camera;
    }

    static MeshRenderer Renderer(SceneObject o, Mesh mesh, Color color, bool transparent = false)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White) { Transparent = transparent };
        return r;
    }

    /// <summary>
    /// For meshes whose vertices are already in world coordinates. The object stays at its parent's
    /// origin, and the collider sits on a child moved to the centre; the tag goes on both because
    /// the collider belongs to a different object than the mesh.
    /// </summary>
    static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Vector3 center, Vector3 size, string tag)
    {
        var o = SceneObject.Create(name, parent);
        o.Tag = tag;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var col = SceneObject.Create("Collider", o);
        col.Tag = tag;
        col.Transform.Position = center;
        col.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Unlike Solid, builds the box around its own origin and moves the object, so mesh and
    /// collider share one transform and a body added later moves them together.
    /// </summary>
    static SceneObject Block(SceneObject parent, string name, Vector3 center, Vector3 size, Color color, string tag, bool transparent = false)
    {
        var o = SceneObject.Create(name, parent);
        o.Tag = tag;
        o.Transform.Position = center;
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, size, color);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        // The colour, alpha included, is in the mesh; the white material only switches
        // transparency on without tinting it.
        if (transparent) r.Material = new Material(Color.White) { Transparent = true };
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    static void Crate(SceneObject parent, Vector3 at)
    {
        var c = Block(parent, "Crate", at, new Vector3(0.9f, 0.9f, 0.9f), new Color(150, 105, 55), "Wood");
        // The rigidbody is what lets a crate be knocked over; a plain Block gets none.
        c.AddComponent<Rigidbody>().Mass = 8f;
    }

    /// <summary>
    /// Lane counts from zero, but the name from one. RangeSession orders its lines by this name as
    /// text, so ten or more lanes would sort Target10 ahead of Target2.
    /// </summary>
    static void Board(SceneObject parent, int lane, Vector3 at)
    {
        var o = SceneObject.Create($"Target{lane + 1}", parent);
        o.Transform.Position = at;
        var mb = new MeshBuilder();
        mb.Box(new Vector3(-0.55f, 0.6f, 0), new Vector3(0.08f, 1.2f, 0.08f), new Color(90, 70, 50));
        mb.Box(new Vector3(0.55f, 0.6f, 0), new Vector3(0.08f, 1.2f, 0.08f), new Color(90, 70, 50));
        o.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("TargetStand");

        var face = SceneObject.Create("Face", o);
        face.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var fb = new MeshBuilder();
        // The layers stack towards the shooter on positive Z: the face ends at 0.025, the figure
        // at 0.035 and the ring at 0.045, so no two front surfaces coincide and flicker.
        fb.Box(Vector3.Zero, new Vector3(1.2f, 1.6f, 0.05f), new Color(235, 230, 215));
        fb.Box(new Vector3(0, 0.2f, 0.03f), new Vector3(0.7f, 0.9f, 0.01f), new Color(40, 45, 60));     // torso
        fb.Box(new Vector3(0, 0.82f - 0.1f, 0.03f), new Vector3(0.34f, 0.34f, 0.01f), new Color(40, 45, 60)); // head
        fb.Box(new Vector3(0, 0.25f, 0.04f), new Vector3(0.24f, 0.24f, 0.01f), new Color(220, 60, 40)); // centre ring
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = fb.ToMesh("TargetFace");
        face.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.6f, 0.05f);
        // Sits on the same object as the collider, so hits on the face count while the posts,
        // which have no collider, register nothing.
        var t = face.AddComponent<RangeTarget>();
        t.Label = $"{LaneDistances[lane]:0} m";
        // RangeTarget tints this renderer on a hit, lowering green and blue from 255 to as little
        // as 135.
        t.Face = r;
        o.AddComponent<SetAutoAim>().AimDistance = 40f;
    }

    /// <summary>
    /// Takes a new, unattached pickup from the caller and needs a separate instance for each box.
    /// Any type other than AmmoPickup is named GrenadeBox.
    /// </summary>
    static void Pickup(SceneObject parent, Pickup p, Vector3 at, Color color, SceneObject collector, AudioSource audio, AudioClip? sound, string message)
    {
        var o = SceneObject.Create(p is AmmoPickup ? "AmmoBox" : "GrenadeBox", parent);
        o.Transform.Position = at;
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.3f), color);
        mb.Box(new Vector3(0, 0.16f, 0), new Vector3(0.3f, 0.03f, 0.05f), new Color(200, 180, 60));
        o.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("PickupBox");
        p.Collector = collector.Transform;
        p.MessageName = message;
        p.RespawnSeconds = 10f;
        p.Audio = audio; p.Sound = sound;
        // Attached last, so the collector, message, delay and sound are already set when the
        // component joins the scene.
        o.AddComponent(p);
    }
}
