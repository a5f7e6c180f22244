namespace Blueline.Platform.Puzzle;

/// <summary>
/// One attempt at a level: the board as it stands, the moves made (for undo) and restart. Keyboard and
/// gamepad slide one cell per press; presses that keep sliding the same piece count as one move.
/// </summary>
public sealed class PuzzleSession
{
    readonly List<(Board Before, Move Move)> _history = new();

    public PuzzleSession(Board start) { Start = start; Current = start; }

    public Board Start { get; }
    public Board Current { get; private set; }
    public int MovesUsed => _history.Count;
    public bool IsSolved => Current.IsSolved;
    public IReadOnlyList<Move> Moves => _history.Select(h => h.Move).ToList();

    /// <summary>
    /// Makes the move if it is legal. With <paramref name="joinLast"/>, a move of the piece moved last is
    /// added to that move (a slide back to where it started takes the move away).
    /// </summary>
    public MoveCheck TryMove(Move move, bool joinLast = false)
    {
        if (IsSolved) return MoveCheck.NoDistance;
        var check = Current.Check(move);
        if (check != MoveCheck.Legal) return check;
        if (joinLast && _history.Count > 0 && _history[^1].Move.Piece == move.Piece)
        {
            var (before, last) = _history[^1];
            int total = last.Cells + move.Cells;
            _history.RemoveAt(_history.Count - 1);
            if (total != 0) _history.Add((before, new Move(move.Piece, total)));
        }
        else _history.Add((Current, move));
        Current = Current.Apply(move);
        return MoveCheck.Legal;
    }

    /// <summary>Takes the last move back; false when there is none.</summary>
    public bool Undo()
    {
        if (_history.Count == 0) return false;
        Current = _history[^1].Before;
        _history.RemoveAt(_history.Count - 1);
        return true;
    }

    public void Restart()
    {
        _history.Clear();
        Current = Start;
    }
}
