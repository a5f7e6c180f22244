/*
 * Loads the shipped levels, solves the one with the largest move count once untimed, then times
 * repeated solves of it and yields the middle time as one row.
 */
using System.Diagnostics;
using Blueline.Content.Scenes;

namespace Blueline.Bench;

public static partial class Program
{
    /// <summary>
    /// Kept odd so the sorted times have a single middle entry: 9 / 2 = 4, the fifth of nine.
    /// </summary>
    const int SolveRuns = 9;

    /// <summary>The breadth-first solver on the hardest shipped puzzle level: the median of several runs.</summary>
    static IEnumerable<Row> PuzzleSolve()
    {
        Log.ToConsole = false;
        var levels = LevelList.Load(PuzzleScene.LevelsPath);
        if (levels.Count == 0) { yield return new Row("puzzle solver", "hardest level", "n/a", "no levels found"); yield break; }
        // The empty list has already returned, so there is a maximum to find.
        var hardest = levels.MaxBy(l => l.Moves)!;
        Solver.Solve(hardest.Board); // warm-up
        var times = new List<double>();
        int moves = 0;
        for (int i = 0; i < SolveRuns; i++)
        {
            var sw = Stopwatch.StartNew();
            moves = Solver.Solve(hardest.Board)!.Count;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        yield return new Row("puzzle solver, hardest shipped level", "ms per solve (median)", times[SolveRuns / 2].ToString("N1"),
            $"level {hardest.Number}, {moves} moves, {SolveRuns} runs");
    }
}
