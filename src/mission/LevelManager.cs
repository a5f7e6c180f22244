using Blueline.Ads;
using Blueline.Levels;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The single controller of the gameplay scene. It reads the menus' selection from
/// <see cref="GameManager"/>, switches the world on, activates the chosen level, creates the vehicle
/// and runs the level's timer and outcome. Its scene references are set by the scene builder.
/// The start-up and the in-play operations are in LevelManager.Startup.cs, the level end in
/// LevelManager.Outcome.cs.
/// </summary>
public sealed partial class LevelManager : Component
{
    public static LevelManager? Instance => Singleton<LevelManager>.Instance;

    // ---- HUD and player ------------------------------------------------------------
    /// <summary>The HUD canvas groups hidden and shown together; entry 2 is the free-mode HUD.</summary>
    public CanvasGroup[] Canvas = [];
    public SceneObject? blackScreen;
    public bool usingBikeSelectionHandler;
    /// <summary>The on-foot officer; its parent is the player rig.</summary>
    public SceneObject? PlayerMain;

    // ---- vehicles --------------------------------------------------------------------
    public Template[] MonsterTruck = [];
    public Template[] Car = [];
    public Template[] Prados = [];
    /// <summary>The vehicle list of the current mode.</summary>
    public Template[] CurrentVehicals = [];
    public SceneObject? BikeOnOff;
    /// <summary>The vehicle in play.</summary>
    public SceneObject? CurrentBike;
    public RenderTexture? rt;

    public Game_Dialogues Game_Elements = new();
    public SFX_Objects SFX_Elements = new();

    // ---- levels ------------------------------------------------------------------------
    public Level_Data[] Levels = [];
    /// <summary>The level lists, indexed by <see cref="GameMode.LevelList"/>: city missions, off-road missions, free roam.</summary>
    public Mode[] modes = [];
    /// <summary>Current level number, from 1.</summary>
    public int Current;
    public bool isTimerEnabled;
    /// <summary>True while the officer is on foot.</summary>
    public bool IsEqipedMode;
    public SceneObject? bustured;
    /// <summary>Seconds left in a timed level.</summary>
    public float LevelTime;
    /// <summary>Objectives left in the running level; 0 or less means it is won.</summary>
    public int Objectives;

    // Used when the scene is started without a menu selection.
    public int debugMode = 1;
    public int debugLevel = 1;
    public int debugVehical = 1;
    public int debugPlayer = 1;

    public SceneObject? CutSceneCam;
    public SceneObject? PlayerCam;
    public SceneObject? VehicalCam;
    /// <summary>Free-mode world content, off while a free-mode mission runs.</summary>
    public SceneObject? FreeMode;
    public GamePlayItemUnlocked? gamePlayItemUnlocked;
    public SceneObject? cityEnvierment;
    public SceneObject? seaEnvierment;
    public AudioSource? TrigerAudio;
    public SceneObject? Victory;
    public SceneObject? rewardedVideoPanel;
    public SceneObject? EnemyHealthCanves;
    public AudioSource? enemyKilledVoiceOver;
    public AudioClip[] enemyKilledVoiceOverClips = [];
    public AudioClip? enemyShootClip;
    public AudioClip? EnemyHitClip;
    public SceneObject? Traffic;
    public SceneObject? SkipCutSceneCanvas;
    /// <summary>When set, levels start without their opening cutscene.</summary>
    public bool StartCutscene;
    /// <summary>Leave-vehicle button.</summary>
    public SceneObject? convertToFPSbtn;
    /// <summary>Enter-vehicle button; its click is the vehicle entry.</summary>
    public SceneObject? convertToVehicalbtn;
    public SceneObject? MiniMap;
    public SceneObject? cityminimaproute;
    public SceneObject? offroadminimaproute;
    public SceneObject? cityscanner;
    public SceneObject? offroadscanner;

    // ---- instruction panel ---------------------------------------------------------
    public Instructions[] ins = [];
    /// <summary>Index of the page shown; -1 while the panel is closed.</summary>
    public int currentIns = -1;
    public bool isNotNew;
    /// <summary>0 until the free-mode instruction was shown once in this scene.</summary>
    public int i;
    /// <summary>Continue button of mission pages.</summary>
    public SceneObject? continuebtn1;
    /// <summary>Continue button of the free-mode start page.</summary>
    public SceneObject? continuebtn2;

    /// <summary>The level's outcome is being or has been handled.</summary>
    public bool isComplete;
    public string? s;
    public string? n;
    public AudioSource[] allAudioSource = [];
    /// <summary>The free-mode mission to create next.</summary>
    public Template? levelForInstantiate;
    public bool isInMission;
    public SceneObject[] Badge = [];
    public SceneObject? BgVoiceOver;
    public SkyMaterial? daySkyBox;
    public SkyMaterial? nightSkyBox;
    /// <summary>Index (from 0) of the chosen vehicle in <see cref="CurrentVehicals"/>.</summary>
    public int vehicleNumber;

    /// <summary>The pause menu panel, switched by <see cref="PauseGame"/> and <see cref="ResumeGame"/>.</summary>
    public SceneObject? PauseMenu;

    IPlayerModeSwitch? _playerMode;
    /// <summary>The walking/driving switch on the same object.</summary>
    public IPlayerModeSwitch? PlayerMode => _playerMode is Component c && c.IsAlive() ? _playerMode : _playerMode = Owner.GetComponent<IPlayerModeSwitch>();

    MiniMapRenderer? _minimap;
    /// <summary>The minimap picture of the HUD.</summary>
    public MiniMapRenderer? MinimapView => _minimap.IsAlive() ? _minimap : _minimap = MiniMap?.GetComponentInChildren<MiniMapRenderer>(includeInactive: true);

    static int Mode => GameManager.Instance.currentMode;

    protected override void Awake()
    {
        Singleton<LevelManager>.Register(this);
        SceneStartUp();
    }

    protected override void Start()
    {
        // The minimap follows the officer in free roam and the waiting vehicle in a mission level.
        if (MinimapView is { ShownCamera: null } map) map.ShowCameraOf(Modes.IsFreeRoam(Mode) ? PlayerMain : CurrentBike);
        if (isTimerEnabled) _timer = InvokeRepeating(GameTimer, 0f, 1f);
        var handler = DataHandler.Instance;
        if (handler != null)
        {
            // A missing or unreadable file must not leave the live record empty.
            var loaded = SaveLoadManager.LoadData();
            if (loaded != null) handler.Data = loaded;
        }
        AdsUtility.hideBigBanner();
    }

    protected override void OnDestroy()
    {
        if (Singleton<LevelManager>.Registered == this) Singleton<LevelManager>.Reset();
    }

    /// <summary>Sends one analytics event (every level event goes through here, so the log shows them).</summary>
    static void SendEvent(string name)
    {
        Log.Info("LevelManager_Event: " + name);
        CustomAnalytics.logDesignEvent(name);
    }
}
