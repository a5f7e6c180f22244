using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>The run from the loading scene into the menu and back, with the real scenes and services.</summary>
public class MenuFlowTests
{
    /// <summary>A fresh data folder, ads offline, the loading scene with the privacy question declined, up to the menu.</summary>
    internal static TestEngine Boot()
    {
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        var t = new TestEngine();
        // Offline: the ad network stays uninitialised, so no ad covers the menus these tests drive.
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.Loading);
        t.Step();
        // A first launch asks about privacy before the menu; these runs decline.
        ClickButton(t.Engine, "Consent/Dialog/Panel/Decline");
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600));
        t.Step(); // the menu's start
        return t;
    }

    /// <summary>Closes the daily reward of a first visit, then walks the panels from "Play" into the chosen level.</summary>
    internal static void WalkIntoLevel(TestEngine t, int mode, int level)
    {
        if (t.Scene.FindObject("DailyRewardDialog") is { ActiveSelf: true }) ClickButton(t.Engine, "DailyRewardDialog/Box/Close");
        ClickButton(t.Engine, "MainMenuPanel/Buttons/Play");
        t.Step();
        ClickButton(t.Engine, $"ChapterSelection/Mode{(mode == 4 ? 1 : mode)}");
        t.Step();
        ClickButton(t.Engine, "ChapterSelection/Next");
        t.Step();
        if (mode is 1 or 4) { ClickButton(t.Engine, mode == 1 ? "EnvironmentSelection/City" : "EnvironmentSelection/Offroad"); t.Step(); }
        if (mode != Modes.FreeRoam)
        {
            ClickButton(t.Engine, $"LevelGrid/Window/Content/Level{level}");
            t.Step();
            ClickButton(t.Engine, "LevelGrid/Play");
            t.Step();
            ClickButton(t.Engine, "VehicleSelectionPanel/Select");
            t.Step();
        }
        ClickButton(t.Engine, "CharacterSelectionPanel/Select");
        t.Step();
        ClickButton(t.Engine, "GunSelectionPanel/Select");
    }

    [Fact]
    public void FirstMenuVisitKeepsTheMusicGoingAndALaterVisitRestartsIt()
    {
        // A fresh data folder holds no consent, so every analytics event of the level is refused with an error line.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = Boot();
        var music = SoundManager.Instance!.MyaudioSource!;
        Assert.True(music.IsPlaying);
        // The loading scene started the music more than a second ago; the first menu visit did not restart it.
        Assert.True(music.Time > 1f, $"music time {music.Time}");
        Assert.False(GameManager.Instance.isFirsttime);

        WalkIntoLevel(t, 2, 1);
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.GamePlay, 300));
        t.Step(30);
        Scenes.Load(SceneList.MainMenu);
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 60));
        t.Step();
        Assert.Same(SoundManager.Instance!.MM, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time < 0.1f, $"music time {music.Time}");
    }

    [Fact]
    public void LoadingSceneLeavesOneLiveRecordAndTheSaveFileOnDisk()
    {
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);   // the declined answer: the menu's event is refused
        using var t = Boot();
        Assert.NotNull(DataHandler.Instance?.Data);
        Assert.True(File.Exists(Path.Combine(t.DataDir, "GameData")));
        Assert.Single(t.Engine.Scenes.FindAll<DataHandler>());
        Assert.Single(t.Engine.Scenes.FindAll<SoundManager>());
    }

    [Fact]
    public void TheGridOffersOnlyOpenLevelsAndAWinOpensTheNext()
    {
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = Boot();
        if (t.Scene.FindObject("DailyRewardDialog") is { ActiveSelf: true }) ClickButton(t.Engine, "DailyRewardDialog/Box/Close");
        ClickButton(t.Engine, "MainMenuPanel/Buttons/Play");
        t.Step();
        ClickButton(t.Engine, "ChapterSelection/Mode2");
        ClickButton(t.Engine, "ChapterSelection/Next");
        t.Step();
        var levels = t.Scene.FindFirst<LevelsHandler>()!;
        Assert.True(levels.LevelButtons[0].Interactable);
        Assert.False(levels.LevelButtons[1].Interactable);
        Assert.False(TryClickButton(t.Engine, "LevelGrid/Window/Content/Level2"));

        var data = DataHandler.Instance!.Data;
        data.chapters[1].unlockLevels = 2;            // as winning level 1 of mode 2 leaves it
        SaveLoadManager.SaveDate(data);
        ClickButton(t.Engine, "LevelGrid/GridBack");
        t.Step();
        ClickButton(t.Engine, "ChapterSelection/Mode2");
        ClickButton(t.Engine, "ChapterSelection/Next");
        t.Step();
        Assert.True(levels.LevelButtons[1].Interactable);
        Assert.Equal(2, levels.selectedLevel);        // the highest open level is preselected
        ClickButton(t.Engine, "LevelGrid/Play");
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
    }
}
