using Blueline.Content.Levels;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// Every call mission of free.json played in the real gameplay scene as a player would: the free-mode
/// panel closed, the call taken when it rings, the mission driven (and walked) to its end, the
/// mission-complete dialog's continue, and the next call counting again.
/// </summary>
public class FreeModePlayThroughTests
{
    public static TheoryData<int, string> AllCalls()
    {
        var d = new TheoryData<int, string>();
        var calls = LevelLibrary.Load("free.json").FreeMode.Calls;
        for (int i = 0; i < calls.Length; i++) d.Add(i, calls[i].Name);
        return d;
    }

    [Theory]
    [Trait("Scene", "GamePlay")]
    [MemberData(nameof(AllCalls))]
    public void EveryCallMissionIsPlayedToItsEndAndTheCityComesBack(int call, string name)
    {
        using var p = new PlayThrough(7, 1);
        var calls = FreeModeCallSystem.Instance!;
        Assert.Equal(name, calls.missions[call].title);
        // The officer gets into his vehicle behind a fade first.
        Assert.True(p.E.StepUntil(() => !ScreenFader.Main.IsFading && ScreenFader.Main.Alpha <= 0f && !p.Lm.blackScreen!.ActiveSelf, 200));
        UiClicks.ClickButton(p.E, "InstructionPanel/Continue");
        calls.OfferedIndex = call;
        Assert.True(p.E.StepUntil(() => calls.IsRinging, 200), "the call came");
        UiClicks.ClickButton(p.E, "CallPanel/Accept");
        p.E.Step();
        var mission = LevelsScript.Instance;
        Assert.NotNull(mission);
        Assert.StartsWith("Free mission: " + name, mission!.Owner.Name);
        p.FreeMission = mission;
        var done = p.Lm.Game_Elements.FreeModeLevelComplete!;
        p.Play(400f, finished: () => done.ActiveSelf);
        Assert.True(done.ActiveSelf, $"{name}: not finished (mission {mission.currentMission + 1}, {mission.currentMissionObjectives} objectives open)");
        Assert.False(GameManager.Instance.IsLost);
        Assert.Equal(0, p.Failures);
        Assert.Equal(1, p.T.Log.Infos.Count(l => l == "LevelsScript_Event: Mode_7_Level_Completed_2"));
        Assert.Equal(3, GameManager.Instance.FreeModeCount);

        // Back to the city: the mission is gone, the markers are back and the phone counts again.
        p.E.StepSeconds(4f);
        Assert.True(mission.Owner.IsDestroyed);
        Assert.True(p.Lm.FreeMode!.ActiveSelf);
        UiClicks.ClickButton(p.E, "FreeModeLevelComplete/Continue");
        p.E.Step();
        Assert.False(done.ActiveSelf);
        Assert.False(p.Lm.isInMission);
        Assert.True(calls.IsCounting);
        Assert.Equal((call + 1) % calls.missions.Length, calls.OfferedIndex);
        Assert.False(p.Lm.bustured!.ActiveSelf);
    }
}
