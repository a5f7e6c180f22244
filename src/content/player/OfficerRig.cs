/*
 * Assembles the first-person player in one pass of OfficerRig.Build and returns the pieces in an
 * OfficerParts. The order matters: the camera chain comes first, then the bullet caster and its
 * effects, then look, inventory and controller, then baton, grenade hand and guns, since each step
 * takes references to objects made before it. BuildHud runs last because it writes its texts,
 * crosshair and scope overlay into the inventory, controller, caster and guns. The static mesh
 * helpers draw gloves and sleeves into the same mesh as the thing held, in the colours of the
 * current character. After Build, callbacks carry later changes: settings go to look and aim, and
 * a throw goes to the grenade count.
 */
using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Content.Scenes;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Content.Player;

/// <summary>What <see cref="OfficerRig.Build"/> made, for the scene builders and tests.</summary>
public sealed class OfficerParts
{
    public required SceneObject Camera { get; init; }
    public required playercontroller Controller { get; init; }
    public required playerrotate Rotate { get; init; }
    public required weaponselector Inventory { get; init; }
    public required PitchLook Pitch { get; init; }
    public required raycastfire Caster { get; init; }
    public required AutoAim Aim { get; init; }
    /// <summary>
    /// In the order of GunCatalog.All, the same as the inventory's Weapons and WeaponNames.
    /// </summary>
    public required genericShooter[] Guns { get; init; }
    /// <summary>
    /// The on-foot group, still inactive when Build returns, so whoever starts play has to switch
    /// it on.
    /// </summary>
    public required SceneObject Hud { get; init; }
}

/// <summary>
/// Builds the officer on foot onto the player's main object: the capsule, the controller, look and
/// inventory, the camera rig (pitch, shake, walk), the seven guns in hand with their hands and
/// sleeves, the melee baton and the grenade hand, the bullet caster with its effects, and the on-foot
/// HUD (crosshair, ammunition, grenades, the gun list, the scope and the hurt flash).
/// </summary>
public static class OfficerRig
{
    /// <summary>
    /// Anchors as fractions of the parent, with Y growing downward: (0, 0) is the top left corner
    /// and (1, 1) the bottom right.
    /// </summary>
    static readonly Vector2 Center = new(0.5f, 0.5f), BottomRight = new(1, 1), BottomCenter = new(0.5f, 1);

    /// <summary>Sleeve and glove colours of the five police characters.</summary>
    static readonly (Color Sleeve, Color Cuff, Color Skin, Color Glove)[] Characters =
    [
        (new(30, 50, 110), new(20, 32, 70), new(225, 190, 160), new(35, 35, 38)),
        (new(20, 24, 30), new(60, 60, 66), new(180, 130, 95), new(20, 20, 22)),
        (new(70, 80, 60), new(40, 46, 34), new(240, 205, 180), new(90, 70, 50)),
        (new(140, 150, 170), new(30, 50, 110), new(120, 80, 55), new(30, 30, 34)),
        (new(25, 70, 140), new(200, 200, 205), new(205, 160, 125), new(230, 230, 230)),
    ];

    /// <summary>
    /// Call it once for a given main: each call adds a fresh set of components and another camera
    /// rig. GameManager.Instance must already exist, since the character is read from it. With
    /// allGuns the inventory is told to ignore unlocks; the same guns are built either way.
    /// </summary>
    public static OfficerParts Build(Scene scene, SceneObject main, bool allGuns = false)
    {
        GameLayers.Define();
        var sounds = SoundLibrary.Shared;
        main.Layer = GameLayers.Player;
        var body = main.FindChild("Body");
        if (body != null) body.Layer = GameLayers.Player;
        var cc = main.AddComponent<CharacterController>();
        // The centre is half the height, so the capsule runs from 0 to 2 and main's origin lies at
        // the feet.
        cc.Height = 2f; cc.Radius = 0.35f; cc.Center = new Vector3(0, 1f, 0);
        cc.CollisionMask = GameLayers.ShotMask;

        // camera rig: height (stance) → pitch → shake → the camera; the weapons hang under the camera
        var rig = SceneObject.Create("CameraRig", main);
        rig.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        var pitch = rig.AddComponent<PitchLook>();
        pitch.AxisName = Actions.MouseY; pitch.SwayAxisName = Actions.MouseX; pitch.AimButton = Actions.Aim;
        var head = SceneObject.Create("Head", rig);
        head.AddComponent<MovementBob>();
        var eye = SceneObject.Create("PlayerCam", head);
        var cam = eye.AddComponent<Camera>();
        cam.Depth = 1; cam.FieldOfView = 65f; cam.Near = 0.03f;
        // Clears just the Player bit, so main and Body, which were put on that layer above, do not
        // block the view from inside the head. The other bits keep their values.
        cam.CullingMask &= ~(1 << GameLayers.Player);
        eye.AddComponent<CameraShake>();
        var weaponRoot = SceneObject.Create("WeaponRoot", eye);
        weaponRoot.AddComponent<MovementBob>().Amount = 0.008f;
        var sway = SceneObject.Create("Sway", weaponRoot);
        // The guns, baton and grenade hand are all children of Sway, so moving this one transform
        // moves whatever is in hand without moving the camera.
        pitch.SwayTarget = sway.Transform;

        var effects = scene.Create("OfficerEffects");
        var fx = new OfficerEffects(effects);

        var rayFirer = SceneObject.Create("RayFirer", eye);
        var caster = rayFirer.AddComponent<raycastfire>();
        // The caster draws from the same pools that fx owns, and the guns below take smoke and
        // shells from that fx too.
        caster.tracer = fx.Tracers;
        caster.impacts = fx.Impacts;
        var aim = rayFirer.AddComponent<AutoAim>();

        var audio = main.AddComponent<AudioSource>();
        var oneShot = main.AddComponent<AudioSource>();
        var rotate = main.AddComponent<playerrotate>();
        // Copies the saved look settings into both axes, playerrotate for turning and PitchLook
        // for up and down, so the two keep one sensitivity. It runs once during Build and again
        // from the settings listener.
        void ApplyLook()
        {
            // The setting is a percentage: 100, also the default, gives 1, and 150 gives 1.5.
            float factor = Prefs.GetInt(PrefKeys.LookSensitivity, 100) / 100f;
            // A value out of range goes back to 1 instead of to the nearest limit. A stored 0 or 5
            // gives 1, since 0.05 itself is refused; 6 gives 0.06, 1000 gives 10, and 1001 gives 1
            // again.
            if (!(factor > 0.05f) || factor > 10f) factor = 1f;
            rotate.sensitivityFactor = factor;
            pitch.SensitivityFactor = factor;
            pitch.InvertY = Prefs.GetInt(PrefKeys.InvertY, 0) != 0;
        }
        ApplyLook();
        // A change in the settings panel (the pause menu has one) applies at once.
        main.AddComponent<SettingsListener>().OnChange = key =>
        {
            // Keys not named in this callback are ignored, so a new setting that should act during
            // play needs its own test here.
            if (key is PrefKeys.LookSensitivity or PrefKeys.InvertY) ApplyLook();
            if (key == PrefKeys.AutoAim) aim.assistOn = Prefs.GetInt(PrefKeys.AutoAim, 1) != 0;
        };

        var inventory = main.AddComponent<weaponselector>();
        inventory.ignoreUnlocks = allGuns;
        var controller = main.AddComponent<playercontroller>();
        controller.mycamera = eye.Transform;
        controller.cameraRig = rig.Transform;
        controller.weaponroot = weaponRoot.Transform;
        controller.head = head.Transform;
        controller.myAudioSource = audio;
        controller.myAudioSource2 = oneShot;
        controller.walkloop = sounds.Get(WeaponSounds.StepWalk);
        controller.runloop = sounds.Get(WeaponSounds.StepRun);
        controller.crouchloop = sounds.Get(WeaponSounds.StepCrouch);
        // Climbing reuses the walking clip and reads it back from the controller, so walkloop must
        // be set first.
        controller.climbloop = controller.walkloop;
        controller.jumpclip = sounds.Get(WeaponSounds.Jump);
        controller.landclip = sounds.Get(WeaponSounds.Land);
        controller.deathSound = sounds.Get(WeaponSounds.Death);
        controller.hurtsounds = sounds.GetAll(WeaponSounds.Hurt);
        controller.falldamage = 60f;

        // The saved character counts from 1 and the table from 0. Clamping before subtracting
        // keeps a bad value inside the table: 0 becomes 1 and gives index 0, while 9 becomes 5 and
        // gives index 4.
        int character = Math.Clamp(GameManager.Instance.CurrentChracter, 1, Characters.Length) - 1;
        var look = Characters[character];
        // Both sources sit on Sway and not on a gun, so one pair serves all the guns. Handling
        // also plays the baton, throw and weapon switch sounds, while shotSource is given to the
        // guns for firing alone.
        var handling = sway.AddComponent<AudioSource>();
        var shotSource = sway.AddComponent<AudioSource>();

        // melee baton and grenade hand, shown only while they work
        var melee = SceneObject.Create("MeleeWeapon", sway);
        melee.Transform.LocalPosition = new Vector3(0.16f, -0.2f, -0.3f);
        var meleePose = SceneObject.Create("Pose", melee);
        Renderer(meleePose, BatonMesh(look));
        var meleeClip = melee.AddComponent<ClipPlayer>();
        // The clip moves the Pose child, which leaves the resting position set on the parent
        // untouched. The thrower and the guns are split in the same way.
        meleeClip.Pose = meleePose.Transform;
        meleeClip.Add(new WeaponClip("swing", 0.6f, ClipMotion.Swing));
        var strike = melee.AddComponent<MeleeStrike>();
        strike.Clip = meleeClip; strike.Audio = handling; strike.SwingSound = sounds.Get(WeaponSounds.Swing);
        // The baton has no hit test of its own here; the blow goes through the bullet caster, so
        // both work from the RayFirer under the camera.
        strike.Strike = caster.Melee;
        melee.SetActive(false);

        var thrower = SceneObject.Create("GrenadeThrower", sway);
        thrower.Transform.LocalPosition = new Vector3(0.12f, -0.18f, -0.3f);
        var throwPose = SceneObject.Create("Pose", thrower);
        Renderer(throwPose, GrenadeHandMesh(look));
        var throwClip = thrower.AddComponent<ClipPlayer>();
        throwClip.Pose = throwPose.Transform;
        throwClip.Add(new WeaponClip("throw", 0.9f, ClipMotion.Throw));
        var gt = thrower.AddComponent<GrenadeThrower>();
        gt.Clip = throwClip; gt.Audio = handling; gt.ThrowSound = sounds.Get(WeaponSounds.Throw);
        // Grenades start from the RayFirer at the eye, not from the visible hand, so the throw
        // follows the view and not the sway of the hand.
        gt.LaunchPoint = rayFirer.Transform;
        gt.GrenadeTemplate = GrenadeTemplate(sounds.Get(WeaponSounds.Blast));
        // Ties a throw to the rest of the player. The count lives in the inventory and is lowered
        // only above zero, so it cannot go negative; the message to main is sent in either case.
        gt.Thrown = () =>
        {
            if (inventory.grenade > 0) inventory.grenade--;
            main.SendMessage(MessageNames.HasPlayerFiredGrenade, true);
        };
        thrower.SetActive(false);

        // the guns
        var guns = new genericShooter[GunCatalog.All.Length];
        // Filled in step with guns: index i means the same gun in guns, slots and GunCatalog.All,
        // and weapon names are taken in that order too.
        var slots = new Transform[guns.Length];
        for (int i = 0; i < guns.Length; i++)
        {
            var def = GunCatalog.All[i];
            var g = SceneObject.Create(def.Name, sway);
            g.Transform.LocalPosition = def.HipPosition;
            var pose = SceneObject.Create("Pose", g);
            Renderer(pose, GunMesh(def, look));
            // The magazine is a mesh of its own under Pose. It follows the gun's motion, yet the
            // shooter can handle it separately through clipShell.
            var mag = SceneObject.Create("Magazine", pose);
            var magMb = new MeshBuilder();
            def.Mag(magMb);
            Renderer(mag, magMb.ToMesh(def.Name + " magazine"));
            var muzzle = SceneObject.Create("Muzzle", pose);
            muzzle.Transform.LocalPosition = new Vector3(0, def.Scope ? 0.03f : 0.03f, def.MuzzleZ);
            // The mesh is shared by all guns, but each gun gets its own material and renderer. The
            // flash starts hidden, so a newly built gun does not appear to be firing.
            var flash = Renderer(muzzle, fx.FlashMesh, new Material(new Color(255, 210, 110)) { Unlit = true, Emission = 1f });
            flash.Visible = false;
            var shellAt = SceneObject.Create("ShellPos", pose);
            // A ShellZ above 1 is no position but a mark for a gun that throws no case. The marker
            // object then falls back to -0.03, and the same test below leaves the shooter's shell
            // pool null.
            shellAt.Transform.LocalPosition = new Vector3(0.02f, 0.04f, def.ShellZ > 1f ? -0.03f : def.ShellZ);

            var clips = g.AddComponent<ClipPlayer>();
            clips.Pose = pose.Transform;
            clips.Add(new WeaponClip("fire", def.FireClip, ClipMotion.Kick));
            clips.Add(new WeaponClip("reload", def.ReloadClip, ClipMotion.Reload));
            clips.Add(new WeaponClip("ready", 0.45f, ClipMotion.Ready));
            clips.Add(new WeaponClip("hide", 0.45f, ClipMotion.Hide));

            // Retract and run positions are offsets from the hip position, so moving a gun in the
            // catalog moves them along: retracted is 0.3 lower, running is 0.04 left and 0.04
            // down. normalFOV repeats the 65 given to the camera above, and the two should change
            // together. currentammo and clipSize both come from def.Magazine, so each gun starts
            // with a full magazine on top of its reserve.
            var s = new genericShooter
            {
                normalposition = def.HipPosition, aimposition = def.AimPosition,
                retractPos = def.HipPosition + new Vector3(0, -0.3f, 0.05f),
                runposition = def.HipPosition + new Vector3(-0.04f, -0.04f, 0.02f),
                normalFOV = 65f, aimFOV = def.AimFov, weaponnormalFOV = 32f, weaponaimFOV = 20f,
                speed = 1.2f,
                myAudioSource = handling, fireAudioSource = shotSource,
                emptySound = sounds.Get(WeaponSounds.Empty), fireSound = sounds.Get(def.Sound),
                readySound = sounds.Get(WeaponSounds.Ready), reloadSound = sounds.Get(WeaponSounds.Reload),
                projectilecount = def.Rays, spreadNormal = def.SpreadHip, spreadAim = def.SpreadAim,
                force = def.Force, damage = def.Damage, range = def.Range, fireAnimSpeed = def.FireSpeed,
                shell = def.ShellZ > 1f ? null : fx.Shells, shellPos = shellAt.Transform, shellejectdelay = 0.04f,
                ammo = def.Reserve, currentammo = def.Magazine, clipSize = def.Magazine,
                muzzle = muzzle.Transform, muzzlesmoke = fx.Smoke, clipShell = mag.Transform,
                maincamera = cam, recoilCamera = eye.Transform,
                grenadethrower = thrower.Transform, meleeweapon = melee.Transform,
                rayfirer = rayFirer.Transform, player = main.Transform,
                scoped = def.Scope, model = pose,
            };
            // The shooter is attached only once its fields are filled, so it never sits on the
            // object half set up.
            g.AddComponent(s);
            guns[i] = s;
            slots[i] = g.Transform;
        }
        inventory.Weapons = slots;
        inventory.WeaponNames = GunCatalog.All.Select(d => d.Name).ToArray();
        inventory.switchsound = sounds.Get(WeaponSounds.Switch);
        inventory.myaudioSource = handling;
        inventory.myaudio = handling;
        // The starting supply; the Thrown callback above takes from this same count.
        inventory.grenade = 3;

        // Has to follow the gun loop, since BuildHud walks the finished array to give scoped guns
        // their overlay.
        var hud = BuildHud(scene, inventory, controller, caster, guns);
        // Finds the crosshair by the name BuildHud gives it. The compiler will not notice if only
        // one of the two strings is changed.
        EnemyCrosshair.Attach(hud.FindDeep("Crosshair")!, eye);
        return new OfficerParts
        {
            Camera = eye, Controller = controller, Rotate = rotate, Inventory = inventory, Pitch = pitch,
            Caster = caster, Aim = aim, Guns = guns, Hud = hud,
        };
    }

    /// <summary>
    /// Creates the widgets and stores each one in the component that will update it, so the link
    /// runs from the game components to the HUD. Texts begin empty and are filled by their new
    /// owners. The returned root is inactive.
    /// </summary>
    static SceneObject BuildHud(Scene scene, weaponselector inventory, playercontroller controller, raycastfire caster, genericShooter[] guns)
    {
        var canvas = UiKit.Canvas(scene, "OfficerHud", 5);
        // a group of its own, so the level can hide it with the rest of the HUD (openings, pages)
        var root = UiKit.Node(canvas, "OnFoot", group: true);

        var scope = UiKit.Node(root, "Scope");
        // A corner radius of 310 on a square of 620 makes a circle. Its fill is clear and only the
        // outline shows.
        var lens = UiKit.Image(scope, "Lens", Center, Vector2.Zero, new Vector2(620, 620), Color.Clear);
        lens.Outline = Color.Black; lens.CornerRadius = 310; lens.RaycastTarget = false;
        // the mask round the lens (anchors are the pivots): side bands, top and bottom bands, and rows of
        // plates between the lens and the square it sits in, so the lens reads round
        UiKit.Image(scope, "Left", new Vector2(0, 0.5f), new Vector2(-400, 0), new Vector2(732, 2000), Color.Black).RaycastTarget = false;
        // The bands are sized for a canvas of 1280 by 720. There this one starts at 1280 - 332 =
        // 948, while the lens ends at 640 + 310 = 950, so they overlap by 2 and leave no gap. The
        // top band likewise reaches down to 52 where the lens begins at 50.
        UiKit.Image(scope, "Right", new Vector2(1, 0.5f), new Vector2(400, 0), new Vector2(732, 2000), Color.Black).RaycastTarget = false;
        UiKit.Image(scope, "Top", new Vector2(0.5f, 0), new Vector2(0, -300), new Vector2(2000, 352), Color.Black).RaycastTarget = false;
        UiKit.Image(scope, "Bottom", new Vector2(0.5f, 1), new Vector2(0, 300), new Vector2(2000, 352), Color.Black).RaycastTarget = false;
        const float lensRadius = 310f, row = 10f;
        // Steps through 62 rows of 10 from top to bottom, each with one plate on the left and one
        // on the right.
        for (float y = -lensRadius; y < lensRadius; y += row)
        {
            // Takes the row edge nearer the centre, where the circle is widest, so a plate does
            // not cut a step into the lens. For y = -310 the edges are 310 and 300 away, and mid
            // is 300.
            float mid = MathF.Min(MathF.Abs(y), MathF.Abs(y + row));
            // Half the width of the circle at that height, by Pythagoras: for mid = 300 it is the
            // root of 96100 - 90000, about 78. Max keeps the root from a negative number should
            // the constants change.
            float half = MathF.Sqrt(MathF.Max(0f, lensRadius * lensRadius - mid * mid));
            // What is left between circle and square, plus 1 of overlap at either end: 310 - 78 +
            // 2 is about 234.
            float w = lensRadius - half + 2f;
            // Near the middle the circle almost touches the square. The six rows from -30 to 30
            // come out under 3 wide and are skipped, as the side bands already overlap the lens
            // there.
            if (w < 3f) continue;
            // Each plate is half a unit taller than its row, so neighbouring rows overlap and no
            // bright seam shows between them.
            UiKit.Image(scope, "EdgeL", Center, new Vector2(-lensRadius + w / 2f - 1f, y + row / 2f), new Vector2(w, row + 0.5f), Color.Black).RaycastTarget = false;
            UiKit.Image(scope, "EdgeR", Center, new Vector2(lensRadius - w / 2f + 1f, y + row / 2f), new Vector2(w, row + 0.5f), Color.Black).RaycastTarget = false;
        }
        UiKit.Image(scope, "LineH", Center, Vector2.Zero, new Vector2(600, 2), new Color(10, 10, 10)).RaycastTarget = false;
        UiKit.Image(scope, "LineV", Center, Vector2.Zero, new Vector2(2, 600), new Color(10, 10, 10)).RaycastTarget = false;
        UiKit.Image(scope, "Dot", Center, Vector2.Zero, new Vector2(6, 6), new Color(220, 40, 40), 3).RaycastTarget = false;
        scope.SetActive(false);
        // The scoped guns share this one overlay; the others keep whatever scopeOverlay they had.
        foreach (var g in guns) if (g.scoped) g.scopeOverlay = scope;

        var cross = UiKit.Rect(root, "Crosshair", Center, Vector2.Zero, new Vector2(40, 40));
        // white bars on dark ones, so the crosshair reads over a bright sky as over a dark street
        (string Name, Vector2 At, Vector2 Size)[] bars =
        [
            ("Up", new(0, -12), new(2, 10)), ("Down", new(0, 12), new(2, 10)),
            ("Left", new(-12, 0), new(10, 2)), ("Right", new(12, 0), new(10, 2)), ("Dot", Vector2.Zero, new(2, 2)),
        ];
        // Shades go in before the white bars so that the bars lie on top. Two more units of size
        // leave a rim of 1 all round: the Up bar of 2 by 10 gets a shade of 4 by 12.
        foreach (var (name, at, size) in bars)
            UiKit.Image(cross, name + "Shade", Center, at, size + new Vector2(2, 2), new Color(0, 0, 0, 170)).RaycastTarget = false;
        foreach (var (name, at, size) in bars)
            UiKit.Image(cross, name, Center, at, size, new Color(245, 245, 245, 235)).RaycastTarget = false;
        caster.crosshair = cross.AddComponent<CrosshairPulse>();
        inventory.AIM = cross;

        var ammo = UiKit.Image(root, "Ammo", BottomRight, new Vector2(-24, -180), new Vector2(280, 64), UiKit.Panel, 14);
        ammo.RaycastTarget = false;
        // The magazine count and " / reserve" side by side, read as one label.
        inventory.ammotext = UiKit.Text(ammo.Owner, "Text", "", new Vector2(1, 0.5f), new Vector2(-124, 0), new Vector2(92, 50), 34, TextAlign.Right);
        // The boxes meet at 124 from the right edge: the count ends there, aligned right, and the
        // reserve, 110 wide and ending at 14, begins there, aligned left. Moving or resizing one
        // means adjusting the other.
        inventory.reservetext = UiKit.Text(ammo.Owner, "Reserve", "", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(110, 50), 34, TextAlign.Left);
        UiKit.Text(ammo.Owner, "Caption", "AMMO", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 30), 18, TextAlign.Left);
        var gren = UiKit.Image(root, "Grenades", BottomRight, new Vector2(-24, -250), new Vector2(160, 52), UiKit.Panel, 14);
        gren.RaycastTarget = false;
        UiKit.Text(gren.Owner, "Caption", "GRENADES", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(100, 30), 16, TextAlign.Left);
        inventory.grenadetext = UiKit.Text(gren.Owner, "Text", "", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(50, 40), 28, TextAlign.Right);
        inventory.inventorytext = UiKit.Text(root, "Guns", "", BottomCenter, new Vector2(0, -20), new Vector2(1000, 32), 20, color: new Color(230, 235, 245));
        // The inventory (Tab): the unlocked guns, one a line, with their keys; the gun in hand is put away meanwhile.
        var view = UiKit.Image(root, "Inventory", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 380), UiKit.Panel, 18);
        view.RaycastTarget = false;
        UiKit.Text(view.Owner, "Title", "INVENTORY", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(420, 40), 28, color: UiKit.Gold);
        inventory.inventoryViewText = UiKit.Text(view.Owner, "Guns", "", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(420, 290), 24);
        view.Owner.SetActive(false);
        inventory.inventoryView = view.Owner;

        // Covers the whole screen but starts with alpha 0, so it shows nothing until its alpha is
        // raised.
        var hurt = UiKit.Fullscreen(root, "HurtFlash", new Color(200, 20, 20, 0));
        hurt.RaycastTarget = false;
        controller.DamageParticals = hurt;
        inventory.hudRoot = root;
        // Hidden last, after the inventory has received the same root as hudRoot and can reach it
        // from there.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Puts a mesh on an object. Without a material it makes a new white one on each call, so the
    /// part colours come from the MeshBuilder and changing one object's material leaves the others
    /// alone.
    /// </summary>
    static MeshRenderer Renderer(SceneObject o, Mesh mesh, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material ?? new Material(Color.White);
        return r;
    }

    /// <summary>The gun with the hands holding it: right hand on the grip, left hand under the fore-end.</summary>
    static Mesh GunMesh(GunDef def, (Color Sleeve, Color Cuff, Color Skin, Color Glove) look)
    {
        var mb = new MeshBuilder();
        // The catalog entry draws the gun into this builder first; the hands then join the same
        // mesh and so follow each kick and reload.
        def.Body(mb);
        // right hand and forearm back toward the camera
        mb.Box(new Vector3(0.005f, -0.04f, 0.005f), new Vector3(0.045f, 0.07f, 0.055f), look.Glove);
        Arm(mb, new Vector3(0.02f, -0.06f, 0.03f), new Vector3(0.09f, -0.16f, 0.32f), look);
        // Forward is -Z, so a more negative MuzzleZ means a longer barrel. At -0.6 the left hand
        // goes to -0.27, 45 percent of the way along; at -0.3 the gun counts as short and the hand
        // closes round the grip.
        bool longGun = def.MuzzleZ < -0.4f;
        var fore = longGun ? new Vector3(-0.005f, -0.01f, def.MuzzleZ * 0.45f) : new Vector3(-0.02f, -0.05f, -0.0f);
        mb.Box(fore, new Vector3(0.05f, 0.04f, 0.07f), look.Glove);
        Arm(mb, fore + new Vector3(-0.02f, -0.02f, 0.03f), new Vector3(-0.16f, -0.2f, 0.3f), look);
        return mb.ToMesh(def.Name);
    }

    /// <summary>
    /// Draws a cuff and a sleeve from wrist to elbow. The two points must differ, since the
    /// direction is divided by their distance.
    /// </summary>
    static void Arm(MeshBuilder mb, Vector3 wrist, Vector3 elbow, (Color Sleeve, Color Cuff, Color Skin, Color Glove) look)
    {
        var d = elbow - wrist;
        float len = d.Length();
        var rot = Transform.LookRotation(-d / len, Vector3.UnitY);
        var saved = mb.Placement;
        // Numerics matrices apply from left to right: turn the arm, move it to the wrist, then
        // apply the placement the caller had. That placement is put back at the end, so later
        // parts are not drawn in arm space.
        mb.Placement = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(wrist) * saved;
        mb.Box(new Vector3(0, 0, 0.02f), new Vector3(0.05f, 0.05f, 0.04f), look.Cuff);
        // The sleeve starts where the cuff ends, at 0.04, and is len long, so it runs 0.04 past
        // the elbow. For the right arm on a gun len is about 0.31 and the sleeve ends near 0.35.
        mb.Box(new Vector3(0, 0, 0.04f + len / 2f), new Vector3(0.065f, 0.065f, len), look.Sleeve);
        mb.Placement = saved;
    }

    static Mesh BatonMesh((Color Sleeve, Color Cuff, Color Skin, Color Glove) look)
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, -0.03f, 0), new Vector3(0.045f, 0.07f, 0.05f), look.Glove);
        var saved = mb.Placement;
        // Tips the baton about 63 degrees forward, away from the camera. The placement is restored
        // before Arm, which builds on the current one and would otherwise tilt the forearm as
        // well.
        mb.Placement = Matrix4x4.CreateRotationX(-1.1f) * saved;
        mb.Cylinder(new Vector3(0, 0, 0), 0.014f, 0.45f, 8, new Color(25, 25, 28));
        mb.Placement = saved;
        Arm(mb, new Vector3(0.01f, -0.05f, 0.03f), new Vector3(0.1f, -0.18f, 0.32f), look);
        return mb.ToMesh("Baton");
    }

    static Mesh GrenadeHandMesh((Color Sleeve, Color Cuff, Color Skin, Color Glove) look)
    {
        var mb = new MeshBuilder();
        mb.Sphere(new Vector3(0, 0.02f, -0.01f), 0.035f, 6, new Color(60, 80, 50));
        mb.Box(new Vector3(0, 0.06f, -0.01f), new Vector3(0.015f, 0.02f, 0.015f), new Color(150, 150, 150));
        mb.Box(new Vector3(0, -0.01f, 0.01f), new Vector3(0.05f, 0.05f, 0.05f), look.Glove);
        Arm(mb, new Vector3(0.01f, -0.03f, 0.04f), new Vector3(0.08f, -0.2f, 0.32f), look);
        return mb.ToMesh("GrenadeHand");
    }

    /// <summary>
    /// Wraps the recipe for a live grenade; the function builds a complete new object, mesh and
    /// blast included, each time it runs. The collider matches the 0.06 sphere, so the small cap on
    /// top sticks out of it.
    /// </summary>
    static Template GrenadeTemplate(AudioClip? blast) => new("Grenade", () =>
    {
        var o = new SceneObject("Grenade") { Layer = GameLayers.IgnoreRaycast };
        var mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 0.06f, 6, new Color(60, 80, 50));
        mb.Box(new Vector3(0, 0.065f, 0), new Vector3(0.02f, 0.025f, 0.02f), new Color(150, 150, 150));
        o.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Grenade");
        o.AddComponent<SphereCollider>().Radius = 0.06f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.4f; body.Drag = 0.1f;
        var g = o.AddComponent<Grenade>();
        g.DamageMessage = MessageNames.Damage;
        g.BlastSound = blast;
        // Marks the blast as the player's own, in line with the message the Thrown callback sends.
        g.Blast = Levels.TacticalContent.GrenadeBlast(isPlayerFired: true);
        g.Radius = 5f;
        return o;
    });
}
