/*
 * Plays the opening cutscene of selected levels and follows three things in its crowd group: a
 * car, one victim and the bystanders. Open loads the gameplay scene, and the test checks where the
 * bystanders stand before the opening starts. It then steps through the opening in two waits,
 * first to the victim's fall and then to the end, so that a fall that comes too late is told apart
 * from one in time.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Content.Levels;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>The bystanders of the dressed openings, in the real gameplay scene.</summary>
public class CutsceneCrowdTests
{
    /// <summary>
    /// The caller owns the returned engine and has to dispose it.
    /// </summary>
    static (TestEngine T, LevelManager Lm) Open(int mode, int level)
    {
        GameManager.ResetForTests();
        var t = new TestEngine();
        return (t, Blueline.Tests.Mission.PlayThrough.LoadGamePlay(t, mode, level));
    }

    // Each dressed opening: the AI car comes down the far lane and fells the one stepping off the kerb,
    // once; the others stand on the pavement through it and are still there when play begins.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 4)]
    [InlineData(2, 8)]
    [InlineData(3, 14)]
    [InlineData(4, 1)]
    [InlineData(6, 8)]
    public void TheOpeningsCarFellsTheOneInItsWayAndTheOthersStayStanding(int mode, int level)
    {
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        var (t, lm) = Open(mode, level);
        using var __ = t;
        bool city = Modes.Of(mode).IsCity;
        // Levels are numbered from 1 but stored from 0, so level 14 is Levels[13].
        var data = lm.Levels[level - 1];
        var group = data.CutScene!.ChildList.Single(c => c.Name == CutsceneCrowd.GroupName);
        Assert.NotNull(group.GetComponent<Reference>());
        var car = group.ChildList.Single(c => c.Name == CutsceneCrowd.CarName);
        var victim = group.ChildList.Single(c => c.Name == CutsceneCrowd.VictimName).GetComponent<CutseneCivilianScript>()!;
        var standing = group.ChildList.Single(c => c.Name == CutsceneCrowd.BystandersName).GetComponentsInChildren<CutseneCivilianScript>(includeInactive: true).ToArray();
        Assert.NotNull(car.GetComponent<AiDriver>());
        Assert.True(standing.Length >= 5, $"{standing.Length} bystanders");
        var spawn = data.SpawnPoint!.Position;
        foreach (var b in standing)
        {
            var p = b.Transform.Position;
            Assert.InRange(Vector3.Distance(p, spawn), 5f, 45f);
            // On the pavement in the city, beside the track off-road.
            if (city) Assert.False(CityWorld.IsOnRoad(p.X, p.Z), $"{b.Owner.Name} stands on the road at {p}");
            else Assert.True(OffroadWorld.DistanceToTrack(p.X, p.Z) > OffroadWorld.TrackHalfWidth, $"{b.Owner.Name} stands on the track at {p}");
        }

        Assert.True(t.Engine.StepUntil(() => data.CutScene.ActiveSelf, 120), "the opening never began");
        var ls = data.LevelObject!.GetComponent<LevelsScript>()!;
        // Stops at whichever comes first, the fall or the end of the opening, within 720 steps.
        // With the end ruled out by the next assertion, only the fall can have stopped it.
        Assert.True(t.Engine.StepUntil(() => victim.HasFallen || ls.isStartCutSceneComlete, 60 * 12),
            $"car at {car.Transform.Position}, victim at {victim.Transform.Position}");
        Assert.False(ls.isStartCutSceneComlete, "the victim fell only after the opening");
        // Single also fails on a second touch by the same car, which would log the line again.
        Assert.Single(t.Log.Infos, l => l == "CutseneCivilianScript_Touched_" + car.Name);
        Assert.True(t.Engine.StepUntil(() => ls.isStartCutSceneComlete, 60 * 12));
        t.Step(5);
        // Car and victim must be gone after the opening, while the bystanders from the same group
        // have to remain active.
        Assert.False(victim.Owner.ActiveInHierarchy);
        Assert.False(car.ActiveInHierarchy);
        Assert.All(standing, b =>
        {
            Assert.False(b.HasFallen, b.Owner.Name);
            Assert.True(b.Owner.ActiveInHierarchy, $"{b.Owner.Name} went with the opening");
        });
    }
}
