namespace Blueline.Platform.Puzzle;

/// <summary>The level designers' command: the shortest solution's length of a board in the notation, or "unsolvable".</summary>
public static class SolveCommand
{
    /// <summary>0 with the answer on <paramref name="output"/>; 2 with one line on <paramref name="errors"/> for a malformed board.</summary>
    public static int Run(string board, TextWriter output, TextWriter errors)
    {
        var b = BoardNotation.Parse(board, out var error);
        if (b == null)
        {
            errors.WriteLine($"Malformed board: {error}");
            return 2;
        }
        int moves = Solver.ShortestMoves(b);
        output.WriteLine(moves < 0 ? "unsolvable" : moves.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }
}
