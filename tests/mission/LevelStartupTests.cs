using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

public class LevelStartupTests
{
    // mode, city world, vehicle list prefix, level list index, vehicle kind (1 truck, 2 car, 3 SUV)
    [Theory]
    [InlineData(1, true, "Truck", 0, 1)]
    [InlineData(2, true, "Car", 0, 2)]
    [InlineData(3, true, "Suv", 0, 3)]
    [InlineData(4, false, "Truck", 1, 1)]
    [InlineData(5, false, "Car", 1, 2)]
    [InlineData(6, false, "Suv", 1, 3)]
    [InlineData(7, true, "Truck", 2, 1)]
    public void StartUpPicksWorldVehiclesAndLevelsByMode(int mode, bool city, string vehicles, int levelList, int kind)
    {
        using var f = new MissionFixture(mode, level: 1);
        Assert.Equal(city, f.City.ActiveSelf);
        Assert.Equal(!city, f.Offroad.ActiveSelf);
        Assert.Equal(city, f.Traffic.ActiveSelf);
        Assert.StartsWith(vehicles, f.Lm.CurrentVehicals[0].Name);
        Assert.Same(f.Modes[levelList].levelData, f.Lm.Levels);
        Assert.Equal([kind == 1, kind == 2, kind == 3], new[] { f.Cpm.IsMonsterActive, f.Cpm.IsCarActive, f.Cpm.IsPradoActive });
        Assert.Equal(vehicles + "1", f.Lm.CurrentBike!.Name);
        Assert.Equal(1, f.Events($"Mode_{mode}_Level_Started_1"));
        Assert.Equal(0, Prefs.GetInt("IsAutoFire", -1));
        Assert.Equal(1, Prefs.GetInt("isfirst"));

        // The route of the mode's world starts at the player once he is placed.
        if (mode != 7) f.Lm.AfterCutScene();
        var cityRoute = f.Lm.cityminimaproute!.GetComponent<MinimapRoute>()!;
        var offroadRoute = f.Lm.offroadminimaproute!.GetComponent<MinimapRoute>()!;
        Assert.Equal(city ? f.Lm.PlayerMain!.Transform : null, cityRoute.StartingPoint);
        Assert.Equal(city ? null : f.Lm.PlayerMain!.Transform, offroadRoute.StartingPoint);
        Assert.Equal(mode == 7, f.Lm.cityscanner!.ActiveSelf);
        Assert.False(f.Lm.offroadscanner!.ActiveSelf);
    }

    [Fact]
    public void Mode4Level3IsOffroadWithoutTrafficOnADayLevel()
    {
        using var f = new MissionFixture(4, level: 3);
        Assert.False(f.City.ActiveSelf);
        Assert.False(f.Traffic.ActiveSelf);
        Assert.True(f.Offroad.ActiveSelf);
        Assert.Same(MissionFixture.Trucks, f.Lm.CurrentVehicals);
        Assert.Same(f.Modes[1].levelData, f.Lm.Levels);
        Assert.Equal("Day", f.T.Engine.Render.Sky.Name);
        // Only level 3's root is on, and its objectives are the running ones.
        Assert.Equal([false, false, true, false], f.Modes[1].levelData.Take(4).Select(l => l.LevelObject!.ActiveSelf));
        Assert.Equal(2, f.Lm.Objectives);
    }

    // The sky of every level of a chapter: even levels and level 7 are played at night.
    public static TheoryData<int, string> SkyOfEachLevel => new()
    {
        { 1, "Day" }, { 2, "Night" }, { 3, "Day" }, { 4, "Night" }, { 5, "Day" },
        { 6, "Night" }, { 7, "Night" }, { 8, "Night" }, { 9, "Day" }, { 10, "Night" },
        { 11, "Day" }, { 12, "Night" }, { 13, "Day" }, { 14, "Night" }, { 15, "Day" },
        { 16, "Night" }, { 17, "Day" }, { 18, "Night" }, { 19, "Day" }, { 20, "Night" },
    };

    [Theory]
    [MemberData(nameof(SkyOfEachLevel))]
    public void EvenLevelsAndLevel7AreNight(int level, string sky)
    {
        using var f = new MissionFixture(2, level);
        Assert.Equal(sky, f.T.Engine.Render.Sky.Name);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(6, 5)]
    public void ChosenCarComesFromThePreference(int? lastCar, int index)
    {
        GameManager.ResetForTests();
        // The preference store lives in the test's data folder, so it is set inside the fixture's engine.
        using var f = new MissionFixture(2, configure: _ => { if (lastCar is int v) Prefs.SetInt("lastCar", v); });
        Assert.Equal(index, f.Lm.vehicleNumber);
        Assert.Equal($"Car{index + 1}", f.Lm.CurrentBike!.Name);
    }

    [Theory]
    [InlineData(9, 6)]
    [InlineData(7, 6)]
    [InlineData(6, 6)]
    [InlineData(2, 2)]
    public void CurrentBikeIsLoweredToTheListLength(int chosen, int expected)
    {
        GameManager.ResetForTests();
        using var f = new MissionFixture(1, configure: _ => GameManager.Instance.CurrentBike = chosen);
        Assert.Equal(expected, GameManager.Instance.CurrentBike);
    }

    [Fact]
    public void WithoutAMenuSelectionTheFallbackIsUsed()
    {
        using var f = new MissionFixture(null, configure: lm => { lm.debugMode = 5; lm.debugLevel = 6; lm.debugVehical = 2; lm.debugPlayer = 3; });
        var gm = GameManager.Instance;
        Assert.Equal((1, 5, 6, 2, 3), (gm.SessionStatus, gm.currentMode, gm.CurrentLevel, gm.CurrentBike, gm.CurrentChracter));
        Assert.True(f.Modes[1].levelData[5].LevelObject!.ActiveSelf);
    }

    [Fact]
    public void MissionLevelKeepsTheHudHiddenUntilTheCutsceneEnds()
    {
        using var f = new MissionFixture(3, level: 4);
        f.Step(3);
        Assert.Equal(0f, f.HudAlpha);
        Assert.Null(f.Lm.CurrentBike!.Parent);

        f.Lm.AfterCutScene();
        var spawn = f.Modes[0].levelData[3].SpawnPoint!;
        Assert.Equal(1f, f.HudAlpha);
        Assert.True(f.Lm.blackScreen!.ActiveSelf);
        // The enter-vehicle click puts the officer into a vehicle at the spawn point, behind the fade.
        f.StepUntilDriving();
        // It takes the place of the vehicle left waiting at the spawn point.
        Near.Equal(spawn.Position, f.Lm.CurrentBike!.Transform.Position);
        Assert.False(f.Lm.PlayerMain.ActiveInHierarchy);
        Assert.True(f.Lm.VehicalCam!.ActiveSelf);
        Assert.True(f.Lm.convertToFPSbtn!.ActiveSelf);
        Assert.False(f.Lm.convertToVehicalbtn!.ActiveSelf);
        Assert.False(f.Lm.IsEqipedMode);
        // Switching the first mission on belongs to the cutscene's completion, not to the level manager.
        Assert.Equal(0, f.Modes[0].levelData[3].LevelObject!.GetComponent<MissionRecorder>()!.Calls);

        f.StepSeconds(0.4f);
        Assert.True(f.Lm.blackScreen.ActiveSelf);
        f.StepSeconds(0.3f);
        Assert.False(f.Lm.blackScreen.ActiveSelf);
    }

    [Fact]
    public void FreeModePlacesThePlayerAndAsksForAMission()
    {
        using var f = new MissionFixture(7);
        var level0 = f.Modes[2].levelData[0];
        Assert.True(level0.LevelObject!.ActiveSelf);
        // Placed at the spawn point, then taken by the enter-vehicle click into a vehicle where the waiting one stood.
        f.StepUntilDriving();
        Near.Equal(level0.SpawnPoint!.Position, f.Lm.CurrentBike!.Transform.Position);
        Assert.True(f.IsOn("InstructionPanel"));
        // Typed out: it reads in full a moment later.
        f.T.Step(60);
        Assert.Equal("Find and select your mission", f.Lm.Game_Elements.Instruction_Text!.Text);
        Assert.False(f.Lm.Game_Elements.Instruction_Name_Text!.Owner.Parent!.ActiveSelf);
        Assert.False(f.Lm.Game_Elements.skipBtn!.ActiveSelf);
        Assert.False(f.Lm.continuebtn1!.ActiveSelf);
        Assert.True(f.Lm.continuebtn2!.ActiveSelf);
        Assert.True(f.Lm.Canvas[2].Owner.ActiveSelf);
        Assert.Equal(0f, f.HudAlpha);

        // The continue step starts the call countdown and brings the HUD back.
        f.Lm.continuebtn2.GetComponent<UiButton>()!.Click();
        Assert.False(f.IsOn("InstructionPanel"));
        Assert.Equal(1f, f.HudAlpha);
        Assert.True(FreeModeCallSystem.Instance!.IsCounting);
        Assert.True(f.Lm.MiniMap!.ActiveSelf);

        // A second free-mode instruction (after a mission) shows the mission-complete dialog instead.
        f.Lm.cityminimaproute!.SetActive(true);
        f.Lm.ShowInstructionForFreeMode();
        Assert.True(f.IsOn("FreeModeLevelComplete"));
        Assert.False(f.IsOn("InstructionPanel"));
        Assert.False(f.Lm.cityminimaproute.ActiveSelf);
        f.StepSeconds(0.8f);
        Assert.Equal(1, f.Interstitials);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void InstructionPagesAreShownOneByOne(int pages)
    {
        using var f = new MissionFixture(1);
        f.Lm.AfterCutScene();
        var list = Enumerable.Range(1, pages).Select(p => new Instructions($"Title {p}", $"Page {p}")).ToArray();
        f.Lm.ShowInGameInstruction(list);
        var panel = f.Lm.Game_Elements.Instruction_Canves!;
        var next = f.Lm.continuebtn1!.GetComponent<UiButton>()!;

        Assert.Equal(pages > 0, panel.ActiveSelf);
        if (pages == 0) { Assert.Equal(-1, f.Lm.currentIns); return; }
        Assert.Equal(pages >= 2, f.Lm.Game_Elements.Instruction_Name_Text!.Owner.Parent!.ActiveSelf);
        Assert.Equal(pages >= 2, f.Lm.Game_Elements.skipBtn!.ActiveSelf);
        Assert.Equal(0f, f.HudAlpha);
        for (int p = 1; p <= pages; p++)
        {
            Assert.True(panel.ActiveSelf);
            // The page is typed out: it reads in full a moment later.
            f.T.Step(30);
            Assert.Equal($"Page {p}", f.Lm.Game_Elements.Instruction_Text!.Text);
            Assert.Equal($"Title {p}", f.Lm.Game_Elements.Instruction_Name_Text!.Text);
            next.Click();
        }
        Assert.False(panel.ActiveSelf);
        Assert.Equal(-1, f.Lm.currentIns);
        Assert.Equal(1f, f.HudAlpha);
    }

    [Fact]
    public void FreeModeVehicleChangeReplacesTheVehicle()
    {
        using var f = new MissionFixture(7, configure: _ => Prefs.SetInt("lastBoat", 4));
        f.StepUntilDriving();
        var old = f.Lm.CurrentBike!;
        f.Lm.FreeModePlayerChange(3);
        f.Step();
        Assert.True(old.IsDestroyed);
        f.StepUntilDriving();
        Assert.Equal("Suv4", f.Lm.CurrentBike!.Name);
        Assert.Same(MissionFixture.Suvs, f.Lm.CurrentVehicals);
        Assert.Equal((false, false, true), (f.Cpm.IsMonsterActive, f.Cpm.IsCarActive, f.Cpm.IsPradoActive));
    }

    [Fact]
    public void FreeModeMissionStartCreatesTheMission()
    {
        using var f = new MissionFixture(7);
        f.Lm.levelForInstantiate = new Template("CallMission", () => new SceneObject("CallMission"));
        f.Lm.FreeModeLevelStart();
        Assert.True(f.Lm.isInMission);
        Assert.False(f.Lm.FreeMode!.ActiveSelf);
        Assert.Equal(2, GameManager.Instance.FreeModeCount);
        // Once for the scene start (level 1), once for the first mission (count 1 before it is raised).
        Assert.Equal(2, f.Events("Mode_7_Level_Started_1"));
        f.Lm.FreeModeLevelStart();
        Assert.Equal(1, f.Events("Mode_7_Level_Started_2"));
        Assert.NotNull(f.T.Engine.Scenes.FindObject("CallMission"));
    }

    // Clicks on the HUD's auto-fire switch: the preference and the label follow every click, off again included.
    [Theory]
    [InlineData(1, 1, "Auto fire: ON")]
    [InlineData(2, 0, "Auto fire: OFF")]
    [InlineData(3, 1, "Auto fire: ON")]
    public void AutoFireSwitchStoresThePreference(int clicks, int stored, string label)
    {
        using var f = new MissionFixture(1);
        var toggle = f.Find("AutoFire");
        for (int c = 0; c < clicks; c++) toggle.GetComponent<UiButton>()!.Click();
        Assert.Equal(stored, Prefs.GetInt("IsAutoFire", -1));
        Assert.StartsWith(label + "  [", toggle.FindChild("Label")!.GetComponent<UiText>()!.Text);
    }
}
