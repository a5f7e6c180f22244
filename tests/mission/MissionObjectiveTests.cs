/*
 * Drives LevelsScript directly, calling what a kill, a reached checkpoint or a finished objective
 * would call, and checks how the mission index, objective count and level result move. Level
 * builds a MissionFixture and hooks into the last step of its scene build, so the controller and
 * the objects made by Mission exist before a test steps a frame. Tests then step the engine first
 * and only afterwards read LevelsScript.Instance. Time is game time advanced by stepping, so
 * deadlines are checked by stopping just short of them and then stepping past.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>The mission controller on a small level: objectives counted down, checkpoints in order, the end of the level.</summary>
public class MissionObjectiveTests
{
    /// <summary>A level whose root carries a controller with the missions <paramref name="build"/> adds.</summary>
    internal static MissionFixture Level(int mode, Action<SceneObject, LevelsScript> build, int level = 1, bool startCutscene = false)
        => new(mode, level, configure: lm =>
        {
            // The mode selects one of the fixture's level lists, and levels count from 1, so level
            // 1 is index 0. The controller must go on this very root, because the level data
            // refers to it as LevelObject.
            var list = Blueline.State.Modes.Of(mode).LevelList;
            var root = lm.modes[list].levelData[level - 1].LevelObject!;
            var ls = root.AddComponent<LevelsScript>();
            build(root, ls);
            lm.StartCutscene = startCutscene;
        });

    /// <summary>A mission object (off until it runs) with <paramref name="children"/> objective children.</summary>
    internal static SceneObject Mission(SceneObject root, LevelsScript ls, string name, int children, Action<SceneObject, int>? child = null)
    {
        // The mission is switched off before its children are added, so it only shows as active
        // once the controller starts it; tests rely on ActiveSelf for that.
        var m = new SceneObject(name, root);
        m.SetActive(false);
        for (int i = 0; i < children; i++)
        {
            var c = new SceneObject($"{name} {i}", m);
            child?.Invoke(c, i);
        }
        // Appends, so the order of Mission calls is the order of play: the first call is mission
        // 0, the second mission 1.
        ls.missionsDetail = [.. ls.missionsDetail, new MissionDetail { mission = m }];
        return m;
    }

    // Kill times (game seconds after the mission starts) and when the 4-target mission must be done.
    [Theory]
    [InlineData(new[] { 0f, 0.5f, 1f, 1.5f }, 3.5f)]
    [InlineData(new[] { 1f, 1f, 1f, 1f }, 3f)]
    [InlineData(new[] { 0f, 4f, 8f, 9f }, 11f)]
    public void FourTargetsCompleteTheMissionTwoSecondsAfterTheFourthKill(float[] kills, float doneAt)
    {
        // Captured from the build callback so the test can see the following mission switch on.
        SceneObject? second = null;
        using var f = Level(1, (root, ls) => { Mission(root, ls, "Targets", 4); second = Mission(root, ls, "Next", 1); });
        f.Step(3);
        var ls = LevelsScript.Instance!;
        Assert.True(ls.isStartCutSceneComlete);
        // The count comes from the mission's four children, not from the objective number in the
        // level data, which the fixture leaves at 2.
        Assert.Equal(4, ls.currentMissionObjectives);
        float t0 = Time.time;
        int next = 0;
        // Stops 0.05 s before the deadline, checking after each frame that the mission has not
        // ended early. With kills at 0, 4, 8 and 9 the fourth starts the two seconds, so mission 0
        // must last until about 10.95.
        while (Time.time - t0 < doneAt - 0.05f)
        {
            // A loop rather than an if, so kills sharing a time land in the same frame: four at 1
            // s make four calls before the next step.
            while (next < kills.Length && Time.time - t0 >= kills[next]) { ls.EnemyKilled(); next++; }
            f.Step();
            Assert.Equal(0, ls.currentMission);
        }
        // Carries the clock from just under the deadline to just over it, which pins the delay
        // from both sides.
        f.StepSeconds(0.2f);
        Assert.Equal(1, ls.currentMission);
        Assert.True(second!.ActiveSelf);
        Assert.Equal(1, ls.currentMissionObjectives);
    }

    // Checkpoints reached one after another: which children are on after each arrival, and when the mission is done.
    [Theory]
    [InlineData(3, new[] { "1", "2", "done" })]
    [InlineData(1, new[] { "done" })]
    [InlineData(2, new[] { "1", "done" })]
    public void CheckpointsSwitchTheNextOneOnAndTheLastCompletes(int count, string[] after)
    {
        SceneObject? mission = null;
        using var f = Level(2, (root, ls) =>
        {
            // Only the first checkpoint starts on; the later ones depend on NextObjectiveOn.
            mission = Mission(root, ls, "Checkpoints", count, (c, i) => c.SetActive(i == 0));
            Mission(root, ls, "Next", 1);
        });
        f.Step(3);
        var ls = LevelsScript.Instance!;
        for (int k = 0; k < count; k++)
        {
            mission!.ChildList[k].SetActive(false);     // a reached checkpoint switches itself off
            ls.NextObjectiveOn(false);
            if (after[k] == "done") Assert.Equal(1, ls.currentMission);
            else
            {
                Assert.Equal(0, ls.currentMission);
                // Joins the indexes of all active children, so a second one left on would give
                // "12" instead of "1" and fail. For three checkpoints the arrivals give "1", then
                // "2", then mission index 1.
                var on = string.Concat(Enumerable.Range(0, count).Where(i => mission.ChildList[i].ActiveSelf).Select(i => i.ToString()));
                Assert.Equal(after[k], on);
            }
        }
        // A single checkpoint switched nothing on.
        if (count == 1) Assert.DoesNotContain(mission!.ChildList, c => c.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void TheLastMissionWinsTheLevelOnce(int mode)
    {
        using var f = Level(mode, (root, ls) => Mission(root, ls, "Only", 1));
        f.Step(3);
        var ls = LevelsScript.Instance!;
        ls.OnMissionObjectiveComplete();
        // The level data starts with 2 objectives, so zero here is a result of finishing the only
        // mission.
        Assert.Equal(0, f.Lm.Objectives);
        Assert.True(f.Lm.isComplete);
        ls.OnMissionComplete();                      // the list is used up: nothing moves on
        Assert.Equal(1, ls.currentMission);
        // Gives delayed work a second to run, so a late loss or a repeated level start would show
        // in the checks below.
        f.StepSeconds(1f);
        Assert.False(GameManager.Instance.IsLost);
        Assert.Equal(1, f.Events($"Mode_{mode}_Level_Started_"));
    }

    // Which world's scanner and minimap route the end of the opening switches on.
    [Theory]
    [InlineData(1, "CityScanner", "CityRoute")]
    [InlineData(3, "CityScanner", "CityRoute")]
    [InlineData(4, "OffroadScanner", "OffroadRoute")]
    [InlineData(5, null, null)]
    [InlineData(6, null, null)]
    public void TheEndOfTheOpeningSwitchesTheModesGuidesOn(int mode, string? scanner, string? route)
    {
        using var f = Level(mode, (root, ls) => Mission(root, ls, "Only", 1));
        f.Step(3);
        Assert.True(LevelsScript.Instance!.isStartCutSceneComlete);
        string[] all = ["CityScanner", "CityRoute", "OffroadScanner", "OffroadRoute"];
        // All four guides are checked, so the other world's must be off. In modes 5 and 6 both
        // expected names are null, match nothing, and every guide must be off.
        foreach (var name in all) Assert.Equal(name == scanner || name == route, f.IsOn(name));
    }

    [Fact]
    public void WithTheIntroSeenTheLevelStartsWithThePlayerPlacedAtOnce()
    {
        SceneObject? cut = null;
        using var f = Level(1, (root, ls) =>
        {
            Mission(root, ls, "Only", 1);
            cut = new SceneObject("CutScene", root);
            cut.SetActive(false);
            ls.CutScenes = [cut];
            // Far longer than the half second allowed below, so the test fails if the cutscene is
            // actually played.
            ls.CutSceneTimer = [30f];
        }, startCutscene: true);
        f.Step(3);
        var ls = LevelsScript.Instance!;
        Assert.True(Time.time < 0.5f);
        Assert.True(ls.isStartCutSceneComlete);
        Assert.False(cut!.ActiveSelf);
        // The cutscene counts as passed even though its object was never left on.
        Assert.Equal(1, ls.CutSceneCounter);
        Assert.False(f.IsOn("SkipCutScene"));
        // The player went to the spawn point and, behind the entry's fade, into the vehicle, which took the
        // place of the one left waiting there.
        var waiting = f.Lm.CurrentBike!;
        Near.Equal(f.Lm.Levels[0].SpawnPoint!.Position, waiting.Transform.Position, 1.5f);
        // Vector3 is a value, so this keeps the waiting vehicle's place after CurrentBike changes
        // to another object.
        var stood = waiting.Transform.Position;
        f.StepUntilDriving();
        Assert.True(Time.time < 0.5f, $"in the vehicle only at {Time.time} s");
        Near.Equal(stood, f.Lm.CurrentBike!.Transform.Position);
        Assert.True(f.Lm.CurrentBike.ActiveSelf);
    }

    [Fact]
    public void AnOpeningCutscenePlaysItsTimeThenPlacesThePlayer()
    {
        using var f = Level(1, (root, ls) =>
        {
            Mission(root, ls, "Only", 1);
            var cut = new SceneObject("CutScene", root);
            cut.SetActive(false);
            ls.CutScenes = [cut];
            ls.CutSceneTimer = [5f];
        });
        // 4.8 s is just inside the 5 s cutscene; the 0.4 s added later brings it to 5.2 s, just
        // past the end.
        f.StepSeconds(4.8f);
        var ls = LevelsScript.Instance!;
        Assert.False(ls.isStartCutSceneComlete);
        Assert.True(f.IsOn("SkipCutScene"));
        Assert.Equal(0f, f.HudAlpha);
        f.StepSeconds(0.4f);
        Assert.True(ls.isStartCutSceneComlete);
        Assert.False(f.IsOn("SkipCutScene"));
        Assert.True(ls.missionsDetail[0].mission!.ActiveSelf);
    }

    // The skip button with and without a rewarded offer; then the offer's two answers.
    [Theory]
    [InlineData(false, null, true, 1f)]
    [InlineData(true, null, false, 0f)]
    [InlineData(true, "NoThanks", false, 1f)]
    [InlineData(true, "Watch", true, 1f)]
    public void TheSkipButtonSkipsAtOnceOrOffersAVideo(bool offered, string? answer, bool skipped, float speed)
    {
        // IsOffered is static and outlives the fixture, so it is saved here and put back in the
        // finally block even when an assertion fails; otherwise later tests would inherit this
        // answer.
        var wasOffered = RewardedSkip.IsOffered;
        RewardedSkip.IsOffered = () => offered;
        try
        {
            // A null cutscene still takes up its 30 s, so after three frames the opening is
            // running and only the clicks can end it.
            using var f = Level(1, (root, ls) => { Mission(root, ls, "Only", 1); ls.CutScenes = [null]; ls.CutSceneTimer = [30f]; });
            f.Step(3);
            UiClicks.ClickButton(f.T.Engine, "SkipCutScene/SkipButton");
            // With no answer the offer stays open and the game clock stands at 0. "NoThanks"
            // restores speed 1 but leaves the opening running, while "Watch" restores it and
            // skips.
            if (answer != null) UiClicks.ClickButton(f.T.Engine, "SkipCutScene/SkipOffer/" + answer);
            f.Step();
            Assert.Equal(skipped, LevelsScript.Instance!.isStartCutSceneComlete);
            Assert.Equal(speed, Time.timeScale);
        }
        finally { RewardedSkip.IsOffered = wasOffered; }
    }
}
