namespace Blueline.Platform.Puzzle;

/// <summary>
/// Makes puzzles: it scatters pieces over an empty lot at random, then walks every board reachable from
/// there and keeps the one whose shortest solution is longest. Random lots are easy; the far corner of
/// their state space is where the hard puzzles are.
/// </summary>
public static class Generator
{
    /// <summary>A random lot: the target car somewhere in the exit row short of the edge, then pieces and walls where they fit.</summary>
    public static Board RandomLot(Random rng, int pieceCount, int wallCount)
    {
        var taken = new bool[Board.Size, Board.Size];
        var pieces = new List<Piece>();
        int targetCol = rng.Next(0, Board.Size - 3);
        pieces.Add(new Piece(Board.TargetId, Board.ExitRow, targetCol, 2, true));
        taken[Board.ExitRow, targetCol] = taken[Board.ExitRow, targetCol + 1] = true;
        char next = 'B';
        for (int tries = 0; pieces.Count < pieceCount + 1 && tries < 400; tries++)
        {
            bool across = rng.Next(2) == 0;
            int length = rng.Next(4) == 0 ? 3 : 2;
            int row = rng.Next(across ? Board.Size : Board.Size - length + 1);
            int col = rng.Next(across ? Board.Size - length + 1 : Board.Size);
            // A piece lying across the exit row could never leave the target car's way.
            if (across && row == Board.ExitRow) continue;
            var p = new Piece(next, row, col, length, across);
            if (p.Cells().Any(c => taken[c.Row, c.Col])) continue;
            foreach (var (r, c) in p.Cells()) taken[r, c] = true;
            pieces.Add(p);
            next = next == 'W' ? 'a' : (char)(next + 1);
            if (next == 'x' || next == 'o') next++;
        }
        var walls = new List<(int, int)>();
        for (int tries = 0; walls.Count < wallCount && tries < 100; tries++)
        {
            int r = rng.Next(Board.Size), c = rng.Next(Board.Size);
            if (r == Board.ExitRow || taken[r, c]) continue;
            taken[r, c] = true;
            walls.Add((r, c));
        }
        return new Board(pieces, walls);
    }

    /// <summary>
    /// The hardest of <paramref name="tries"/> random lots (its shortest solution's length with it), or null
    /// when none could be solved.
    /// </summary>
    public static (Board Board, int Moves)? Search(Random rng, int tries, int pieceCount, int wallCount)
    {
        (Board Board, int Moves)? best = null;
        for (int i = 0; i < tries; i++)
        {
            var hardest = Solver.Hardest(RandomLot(rng, pieceCount, wallCount));
            if (hardest is { } h && (best == null || h.Distance > best.Value.Moves)) best = (h.Board, h.Distance);
        }
        return best;
    }

    /// <summary>
    /// Climbs towards harder puzzles: each step changes the lot a little (a piece taken away, added or
    /// put elsewhere, a wall added or taken away) and keeps the change when the hardest board of the new
    /// lot needs at least as many moves.
    /// </summary>
    public static (Board Board, int Moves) Improve(Random rng, Board start, int moves, int steps)
    {
        var best = (Board: start, Moves: moves);
        for (int i = 0; i < steps; i++)
        {
            var changed = Mutate(rng, best.Board);
            if (changed == null || Solver.Hardest(changed) is not { } h || h.Distance < best.Moves) continue;
            best = (h.Board, h.Distance);
        }
        return best;
    }

    static Board? Mutate(Random rng, Board board)
    {
        var pieces = board.Pieces.ToList();
        var walls = board.Walls().ToList();
        switch (rng.Next(5))
        {
            case 0 when pieces.Count > 2:
                pieces.RemoveAt(rng.Next(1, pieces.Count));
                break;
            case 1 or 2:
                if (pieces.Count > 1 && rng.Next(2) == 0) pieces.RemoveAt(rng.Next(1, pieces.Count));
                var extra = RandomLot(rng, 1, 0).Pieces[1];
                if (Overlaps(extra, pieces, walls)) return null;
                pieces.Add(extra with { Id = FreeId(pieces) });
                break;
            case 3 when walls.Count < 3:
                int r = rng.Next(Board.Size), c = rng.Next(Board.Size);
                if (r == Board.ExitRow || pieces.Any(p => p.Cells().Contains((r, c))) || walls.Contains((r, c))) return null;
                walls.Add((r, c));
                break;
            default:
                if (walls.Count == 0) return null;
                walls.RemoveAt(rng.Next(walls.Count));
                break;
        }
        return new Board(pieces, walls);
    }

    static bool Overlaps(Piece p, List<Piece> pieces, List<(int, int)> walls) =>
        p.Horizontal && p.Row == Board.ExitRow
        || p.Cells().Any(c => walls.Contains(c) || pieces.Any(q => q.Cells().Contains(c)));

    static char FreeId(List<Piece> pieces)
    {
        for (char ch = 'B'; ch <= 'z'; ch++)
            if (char.IsAsciiLetter(ch) && ch is not ('x' or 'o') && pieces.All(p => p.Id != ch)) return ch;
        throw new InvalidOperationException("no letter left for a piece");
    }

    /// <summary>
    /// Candidate puzzles of every difficulty: each round searches a few random lots and, one round in
    /// three, climbs from the best of them. Round i draws from its own seed, so the pool is the same
    /// for a seed however the rounds are spread over threads.
    /// </summary>
    public static List<(Board Board, int Moves)> Pool(int seed, int rounds)
    {
        var found = new List<(Board, int)>[rounds];
        Parallel.For(0, rounds, i =>
        {
            var rng = new Random(seed * 100_003 + i);
            var list = found[i] = new();
            var s = Search(rng, 1 + rng.Next(30), 5 + rng.Next(9), rng.Next(5) == 0 ? 1 : 0);
            if (s is not { } b) return;
            list.Add(b);
            if (rng.Next(3) == 0) list.Add(Improve(rng, b.Board, b.Moves, 100 + rng.Next(400)));
        });
        return found.SelectMany(f => f).ToList();
    }

    /// <summary>
    /// <paramref name="count"/> distinct puzzles of rising difficulty from a pool: the wanted shortest
    /// lengths climb from <paramref name="easiest"/> along a gentle curve, the hardest puzzle of the
    /// pool comes last, and each pick is the pool's nearest to the wanted length that is no easier than
    /// the one before.
    /// </summary>
    public static List<(Board Board, int Moves)> PickRising(IEnumerable<(Board Board, int Moves)> pool, int count, int easiest = 4)
    {
        var sorted = pool.Where(p => p.Moves >= easiest)
            .GroupBy(p => BoardNotation.Format(p.Board)).Select(g => g.First())
            .OrderBy(p => p.Moves).ThenBy(p => BoardNotation.Format(p.Board), StringComparer.Ordinal).ToList();
        var picked = new List<(Board, int)>();
        if (sorted.Count < count) return picked;
        var used = new bool[sorted.Count];
        used[^1] = true;
        // Aim the curve below the hardest few, which are rare, so the top levels do not run out.
        int top = sorted[Math.Max(0, sorted.Count - count / 6)].Moves;
        int last = 0;
        for (int n = 0; n < count - 1; n++)
        {
            double wanted = easiest + (top - easiest) * Math.Pow(n / (double)(count - 2), 1.15);
            int best = -1;
            for (int i = 0; i < sorted.Count; i++)
            {
                if (used[i] || sorted[i].Moves < last) continue;
                if (best >= 0 && sorted[i].Moves > wanted + 0.5) break;
                if (best < 0 || Math.Abs(sorted[i].Moves - wanted) <= Math.Abs(sorted[best].Moves - wanted)) best = i;
            }
            if (best < 0) break;
            used[best] = true;
            picked.Add(sorted[best]);
            last = sorted[best].Moves;
        }
        picked.Add(sorted[^1]);
        return picked;
    }
}
