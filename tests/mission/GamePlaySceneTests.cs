using Blueline.Content.Levels;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using Blueline.Tests.Content;
using System.Text.Json.Nodes;

namespace Blueline.Tests.Mission;

public class GamePlaySceneTests
{
    // Builds the real gameplay scene from the build list. It runs today against the temporary
    // stand-ins in src/content/standins; keep it enabled when the real worlds, level files and
    // vehicle catalogue replace them (the Trait lets it be selected on its own).
    [Theory]
    [Trait("Scene", "GamePlay")]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 1)]
    public void RealGamePlaySceneStartsPlaysAndEndsALevel(int mode, int level)
    {
        GameManager.ResetForTests();
        // Before consent every analytics event is refused with an error line; that is expected here.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = new TestEngine(o => o.Debug = true);
        var gm = GameManager.Instance;
        gm.currentMode = mode; gm.CurrentLevel = level; gm.SessionStatus = 1;
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.GamePlay);
        t.Step();

        var lm = LevelManager.Instance!;
        Assert.NotNull(lm);
        Assert.Equal(3, lm.modes.Length);
        Assert.True(lm.modes[0].levelData.Length >= 20 && lm.modes[1].levelData.Length >= 20 && lm.modes[2].levelData.Length >= 1);
        // main, controls, free roam, and the officer's on-foot read-outs
        Assert.Equal(4, lm.Canvas.Length);
        Assert.Equal(mode == 7, lm.Canvas[2].Owner.ActiveSelf);
        Assert.Equal(6, lm.CurrentVehicals.Length);
        Assert.True(lm.CurrentBike.IsAlive());
        Assert.Equal(mode <= 3 || mode == 7, lm.cityEnvierment!.ActiveSelf);
        Assert.Equal("CityEnvironment", lm.cityEnvierment.Name);
        Assert.Equal("OffroadEnvironment", lm.seaEnvierment!.Name);

        // The intro and the level's opening skipped with the skip key; F6 (debug) wins the level.
        OpeningSkip.WithKey(t.Engine);
        if (mode != 7)
        {
            // The level's first mission is on and its pages are up; paging through them shows the HUD.
            var root = lm.Levels[lm.Current - 1].LevelObject!;
            Assert.Contains(root.ChildList, c => c.Name.StartsWith("Mission 1") && c.ActiveSelf);
            Assert.True(lm.Game_Elements.Instruction_Canves!.ActiveSelf);
            Assert.True(t.Engine.StepUntil(() =>
            {
                if (lm.Game_Elements.Instruction_Canves.ActiveSelf) lm.ShowNextInstruction();
                return !lm.Game_Elements.Instruction_Canves.ActiveSelf;
            }, 20));
            t.Step();
        }
        Assert.Equal(1f, lm.Canvas[0].Alpha);
        Assert.False(lm.IsEqipedMode);
        Assert.Contains(t.Engine.Ui.VisibleTexts, s => s.StartsWith("Pause"));

        if (mode != 7)
        {
            t.Engine.Input.Raw.Keys.Add(Key.F6);
            t.Step();
            t.Engine.Input.Raw.Keys.Remove(Key.F6);
            t.Engine.StepSeconds(4f);
            Assert.True(lm.Game_Elements.LevelComplete!.ActiveSelf);
            Assert.Contains("LEVEL COMPLETE", t.Engine.Ui.VisibleTexts);
        }
    }

    [Theory]
    [InlineData(new[] { "--mode", "3", "--level", "4", "--vehicle", "5" }, 3, 4, "lastBoat", 5)]
    [InlineData(new[] { "--mode", "5", "--level", "2" }, 5, 2, "lastCar", -1)]
    [InlineData(new[] { "--mode", "7", "--level", "9", "--vehicle", "2" }, 7, 1, "lastBike", 2)]
    public void CommandLineSelectionIsWhatTheMenusWouldLeave(string[] args, int mode, int level, string key, int stored)
    {
        GameManager.ResetForTests();
        using var t = new TestEngine();
        var options = GameOptions.Parse(args, out var error);
        Assert.Null(error);
        Game.StartSelection(options, options.Mode!.Value);
        var gm = GameManager.Instance;
        Assert.Equal((mode, level, 1), (gm.currentMode, gm.CurrentLevel, gm.SessionStatus));
        Assert.Equal(stored, Prefs.GetInt(key, -1));
    }

    public static TheoryData<string, Action<JsonObject>, string, string> BrokenLevelFiles => new()
    {
        { "free.json", f => f["levels"]![0]!["instruction"] = LevelFixtureFiles.Mark, "\\uD800",
            "levels/free.json: level 1: instruction is not valid text (an escaped half of a character pair, such as \\uD800, with no other half)" },
        { "offroad.json", f => f["levels"]![3]!["levelTime"] = -30, "",
            "levels/offroad.json: level 4: levelTime must not be negative" },
    };

    // A level file on disk that the reader refuses: the player is back at the main menu, the log has one line.
    [Theory]
    [MemberData(nameof(BrokenLevelFiles))]
    public void ABrokenLevelFileIsOneLogLineAndTheMainMenu(string fileName, Action<JsonObject> damage, string raw, string line)
    {
        using var _ = ExpectErrors(line);
        GameManager.ResetForTests();
        using var t = new TestEngine();
        LevelFixtureFiles.Write(t.DataDir, fileName, damage, raw);
        t.Engine.Scenes.Register(1, "MainMenu", _ => { });
        t.Engine.Scenes.Register(2, "GamePlay", scene => GamePlayScene.Build(scene, name =>
            name == fileName ? LevelLibrary.LoadFrom(t.DataDir, name) : LevelLibrary.Load(name)));
        t.Engine.Scenes.LoadNow("GamePlay");
        t.Step(2);
        Assert.Equal("MainMenu", t.Scene.Name);
        Assert.Equal([line], t.Log.Errors);
        Assert.DoesNotContain(t.Log.Lines, l => l.Line.Contains("   at "));
    }
}
