namespace Blueline.Platform.Puzzle;

/// <summary>
/// Breadth-first search over board states: the first solved state it meets is reached in the fewest
/// moves, where one move slides one piece any number of cells. The target car's last move stops at the
/// right edge (driving on through the exit changes nothing). States are packed into 64 bits, three per
/// piece, since a piece's other coordinate never changes.
/// </summary>
public static class Solver
{
    /// <summary>The boards a search looks at before giving up; far above any 6 by 6 lot's reachable states.</summary>
    public const int MaxStates = 4_000_000;

    /// <summary>A shortest solution, or null when the target car can never leave (or the search gave up).</summary>
    public static IReadOnlyList<Move>? Solve(Board board)
    {
        var space = new Space(board);
        ulong start = space.Pack(board);
        if (space.Solved(start)) return [];
        var parent = new Dictionary<ulong, (ulong From, Move Move)> { [start] = (start, default) };
        var queue = new Queue<ulong>();
        queue.Enqueue(start);
        var moves = new List<(ulong, Move)>();
        while (queue.Count > 0)
        {
            ulong s = queue.Dequeue();
            moves.Clear();
            space.Neighbours(s, moves);
            foreach (var (next, move) in moves)
            {
                if (!parent.TryAdd(next, (s, move))) continue;
                if (space.Solved(next)) return Path(parent, start, next);
                if (parent.Count > MaxStates) return null;
                queue.Enqueue(next);
            }
        }
        return null;
    }

    /// <summary>The shortest solution's length, or -1 when there is none.</summary>
    public static int ShortestMoves(Board board) => Solve(board)?.Count ?? -1;

    /// <summary>The first move of a shortest solution from here; null when solved already or unsolvable.</summary>
    public static Move? Hint(Board board)
    {
        var path = Solve(board);
        return path is { Count: > 0 } ? path[0] : null;
    }

    static List<Move> Path(Dictionary<ulong, (ulong From, Move Move)> parent, ulong start, ulong end)
    {
        var path = new List<Move>();
        for (ulong s = end; s != start; s = parent[s].From) path.Add(parent[s].Move);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Of every board reachable from <paramref name="board"/>, the one farthest from a solved board, with
    /// its distance. Moves undo each other, so the distances come from one search that starts at all solved
    /// boards at once. Null when none is solvable or there are more than <paramref name="limit"/> boards.
    /// </summary>
    public static (Board Board, int Distance)? Hardest(Board board, int limit = 200_000)
    {
        var space = new Space(board);
        ulong start = space.Pack(board);
        var seen = new HashSet<ulong> { start };
        var order = new List<ulong> { start };
        var moves = new List<(ulong, Move)>();
        for (int i = 0; i < order.Count; i++)
        {
            moves.Clear();
            space.Neighbours(order[i], moves);
            foreach (var (next, _) in moves)
                if (seen.Add(next)) { order.Add(next); if (order.Count > limit) return null; }
        }
        var distance = new Dictionary<ulong, int>();
        var queue = new Queue<ulong>();
        foreach (var s in order) if (space.Solved(s)) { distance[s] = 0; queue.Enqueue(s); }
        while (queue.Count > 0)
        {
            ulong s = queue.Dequeue();
            moves.Clear();
            space.Neighbours(s, moves);
            foreach (var (next, _) in moves)
                if (distance.TryAdd(next, distance[s] + 1)) queue.Enqueue(next);
        }
        if (distance.Count == 0) return null;
        ulong best = start;
        int far = -1;
        foreach (var s in order)
            if (distance.TryGetValue(s, out var d) && d > far) { far = d; best = s; }
        return (space.Unpack(best), far);
    }

    /// <summary>The fixed facts of one lot: walls, each piece's row or column and length.</summary>
    sealed class Space
    {
        readonly Board _template;
        readonly Piece[] _pieces;
        readonly ulong _walls;

        public Space(Board board)
        {
            _template = board;
            _pieces = board.Pieces.ToArray();
            foreach (var (r, c) in board.Walls()) _walls |= 1UL << (r * Board.Size + c);
        }

        public ulong Pack(Board b)
        {
            ulong s = 0;
            for (int i = 0; i < b.Pieces.Count; i++)
                s |= (ulong)Math.Min(b.Pieces[i].Along, Board.Size - b.Pieces[i].Length) << (3 * i);
            return s;
        }

        public Board Unpack(ulong s)
        {
            var pieces = new Piece[_pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                var p = _pieces[i];
                int along = (int)((s >> (3 * i)) & 7);
                pieces[i] = p.Horizontal ? p with { Col = along } : p with { Row = along };
            }
            return new Board(pieces, _template.Walls());
        }

        static int Along(ulong s, int i) => (int)((s >> (3 * i)) & 7);

        public bool Solved(ulong s) => Along(s, 0) + _pieces[0].Length >= Board.Size;

        ulong CellMask(int i, int along)
        {
            var p = _pieces[i];
            ulong m = 0;
            for (int k = 0; k < p.Length; k++)
                m |= 1UL << (p.Horizontal ? p.Row * Board.Size + along + k : (along + k) * Board.Size + p.Col);
            return m;
        }

        public void Neighbours(ulong s, List<(ulong, Move)> into)
        {
            ulong occupied = _walls;
            for (int i = 0; i < _pieces.Length; i++) occupied |= CellMask(i, Along(s, i));
            for (int i = 0; i < _pieces.Length; i++)
            {
                var p = _pieces[i];
                int at = Along(s, i);
                ulong own = CellMask(i, at), others = occupied & ~own;
                ulong clear = s & ~(7UL << (3 * i));
                for (int to = at - 1; to >= 0 && (CellMask(i, to) & others) == 0; to--)
                    into.Add((clear | (ulong)to << (3 * i), new Move(i, to - at)));
                for (int to = at + 1; to + p.Length <= Board.Size && (CellMask(i, to) & others) == 0; to++)
                    into.Add((clear | (ulong)to << (3 * i), new Move(i, to - at)));
            }
        }
    }
}
