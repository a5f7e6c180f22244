using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The level selection panel: the mode (chapter), for mode 1 the environment, then a level of the
/// chapter's grid, where levels past the unlocked count are greyed out. Mode 7 goes straight to the
/// character panel at level 1; mode 8 loads the parking-puzzle scene.
/// </summary>
public sealed class LevelsHandler : Component
{
    public SceneObject? chapterSelection, levelSelection, enviornmentSelection, Load_Screen;
    /// <summary>When set, levels past the unlocked count cannot be chosen.</summary>
    public bool Locked = true;
    public UiButton[] LevelButtons = [];
    public SceneObject[] LevelButtonsSelected = [];
    /// <summary>Scroll position of the level grid, 0 to 1.</summary>
    public UiScrollPosition? levelBar;
    public int selectedLevel = 1;
    public UiButton? mode1Btn;
    /// <summary>The scene the puzzle mode loads (build index 3).</summary>
    public int PuzzleSceneIndex = 3;

    static GameManager Gm => GameManager.Instance;
    // A mode the player picked in the second before the mode-1 preselection must not be overridden by it.
    bool _choseSinceShown;

    protected override void OnEnable()
    {
        Log.Info("Level_Selection_scene_Start");
        Gm.currentMode = 1;
        SoundManager.Instance?.SSBgSound();
        Time.timeScale = 1f;
        chapterSelection?.SetActive(true);
        levelSelection?.SetActive(false);
        enviornmentSelection?.SetActive(false);
        _choseSinceShown = false;
        Invoke(ReplayMode1, 1f);
    }

    void ReplayMode1()
    {
        if (_choseSinceShown) return;
        mode1Btn?.Click();
        _choseSinceShown = false;
    }

    public void ModeSelection(int mode)
    {
        Log.Info("Mode_Select_btn_Clicked__" + mode);
        Gm.currentMode = mode;
        _choseSinceShown = true;
    }

    public void ModeSelectionNextBtnClicked()
    {
        int mode = Gm.currentMode;
        CustomAnalytics.logDesignEvent("Mode_" + mode + "Selected");
        SoundManager.Instance?.PlayClickSound();
        var panels = AllSelectionHandler.Instance;
        if (Modes.IsFreeRoam(mode))
        {
            Gm.CurrentLevel = 1;
            Gm.SessionStatus = 1;
            panels?.HandelSelection(panels.levelsSelection, panels.characterSelection);
        }
        else if (mode == Modes.Puzzle)
        {
            CustomAnalytics.logDesignEvent("Mode_Puzzle");
            Load_Screen?.SetActive(true);
            AdsUtility.showAd(false);
            Scenes.Load(PuzzleSceneIndex);
        }
        else if (mode == 1)
        {
            enviornmentSelection?.SetActive(true);
            chapterSelection?.SetActive(false);
        }
        else
        {
            chapterSelection?.SetActive(false);
            levelSelection?.SetActive(true);
            LevelStatus();
        }
    }

    public void Enviorment(bool isCity)
    {
        Gm.currentMode = isCity ? 1 : 4;
        enviornmentSelection?.SetActive(false);
        levelSelection?.SetActive(true);
        LevelStatus();
    }

    public void envoBack()
    {
        chapterSelection?.SetActive(true);
        enviornmentSelection?.SetActive(false);
    }

    /// <summary>Which levels can be chosen; the highest open level is preselected and scrolled to.</summary>
    public void LevelStatus()
    {
        Log.Info("Level_Selection_Check_Levels_Status");
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData();
        var chapters = handler?.Data.chapters ?? [];
        int chapter = Gm.currentMode - 1;
        int n = chapter >= 0 && chapter < chapters.Length ? chapters[chapter].unlockLevels : 1;
        for (int i = 0; i < LevelButtons.Length; i++) LevelButtons[i].Interactable = !(i >= n && Locked);
        OnLevelBtnstart(n);
        if (levelBar != null) levelBar.Value = ScrollFor(n);
    }

    /// <summary>Where the grid scrolls for the highest open level <paramref name="n"/>.</summary>
    public static float ScrollFor(int n) => n < 6 ? 0f : n <= 10 ? 0.33f : n <= 15 ? 0.66f : 0.99f;

    public void OnLevelBtnstart(int levelNo)
    {
        Log.Info("Level_Selection_level_btn_Clicked");
        foreach (var s in LevelButtonsSelected) s?.SetActive(false);
        selectedLevel = levelNo;
        if (levelNo >= 1 && levelNo <= LevelButtonsSelected.Length) LevelButtonsSelected[levelNo - 1]?.SetActive(true);
    }

    public void OnLevelBtnClicked(int levelNo)
    {
        OnLevelBtnstart(levelNo);
        PlayLevel();
    }

    public void PlayLevel()
    {
        Log.Info("Level_Selection_Play_btn_Clicked");
        Gm.CurrentLevel = selectedLevel;
        Gm.SessionStatus = 1;
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.levelsSelection, panels.vehicalSelection);
        SoundManager.Instance?.PlayClickSound();
    }

    /// <summary>Back from the level grid: to the environment choice in mode 1, else to the chapter choice.</summary>
    public void BackFromLS()
    {
        _choseSinceShown = false;
        Invoke(ReplayMode1, 1f);
        levelSelection?.SetActive(false);
        if (Gm.currentMode == 1)
        {
            enviornmentSelection?.SetActive(true);
            chapterSelection?.SetActive(false);
        }
        else
        {
            enviornmentSelection?.SetActive(false);
            chapterSelection?.SetActive(true);
        }
    }

    public void BackBtn()
    {
        Log.Info("Level_Selection_Back_btn_Clicked");
        SoundManager.Instance?.PlayClickSound();
        Log.Info("Main_Manu_scene_Loading");
        var panels = AllSelectionHandler.Instance;
        panels?.HandelSelection(panels.levelsSelection, panels.mainMenu);
    }
}
