using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>The run from the loading scene into the menu and back, with the real scenes and services.</summary>
public class MenuFlowTests
{
    static TestEngine Boot()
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

        t.Scene.FindFirst<PlaceholderMainMenu>()!.Play();
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.GamePlay, 60));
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
        using var t = Boot();
        Assert.NotNull(DataHandler.Instance?.Data);
        Assert.True(File.Exists(Path.Combine(t.DataDir, "GameData")));
        Assert.Single(t.Engine.Scenes.FindAll<DataHandler>());
        Assert.Single(t.Engine.Scenes.FindAll<SoundManager>());
    }

    [Fact]
    public void TheMenuOffersOnlyOpenLevelsAndAWinOpensTheNext()
    {
        // A fresh data folder holds no consent, so every analytics event of the level is refused with an error line.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = Boot();
        var menu = t.Scene.FindFirst<PlaceholderMainMenu>()!;
        menu.ChangeLevel(1);                          // level 2 of mode 1 is still locked
        Assert.False(menu.PlayButton!.Interactable);
        menu.Play();
        t.Step(5);
        Assert.Equal(SceneList.MainMenu, t.Scene.Name);

        var data = DataHandler.Instance!.Data;
        data.chapters[0].unlockLevels = 2;            // as winning level 1 leaves it
        SaveLoadManager.SaveDate(data);
        Scenes.Load(SceneList.MainMenu);
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu && t.Scene.FindFirst<PlaceholderMainMenu>() != menu, 60));
        t.Step();
        menu = t.Scene.FindFirst<PlaceholderMainMenu>()!;
        menu.ChangeLevel(1);
        Assert.True(menu.PlayButton!.Interactable);
        menu.Play();
        Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.GamePlay, 60));
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
    }
}
