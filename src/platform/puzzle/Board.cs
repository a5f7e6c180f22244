namespace Blueline.Platform.Puzzle;

/// <summary>
/// One piece of a parking lot: a car (2 cells) or a truck (3 cells) lying in one row or one column.
/// <see cref="Row"/> and <see cref="Col"/> are its top-left cell; it slides only along its length.
/// </summary>
public readonly record struct Piece(char Id, int Row, int Col, int Length, bool Horizontal)
{
    /// <summary>The coordinate that changes when the piece slides (column when lying across, row when lying along).</summary>
    public int Along => Horizontal ? Col : Row;
    public Piece MovedBy(int cells) => Horizontal ? this with { Col = Col + cells } : this with { Row = Row + cells };

    public IEnumerable<(int Row, int Col)> Cells()
    {
        for (int i = 0; i < Length; i++) yield return Horizontal ? (Row, Col + i) : (Row + i, Col);
    }
}

/// <summary>One move: a piece slid by a number of cells along its length (positive: right or down).</summary>
public readonly record struct Move(int Piece, int Cells);

/// <summary>Why a move may not be made; <see cref="MoveCheck.Legal"/> when it may.</summary>
public enum MoveCheck { Legal, NoSuchPiece, NoDistance, WrongAxis, Blocked, OutOfLot }

/// <summary>
/// A walled 6 by 6 lot with one exit, in the right edge of the third row. Piece 0 is the target car:
/// it lies across the exit row and the puzzle is solved when it reaches the right edge. Only the target
/// car may drive on through the exit; every other piece stays inside the walls.
/// Boards are values: a move makes a new board, so undo keeps the old ones.
/// </summary>
public sealed class Board : IEquatable<Board>
{
    public const int Size = 6;
    public const int ExitRow = 2;
    public const char TargetId = 'A';

    readonly Piece[] _pieces;
    readonly bool[] _walls;

    public Board(IReadOnlyList<Piece> pieces, IEnumerable<(int Row, int Col)>? walls = null)
    {
        _pieces = pieces.ToArray();
        _walls = new bool[Size * Size];
        if (walls != null) foreach (var (r, c) in walls) _walls[r * Size + c] = true;
    }

    Board(Piece[] pieces, bool[] walls) { _pieces = pieces; _walls = walls; }

    public IReadOnlyList<Piece> Pieces => _pieces;
    public Piece Target => _pieces[0];
    public bool IsWall(int row, int col) => _walls[row * Size + col];
    public IEnumerable<(int Row, int Col)> Walls()
    {
        for (int i = 0; i < _walls.Length; i++) if (_walls[i]) yield return (i / Size, i % Size);
    }

    /// <summary>The target car touches the right edge (or has left through the exit).</summary>
    public bool IsSolved => Target.Col + Target.Length >= Size;

    public int IndexOf(char id)
    {
        for (int i = 0; i < _pieces.Length; i++) if (_pieces[i].Id == id) return i;
        return -1;
    }

    /// <summary>The piece covering a cell, or -1 (walls and empty cells).</summary>
    public int PieceAt(int row, int col)
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            if (p.Horizontal ? p.Row == row && col >= p.Col && col < p.Col + p.Length
                             : p.Col == col && row >= p.Row && row < p.Row + p.Length) return i;
        }
        return -1;
    }

    bool Free(int row, int col, int except)
    {
        if (row < 0 || col < 0 || row >= Size || col >= Size) return false;
        if (_walls[row * Size + col]) return false;
        int at = PieceAt(row, col);
        return at < 0 || at == except;
    }

    /// <summary>Whether piece <paramref name="piece"/> may slide by (<paramref name="rows"/>, <paramref name="cols"/>) cells.</summary>
    public MoveCheck Check(int piece, int rows, int cols)
    {
        if (piece < 0 || piece >= _pieces.Length) return MoveCheck.NoSuchPiece;
        if (rows == 0 && cols == 0) return MoveCheck.NoDistance;
        var p = _pieces[piece];
        if (p.Horizontal ? rows != 0 : cols != 0) return MoveCheck.WrongAxis;
        return Check(new Move(piece, p.Horizontal ? cols : rows));
    }

    public MoveCheck Check(Move move)
    {
        if (move.Piece < 0 || move.Piece >= _pieces.Length) return MoveCheck.NoSuchPiece;
        if (move.Cells == 0) return MoveCheck.NoDistance;
        var p = _pieces[move.Piece];
        int step = Math.Sign(move.Cells);
        // Walk the cells the leading end passes over, one at a time.
        for (int k = 1; k <= Math.Abs(move.Cells); k++)
        {
            int lead = step > 0 ? p.Along + p.Length - 1 + k : p.Along - k;
            int row = p.Horizontal ? p.Row : lead, col = p.Horizontal ? lead : p.Col;
            bool outside = lead < 0 || lead >= Size;
            if (outside)
            {
                // The exit is a gap in the right wall of the exit row, open to the target car only.
                bool throughExit = move.Piece == 0 && p.Horizontal && p.Row == ExitRow && step > 0 && lead < Size + p.Length;
                if (throughExit) continue;
                return MoveCheck.OutOfLot;
            }
            if (!Free(row, col, move.Piece)) return MoveCheck.Blocked;
        }
        return MoveCheck.Legal;
    }

    /// <summary>How far a piece may slide each way from where it is (the exit counts for the target car).</summary>
    public (int Back, int Forward) Range(int piece)
    {
        int back = 0, forward = 0;
        while (Check(new Move(piece, -(back + 1))) == MoveCheck.Legal) back++;
        while (Check(new Move(piece, forward + 1)) == MoveCheck.Legal) forward++;
        return (back, forward);
    }

    /// <summary>The board after a legal move; throws on an illegal one (check first).</summary>
    public Board Apply(Move move)
    {
        var check = Check(move);
        if (check != MoveCheck.Legal) throw new InvalidOperationException($"Move {move} is not legal: {check}");
        return ApplyUnchecked(move);
    }

    internal Board ApplyUnchecked(Move move)
    {
        var pieces = (Piece[])_pieces.Clone();
        pieces[move.Piece] = pieces[move.Piece].MovedBy(move.Cells);
        return new Board(pieces, _walls);
    }

    public bool Equals(Board? other)
    {
        if (other is null) return false;
        return _pieces.AsSpan().SequenceEqual(other._pieces) && _walls.AsSpan().SequenceEqual(other._walls);
    }

    public override bool Equals(object? obj) => obj is Board b && Equals(b);
    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var p in _pieces) h.Add(p);
        return h.ToHashCode();
    }

    /// <summary>The 36-character notation (see <see cref="BoardNotation"/>).</summary>
    public override string ToString() => BoardNotation.Format(this);
}
