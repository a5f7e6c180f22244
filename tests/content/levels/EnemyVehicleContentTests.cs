using Blueline.Content.Levels;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Tests.Mission;

namespace Blueline.Tests.Content;

/// <summary>The gang's machines as the real gameplay scene places them on the mission levels.</summary>
public class EnemyVehicleContentTests
{
    // Per level of the city: helicopters, escort cars, gates and hide-out cars the level holds.
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(4, 1, 0)]
    [InlineData(8, 2, 2)]
    [InlineData(11, 1, 1)]
    public void ChaseLevelsGetTheirHelicoptersAndEscortsAndEveryMachineWaitsForItsMission(int level, int helicopters, int escorts)
    {
        using var p = new PlayThrough(1, level);
        var root = p.Lm.Levels[level - 1].LevelObject!;
        var layout = root.GetComponent<LevelLayout>()!;
        Assert.Equal(helicopters, root.GetComponentsInChildren<HelicopterFlight>(includeInactive: true).Count);
        Assert.Equal(escorts, root.GetComponentsInChildren<StartWithEscorted>(includeInactive: true).Count(s => s.Owner.GetComponent<AiDriver>() != null));
        int chases = layout.Missions.Count(m => m.GetComponent<MissionMarker>()!.Kind == MissionKind.Chase);
        int kills = layout.Missions.Count(m => m.GetComponent<MissionMarker>()!.Kind == MissionKind.Eliminate);
        var gates = root.GetComponentsInChildren<CheckEnemyCarCrossTrigger>(includeInactive: true);
        Assert.Equal(chases > 0, gates.Any(g => !g.isChild));
        Assert.All(gates.Where(g => !g.isChild), g => Assert.True(g.Owner.ChildList[0].GetComponent<CheckEnemyCarCrossTrigger>()!.isChild));
        Assert.Equal(kills, root.GetComponentsInChildren<EnemyCarHealth>(includeInactive: true).Count(c => c.Owner.Name == "Gang car"));
        // nothing the gang's machines bring is an objective: beside the tactical fighters some kill missions add,
        // the missions' children are still exactly the objectives of the level's data
        foreach (var m in layout.Missions)
            Assert.Equal(m.GetComponent<MissionMarker>()!.ObjectiveCount, m.ChildList.Count(c => c.GetComponent<TacticalEnemy>() == null));
        // the machines show with their mission only
        var groups = root.ChildList.Where(c => c.Name.StartsWith("EnemyVehicles ")).ToArray();
        Assert.Equal(layout.Missions.Length, groups.Length);
        Assert.All(groups, g => Assert.False(g.ActiveSelf));
        Assert.True(p.E.StepUntil(() => layout.Missions[0].ActiveInHierarchy, 600), "the first mission never started");
        p.E.StepFrames(2);
        for (int i = 0; i < groups.Length; i++) Assert.Equal(layout.Missions[i].ActiveInHierarchy, groups[i].ActiveSelf);
        Assert.True(groups[0].ActiveSelf);
    }
}
