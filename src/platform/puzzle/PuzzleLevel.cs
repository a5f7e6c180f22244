using System.Globalization;

namespace Blueline.Platform.Puzzle;

/// <summary>A shipped puzzle: its board and the length of its shortest solution, the target shown to the player.</summary>
public sealed record PuzzleLevel(int Number, Board Board, int Moves)
{
    /// <summary>Three stars for the shortest solution, two for a few moves more, one for any solution.</summary>
    public int Stars(int movesUsed) => StarsFor(movesUsed, Moves);

    public static int StarsFor(int movesUsed, int target) =>
        movesUsed <= target ? 3 : movesUsed <= target + Math.Max(2, target / 3) ? 2 : 1;
}

/// <summary>
/// The level-list file: one level a line, the 36-character board, a space and the shortest move count;
/// blank lines and lines starting with '#' are skipped. Levels are numbered from 1 in file order, damaged
/// lines included, so a refused line does not renumber the rest.
/// <code>
/// # board                               moves
/// ..BCC...BDD.AAB..E..F..E..F..GGxHH.. 12
/// </code>
/// </summary>
public static class LevelList
{
    public static List<PuzzleLevel> Parse(string text, string source)
    {
        var levels = new List<PuzzleLevel>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            number++;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var moves) || moves < 1)
            {
                Log.Error($"Puzzle level {number} of {source} is refused: a line is a 36-character board, a space and its shortest move count");
                continue;
            }
            var board = BoardNotation.Parse(parts[0], out var error);
            if (board == null)
            {
                Log.Error($"Puzzle level {number} of {source} is refused: {error}");
                continue;
            }
            if (board.IsSolved)
            {
                Log.Error($"Puzzle level {number} of {source} is refused: the target car already stands at the exit");
                continue;
            }
            levels.Add(new PuzzleLevel(number, board, moves));
        }
        return levels;
    }

    /// <summary>The levels of a file; a missing or unreadable file gives one error line and no levels.</summary>
    public static List<PuzzleLevel> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Puzzle levels could not be read from {path}: {e.Message}");
            return new();
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static string Format(IEnumerable<(Board Board, int Moves)> levels)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("# Parking puzzles, easiest first: the board (six rows of six, top to bottom) and its shortest move count.\n");
        sb.Append("# '.' empty, 'x' wall, 'A' the target car (third row, leaves through the right edge), other letters pieces.\n");
        foreach (var (board, moves) in levels) sb.Append(BoardNotation.Format(board)).Append(' ').Append(moves.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
