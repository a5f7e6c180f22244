using System.Numerics;
using Blueline.Content.Levels;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

/// <summary>Free mode's shipped calls and markers, and the mission roots the call templates build.</summary>
public class FreeModeContentTests
{
    static readonly LevelFile Free = LevelLibrary.Load("free.json");
    static FreeModeData Data => Free.FreeMode;

    static bool IsStationDropOff(MissionEntry m) => m.Checkpoints.Any(c => c.PoliceStation);

    [Fact]
    public void At_least_eight_calls_of_every_kind_and_markers_in_every_quarter_of_the_city()
    {
        Assert.InRange(Data.Calls.Length, 8, LevelFileReader.MaxCalls);
        var missions = Data.Calls.SelectMany(c => c.Level.Missions).ToArray();
        Assert.Contains(missions, m => m.Kind == MissionKind.Chase && m.Chase!.IsPure);
        Assert.Contains(missions, m => m.Kind == MissionKind.Chase && !m.Chase!.IsPure);
        Assert.Contains(missions, m => m.Kind == MissionKind.Checkpoints && !IsStationDropOff(m));
        Assert.Contains(missions, IsStationDropOff);
        Assert.Contains(missions, m => m.Kind == MissionKind.Eliminate);
        Assert.Contains(missions, m => m.Kind == MissionKind.Escort);
        Assert.Equal(Data.Calls.Length, Data.Calls.Select(c => c.Caller + c.Message).Distinct().Count());

        // Every call can also be found at a marker, and the markers spread over the four quarters.
        Assert.Equal(Data.Calls.Select(c => c.Name).Order(), Data.Markers.SelectMany(m => m.Calls).Distinct().Order());
        Assert.Equal(4, Data.Markers.Select(m => (m.X >= 0, m.Z >= 0)).Distinct().Count());
        // No marker where the officer starts, so free mode never opens inside a mission.
        var spawn = Free.Levels[0].Spawn;
        Assert.All(Data.Markers, m => Assert.True(Vector2.Distance(new(m.X, m.Z), new(spawn.X, spawn.Z)) > 60f, $"marker at ({m.X}, {m.Z})"));
    }

    public static TheoryData<int> CallIndexes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Data.Calls.Length; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(CallIndexes))]
    public void A_call_template_builds_a_mission_root_like_a_level_with_enemy_spots_for_the_enemies(int index)
    {
        using var t = new TestEngine();
        var call = Data.Calls[index];
        var template = FreeModeContent.MissionTemplate(call, LevelWorld.City, (_, _) => 0f);
        var root = template.Build();
        var ls = root.GetComponent<LevelsScript>()!;
        Assert.Equal(call.Level.Missions.Length, ls.missionsDetail.Length);
        Assert.Empty(ls.CutScenes);
        Assert.Equal(call.Level.IsOnlyChase, ls.isOnlyChase);
        Assert.Equal(call.Level.IsBusLevel, ls.isBusLevel);
        for (int k = 0; k < ls.missionsDetail.Length; k++)
        {
            var entry = call.Level.Missions[k];
            Assert.Equal(entry.ObjectiveCount, ls.missionsDetail[k].mission!.ChildList.Count);
            Assert.Equal(entry.Instructions.Length, ls.missionsDetail[k].missionDiscription.Length);
        }
        // Kill missions and gangs carry the same enemy spots as the levels, which the enemies take over.
        var spots = root.GetComponentsInChildren<EnemySpawn>(includeInactive: true).Count;
        Assert.Equal(call.Level.Missions.Sum(m => m.Enemies.Length + (m.Chase?.Gangsters.Length ?? 0)), spots);
        Assert.Equal(call.Level.Missions.Sum(m => m.Checkpoints.Length + (m.Escort?.Checkpoints.Length ?? 0)),
            root.GetComponentsInChildren<CheckPoint>(includeInactive: true).Count(c => c.IsOpen));
        // Built afresh each time: a second start never shares objects with the first.
        var again = template.Build();
        Assert.NotSame(root, again);
        Assert.NotSame(ls, again.GetComponent<LevelsScript>());
    }

    // Where a marker shows on the minimap panel (pixels from the middle, y down) around the followed object.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, false)]      // under the officer
    [InlineData(20f, -10f, 40f, -20f, false)] // 20 m east, 10 m north, on the map
    [InlineData(0f, 300f, 0f, 90f, true)]     // far south: on the bottom edge
    [InlineData(-400f, 200f, -90f, 45f, true)]// far west-south-west: on the left edge, in its direction
    public void Minimap_blips_lie_north_up_and_wait_at_the_edge_when_far(float dx, float dz, float px, float py, bool atEdge)
    {
        var centre = new Vector3(100, 0, -50);
        var (at, edge) = MinimapBlips.Place(centre, centre + new Vector3(dx, 3, dz), pixelsPerMetre: 2f, halfPanel: 90f);
        Assert.Equal(atEdge, edge);
        Assert.Equal(px, at.X, 0.01f);
        Assert.Equal(py, at.Y, 0.01f);
    }
}
