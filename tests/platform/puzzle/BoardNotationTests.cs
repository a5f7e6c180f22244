namespace Blueline.Tests.Platform.Puzzle;

/// <summary>The 36-character board notation: what it reads and the one line it gives for each kind of mistake.</summary>
public class BoardNotationTests
{
    // A B C / the target car across the third row, a truck standing in column 3, a wall.
    const string Sample =
        "BB...x" +
        "..C..." +
        "AAC..." +
        "..C..." +
        "......" +
        "DDD...";

    [Fact]
    public void ReadsPiecesWallsAndTheTargetCarAndWritesTheSameBoardBack()
    {
        var b = BoardNotation.Parse(Sample, out var error)!;
        Assert.Null(error);
        Assert.Equal(new Piece('A', 2, 0, 2, true), b.Target);
        Assert.Contains(new Piece('C', 1, 2, 3, false), b.Pieces);
        Assert.Contains(new Piece('D', 5, 0, 3, true), b.Pieces);
        Assert.True(b.IsWall(0, 5));
        Assert.Equal(Sample, BoardNotation.Format(b));
        // 'o' is an empty cell too.
        Assert.Equal(b, BoardNotation.Parse(Sample.Replace('.', 'o'), out _));
    }

    [Theory]
    [InlineData("AA", "36 cells")]
    [InlineData("BB...x..C...AAC...xxC..............#", "cell 36 (row 6, column 6) holds '#'")]
    [InlineData("BB...x..C.....C.....C...............", "no target car 'A'")]
    [InlineData("AA.......C...AAC.....C..............", "piece 'A' covers 4 cells")]
    [InlineData("AA...x..C...BBC.....C...............", "third row")]
    [InlineData("BB...x..C...AAC.....C.....C.........", "piece 'C' covers 4 cells")]
    [InlineData("B....x..C...AAC.....C...............", "piece 'B' covers 1 cell;")]
    [InlineData("B.B..x..C...AAC.....C...............", "piece 'B' does not lie in one unbroken row or column")]
    [InlineData("B....x.BC...AAC.....C...............", "piece 'B' does not lie in one unbroken row or column")]
    [InlineData(".B...x..C...AAC..B..C...............", "piece 'B' does not lie in one unbroken row or column")]
    public void AMalformedBoardIsRefusedWithOneLineSayingWhatIsWrong(string text, string expected)
    {
        Assert.Null(BoardNotation.Parse(text, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
