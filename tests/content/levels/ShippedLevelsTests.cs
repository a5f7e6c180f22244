/*
 * Loads the shipped level files through LevelLibrary and checks their data alone, without building
 * a world: numbering, mission kinds, rising difficulty, chase distances and night flags. Each test
 * loads its file afresh, so the tests share no state.
 */
using Blueline.Content.Levels;
using Blueline.Levels;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

/// <summary>The level files the game ships: they load and follow the mission rules (where things lie in the worlds is checked against the built worlds in LevelPlacementTests).</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// Joins the enemies on foot with a chase's gangsters; a mission without a chase adds an empty
    /// list.
    /// </summary>
    static IEnumerable<EnemyEntry> Enemies(LevelEntry l) =>
        l.Missions.SelectMany(m => m.Enemies.Concat(m.Chase?.Gangsters ?? []));

    [Theory]
    [InlineData("city.json", 20, LevelWorld.City)]
    [InlineData("offroad.json", 20, LevelWorld.Offroad)]
    [InlineData("free.json", 1, LevelWorld.City)]
    public void Shipped_file_loads_and_validates(string fileName, int count, LevelWorld world)
    {
        var f = LevelLibrary.Load(fileName);
        Assert.Equal(world, f.World);
        // Compares whole sequences, so a gap, a duplicate or a wrong order fails. Looking a level
        // up at index number - 1 depends on this.
        Assert.Equal(Enumerable.Range(1, count), f.Levels.Select(l => l.Number));
    }

    [Theory]
    [InlineData("city.json")]
    [InlineData("offroad.json")]
    public void Chapters_progress_and_use_every_mission_kind(string fileName)
    {
        var levels = LevelLibrary.Load(fileName).Levels;
        // The first level is the gentle pure chase that the driving-button coupling of level 1 relies on;
        // level 4 ends its chase with a gang fight on foot.
        Assert.True(levels[0].IsOnlyChase);
        Assert.Contains(levels[3].Missions, m => m.Kind == MissionKind.Chase && !m.Chase!.IsPure);
        // Both sides are sorted, so only the set of kinds matters. A new MissionKind value fails
        // here until both files use it.
        Assert.Equal(Enum.GetValues<MissionKind>().Order(), levels.SelectMany(l => l.Missions).Select(m => m.Kind).Distinct().Order());

        double Avg(IEnumerable<LevelEntry> ls, Func<LevelEntry, double> f) => ls.Average(f);
        var early = levels.Take(10).ToArray(); var late = levels.Skip(10).ToArray();
        Assert.True(Avg(late, l => l.Objective) > Avg(early, l => l.Objective), "later levels ask for more");
        // DefaultIfEmpty supplies a single null for a level without enemies, which counts as
        // health 0; Max would throw on an empty sequence.
        Assert.True(Avg(late, l => Enemies(l).DefaultIfEmpty().Max(e => e?.Health ?? 0)) > Avg(early, l => Enemies(l).DefaultIfEmpty().Max(e => e?.Health ?? 0)), "later enemies are tougher");
        // The last level must ask for the most, though an earlier one may tie with it.
        Assert.Equal(levels.Max(l => l.Objective), levels[^1].Objective);
        Assert.All(levels, l => Assert.All(l.Missions, m => Assert.NotEmpty(m.Instructions)));
        Assert.Equal(levels.Length, levels.Select(l => l.Instruction).Distinct().Count());
    }

    [Theory]
    [InlineData("city.json")]
    [InlineData("offroad.json")]
    public void Chases_start_out_of_reach_and_escapes_lie_far_away(string fileName)
    {
        static float D(float ax, float az, float bx, float bz) => MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));
        foreach (var l in LevelLibrary.Load(fileName).Levels)
        {
            // Only a chase in the first mission is measured from the player's spawn. A distance
            // equal to CatchDistance fails too.
            if (l.Missions[0].Chase is { } first)
                Assert.True(D(l.Spawn.X, l.Spawn.Z, first.Start.X, first.Start.Z) > first.CatchDistance,
                    $"level {l.Number}: the suspect would be caught on the spot");
            // OfType drops the nulls of missions without a chase.
            foreach (var c in l.Missions.Select(m => m.Chase).OfType<ChaseEntry>())
            {
                var end = c.Path[^1];
                // With an escape radius of 20 and a catch distance of 10, the path must end more
                // than 120 from its start in a straight line.
                Assert.True(D(c.Start.X, c.Start.Z, end.X, end.Z) > 4 * (c.EscapeRadius + c.CatchDistance),
                    $"level {l.Number}: the escape point is too close to the suspect's start");
            }
            // Whether a level's clock is fair is measured by driving it (PlayThroughTests), not guessed from its size.
            if (l.IsTimeBased) Assert.True(l.LevelTime > 0, $"level {l.Number}: a timed level needs a time");
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(7, true)]
    [InlineData(9, false)]
    [InlineData(20, true)]
    public void Night_levels_are_the_even_ones_and_level_7(int number, bool night)
    {
        Assert.Equal(night, LevelLibrary.Load("city.json").Levels[number - 1].IsNight);
    }
}
