namespace Blueline.Tests.Platform.Puzzle;

/// <summary>Which moves a lot allows, and undo and restart of an attempt.</summary>
public class MoveTests
{
    //   0 1 2 3 4 5
    // 0 B B . . . x
    // 1 . . C . . .
    // 2 A A C . E .      exit at the right of row 2
    // 3 . . C . E .
    // 4 . . . . . .
    // 5 D D D . . .
    static readonly Board Lot = BoardNotation.Parse(
        "BB...x" + "..C..." + "AAC.E." + "..C.E." + "......" + "DDD...", out _)!;

    static int P(char id) => Lot.IndexOf(id);

    [Theory]
    [InlineData('A', 0, 1, MoveCheck.Blocked)]     // the truck C is in the way
    [InlineData('A', 0, -1, MoveCheck.OutOfLot)]   // the left wall
    [InlineData('A', 1, 0, MoveCheck.WrongAxis)]   // a car lying across does not move up or down
    [InlineData('C', 0, 1, MoveCheck.WrongAxis)]
    [InlineData('C', -1, 0, MoveCheck.Legal)]
    [InlineData('C', -2, 0, MoveCheck.OutOfLot)]
    [InlineData('C', 1, 0, MoveCheck.Legal)]
    [InlineData('C', 2, 0, MoveCheck.Blocked)]     // D lies across row 5
    [InlineData('B', 0, 3, MoveCheck.Legal)]
    [InlineData('B', 0, 4, MoveCheck.Blocked)]     // the wall x
    [InlineData('D', 0, 3, MoveCheck.Legal)]
    [InlineData('D', 0, 4, MoveCheck.OutOfLot)]    // only the target car leaves through the right edge
    [InlineData('E', -2, 0, MoveCheck.Legal)]
    [InlineData('E', -3, 0, MoveCheck.OutOfLot)]
    [InlineData('E', 0, 0, MoveCheck.NoDistance)]
    [InlineData('Q', 0, 1, MoveCheck.NoSuchPiece)]
    public void MoveLegality(char piece, int rows, int cols, MoveCheck expected) =>
        Assert.Equal(expected, Lot.Check(P(piece), rows, cols));

    [Fact]
    public void TheExitIsOpenToTheTargetCarOnly()
    {
        // C and E out of the way: A may drive up to the edge and on through the exit.
        var open = Lot.Apply(new Move(P('D'), 3)).Apply(new Move(P('C'), 2)).Apply(new Move(P('E'), -2));
        Assert.Equal(MoveCheck.Legal, open.Check(new Move(0, 4)));
        Assert.True(open.Apply(new Move(0, 4)).IsSolved);
        Assert.Equal(MoveCheck.Legal, open.Check(new Move(0, 6)));
        Assert.Equal(MoveCheck.OutOfLot, open.Check(new Move(0, 7)));
        // A piece lying across another row meets the kerb at the same place.
        var truck = BoardNotation.Parse("......" + "......" + "AA...." + "BB...." + "......" + "......", out _)!;
        Assert.Equal(MoveCheck.Legal, truck.Check(new Move(1, 4)));
        Assert.Equal(MoveCheck.OutOfLot, truck.Check(new Move(1, 5)));
        Assert.Equal((0, 4), truck.Range(1));
        Assert.Equal((0, 6), truck.Range(0));
    }

    [Fact]
    public void UndoRestoresTheBoardExactlyAndRestartGoesBackToTheStart()
    {
        var s = new PuzzleSession(Lot);
        var boards = new List<Board> { s.Current };
        foreach (var m in new[] { new Move(P('C'), 1), new Move(P('B'), 3), new Move(P('E'), 2), new Move(P('D'), 1) })
        {
            Assert.Equal(MoveCheck.Legal, s.TryMove(m));
            boards.Add(s.Current);
        }
        Assert.Equal(MoveCheck.Blocked, s.TryMove(new Move(P('B'), 1)));
        Assert.Equal(4, s.MovesUsed);
        for (int i = boards.Count - 2; i >= 0; i--)
        {
            Assert.True(s.Undo());
            Assert.Equal(boards[i], s.Current);
            Assert.Equal(BoardNotation.Format(boards[i]), BoardNotation.Format(s.Current));
        }
        Assert.False(s.Undo());
        s.TryMove(new Move(P('C'), 1));
        s.Restart();
        Assert.Equal(Lot, s.Current);
        Assert.Equal(0, s.MovesUsed);
    }

    [Fact]
    public void SlidesOfOnePieceInARowCountAsOneMoveAndUndoTogether()
    {
        var s = new PuzzleSession(Lot);
        s.TryMove(new Move(P('B'), 1), joinLast: true);
        s.TryMove(new Move(P('B'), 1), joinLast: true);
        Assert.Equal(1, s.MovesUsed);
        Assert.Equal(new Move(P('B'), 2), s.Moves[0]);
        s.TryMove(new Move(P('C'), 1), joinLast: true);
        Assert.Equal(2, s.MovesUsed);
        // Sliding back to where it stood takes the move away.
        s.TryMove(new Move(P('C'), -1), joinLast: true);
        Assert.Equal(1, s.MovesUsed);
        Assert.True(s.Undo());
        Assert.Equal(Lot, s.Current);
    }
}
