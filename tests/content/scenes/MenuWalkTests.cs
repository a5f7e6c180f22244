using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Content;

/// <summary>
/// One walk through the whole game the way a player clicks it: the loading scene, every menu panel, a
/// mission level, the pause menu back to the menu, the puzzle, and free roam.
/// </summary>
public class MenuWalkTests
{
    static TestEngine Boot() => MenuFlowTests.Boot();

    static void Click(TestEngine t, string path, int frames = 1)
    {
        ClickButton(t.Engine, path);
        t.Step(frames);
    }

    /// <summary>Clicks as soon as no fade covers the button (a player waits for the picture too).</summary>
    static void ClickWhenClear(TestEngine t, string path)
    {
        for (int i = 0; i < 300; i++)
        {
            if (TryClickButton(t.Engine, path)) { t.Step(); return; }
            t.Step();
        }
        ClickButton(t.Engine, path);
    }

    static bool Shown(TestEngine t, string name) => t.Scene.FindObject(name) is { ActiveInHierarchy: true };

    /// <summary>Reads on through the mission's instruction pages, if any are up.</summary>
    static void ReadOn(TestEngine t)
    {
        for (int i = 0; i < 10 && Shown(t, "InstructionPanel"); i++)
            ClickWhenClear(t, t.Scene.FindObject("InstructionPanel")!.Find("Next") is { ActiveInHierarchy: true } ? "InstructionPanel/Next" : "InstructionPanel/Continue");
        Assert.False(Shown(t, "InstructionPanel"), "the instruction pages did not close");
    }

    /// <summary>Closes what the menu may greet a returning player with: the daily reward, the rating prompt.</summary>
    static void CloseGreetings(TestEngine t)
    {
        if (Shown(t, "DailyRewardDialog")) Click(t, "DailyRewardDialog/Box/Close");
        if (Shown(t, "RateUsDialog")) Click(t, "RateUsDialog/Box/Later");
        Assert.True(Shown(t, "MainMenuPanel"));
    }

    static void BackToMenuThroughPause(TestEngine t)
    {
        ReadOn(t);
        ClickWhenClear(t, "PauseButton");
        Assert.True(GamePause.IsPaused);
        Click(t, "PauseMenu/Panel/MainMenu");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600), "the pause menu's Main menu did not reach the menu");
        t.Step();
        Assert.False(GamePause.IsPaused);
        CloseGreetings(t);
    }

    [Fact]
    public void LoadingEveryPanelALevelThePauseMenuThePuzzleAndFreeRoam()
    {
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = Boot();
        // Level 3 of mode 2 is open, as two wins leave it.
        var data = DataHandler.Instance!.Data;
        data.chapters[1].unlockLevels = 3;
        SaveLoadManager.SaveDate(data);

        // Main menu and its own dialogs.
        if (Shown(t, "DailyRewardDialog")) Click(t, "DailyRewardDialog/Box/Close");
        Click(t, "MainMenuPanel/Buttons/Settings");
        Assert.True(Shown(t, "SettingsPanel"));
        Click(t, "SettingsPanel/Close");
        Assert.False(Shown(t, "SettingsPanel"));
        Click(t, "MainMenuPanel/Buttons/Exit");
        Click(t, "No");
        Assert.True(Shown(t, "MainMenuPanel"));

        // Modes, then mode 1's environment choice and back, then mode 2's grid.
        Click(t, "MainMenuPanel/Buttons/Play");
        Click(t, "ChapterSelection/Mode1");
        Click(t, "ChapterSelection/Next");
        Assert.True(Shown(t, "EnvironmentSelection"));
        Click(t, "EnvironmentSelection/EnvBack");
        Assert.True(Shown(t, "ChapterSelection"));
        Click(t, "ChapterSelection/Mode2");
        Click(t, "ChapterSelection/Next");
        Assert.True(Shown(t, "LevelGrid"));
        Click(t, "LevelGrid/Window/Content/Level3");
        Click(t, "LevelGrid/Play");
        Assert.True(Shown(t, "VehicleSelectionPanel"));
        Click(t, "VehicleSelectionPanel/Right");
        Click(t, "VehicleSelectionPanel/Left");
        Click(t, "VehicleSelectionPanel/Select");
        Assert.True(Shown(t, "CharacterSelectionPanel"));
        Click(t, "CharacterSelectionPanel/Select");
        Assert.True(Shown(t, "GunSelectionPanel"));
        Click(t, "GunSelectionPanel/Select");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.GamePlay, 600), "the gun panel's Select did not start the level");
        Assert.Equal((2, 3), (GameManager.Instance.currentMode, GameManager.Instance.CurrentLevel));
        t.Step(5);
        OpeningSkip.WithKey(t.Engine);
        Assert.NotNull(LevelsScript.Instance);
        Assert.NotNull(LevelManager.Instance);

        BackToMenuThroughPause(t);

        // The puzzle, and back through its own pause menu.
        Click(t, "MainMenuPanel/Buttons/Play");
        Click(t, "ChapterSelection/Mode8");
        Click(t, "ChapterSelection/Next");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.Puzzle, 600), "mode 8 did not open the puzzle");
        t.Step(5);
        Click(t, "Pause");
        Click(t, "PauseMenu/Panel/MainMenu");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600), "the puzzle's Main menu did not reach the menu");
        t.Step();
        CloseGreetings(t);

        // Free roam: no level grid and no vehicle panel.
        Click(t, "MainMenuPanel/Buttons/Play");
        Click(t, "ChapterSelection/Mode7");
        Click(t, "ChapterSelection/Next");
        Assert.True(Shown(t, "CharacterSelectionPanel"));
        Click(t, "CharacterSelectionPanel/Select");
        Click(t, "GunSelectionPanel/Select");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.GamePlay, 600), "mode 7 did not start free roam");
        Assert.Equal(Modes.FreeRoam, GameManager.Instance.currentMode);
        t.Step(5);
        OpeningSkip.WithKey(t.Engine);
        BackToMenuThroughPause(t);
    }
}
