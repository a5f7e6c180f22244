/*
 * Checks two window helpers that need no open window: the pointer capture state machine and the
 * text wrapper. The pointer tests feed one PointerCapture a sequence of frames, so each frame's
 * result depends on the ones before it, and compare the requested change, the motion let through
 * and the captured flag. The wrapping tests pass their own measuring function to TextWrap.Wrap,
 * which makes the expected lines independent of any font.
 */
using System.Numerics;
using Blueline.Platform;
using Blueline.Platform.Window;

namespace Blueline.Tests.Window;

public class PointerCaptureTests
{
    /// <summary>
    /// Must stay non-zero: a dropped frame is recognised by its delta differing from this value.
    /// </summary>
    static readonly Vector2 Move = new(12, -5);

    /// <summary>Frames of (game wants lock, window focused) → expected change and whether motion gets through.</summary>
    public static TheoryData<string, (bool Lock, bool Focus, PointerCapture.Change Change, bool Moves)[]> Cases => new()
    {
        { "free pointer passes motion", [(false, true, PointerCapture.Change.None, true), (false, true, PointerCapture.Change.None, true)] },
        { "capture drops two frames", [(false, true, PointerCapture.Change.None, true), (true, true, PointerCapture.Change.Capture, false),
                                       (true, true, PointerCapture.Change.None, false), (true, true, PointerCapture.Change.None, true)] },
        { "release drops two frames", [(true, true, PointerCapture.Change.Capture, false), (true, true, PointerCapture.Change.None, false),
                                       (false, true, PointerCapture.Change.Release, false), (false, true, PointerCapture.Change.None, false),
                                       (false, true, PointerCapture.Change.None, true)] },
        { "focus loss releases, regain recaptures without a jump", [
            (true, true, PointerCapture.Change.Capture, false), (true, true, PointerCapture.Change.None, false), (true, true, PointerCapture.Change.None, true),
            (true, false, PointerCapture.Change.Release, false), (true, false, PointerCapture.Change.None, false), (true, false, PointerCapture.Change.None, false),
            (true, true, PointerCapture.Change.Capture, false), (true, true, PointerCapture.Change.None, false), (true, true, PointerCapture.Change.None, true)] },
        { "unfocused free pointer reports no motion, regain drops two", [
            (false, false, PointerCapture.Change.None, false), (false, true, PointerCapture.Change.None, false),
            (false, true, PointerCapture.Change.None, false), (false, true, PointerCapture.Change.None, true)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CaptureFollowsTheGameAndFocusWithoutViewJumps(string name, (bool Lock, bool Focus, PointerCapture.Change Change, bool Moves)[] frames)
    {
        // One instance serves the whole row, since the countdown of dropped frames carries over
        // from one Update to the next.
        var p = new PointerCapture();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            var (change, delta) = p.Update(f.Lock, f.Focus, Move);
            Assert.True(change == f.Change, $"{name}: frame {i} change {change}, expected {f.Change}");
            // Where no motion is expected, this only demands a delta other than Move; the Settle
            // test below pins it to exactly zero.
            Assert.True((delta == Move) == f.Moves, $"{name}: frame {i} delta {delta}");
            // The flag follows lock and focus at once, even on frames whose motion is still being
            // dropped.
            Assert.Equal(f.Lock && f.Focus, p.Captured);
        }
    }

    [Fact]
    public void SettleDropsTheMotionOfTheNextTwoFrames()
    {
        var p = new PointerCapture();
        // Without this call the first frame of a fresh, focused, free pointer would pass its
        // motion, as the first case above shows.
        p.Settle();
        Assert.Equal(Vector2.Zero, p.Update(false, true, Move).Delta);
        Assert.Equal(Vector2.Zero, p.Update(false, true, Move).Delta);
        Assert.Equal(Move, p.Update(false, true, Move).Delta);
    }
}

public class TextWrapTests
{
    // One unit per character keeps the expected lines easy to read.
    static float Measure(string s) => s.Length;

    /// <summary>
    /// The width is inclusive: at 13, "one two three" (13 characters) stays on one line, while at 9
    /// "three four" (10) is split. A word longer than the width gets its own line uncut, a run of
    /// spaces at a break yields no empty line, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("short", 10f, new[] { "short" })]
    [InlineData("one two three four", 9f, new[] { "one two", "three", "four" })]
    [InlineData("one two three four", 13f, new[] { "one two three", "four" })]
    [InlineData("first\nsecond line", 100f, new[] { "first", "second line" })]
    [InlineData("a\r\nb", 100f, new[] { "a", "b" })]
    [InlineData("unbreakableword fits", 6f, new[] { "unbreakableword", "fits" })]
    [InlineData("", 10f, new[] { "" })]
    [InlineData("spaced   out words", 8f, new[] { "spaced", "out", "words" })]
    public void LinesFitTheWidthAndKeepWordsWhole(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrap.Wrap(text, width, Measure));

    /// <summary>
    /// No measured length exceeds infinity, so only the newline can split here.
    /// </summary>
    [Fact]
    public void WithoutAWidthOnlyLineBreaksSplit() =>
        Assert.Equal(["a long line that never wraps", "next"], TextWrap.Wrap("a long line that never wraps\nnext", float.PositiveInfinity, Measure));
}
