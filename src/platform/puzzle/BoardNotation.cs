namespace Blueline.Platform.Puzzle;

/// <summary>
/// The common 36-character notation of sliding-block parking puzzles: the six rows top to bottom,
/// '.' or 'o' an empty cell, 'x' a fixed wall, 'A' the target car (lying across the third row, leaving
/// through the right edge), any other letter a piece of 2 or 3 cells in one row or one column.
/// </summary>
public static class BoardNotation
{
    public const int Length = Board.Size * Board.Size;

    /// <summary>The board, or null with one line saying what is wrong in <paramref name="error"/>.</summary>
    public static Board? Parse(string? text, out string? error)
    {
        error = null;
        text = text?.Trim() ?? "";
        if (text.Length != Length)
        {
            error = $"a board has {Length} cells (six rows of six), this one has {text.Length}";
            return null;
        }
        var walls = new List<(int, int)>();
        var cells = new Dictionary<char, List<(int Row, int Col)>>();
        var order = new List<char>();
        for (int i = 0; i < Length; i++)
        {
            char ch = text[i];
            int row = i / Board.Size, col = i % Board.Size;
            if (ch is '.' or 'o') continue;
            if (ch == 'x') { walls.Add((row, col)); continue; }
            if (!char.IsAsciiLetter(ch))
            {
                error = $"cell {i + 1} (row {row + 1}, column {col + 1}) holds '{ch}': use '.' or 'o' for empty, 'x' for a wall, a letter for a piece";
                return null;
            }
            if (!cells.TryGetValue(ch, out var list)) { cells[ch] = list = new(); order.Add(ch); }
            list.Add((row, col));
        }
        if (!cells.ContainsKey(Board.TargetId))
        {
            error = $"there is no target car '{Board.TargetId}'";
            return null;
        }
        var pieces = new List<Piece>();
        // The target car first: the board keeps it as piece 0.
        order.Remove(Board.TargetId);
        order.Insert(0, Board.TargetId);
        foreach (var id in order)
        {
            var list = cells[id];
            var first = list[0];
            bool across = list.All(c => c.Row == first.Row), along = list.All(c => c.Col == first.Col);
            if (list.Count is not (2 or 3))
            {
                error = $"piece '{id}' covers {list.Count} cell{(list.Count == 1 ? "" : "s")}; pieces are 2 or 3 cells long";
                return null;
            }
            bool straight = across ? list.Select(c => c.Col).Max() - first.Col == list.Count - 1
                          : along && list.Select(c => c.Row).Max() - first.Row == list.Count - 1;
            if (!straight || across == along)
            {
                error = $"piece '{id}' does not lie in one unbroken row or column";
                return null;
            }
            if (id == Board.TargetId && !(across && first.Row == Board.ExitRow))
            {
                error = $"the target car '{id}' must lie across the third row, the row of the exit";
                return null;
            }
            pieces.Add(new Piece(id, first.Row, first.Col, list.Count, across));
        }
        return new Board(pieces, walls);
    }

    public static string Format(Board board)
    {
        var chars = new char[Length];
        Array.Fill(chars, '.');
        foreach (var (r, c) in board.Walls()) chars[r * Board.Size + c] = 'x';
        foreach (var p in board.Pieces)
            foreach (var (r, c) in p.Cells())
                if (r >= 0 && r < Board.Size && c >= 0 && c < Board.Size) chars[r * Board.Size + c] = p.Id;
        return new string(chars);
    }
}
