namespace Blueline.Tests.Services;

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("mailto:someone@example.org?subject=x", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("https://example.org/a;rm -rf ~", true)]   // one argument to the opener: no shell reads it
    public void OnlyAllowedSchemesAreOpenedAsOneArgument(string address, bool opened)
    {
        var seen = new List<string>();
        var before = SystemBrowser.Opener;
        // The static Opener is swapped for a list, so no real browser starts, and restored in
        // finally.
        SystemBrowser.Opener = seen.Add;
        try
        {
            using var _ = opened ? null : ExpectErrors("Not opening the address");
            Assert.Equal(opened, SystemBrowser.Open(address));
            // Comparing whole lists proves one unchanged hand-over, or none at all.
            Assert.Equal(opened ? [address] : [], seen);
        }
        finally { SystemBrowser.Opener = before; }
    }
}
