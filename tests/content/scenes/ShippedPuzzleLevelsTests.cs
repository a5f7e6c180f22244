/*
 * Loads the shipped level list and proves it with the solver: each level solvable in its stated
 * moves, in rising difficulty and without repeats.
 */
namespace Blueline.Tests.Content;

/// <summary>The puzzle levels the game ships.</summary>
public class ShippedPuzzleLevelsTests
{
    static List<PuzzleLevel> Shipped() => LevelList.Load(PuzzleScene.LevelsPath);

    [Fact]
    public void EveryShippedLevelIsSolvableInExactlyItsStatedMoveCount()
    {
        var levels = Shipped();
        Assert.True(levels.Count >= 40, $"{levels.Count} levels");
        foreach (var level in levels)
        {
            // Null means no solution exists; otherwise the path's length is the move count.
            var path = Solver.Solve(level.Board);
            Assert.True(path != null, $"level {level.Number} is unsolvable");
            Assert.True(path!.Count == level.Moves, $"level {level.Number}: shortest solution {path.Count} moves, the file says {level.Moves}");
        }
    }

    [Fact]
    public void LevelsGrowHarderAndNoneRepeats()
    {
        var levels = Shipped();
        // Numbers must run 1, 2, 3 and on, without gaps.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.Number));
        // Equal move counts are allowed, fewer are not.
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].Moves >= levels[i - 1].Moves, $"level {i + 1} is easier than level {i}");
        Assert.True(levels[^1].Moves >= 30, $"the hardest needs {levels[^1].Moves} moves");
        // Boards are compared by their text form.
        Assert.Equal(levels.Count, levels.Select(l => l.Board.ToString()).Distinct().Count());
    }
}
