using Blueline.Content;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>
/// A running level makes no garbage frame after frame: nothing searches the scene or builds lists per
/// frame. A little slack is left for a rare text the HUD writes when a value changes.
/// </summary>
public class GamePlayAllocationTests
{
    [Theory]
    [Trait("Scene", "GamePlay")]
    [InlineData(7, 1)]   // free roam before any call: no mission controller is running
    [InlineData(2, 2)]   // a checkpoint level with its route line
    [InlineData(4, 2)]   // off-road at night
    public void AGameplaySceneAllocatesNextToNothingPerFrame(int mode, int level)
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        try
        {
            // Started as the command line starts it, with the ad network offline so no ad pauses the level.
            using var t = new TestEngine();
            File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
            Prefs.SetInt(PrefKeys.Cutscene, 1);
            var options = GameOptions.Parse(["--headless", "--nosound", "--mode", $"{mode}", "--level", $"{level}"], out var error);
            Assert.Null(error);
            Assert.True(Game.Boot(t.Engine, options));
            t.Step(600);
            Assert.NotNull(LevelManager.Instance);
            Assert.Equal(1f, Time.timeScale);

            const int Frames = 300;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(Frames);
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
            Assert.True(perFrame < 1024, $"mode {mode} level {level}: {perFrame} B a frame");
        }
        finally { GameManager.ResetForTests(); }
    }
}
