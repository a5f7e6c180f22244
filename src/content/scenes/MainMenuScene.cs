using System.Numerics;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// Placeholder main menu (build index 1) until the real menus are built: pick a mode and a level,
/// play or quit.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>().Background = new Color(14, 20, 34);

        var canvas = UiKit.Canvas(scene, "MainMenu", 0);
        var menu = canvas.AddComponent<PlaceholderMainMenu>();
        UiKit.Fullscreen(canvas, "Background", new Color(14, 20, 34));
        UiKit.Text(canvas, "Title", "BLUELINE", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(900, 110), 84, color: UiKit.Gold);
        UiKit.Text(canvas, "Note", "The real menus come later. Pick a mode and a level to play.", new Vector2(0.5f, 0),
            new Vector2(0, 146), new Vector2(1000, 40), 24);

        var panel = UiKit.Dialog(canvas, "Choices", new Vector2(720, 330)).Owner;
        var c = new Vector2(0.5f, 0);
        menu.ModeText = UiKit.Text(panel, "Mode", "", c, new Vector2(0, 40), new Vector2(440, 60), 30);
        UiKit.Button(panel, "ModeDown", "<", c, new Vector2(-290, 40), new Vector2(70, 60), UiKit.Neutral, () => menu.ChangeMode(-1));
        UiKit.Button(panel, "ModeUp", ">", c, new Vector2(290, 40), new Vector2(70, 60), UiKit.Neutral, () => menu.ChangeMode(1));
        menu.LevelText = UiKit.Text(panel, "Level", "", c, new Vector2(0, 120), new Vector2(440, 60), 30);
        UiKit.Button(panel, "LevelDown", "<", c, new Vector2(-290, 120), new Vector2(70, 60), UiKit.Neutral, () => menu.ChangeLevel(-1));
        UiKit.Button(panel, "LevelUp", ">", c, new Vector2(290, 120), new Vector2(70, 60), UiKit.Neutral, () => menu.ChangeLevel(1));
        var play = UiKit.Button(panel, "Play", "Play", new Vector2(0.5f, 1), new Vector2(-130, -30), new Vector2(240, 70), UiKit.Good, menu.Play, "Enter");
        menu.PlayButton = play;
        menu.HintText = UiKit.Text(canvas, "Hint", "", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1100, 40), 20);
        play.Owner.AddComponent<ButtonHotkey>();
        UiKit.Button(panel, "Quit", "Quit", new Vector2(0.5f, 1), new Vector2(130, -30), new Vector2(240, 70), UiKit.Bad, menu.Quit);
        menu.Refresh();
    }
}

/// <summary>The placeholder menu's choice and its two actions.</summary>
public sealed class PlaceholderMainMenu : Component
{
    public UiText? ModeText, LevelText;
    public UiButton? PlayButton;
    public UiText? HintText;

    /// <summary>What a mission level asks of the player, in one line.</summary>
    internal static string MissionHint =>
        $"Each level opens with a short flight over its first objective ({Engine.Current.Input.PromptFor(Actions.Submit)} skips it); then follow the route line.";
    public int Mode = 1, Level = 1;

    static readonly string[] ModeNames =
    [
        "", "City · monster truck", "City · police car", "City · SUV",
        "Off-road · monster truck", "Off-road · police car", "Off-road · SUV", "Free roam",
    ];

    protected override void Start()
    {
        // The menu music already plays from the loading scene on the first visit of a run; every
        // later visit (back from a level) starts it again. Showing the menu always lifts the audio pause.
        var gm = GameManager.Instance;
        AudioListener.Pause = false;
        if (!gm.isFirsttime) SoundManager.Instance?.MMBgSound();
        gm.isFirsttime = false;

        // Back from a level, the choice is where the player left off; won levels are open now.
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData();
        Mode = Math.Clamp(gm.currentMode, 1, Modes.FreeRoam);
        Level = Math.Clamp(gm.CurrentLevel, 1, Modes.LevelsPerChapter);
        Refresh();
    }

    /// <summary>The highest open level of the chosen chapter (free roam has no levels to open).</summary>
    int OpenLevels()
    {
        var chapters = DataHandler.Instance?.Data?.chapters;
        if (!Modes.Of(Mode).HasChapter || chapters == null || Mode > chapters.Length) return Modes.LevelsPerChapter;
        return Math.Clamp(chapters[Mode - 1].unlockLevels, 1, Modes.LevelsPerChapter);
    }

    bool FreeRoam => Modes.IsFreeRoam(Mode);
    bool Locked => !FreeRoam && Level > OpenLevels();

    // The placeholder offers modes 1 to 7; the puzzle mode has its own scene.
    public void ChangeMode(int step) { Click(); Mode = Wrap(Mode + step, Modes.FreeRoam); Refresh(); }
    public void ChangeLevel(int step) { Click(); Level = Wrap(Level + step, Modes.LevelsPerChapter); Refresh(); }
    static int Wrap(int n, int count) => ((n - 1) % count + count) % count + 1;
    static void Click() => SoundManager.Instance?.PlayClickSound();

    public void Refresh()
    {
        if (ModeText != null) ModeText.Text = $"Mode {Mode}: {ModeNames[Mode]}";
        if (LevelText != null)
            LevelText.Text = FreeRoam ? "Level: free roam" : Locked ? $"Level {Level}  (locked: win level {OpenLevels()} first)" : $"Level {Level}";
        if (PlayButton != null) PlayButton.Interactable = !Locked;
        if (HintText != null) HintText.Text = FreeRoam ? "" : MissionHint;
    }

    public void Play()
    {
        if (Locked) return;
        Click();
        var gm = GameManager.Instance;
        gm.currentMode = Mode;
        gm.CurrentLevel = FreeRoam ? 1 : Level;
        gm.SessionStatus = 1;
        Log.Info($"Placeholder menu: mode {gm.currentMode}, level {gm.CurrentLevel}");
        Blueline.Platform.Scenes.Load(SceneList.GamePlay);
    }

    public void Quit() => Engine.Current.Quit();
}
