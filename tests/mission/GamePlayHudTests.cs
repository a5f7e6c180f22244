using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Mission;

public class GamePlayHudTests
{
    // Each dialog on its own over the playing HUD must fit the window at the reference size and scaled up.
    [Theory]
    [InlineData("LevelComplete", 1280, 720)]
    [InlineData("LevelFailed", 1280, 720)]
    [InlineData("PauseMenu", 1280, 720)]
    [InlineData("InstructionPanel", 1280, 720)]
    [InlineData("FreeModeLevelComplete", 1280, 720)]
    [InlineData("Victory", 1920, 1080)]
    [InlineData("LevelComplete", 1920, 1080)]
    [InlineData("PauseMenu", 2560, 1080)]
    public void HudAndDialogsFitTheWindow(string dialog, int width, int height)
    {
        using var f = new MissionFixture(1, levelTime: 90);
        ((HeadlessBackend)f.T.Engine.Backend).ScreenSize = new Vector2(width, height);
        f.Lm.AfterCutScene();
        f.Find(dialog).SetActive(true);
        f.Step();
        var ui = f.T.Engine.Ui;
        ui.Build();
        Assert.NotEmpty(ui.DrawList);
        foreach (var d in ui.DrawList)
        {
            Assert.True(d.Rect.X >= -0.5f && d.Rect.Y >= -0.5f, $"{d.Source} starts off screen: {d.Rect}");
            Assert.True(d.Rect.X + d.Rect.W <= width + 0.5f && d.Rect.Y + d.Rect.H <= height + 0.5f, $"{d.Source} ends off screen: {d.Rect}");
        }
        // The UI scales with the window: the pause button keeps its share of the height.
        var pause = ui.DrawList.First(d => d.Source?.Name == "PauseButton");
        Assert.Equal(56f * height / 720f, pause.Rect.H, 1);
    }

    [Fact]
    public void PlayingHudShowsTimerHealthPauseAndVehicleButtons()
    {
        using var f = new MissionFixture(2, levelTime: 75);
        f.Lm.AfterCutScene();
        f.StepSeconds(0.1f);                   // the fade of the entry; the clock of the timer keeps running
        f.StepUntilDriving();
        f.Step(2);                             // the draw list of a frame is built before its updates
        var texts = f.T.Engine.Ui.VisibleTexts.ToList();
        Assert.Contains("HEALTH", texts);
        Assert.Contains("TIME", texts);
        Assert.Contains("1:14", texts);
        Assert.Contains("Pause  [Esc]", texts);
        Assert.Contains("Leave vehicle  [F]", texts);
        Assert.DoesNotContain("Enter vehicle  [F]", texts);

        // Hidden HUD: nothing of it is drawn or clickable.
        f.Lm.HideOrActiveCanvas(true);
        f.Step();
        Assert.DoesNotContain("HEALTH", f.T.Engine.Ui.VisibleTexts);
        Assert.DoesNotContain(f.T.Engine.Ui.ReachableButtons, b => b.Owner.Name == "PauseButton");
    }
}
