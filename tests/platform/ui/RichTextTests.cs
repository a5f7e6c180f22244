/*
 * Checks that UiText strips a bold tag pair only when it wraps the whole text, and turns Bold on
 * in its place.
 */
using Blueline.Platform.Ui;

namespace Blueline.Tests.Ui;

public class RichTextTests
{
    [Theory]
    [InlineData("<b>Enjoying Blueline?</b>", "Enjoying Blueline?", true)]
    [InlineData("Plain", "Plain", false)]
    [InlineData("<b>half", "<b>half", false)]          // only a whole-text wrap is a mark
    [InlineData("a <b>b</b>", "a <b>b</b>", false)]
    [InlineData("<b></b>", "", true)]
    public void AWholeTextBoldWrapShowsBoldWithoutItsTags(string set, string shown, bool bold)
    {
        var t = new UiText { Text = set };
        Assert.Equal((shown, bold), (t.Text, t.Bold));
    }

    [Fact]
    public void ThePlainTextAfterABoldOneIsPlainAgainButAChosenBoldStays()
    {
        var t = new UiText { Text = "<b>x</b>" };
        t.Text = "y";
        Assert.False(t.Bold);
        // Bold set by hand does not come from tags, so the next plain text must leave it on.
        t.Bold = true;
        t.Text = "z";
        Assert.True(t.Bold);
    }
}
