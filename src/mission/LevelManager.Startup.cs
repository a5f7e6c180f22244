/*
 * Sets up the gameplay scene as it wakes and supplies the steps play uses afterwards: placing the
 * officer, instruction pages and free-mode vehicle changes. Awake calls SceneStartUp, which turns
 * the mode and level held by GameManager into a parked vehicle, a level list and a hidden HUD;
 * Start then relies on the timer flag and vehicle it left behind. Free roam places the officer at
 * once, while a mission level leaves that to AfterCutScene. The instruction methods share ins and
 * currentIns, and LevelOrNull finds nothing until Levels has been filled.
 */
using System.Numerics;
using Blueline.Ads;
using Blueline.Levels;
using Blueline.State;

namespace Blueline.Mission;

public sealed partial class LevelManager
{
    /// <summary>The mode's vehicle list and the preference key of the chosen vehicle.</summary>
    internal (Template[] List, string Key, VehicleKind Kind) VehicleKindOfMode(int mode)
    {
        var m = Modes.Of(mode);
        return (VehicleList(m.Vehicle), m.VehiclePrefKey, m.Vehicle);
    }

    /// <summary>The vehicle list of a kind.</summary>
    Template[] VehicleList(VehicleKind kind) => kind switch { VehicleKind.PoliceCar => Car, VehicleKind.Suv => Prados, _ => MonsterTruck };

    /// <summary>The preference key that holds the chosen vehicle of the mode's kind.</summary>
    public static string VehicleKey(int mode) => Modes.Of(mode).VehiclePrefKey;

    /// <summary>Runs when the scene's objects wake, before anything in the scene starts.</summary>
    void SceneStartUp()
    {
        var gm = GameManager.Instance;
        gm.FreeModeCount = 1;
        Prefs.SetInt(PrefKeys.IsAutoFire, 0);
        Prefs.SetInt(PrefKeys.IsFirst, 1);
        // GameManager keeps its values across scene loads, so a retry after a loss would otherwise
        // begin with the lost status still set.
        gm.GameStatus = null;

        // Without a menu selection the debug values stand in for it. Setting the status to 1 makes
        // this happen once, so the next load keeps the level number that NextLevel has raised.
        if (gm.SessionStatus != 1)
        {
            gm.SessionStatus = 1;
            gm.CurrentLevel = debugLevel;
            gm.CurrentBike = debugVehical;
            gm.CurrentChracter = debugPlayer;
            gm.currentMode = debugMode;
        }
        int mode = gm.currentMode;
        var playing = Modes.Of(mode);

        bool city = playing.IsCity;
        Traffic?.SetActive(city);
        cityEnvierment?.SetActive(city);
        seaEnvierment?.SetActive(!city);

        var (list, key, kind) = VehicleKindOfMode(mode);
        CurrentVehicals = list;
        SetVehicleKind(kind);
        // The preference counts from 1 and the index from 0: a stored 3 gives 2, and no stored
        // value gives 0. A stored 0 gives -1, which the range check below turns into an error log
        // and no vehicle.
        vehicleNumber = Prefs.GetInt(key, 1) - 1;

        if (gm.CurrentBike > CurrentVehicals.Length) gm.CurrentBike = CurrentVehicals.Length;

        if (vehicleNumber >= 0 && vehicleNumber < CurrentVehicals.Length)
        {
            // The vehicle waits at the level's start, where the officer will get in (free roam: beside him).
            var start = StartOf(mode, gm.CurrentLevel);
            // StartOf looks the spawn point up in modes because Levels is not assigned until
            // further down. Without a spawn point the vehicle appears at the template's own
            // placement.
            CurrentBike = start != null
                ? SceneObject.Instantiate(CurrentVehicals[vehicleNumber], start.Position, start.Rotation)
                : SceneObject.Instantiate(CurrentVehicals[vehicleNumber]);
            // Parked until the officer gets in (the entry brings it to life): passing traffic must not shove it away.
            if (CurrentBike.GetComponent<VehicleController>() is { } parked) parked.Frozen = true;
            MinimapView?.ShowCameraOf(CurrentBike);
        }
        else Log.Error($"LevelManager: no vehicle {vehicleNumber + 1} in a list of {CurrentVehicals.Length}");

        var route = cityminimaproute?.GetComponent<MinimapRoute>();
        if (playing.IsFreeRoam)
        {
            VehicalCam?.SetActive(false);
            PlayerMain?.Parent?.SetActive(true);
            if (route != null && PlayerMain != null) route.StartingPoint = PlayerMain.Transform;
            cityscanner?.SetActive(true);
            MinimapView?.ShowCameraOf(PlayerMain);
            MiniMap?.SetActive(true);
            if (Canvas.Length > 2) Canvas[2]?.Owner.SetActive(true);
        }

        int levelList = playing.LevelList;
        // A list index outside modes yields an empty array, so every later LevelOrNull returns
        // null instead of throwing.
        Levels = levelList >= 0 && levelList < modes.Length ? modes[levelList].levelData : [];

        SoundManager.Instance?.GPBgSound();

        Current = gm.CurrentLevel;
        SendEvent($"Mode_{mode}_Level_Started_{Current}");

        var level = LevelOrNull(Current);
        // Start reads this flag to decide whether the one-second countdown is started at all, so
        // it has to be settled during Awake.
        isTimerEnabled = level?.isTimeBased ?? false;
        Game_Elements.Timer?.SetActive(isTimerEnabled);

        // The HUD stays hidden until the cutscene ends or an instruction panel is closed.
        HideOrActiveCanvas(true);

        if (playing.IsFreeRoam)
        {
            SpawnPlayer();
            LevelOrNull(1)?.LevelObject?.SetActive(true);
            ShowInstructionForFreeMode();
        }
        else ActivateLevel();

        CheckISNIghtModeLevel();
    }

    /// <summary>
    /// Level numbers start at 1: with 10 levels, 1 returns entry 0 and 10 returns entry 9, while 0
    /// and 11 return null.
    /// </summary>
    Level_Data? LevelOrNull(int number) => number >= 1 && number <= Levels.Length ? Levels[number - 1] : null;

    void SetVehicleKind(VehicleKind kind) => PlayerMode?.SetVehicleKind(kind);

    void ActivateLevel()
    {
        // Switching every level off first leaves only the chosen one active, whatever state the
        // scene was built in. If the number does not exist they all stay off, and Objectives and
        // LevelTime keep their earlier values.
        foreach (var l in Levels) l.LevelObject?.SetActive(false);
        var level = LevelOrNull(Current);
        if (level == null)
        {
            Log.Error($"LevelManager: level {Current} does not exist ({Levels.Length} levels)");
            return;
        }
        level.LevelObject?.SetActive(true);
        Objectives = level.Objective;
        LevelTime = level.LevelTime;
    }

    /// <summary>The spawn point of a level of a mode, before <see cref="Levels"/> is chosen.</summary>
    Transform? StartOf(int mode, int level)
    {
        var m = Modes.Of(mode);
        if (m.LevelList < 0 || modes.Length <= m.LevelList) return null;
        var levels = modes[m.LevelList].levelData;
        // Free roam uses the first entry whatever the level number; in a mission mode level 3
        // reads entry 2.
        int index = m.IsFreeRoam ? 0 : level - 1;
        return index >= 0 && index < levels.Length ? levels[index].SpawnPoint : null;
    }

    /// <summary>
    /// The officer is moved to the spawn point before the enter button is clicked, so the vehicle
    /// entry starts from the right place. The black screen covers this and is lifted by a routine
    /// running alongside.
    /// </summary>
    void SpawnPlayer()
    {
        StartRoutine(ReleaseBlackScreen());
        var playing = Modes.Of(Mode);
        if (playing.IsFreeRoam)
        {
            Place(LevelOrNull(1)?.SpawnPoint);
            PlayerCam?.SetActive(true);
            var route = cityminimaproute?.GetComponent<MinimapRoute>();
            if (route != null && PlayerMain != null) route.StartingPoint = PlayerMain.Transform;
            MinimapView?.ShowCameraOf(PlayerMain);
        }
        else
        {
            Place(LevelOrNull(Current)?.SpawnPoint);
            var route = (playing.IsCity ? cityminimaproute : offroadminimaproute)?.GetComponent<MinimapRoute>();
            if (route != null && PlayerMain != null) route.StartingPoint = PlayerMain.Transform;
        }
        var enter = convertToVehicalbtn?.GetComponent<UiButton>();
        if (enter != null) enter.Click();
        else Log.Error("LevelManager: no enter-vehicle button to start with");
    }

    /// <summary>
    /// With no officer or no spawn point nothing moves, and he stays where the scene put him.
    /// </summary>
    void Place(Transform? spawn)
    {
        if (PlayerMain == null || spawn == null) return;
        PlayerMain.Transform.Position = spawn.Position;
        PlayerMain.Transform.Rotation = spawn.Rotation;
    }

    IEnumerator<Wait?> ReleaseBlackScreen()
    {
        // Real time is used so that a stopped time scale cannot leave the screen black.
        yield return Wait.RealSeconds(1f);
        blackScreen?.SetActive(false);
    }

    /// <summary>Day sky, or the night sky on the night levels (even levels and level 7).</summary>
    public void CheckISNIghtModeLevel()
    {
        bool night = LevelEntry.IsNightLevel(GameManager.Instance.CurrentLevel);
        var sky = night ? nightSkyBox : daySkyBox;
        if (sky != null) Engine.Current.Render.Sky = sky;
    }

    /// <summary>The end of the opening cutscene: the player is placed and play begins.</summary>
    public void AfterCutScene()
    {
        // The screen goes black first to cover the move. Free roam already placed the officer
        // during start-up, so only the screen is released; otherwise SpawnPlayer does both.
        blackScreen?.SetActive(true);
        HideOrActiveCanvas(false);
        if (Modes.IsFreeRoam(Mode)) StartRoutine(ReleaseBlackScreen());
        else SpawnPlayer();
    }

    /// <summary>Hides (true) or shows (false) every HUD canvas group.</summary>
    public void HideOrActiveCanvas(bool hide)
    {
        // Groups are hidden by alpha rather than switched off, so their objects stay active. The
        // two input flags must follow, or invisible buttons would still take clicks.
        foreach (var g in Canvas)
        {
            if (g == null) continue;
            g.Alpha = hide ? 0f : 1f;
            g.BlocksRaycasts = !hide;
            g.Interactable = !hide;
        }
    }

    // ---- instruction panel ---------------------------------------------------------

    public void ShowInGameInstruction(Instructions[] ins)
    {
        FreeModeCallSystem.Instance?.StopTimer();
        // A null list becomes an empty one, which ShowNextInstruction closes straight away,
        // setting currentIns back to -1 for the check at the end.
        this.ins = ins ?? [];
        HideOrActiveCanvas(true);
        bool pages = this.ins.Length >= 2;
        TitlePanel?.SetActive(pages);
        Game_Elements.skipBtn?.SetActive(pages);
        if (Modes.IsFreeRoam(Mode))
        {
            // Free roam's start page left the other continue button showing, so mission pages have
            // to swap them.
            continuebtn2?.SetActive(false);
            continuebtn1?.SetActive(true);
        }
        currentIns = -1;
        ShowNextInstruction();
        // An empty page list closed the panel already.
        if (currentIns >= 0) Game_Elements.Instruction_Canves?.SetActive(true);
    }

    public void ShowNextInstruction()
    {
        // With three pages, calls show 0, 1 and 2; the fourth reaches 3 and closes the panel.
        currentIns++;
        if (currentIns >= ins.Length)
        {
            HideInGameInstruction();
            return;
        }
        var page = ins[currentIns];
        TypeWriterScript.Show(Game_Elements.Instruction_Text, page.discription);
        if (Game_Elements.Instruction_Name_Text != null) Game_Elements.Instruction_Name_Text.Text = page.name;
    }

    public void HideInGameInstruction()
    {
        // Closing also lifts any pause and brings the HUD back. OnLevelStatus comes through here
        // too when a level ends with pages still open.
        GamePause.Resume();
        Game_Elements.Instruction_Canves?.SetActive(false);
        HideOrActiveCanvas(false);
        currentIns = -1;
    }

    public void ShowInstructionForFreeMode()
    {
        TitlePanel?.SetActive(false);
        Game_Elements.skipBtn?.SetActive(false);
        // The first call, made at start-up, shows the start page and sets i to 1; each later call
        // in the same scene shows the mission-complete panel with its ads instead.
        if (i == 0)
        {
            TypeWriterScript.Show(Game_Elements.Instruction_Text, "Find and select your mission");
            i = 1;
            continuebtn1?.SetActive(false);
            continuebtn2?.SetActive(true);
            Game_Elements.Instruction_Canves?.SetActive(true);
            HideOrActiveCanvas(true);
        }
        else
        {
            cityminimaproute?.SetActive(false);
            Game_Elements.FreeModeLevelComplete?.SetActive(true);
            ShowAds(PlaceholderName.OnSuccess, 0.75f);
        }
    }

    /// <summary>The free-mode continue step: back to roaming, calls count again.</summary>
    public void HideInGameInstruction2()
    {
        // Takes down the banner that ShowAds put up with the mission-complete panel.
        AdsUtility.hideBigBanner();
        var calls = FreeModeCallSystem.Instance;
        if (calls != null)
        {
            calls.StartTimer();
            calls.time = 0;
        }
        isInMission = false;
        GamePause.Resume();
        Game_Elements.Instruction_Canves?.SetActive(false);
        Game_Elements.FreeModeLevelComplete?.SetActive(false);
        HideOrActiveCanvas(false);
        cityscanner?.SetActive(true);
        MiniMap?.SetActive(true);
    }

    /// <summary>The sub-panel that carries the title text (the text's own object when it has none).</summary>
    SceneObject? TitlePanel
    {
        get
        {
            var text = Game_Elements.Instruction_Name_Text?.Owner;
            if (text == null) return null;
            var parent = text.Parent;
            // When the text sits directly on the instruction canvas, the text itself is returned;
            // otherwise hiding the title would hide the whole panel.
            return parent != null && parent != Game_Elements.Instruction_Canves ? parent : text;
        }
    }

    // ---- free mode and vehicles -----------------------------------------------------

    public void FreeModeLevelStart()
    {
        isInMission = true;
        FreeModeCallSystem.Instance?.CallUI?.SetActive(false);
        var gm = GameManager.Instance;
        SendEvent($"Mode_{Mode}_Level_Started_{gm.FreeModeCount}");
        // Raised after the event is sent, so the first mission, counted from the 1 set at
        // start-up, is reported as 1 and leaves 2 behind.
        gm.FreeModeCount++;
        FreeMode?.SetActive(false);
        if (levelForInstantiate != null) SceneObject.Instantiate(levelForInstantiate);
        else Log.Error("LevelManager: no free-mode mission to start");
    }

    public void FreeModePlayerChange(int vehicleID)
    {
        if (CurrentBike.IsAlive())
        {
            var rig = PlayerMain?.Parent;
            // Detached before the vehicle is destroyed, because destroying an object takes its
            // children with it and the rig may be riding as one.
            rig?.SetParent(null);
            if (PlayerMain != null)
            {
                PlayerMain.Transform.Position = CurrentBike!.Transform.Position + Vector3.UnitY;
                var e = CurrentBike.Transform.EulerAngles;
                // The forward tilt is dropped, so a vehicle standing on a slope does not leave the
                // officer pitched.
                PlayerMain.Transform.EulerAngles = new Vector3(0, e.Y, e.Z);
            }
            SceneObject.Destroy(CurrentBike);
            // The destroy lands at the end of the frame; the entry below must not reuse it.
            CurrentBike = null;
        }
        // An id that is no vehicle kind keeps the current kind, list and index and goes straight
        // to the entry.
        if (!Enum.IsDefined((VehicleKind)vehicleID)) { PlayerMode?.GetIn(); return; }
        var kind = (VehicleKind)vehicleID;
        SetVehicleKind(kind);
        vehicleNumber = Prefs.GetInt(Modes.VehiclePrefKey(kind), 1) - 1;
        // List and index are both replaced before GetIn, so the entry finds them matching the new
        // kind.
        CurrentVehicals = VehicleList(kind);
        PlayerMode?.GetIn();
    }

    public void AutoFire(bool fire)
    {
        Log.Info("LevelManager_AutoFire_" + fire);
        // Stored as 1 or 0, and lasts only for this scene, since SceneStartUp writes 0 on every
        // load.
        Prefs.SetInt(PrefKeys.IsAutoFire, fire ? 1 : 0);
    }
}
