using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

public class PlayThroughTests
{
    public static TheoryData<int, int> AllMissionLevels()
    {
        var d = new TheoryData<int, int>();
        // City levels in the city chapters and off-road levels in the off-road chapters, vehicle kinds in turn
        // (PLAYTHROUGH_ALLKINDS=1: every level in each of its three chapters, one kind each).
        bool all = Environment.GetEnvironmentVariable("PLAYTHROUGH_ALLKINDS") != null;
        for (int level = 1; level <= Modes.LevelsPerChapter; level++)
            for (int k = 0; k < 3; k++)
                if (all || k == (level - 1) % 3)
                {
                    d.Add(1 + k, level);
                    d.Add(4 + k, level);
                }
        return d;
    }

    [Theory]
    [Trait("Scene", "GamePlay")]
    [MemberData(nameof(AllMissionLevels))]
    public void EveryMissionLevelIsWonByDrivingItsRouteWithTimeLeft(int mode, int level)
    {
        using var p = new PlayThrough(mode, level);
        bool timed = p.Lm.isTimerEnabled;
        bool measure = Environment.GetEnvironmentVariable("PLAYTHROUGH_MEASURE") != null;
        if (measure) p.Lm.LevelTime += 10000f;
        bool won = p.Play(timed ? p.ConfiguredTime + 60f + (measure ? 600f : 0f) : 300f);
        if (measure) Console.WriteLine($"MEASURE mode {p.Mode} level {p.Level}: won {won} timed {timed} time {p.ConfiguredTime} used {p.ConfiguredTime + 10000f - p.Lm.LevelTime} t {Time.time:F0} car {p.Lm.CurrentBike?.Name} rec {p.Player.Driver?.Driver.Recoveries} resets {p.Lm.CurrentBike?.GetComponent<VehicleController>()?.Resets}");
        Assert.True(won, $"mode {mode} level {level} not won (mission {p.Ls.currentMission + 1}, {p.Ls.currentMissionObjectives} objectives open)");
        Assert.Equal(0, p.Failures);
        Assert.Equal(p.Ls.missionsDetail.Length, p.Ls.currentMission);
        if (!timed) return;
        float left = p.Lm.LevelTime / p.ConfiguredTime;
        Console.WriteLine($"PLAYTHROUGH mode {mode} level {level}: time {p.ConfiguredTime} left {p.Lm.LevelTime} ({left:P0})");
        // A steady driver finishes with a fifth to a third of the clock left (less in later levels).
        Assert.InRange(left, 0.15f, 0.40f);
    }

    // A level nobody plays: the clock runs out (or the suspect gets away) and the level is lost exactly once.
    [Theory]
    [Trait("Scene", "GamePlay")]
    [InlineData(2, 1)]   // pure chase: the suspect reaches the end of his route
    [InlineData(2, 2)]   // checkpoints against the clock
    [InlineData(3, 6)]   // escort
    [InlineData(4, 8)]   // two chases
    [InlineData(5, 12)]  // escort, then targets
    [InlineData(6, 18)]  // targets against the clock
    public void ALevelLeftAloneIsLostExactlyOnce(int mode, int level)
    {
        using var p = new PlayThrough(mode, level);
        p.Play(p.Lm.isTimerEnabled ? p.ConfiguredTime + 30f : 200f, drive: false);
        Assert.True(p.Lm.isComplete, "the level did not end");
        Assert.True(GameManager.Instance.IsLost);
        p.E.StepSeconds(20f);
        Assert.Equal(1, p.Failures);
        Assert.True(p.Lm.Game_Elements.LevelFailed!.ActiveSelf || p.Lm.rewardedVideoPanel!.ActiveSelf);
    }
}
