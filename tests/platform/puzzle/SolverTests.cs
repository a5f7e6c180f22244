/*
 * Runs the puzzle solver, the board generator and the solve command on small boards and checks
 * them against each other. Boards are written as 36 characters, six rows of six, and parsed by
 * BoardNotation; a board counts as solved once A reaches the right end of the third row. The
 * solver's move count is the yardstick: hints, generated boards and the command's output are
 * compared with it. Random input comes from fixed seeds, so a run can be repeated.
 */
namespace Blueline.Tests.Platform.Puzzle;

/// <summary>The breadth-first solver, the generator built on it and the designers' command line.</summary>
public class SolverTests
{
    /// <summary>
    /// One slide of any length is one move: A crosses four cells in the first case and the count is
    /// 1. In the third, B drops one cell into the free bottom row and A drives out, 2 moves. In the
    /// fourth, x holds B from above, so C slides first.
    /// </summary>
    [Theory]
    [InlineData("......" + "......" + "AA...." + "......" + "......" + "......", 1)]
    [InlineData("......" + "......" + "....AA" + "......" + "......" + "......", 0)]
    // B blocks; it can only leave downwards, after C below it moves away: C, B, A.
    [InlineData("......" + "......" + "AA.B.." + "...B.." + "...B.." + "CC....", 2)]
    // Now B cannot go up: C makes room below it first.
    [InlineData("......" + "...x.." + "AA.B.." + "...B.." + "...B.." + "..CC..", 3)]
    public void FindsTheShortestSolution(string board, int moves)
    {
        var b = BoardNotation.Parse(board, out _)!;
        var path = Solver.Solve(b)!;
        Assert.Equal(moves, path.Count);
        // The moves really solve it, one legal move after another.
        foreach (var m in path) b = b.Apply(m);
        Assert.True(b.IsSolved);
    }

    /// <summary>
    /// An x never moves, so in the first case A is shut in. In the second, B and C fill five of the
    /// six cells of one column; B can only rise to the top three, which still crosses A's row.
    /// </summary>
    [Theory]
    [InlineData("......" + "......" + "AAx..." + "......" + "......" + "......")]
    [InlineData("......" + "...B.." + "AA.B.." + "...B.." + "...C.." + "...C..")]
    public void ALotWhoseCarCanNeverLeaveIsUnsolvable(string board)
    {
        var b = BoardNotation.Parse(board, out _)!;
        Assert.Null(Solver.Solve(b));
        Assert.Equal(-1, Solver.ShortestMoves(b));
        Assert.Null(Solver.Hint(b));
    }

    [Fact]
    public void TheHintIsTheFirstMoveOfAShortestSolution()
    {
        var b = BoardNotation.Parse("......" + "...x.." + "AA.B.." + "...B.." + "...B.." + "..CC..", out _)!;
        var hint = Solver.Hint(b)!.Value;
        Assert.Equal(b.IndexOf('C'), hint.Piece);
        // C may clear the column to either side, so the direction is left open; what counts is
        // that one move fewer remains.
        Assert.Equal(Solver.ShortestMoves(b) - 1, Solver.ShortestMoves(b.Apply(hint)));
    }

    [Fact]
    public void TheGeneratorsHardestBoardNeedsExactlyTheMovesItClaims()
    {
        var rng = new Random(11);
        for (int i = 0; i < 8; i++)
        {
            var lot = Generator.RandomLot(rng, 9, i % 3 == 0 ? 1 : 0);
            // A lot without a hardest board gives null and is skipped.
            if (Solver.Hardest(lot) is not { } h) continue;
            Assert.Equal(h.Distance, Solver.ShortestMoves(h.Board));
            // ShortestMoves gives -1 for an unsolvable lot, and Max turns that into 0 so the
            // comparison still holds.
            Assert.True(h.Distance >= Math.Max(0, Solver.ShortestMoves(lot)));
        }
        var improved = Generator.Improve(new Random(3), Generator.Search(new Random(3), 5, 9, 0)!.Value.Board, 0, 20);
        Assert.Equal(improved.Moves, Solver.ShortestMoves(improved.Board));
    }

    [Fact]
    public void ThePickClimbsWithoutRepeatsAndEndsWithTheHardest()
    {
        var rng = new Random(5);
        // The upper bound of Next is exclusive, so the move counts run from 1 to 44, and some fall
        // below the floor of 4 checked below.
        var pool = Enumerable.Range(0, 300).Select(_ => (Generator.RandomLot(rng, 7, 0), rng.Next(1, 45))).ToList();
        pool.Add(pool[0]); // the same board twice is picked at most once
        var picked = Generator.PickRising(pool, 40);
        Assert.Equal(40, picked.Count);
        Assert.All(picked, p => Assert.True(p.Moves >= 4));
        for (int i = 1; i < picked.Count; i++) Assert.True(picked[i].Moves >= picked[i - 1].Moves);
        Assert.Equal(pool.Max(p => p.Item2), picked[^1].Moves);
        Assert.Equal(40, picked.Select(p => BoardNotation.Format(p.Board)).Distinct().Count());
        // From the easiest up: the first levels are the easiest the pool has.
        Assert.True(picked[0].Moves <= 5);
        // Ten boards cannot fill forty places, and the result is then empty, not a shorter list.
        Assert.Empty(Generator.PickRising(pool.Take(10), 40));
    }

    /// <summary>
    /// Unsolvable is a valid answer and exits with 0; only a malformed board gives 2.
    /// </summary>
    [Theory]
    [InlineData("......" + "......" + "AA.B.." + "...B.." + "...B.." + "CC....", 0, "2", "")]
    [InlineData("......" + "......" + "AAx..." + "......" + "......" + "......", 0, "unsolvable", "")]
    [InlineData("AA....", 2, "", "Malformed board: a board has 36 cells")]
    public void TheSolveCommandPrintsTheMoveCountOrUnsolvableAndRefusesAMalformedBoardInOneLine(string board, int code, string output, string error)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(code, SolveCommand.Run(board, o, e));
        Assert.Equal(output, o.ToString().Trim());
        Assert.StartsWith(error, e.ToString());
        Assert.True(e.ToString().Count(c => c == '\n') <= 1);
    }

    [Fact]
    public void TheCommandLineTakesABoardToSolve()
    {
        // Parsing keeps the two-cell board as it is; the length is judged later, when the solve
        // command runs.
        var o = GameOptions.Parse(["--puzzle-solve", "AA"], out var error);
        Assert.Null(error);
        Assert.Equal("AA", o.PuzzleSolve);
        GameOptions.Parse(["--puzzle-solve"], out error);
        Assert.Contains("36 characters", error);
    }
}
