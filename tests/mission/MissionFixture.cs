using System.Numerics;
using Blueline.Content;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using Blueline.Vehicles;
using Blueline.Levels;
using Blueline.Content.World;

namespace Blueline.Tests.Mission;

/// <summary>Answers the mission controller's "OnMission" message so tests can see it arrive.</summary>
public sealed class MissionRecorder : Component
{
    public int Calls;
    public void OnMission() => Calls++;
}

/// <summary>
/// A small gameplay scene: the level manager and the vehicle switcher on one object, the real HUD,
/// player rig and sounds, two empty "worlds", tiny level roots (20 city, 20 off-road, 1 free) and
/// three vehicle lists of six boxes.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public TestEngine T { get; }
    public LevelManager Lm { get; private set; } = null!;
    public ChangePlayerMode Cpm { get; private set; } = null!;
    public SceneObject City { get; private set; } = null!;
    public SceneObject Offroad { get; private set; } = null!;
    public SceneObject Traffic { get; private set; } = null!;
    public DataHandler Handler { get; private set; } = null!;
    public Mode[] Modes { get; private set; } = [];

    public static readonly Template[] Trucks = Vehicles("Truck"), Cars = Vehicles("Car"), Suvs = Vehicles("Suv");

    /// <param name="mode">Selection as the menus leave it (SessionStatus 1); null: no selection.</param>
    public MissionFixture(int? mode, int level = 1, float levelTime = 0, int objectives = 2,
        Action<LevelManager>? configure = null, GameData? save = null)
    {
        GameManager.ResetForTests();
        // The fixture's game has no consent: every analytics event is refused with an error line.
        _analyticsRefused = ExpectErrors(CustomAnalytics.NotReadyLine);
        T = new TestEngine();
        var gm = GameManager.Instance;
        if (mode is int m)
        {
            gm.currentMode = m;
            gm.CurrentLevel = level;
            gm.SessionStatus = 1;
        }
        T.Engine.Scenes.Register(1, "MainMenu", _ => { });
        T.Engine.Scenes.Register(2, "GamePlay", _ => { });
        T.Load(scene => Build(scene, levelTime, objectives, configure, save));
    }

    void Build(Scene scene, float levelTime, int objectives, Action<LevelManager>? configure, GameData? save)
    {
        // Flat ground at height 0: the officer and the vehicles stand on it instead of falling.
        var floor = scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
        var controller = scene.Create("LevelManager");
        Lm = controller.AddComponent<LevelManager>();
        Cpm = controller.AddComponent<ChangePlayerMode>();
        Lm.gamePlayItemUnlocked = controller.AddComponent<GamePlayItemUnlocked>();

        var data = scene.Create("DataHandler");
        Handler = data.AddComponent<DataHandler>();
        Handler.Data = save ?? NewSave();

        City = scene.Create("CityEnvironment");
        Traffic = scene.Create("Traffic", City);
        Offroad = scene.Create("OffroadEnvironment");
        Lm.cityEnvierment = City;
        Lm.seaEnvierment = Offroad;
        Lm.Traffic = Traffic;

        var levels = scene.Create("Levels");
        Modes = [Levels(scene, levels, "City", 20, 0, levelTime, objectives), Levels(scene, levels, "Offroad", 20, 100, levelTime, objectives),
            Levels(scene, levels, "Free", 1, 200, 0, 0)];
        Lm.modes = Modes;
        Lm.MonsterTruck = Trucks;
        Lm.Car = Cars;
        Lm.Prados = Suvs;
        Lm.daySkyBox = new SkyMaterial { Name = "Day" };
        Lm.nightSkyBox = new SkyMaterial { Name = "Night" };

        GamePlayScene.BuildPlayer(scene, Lm, Cpm);
        GamePlayScene.BuildMinimapKit(scene, Lm);
        Lm.FreeMode = scene.Create("FreeModeContent");
        var calls = scene.Create("FreeModeCalls").AddComponent<FreeModeCallSystem>();
        GamePlayScene.BuildSounds(scene, Lm);
        GamePlayHud.Build(scene, Lm, Cpm, calls);
        configure?.Invoke(Lm);
    }

    /// <summary>The record of a first launch: every chapter at level 1, the first item of each kind unlocked.</summary>
    public static GameData NewSave() => GameData.CreateDefault();

    static Mode Levels(Scene scene, SceneObject parent, string prefix, int count, float z, float levelTime, int objectives)
    {
        var group = scene.Create(prefix + "Levels", parent);
        var mode = new Mode { levelData = new Level_Data[count] };
        for (int i = 0; i < count; i++)
        {
            var root = scene.Create($"{prefix}{i + 1}", group);
            root.AddComponent<MissionRecorder>();
            root.SetActive(false);
            var spawn = scene.Create("SpawnPoint", root);
            spawn.Transform.Position = new Vector3(i + 1, 0, z);
            spawn.Transform.EulerAngles = new Vector3(0, 30 + i, 0);
            mode.levelData[i] = new Level_Data
            {
                LevelObject = root, SpawnPoint = spawn.Transform, Objective = objectives,
                isTimeBased = levelTime > 0, LevelTime = levelTime,
            };
        }
        return mode;
    }

    static Template[] Vehicles(string kind) => Enumerable.Range(1, 6).Select(n => new Template($"{kind}{n}", () =>
    {
        var root = new SceneObject($"{kind}{n}");
        new SceneObject("Seat", root);
        new SceneObject("CameraTarget", root);
        new SceneObject("MinimapCamera", root).AddComponent<Camera>().Enabled = false;
        return root;
    })).ToArray();

    // ---- helpers ---------------------------------------------------------------------

    public void Step(int frames = 1) => T.Step(frames);
    public void StepSeconds(float seconds) => T.Engine.StepSeconds(seconds);
    public int Events(string prefix) => T.Log.Infos.Count(l => l.StartsWith("LevelManager_Event: " + prefix));
    public int Interstitials => T.Log.Infos.Count(l => l == "LeveleManager_Interstitial_Requested");
    public SceneObject Find(string name) => T.Engine.Scenes.FindObject(name) ?? throw new InvalidOperationException($"no {name}");
    public bool IsOn(string name) => Find(name).ActiveInHierarchy;
    /// <summary>The officer sits in the current vehicle.</summary>
    public bool Driving => Lm.CurrentBike.IsAlive() && Lm.PlayerMain?.Parent?.Parent is { } seat && seat == Lm.CurrentBike!.FindDeep("Seat");
    /// <summary>Steps until the entry behind the fade has put the officer in the vehicle (stops on the frame it happened).</summary>
    public void StepUntilDriving() => Assert.True(T.Engine.StepUntil(() => Driving, 300), "the officer got into a vehicle");
    public float HudAlpha => Lm.Canvas[0].Alpha;

    readonly IDisposable _analyticsRefused;

    public void Dispose() { T.Dispose(); GameManager.ResetForTests(); _analyticsRefused.Dispose(); }
}
