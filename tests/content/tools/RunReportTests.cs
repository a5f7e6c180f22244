using System.Text.Json;
using Blueline.Content.Tools;
using Blueline.Mission;

namespace Blueline.Tests.Content.Tools;

/// <summary>
/// Runs of the real game, started as the program starts them and driven by input scripts, and what
/// their reports say (read back from the JSON).
/// </summary>
public class RunReportTests
{
    /// <summary>Skips the opening of mode 1 level 1 with its skip button and reads its two instruction pages; play starts at 2.5 s.</summary>
    const string Opening = """
        0.2 click "Skip"
        1.5 click "Next"   # the black screen over the player's placing lifts after a second
        2.0 click "Next"
        """;

    sealed class Run : IDisposable
    {
        // A fresh data folder holds no consent, so every analytics event is refused with an error line.
        readonly IDisposable _refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        public TestEngine T { get; }
        public Engine E => T.Engine;

        public Run(string script, params string[] args)
        {
            GameManager.ResetForTests();
            Singleton<SoundManager>.Reset();
            Singleton<DataHandler>.Reset();
            var options = GameOptions.Parse(args, out var error);
            Assert.Null(error);
            // Ten frames a second: the script runs on real seconds, and finer frames only make the test slower.
            T = new TestEngine(o => { o.Debug = options.Debug; o.HeadlessStep = 0.1f; });
            // Offline: the ad network stays uninitialised, so no ad covers what the scripts click.
            File.WriteAllText(Path.Combine(T.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
            try
            {
                InputScriptPlayer.Attach(E, InputScript.Parse(script, "test.txt", Actions.DefaultBindings()));
                if (options.AutoPlay) AutoPlay.Attach(E);
                Assert.True(Game.Boot(E, options));
            }
            catch { Dispose(); throw; }
        }

        public JsonElement Report() => JsonDocument.Parse(RunReport.Build(E, null)).RootElement;

        public void Dispose() { T.Dispose(); _refused.Dispose(); }
    }

    static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;
    static int Int(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    [Theory]
    [InlineData("", "running", 1)]
    [InlineData("3 key F6", "won", 2)]     // the debug key that wins the level: chapter 1 opens level 2
    [InlineData("3 key F7", "lost", 1)]    // the debug key that loses it
    public void AWonALostAndARunningLevelReportTheirState(string end, string state, int unlocked)
    {
        using var run = new Run(Opening + "\n" + end, "--debug", "--mode", "1", "--level", "1");
        run.T.Step(50);
        var r = run.Report();
        Assert.Equal(state, Str(r, "levelState"));
        Assert.Equal("GamePlay", Str(r, "scene"));
        Assert.Equal((1, 1, 50), (Int(r, "mode"), Int(r, "level"), Int(r, "frames")));
        Assert.Equal(5.0, r.GetProperty("gameTime").GetDouble(), 3);
        Assert.Equal(state == "won" ? 0 : LevelManager.Instance!.Levels[0].Objective, Int(r, "objectivesLeft"));
        Assert.Equal(1, Int(r, "mission"));
        Assert.Equal(JsonValueKind.Null, r.GetProperty("timeLeft").ValueKind);  // level 1 is not timed
        var officer = r.GetProperty("officer");
        Assert.False(officer.GetProperty("onFoot").GetBoolean());                // the opening's end seats the officer in the vehicle
        Assert.Equal(3, officer.GetProperty("position").GetArrayLength());
        var vehicle = r.GetProperty("vehicle");
        Assert.Equal("monsterTruck", Str(vehicle, "kind"));
        var at = LevelManager.Instance!.CurrentBike!.Transform.Position;
        Assert.Equal(at.X, vehicle.GetProperty("position")[0].GetDouble(), 2);
        Assert.Equal(at.Z, vehicle.GetProperty("position")[2].GetDouble(), 2);
        Assert.Equal(0, Int(r, "coins"));
        Assert.Equal([unlocked, 1, 1, 1, 1, 1], r.GetProperty("unlockLevels").EnumerateArray().Select(e => e.GetInt32()));
        Assert.False(r.TryGetProperty("stats", out _));
    }

    [Fact]
    public void AScriptPausesTheLevelWithTheHudButtonAndALaterLineResumesIt()
    {
        // At the wheel the pointer is captured for mouse look: the free-pointer key lets it reach the button.
        using var run = new Run(Opening + "\n" + """
            2.8 press FreeCursor
            3 click "Pause"
            3.3 release FreeCursor
            4 click "Resume"
            """, "--debug", "--mode", "1", "--level", "1");
        bool Shown(string name) => run.E.Scenes.FindObject(name)?.ActiveInHierarchy == true;
        run.T.Step(29);
        Assert.Equal((1f, false), (run.E.Clock.TimeScale, Shown("PauseMenu")));
        run.T.Step(6);                                       // the press on frame 31, the click on 32
        Assert.Equal((0f, true), (run.E.Clock.TimeScale, Shown("PauseMenu")));
        var paused = run.E.Clock.GameTime;
        run.T.Step(10);
        Assert.Equal((1f, false), (run.E.Clock.TimeScale, Shown("PauseMenu")));
        // Game time stood still for the second between the clicks.
        Assert.Equal(3.5, run.E.Clock.GameTime, 3);
        Assert.True(paused < 3.3, $"game time at the pause {paused}");
        Assert.Equal("running", Str(run.Report(), "levelState"));
    }

    [Fact]
    public void TheMenusReportNoLevel()
    {
        using var run = new Run("", "--scene", "MainMenu");
        run.T.Step(5);
        var r = run.Report();
        Assert.Equal(("MainMenu", "none", 0, 0, 0), (Str(r, "scene"), Str(r, "levelState"), Int(r, "mode"), Int(r, "level"), Int(r, "mission")));
        Assert.Equal(JsonValueKind.Null, r.GetProperty("officer").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("vehicle").ValueKind);
        Assert.Equal(6, r.GetProperty("unlockLevels").GetArrayLength());
    }

    [Fact]
    public void AScriptWalksFromTheLoadingSceneThroughTheMenuIntoALevel()
    {
        // No flags: the run starts in the loading scene, as a player's does, and the script answers the
        // privacy question, closes the daily reward and walks every panel down to level 1 of mode 2.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var run = new Run("""
            1 click "Decline"
            # the disclaimer (6 s) and the bar (1 s), then the menu
            10 click "Later"
            11 click "PLAY"
            12 click "2. Police car"
            13 click "Next"
            14 click "1"
            15 click "Play"
            16 click "Select"
            17 click "Select"
            18 click "Select"
            22 key F5          # not in debug: nothing ends the opening
            """);
        run.T.Step(95);
        Assert.Equal(("MainMenu", "none"), (Str(run.Report(), "scene"), Str(run.Report(), "levelState")));
        run.T.Step(150);
        var r = run.Report();
        Assert.Equal(("GamePlay", "running", 2, 1), (Str(r, "scene"), Str(r, "levelState"), Int(r, "mode"), Int(r, "level")));
        Assert.Equal(0, Int(r, "mission"));  // still at the level's start: the opening has not ended
    }

    [Fact]
    public void AScriptHoldingTheThrottleForThreeSecondsDrivesTheVehicle()
    {
        using var run = new Run(Opening + "\n" + """
            3.0 keydown W
            6.0 keyup W
            """, "--debug", "--mode", "2", "--level", "1");
        run.T.Step(29);
        var before = run.Report().GetProperty("vehicle");
        Assert.Equal(JsonValueKind.Object, before.ValueKind);
        var from = Position(before);
        run.T.Step(30);                                   // to 5.9 s: the throttle held for about 3 s
        var during = run.Report().GetProperty("vehicle");
        Assert.True(during.GetProperty("speed").GetDouble() > 3, $"speed {during.GetProperty("speed").GetDouble()} m/s with the throttle held");
        Assert.True(System.Numerics.Vector3.Distance(from, Position(during)) > 5f, "the vehicle moved");
    }

    static System.Numerics.Vector3 Position(JsonElement e)
    {
        var p = e.GetProperty("position");
        return new((float)p[0].GetDouble(), (float)p[1].GetDouble(), (float)p[2].GetDouble());
    }

    // --autoplay: a mission level is played from its load to its win (the suspect of level 1 chased and
    // caught, the checkpoints of level 2 driven to); free roam has no missions of its own and keeps running.
    [Theory]
    [InlineData(1, 1, "won")]
    [InlineData(2, 2, "won")]
    [InlineData(7, 1, "running")]
    public void AutoplayPlaysAMissionLevelFromItsLoadToItsEnd(int mode, int level, string state)
    {
        using var run = new Run("", "--autoplay", "--mode", mode.ToString(), "--level", level.ToString());
        var lm = LevelManager.Instance!;
        var player = run.E.Scenes.FindFirst<AutoPlayer>()!;
        Assert.True(run.E.StepUntil(() => player.Current == AutoPlayer.Stage.Playing, 100), $"autoplay stayed at {player.Current}");
        Assert.False(lm.Game_Elements.Instruction_Canves!.ActiveSelf);
        // Ten frames a second: at most four minutes of play. Free roam is looked at after twenty seconds, before
        // the first call (at random, and started by itself when nobody answers) could have played out.
        run.E.StepUntil(() => Str(run.Report(), "levelState") != "running", mode == 7 ? 200 : 2400);
        run.T.Step(2);
        var r = run.Report();
        Assert.Equal(state, Str(r, "levelState"));
        Assert.Equal(mode, Int(r, "mode"));
        if (state == "won") Assert.Contains(run.T.Log.Infos, l => l == "Autoplay: the level ended won");
        else Assert.Contains(run.T.Log.Infos, l => l.Contains("has no missions to play by itself"));
        Assert.DoesNotContain(run.T.Log.Infos, l => l.StartsWith("LevelManager_Event: Mode_") && l.Contains("_Level_Failed_"));
    }
}
