using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// What a player would notice if the level manager's housekeeping went wrong: state left over from the
/// previous scene, the instruction panel and the radio chatter at the level end, the call countdown
/// while pages are read, the game speed and sound after the pages and after a scene change.
/// </summary>
public class LevelPlayerFaultTests
{
    static readonly Instructions[] TwoPages = [new("Raid", "One armed man."), new("Patrol", "Two markers.")];

    /// <summary>State the previous scene leaves in the game manager, and how the new level shows it is fresh.</summary>
    public sealed record Leftover(string Name, int Mode, Action Leave, Action<MissionFixture> Fresh)
    {
        public override string ToString() => Name;
    }

    public static IEnumerable<object[]> Leftovers() => new Leftover[]
    {
        // A lost level, then Retry: the new level must run, not be lost from the start.
        new("lost status of the previous level", 1, () => GameManager.Instance.GameStatus = "Loose", f =>
        {
            f.StepSeconds(2.05f);
            Assert.Equal(57, f.Lm.LevelTime);
            f.Lm.OnLevelCheck();
            f.StepSeconds(1f);
            Assert.False(f.Lm.isComplete);
            Assert.False(f.IsOn("LevelFailed"));
            Assert.Equal(0, f.Events("Mode_1_Level_Failed"));
        }),
        // Missions of an earlier free-mode visit: this visit's first mission is mission 1 again.
        new("free-mode missions of an earlier visit", 7, () => GameManager.Instance.FreeModeCount = 4, f =>
        {
            f.Lm.levelForInstantiate = new Template("CallMission", () => new SceneObject("CallMission"));
            f.Lm.FreeModeLevelStart();
            Assert.Equal(2, f.Events("Mode_7_Level_Started_1"));
            Assert.Equal(0, f.Events("Mode_7_Level_Started_4"));
            GameManager.Instance.GameStatus = "Loose";
            f.Lm.OnLevelCheck();
            f.StepSeconds(1f);
            Assert.Equal(1, f.Events("Mode_7_Level_Failed_2"));
        }),
    }.Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void ALevelStartsFreshWhateverThePreviousSceneLeft(Leftover leftover)
    {
        // The game manager outlives scenes; the fixture's scene wakes after this runs.
        using var f = new MissionFixture(leftover.Mode, levelTime: leftover.Mode == 7 ? 0 : 60, configure: _ => leftover.Leave());
        leftover.Fresh(f);
    }

    [Fact]
    public void TheLevelUsesTheRecordOnDiskNotTheOneInMemory()
    {
        // The menus saved progress since the record in memory was read.
        var onDisk = MissionFixture.NewSave();
        onDisk.coins = 4321;
        onDisk.chapters[1].unlockLevels = 7;
        using var f = new MissionFixture(2, level: 7, configure: _ => SaveLoadManager.SaveDate(onDisk));
        var stale = f.Handler.Data;
        f.Step();
        Assert.NotSame(stale, f.Handler.Data);
        Assert.Equal((4321, 7), (f.Handler.Data!.coins, f.Handler.Data.chapters[1].unlockLevels));
    }

    // won: the objectives are done; lost: the officer died
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLevelEndClosesThePagesAndSilencesTheRadio(bool won)
    {
        using var f = new MissionFixture(1, levelTime: 60);
        f.Lm.AfterCutScene();
        f.Lm.ShowInGameInstruction(TwoPages);
        Assert.True(f.IsOn("InstructionPanel"));
        Assert.True(f.Lm.BgVoiceOver!.ActiveSelf);

        if (won) f.Lm.Objectives = 0;
        else GameManager.Instance.GameStatus = "Loose";
        f.Lm.OnLevelCheck();
        f.StepSeconds(4f);

        Assert.False(f.IsOn("InstructionPanel"));
        Assert.Equal(-1, f.Lm.currentIns);
        Assert.False(f.Lm.BgVoiceOver.ActiveSelf);
        Assert.True(f.IsOn(won ? "LevelComplete" : "LevelFailed"));
        // The end dialog is the front-most thing the player can reach.
        f.Step();
        Assert.Contains(f.T.Engine.Ui.ReachableButtons, b => b.Owner.Parent!.Name == (won ? "LevelComplete" : "LevelFailed"));
    }

    [Fact]
    public void NoCallComesWhileThePlayerReadsPages()
    {
        using var f = new MissionFixture(7);
        var calls = FreeModeCallSystem.Instance!;
        f.Lm.continuebtn2!.GetComponent<UiButton>()!.Click();
        f.StepSeconds(3.05f);
        Assert.Equal(3, calls.time);

        f.Lm.ShowInGameInstruction(TwoPages);
        Assert.False(calls.IsCounting);
        f.StepSeconds(2.05f);
        Assert.Equal(0, calls.time);
    }

    /// <summary>How the instruction panel gets closed.</summary>
    static readonly Dictionary<string, Action<MissionFixture>> Closes = new()
    {
        ["skip button"] = f => { f.Lm.ShowInGameInstruction(TwoPages); f.Lm.Game_Elements.skipBtn!.GetComponent<UiButton>()!.Click(); },
        ["next on the last page"] = f => { f.Lm.ShowInGameInstruction(TwoPages); var next = f.Lm.continuebtn1!.GetComponent<UiButton>()!; next.Click(); next.Click(); },
        ["end of the opening without pages"] = f => f.Lm.HideInGameInstruction(),
    };

    // The game may be paused (speed 0) or the opening cutscene fast-forwarded (speed 4) when the pages close.
    [Theory]
    [InlineData("skip button", 0f)]
    [InlineData("skip button", 4f)]
    [InlineData("next on the last page", 0f)]
    [InlineData("end of the opening without pages", 4f)]
    public void ClosingThePagesGivesNormalSpeedAndSound(string how, float speed)
    {
        using var f = new MissionFixture(1, levelTime: 60);
        f.Lm.AfterCutScene();
        Time.timeScale = speed;
        AudioListener.Pause = true;
        Closes[how](f);
        Assert.False(f.IsOn("InstructionPanel"));
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.Pause));
        Assert.Equal(1f, f.HudAlpha);
    }

    // Paused over the level-complete dialog, the automatic next level still comes (real time): it must have sound.
    [Fact]
    public void TheNextLevelStartedUnderThePauseMenuIsNotSilent()
    {
        using var f = new MissionFixture(1, level: 2);
        f.Lm.Objectives = 0;
        f.Lm.OnLevelCheck();
        Assert.True(f.T.Engine.StepUntil(() => f.IsOn("LevelComplete"), 600));
        f.Lm.PauseGame();
        Assert.True(AudioListener.Pause);
        f.StepSeconds(10.1f);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.Pause));
    }

    // Any kind but the three vehicle kinds: the officer gets back into a vehicle of the kind he had.
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void AFreeModeVehicleChangeToAnUnknownKindKeepsTheKind(int kind)
    {
        using var f = new MissionFixture(7, configure: _ => Prefs.SetInt("lastBoat", 4));
        f.Lm.FreeModePlayerChange(3);
        f.StepSeconds(1f);
        f.Lm.FreeModePlayerChange(kind);
        f.Step();
        f.StepUntilDriving();
        Assert.Equal("Suv4", f.Lm.CurrentBike!.Name);
        Assert.Same(MissionFixture.Suvs, f.Lm.CurrentVehicals);
        Assert.Equal((false, false, true), (f.Cpm.IsMonsterActive, f.Cpm.IsCarActive, f.Cpm.IsPradoActive));
    }
}
