using Blueline.State;

namespace Blueline.Tests.Mission;

public class PlayThroughTests
{
    public static TheoryData<int, int> AllMissionLevels()
    {
        var d = new TheoryData<int, int>();
        // City levels in the city chapters and off-road levels in the off-road chapters, vehicle kinds in turn.
        for (int level = 1; level <= Modes.LevelsPerChapter; level++)
        {
            d.Add(1 + (level - 1) % 3, level);
            d.Add(4 + (level - 1) % 3, level);
        }
        return d;
    }

    [Theory]
    [Trait("Scene", "GamePlay")]
    [MemberData(nameof(AllMissionLevels))]
    public void EveryMissionLevelIsWonByDrivingItsRouteWithTimeLeft(int mode, int level)
    {
        using var p = new PlayThrough(mode, level);
        float limit = p.ConfiguredTime + 30f;
        bool won = p.Play(limit);
        float left = p.Lm.LevelTime / p.ConfiguredTime;
        Console.WriteLine($"PLAYTHROUGH mode {mode} level {level}: won {won} time {p.ConfiguredTime} left {p.Lm.LevelTime} ({left:P0}) used {p.ConfiguredTime - p.Lm.LevelTime}");
        Assert.True(won, $"mode {mode} level {level} not won (mission {p.Ls.currentMission + 1}, {p.Ls.currentMissionObjectives} objectives open)");
        Assert.Equal(0, p.Failures);
        Assert.InRange(left, 0.15f, 0.40f);
    }
}
