/*
 * Assembles the whole gameplay scene in code. Build reads the three level files, creates the level
 * manager, then both worlds, the levels, the player rig, the minimap kit, the sounds and the HUD,
 * and stores most results in the manager's fields. The order matters, because later steps read
 * what earlier ones stored there, such as modes and CutSceneCam. A LevelDataException, from
 * reading the files or from building the levels, ends the build and leaves an object that loads
 * the main menu.
 */
using Blueline.Content.Audio;
using Blueline.Content.Levels;
using Blueline.Content.Vehicles;
using System.Numerics;
using Blueline.Levels;
using Blueline.Content.World;
using Blueline.Mission;
using Blueline.Vehicles;
using Blueline.Content.Player;
using Blueline.Player;

namespace Blueline.Content.Scenes;

/// <summary>
/// The gameplay scene (build index 2): the level manager with the vehicle-mode switcher, the player
/// rig and cameras, both worlds, every level of modes 1 to 7, the vehicle lists, the skies, the HUD
/// and the level sounds.
/// </summary>
public static class GamePlayScene
{
    public static void Build(Scene scene) => Build(scene, LevelLibrary.Load);

    /// <summary>Told the name of each part of the build as it is finished (the benchmark times them).</summary>
    internal static Action<string>? StageBuilt;
    /// <summary>
    /// Does nothing while StageBuilt is null, so an ordinary build pays only for the null check.
    /// </summary>
    static void Done(string part) => StageBuilt?.Invoke(part);

    /// <summary>
    /// Takes the loader as a parameter so that a caller can supply level data from another source;
    /// the public overload passes LevelLibrary.Load.
    /// </summary>
    internal static void Build(Scene scene, Func<string, LevelFile> loadLevels)
    {
        // The level files first: a broken file sends the player back to the menu with one log line.
        LevelFile city, offroad, free;
        try
        {
            // All three files are read whatever the chosen mode, and before any object is created,
            // so a failure here leaves nothing half built to switch off.
            city = loadLevels("city.json");
            offroad = loadLevels("offroad.json");
            free = loadLevels("free.json");
            Done("level files");
        }
        catch (LevelDataException e)
        {
            BackToMenu(scene, e.Message);
            return;
        }

        // The controller is the first root, so its start-up runs before anything else in the scene wakes.
        var controller = scene.Create("LevelManager");
        var lm = controller.AddComponent<LevelManager>();
        var cpm = controller.AddComponent<ChangePlayerMode>();
        lm.gamePlayItemUnlocked = controller.AddComponent<GamePlayItemUnlocked>();
        if (Engine.Current.Options.Debug) controller.AddComponent<LevelDebugKeys>();
        controller.AddComponent<MouseLock>();
        if (Engine.Current.Options.Debug) controller.AddComponent<OnFootDebugKey>();
        Done("level manager");

        var cityRoot = CityWorld.Build(scene);
        Done("city world");
        var offroadRoot = OffroadWorld.Build(scene);
        Done("off-road world");
        var cityInfo = cityRoot.GetComponent<WorldInfo>();
        var offroadInfo = offroadRoot.GetComponent<WorldInfo>();
        lm.cityEnvierment = cityRoot;
        lm.seaEnvierment = offroadRoot;
        // Traffic stays null when the city has no WorldInfo or no traffic. Pedestrians need only
        // the WorldInfo and then receive a null traffic system.
        lm.Traffic = cityInfo?.Traffic;
        if (lm.Traffic != null) CityTraffic.Attach(lm.Traffic);
        if (cityInfo != null) Pedestrians.Attach(cityRoot, cityInfo, lm.Traffic?.GetComponent<TrafficSystem>());

        var levels = scene.Create("Levels");
        // Without a WorldInfo the city counts as flat at height 0, while the off-road ground falls
        // back to OffroadWorld.HeightAt.
        Func<float, float, float> cityGround = cityInfo?.GroundHeight ?? ((_, _) => 0f);
        Func<float, float, float> offroadGround = offroadInfo?.GroundHeight ?? OffroadWorld.HeightAt;
        try
        {
            // The order is a rule: entry 0 is the city, 1 off-road and 2 free roam. The Attach
            // calls below pick modes[0] and modes[1] by position and pair each with its own
            // ground. Free roam is built on the city ground.
            lm.modes =
            [
                LevelLibrary.BuildMode(scene, scene.Create("CityLevels", levels), city, cityGround),
                LevelLibrary.BuildMode(scene, scene.Create("OffroadLevels", levels), offroad, offroadGround),
                LevelLibrary.BuildMode(scene, scene.Create("FreeModeLevels", levels), free, cityGround),
            ];
            Done("levels");
        }
        catch (LevelDataException e)
        {
            // By now the manager and both worlds exist, so every root is switched off first. The
            // object that loads the menu is created afterwards and therefore stays active. ToArray
            // takes a snapshot, so the loop does not walk the live list.
            foreach (var root in scene.RootObjects.ToArray()) root.SetActive(false);
            BackToMenu(scene, e.Message);
            return;
        }

        lm.MonsterTruck = VehicleCatalog.MonsterTrucks;
        lm.Car = VehicleCatalog.PoliceCars;
        lm.Prados = VehicleCatalog.Suvs;
        lm.daySkyBox = Skies.Day();
        lm.nightSkyBox = Skies.Night();
        Done("vehicle lists, skies");

        // Has to come before the mission content and the intro, which both read lm.CutSceneCam;
        // before this call it has not been set here.
        BuildPlayer(scene, lm, cpm);
        MissionContent.Attach(lm.modes[0], lm.CutSceneCam?.Transform, cityGround);
        MissionContent.Attach(lm.modes[1], lm.CutSceneCam?.Transform, offroadGround);
        EnemyVehicleContent.Attach(scene, lm.modes[0], cityGround); EnemyVehicleContent.Attach(scene, lm.modes[1], offroadGround);
        TacticalContent.Attach(lm.modes[0], lm.modes[1], cityGround, offroadGround);
        LevelDressing.Attach(lm.modes[0], lm.modes[1], cityRoot, offroadRoot, cityGround, offroadGround);
        scene.Create("PathDisplay").AddComponent<PathDisplay>();
        Done("missions");
        BuildMinimapKit(scene, lm);
        lm.FreeMode = scene.Create("FreeModeContent");
        var calls = scene.Create("FreeModeCalls").AddComponent<FreeModeCallSystem>();
        Done("player rig, cameras, minimap");
        BuildSounds(scene, lm);
        Done("level sounds");
        GamePlayHud.Build(scene, lm, cpm, calls);
        ReactionHud.Build(scene, lm);
        FreeModeContent.Build(lm, calls, free, cityGround);
        // The flight centres on the police station of the world the current mode plays in, chosen
        // once at build time. If that world has no WorldInfo, the centre is the origin.
        IntroCutscene.Build(scene, lm, levels, (Blueline.State.Modes.Current.IsCity ? cityInfo?.PoliceStation : offroadInfo?.PoliceStation) ?? Vector3.Zero);
        Done("HUD");
    }

    /// <summary>
    /// Does not stop the build by itself, so a caller must return straight after it.
    /// </summary>
    static void BackToMenu(Scene scene, string message)
    {
        Log.Error(message);
        scene.Create("BackToMenu").AddComponent<LoadSceneOnStart>().SceneName = "MainMenu";
    }

    internal static void BuildPlayer(Scene scene, LevelManager lm, ChangePlayerMode cpm)
    {
        var rig = scene.Create("PlayerRig");
        var main = scene.Create("PlayerMain", rig);
        main.Tag = "Player";
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, 0.3f, 0), 0.35f, 1.2f, 12, new Color(30, 50, 110));
        mb.Sphere(new Vector3(0, 1.5f, 0), 0.25f, 8, new Color(225, 190, 160));
        mb.Sphere(new Vector3(0, 0.3f, 0), 0.35f, 8, new Color(25, 30, 40));
        scene.Create("Body", main).AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Officer");

        var eye = OfficerRig.Build(scene, main).Camera;
        var map = scene.Create("MinimapCamera", main);
        map.Transform.LocalPosition = new Vector3(0, 60, 0);
        // Turning by −90 degrees about X maps −Z onto −Y, so a camera that looks along −Z faces
        // straight down from 60 units above. Being a child of PlayerMain, it moves with the
        // officer.
        map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var mapCam = map.AddComponent<Camera>();
        mapCam.Orthographic = true; mapCam.Enabled = false;

        var chase = scene.Create("VehicalCam");
        chase.Transform.Position = new Vector3(0, 6, 12);
        chase.AddComponent<Camera>().Depth = 2;
        chase.AddComponent<ChaseCamera>();
        chase.AddComponent<ChaseCameraSwitch>();

        var cutCam = scene.Create("CutSceneCam");
        cutCam.AddComponent<Camera>().Depth = 3;
        // Starts inactive, but the object must exist already because its transform is handed to
        // the missions and the intro.
        cutCam.SetActive(false);

        lm.PlayerMain = main;
        lm.PlayerCam = eye;
        lm.VehicalCam = chase;
        lm.CutSceneCam = cutCam;
        // ChangePlayerMode gets the outer rig, while the level manager gets the tagged child
        // inside it.
        cpm.player = rig;
        cpm.VehicalCamera = chase;
    }

    internal static void BuildMinimapKit(Scene scene, LevelManager lm)
    {
        var kit = scene.Create("MinimapKit");
        // Switches the object off before its component is added, so each route and scanner stays
        // inactive until other code turns it on.
        SceneObject Part(string name)
        {
            var o = scene.Create(name, kit);
            o.SetActive(false);
            return o;
        }
        lm.cityminimaproute = Part("CityRoute"); lm.cityminimaproute.AddComponent<MinimapRoute>();
        lm.offroadminimaproute = Part("OffroadRoute"); lm.offroadminimaproute.AddComponent<MinimapRoute>();
        lm.cityscanner = Part("CityScanner"); lm.cityscanner.AddComponent<MinimapScanner>();
        lm.offroadscanner = Part("OffroadScanner"); lm.offroadscanner.AddComponent<MinimapScanner>();
    }

    internal static void BuildSounds(Scene scene, LevelManager lm)
    {
        var sounds = SoundLibrary.Shared;
        var sfx = scene.Create("SFX");
        lm.SFX_Elements.FXAudioSource = sfx.AddComponent<AudioSource>();
        // The failure sting plays and then all audio is paused: this source must carry on through the pause.
        lm.SFX_Elements.FXAudioSource.IgnoreListenerPause = true;
        lm.SFX_Elements.LevelCompleteSFX = sounds.Get(SoundLibrary.LevelComplete);
        lm.SFX_Elements.LevelFailedSFX = sounds.Get(SoundLibrary.LevelFailed);
        lm.SFX_Elements.CoundDownSFX = GameplaySounds.CreateCountdown(sfx, sounds);

        lm.enemyKilledVoiceOver = GameplaySounds.CreateSource(sfx, "EnemyKilledVoiceOver");
        lm.enemyKilledVoiceOverClips = GameplaySounds.KillVoiceOverClips(sounds);
        lm.BgVoiceOver = GameplaySounds.CreateBackgroundVoiceOvers(sfx, sounds).Owner;
        lm.TrigerAudio = GameplaySounds.CreateSource(sfx, "TrigerAudio");
        // Enemy fire sounds like a rifle (the soldiers play it quietly); the officer's bullets striking a soldier or gunman thump.
        lm.enemyShootClip = sounds.Get("gun_rifle") ?? new AudioClip("enemy_shoot", 0.4f);
        // When the library returns no clip, a new AudioClip takes its place, so neither this field
        // nor the one above is left null.
        lm.EnemyHitClip = sounds.Get(WeaponSounds.BodyHit) ?? new AudioClip("enemy_hit", 0.3f);
    }
}
