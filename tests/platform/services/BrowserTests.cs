using System.Diagnostics;

namespace Blueline.Tests.Services;

public class BrowserTests
{
    public static TheoryData<string?, bool, bool> Addresses() => new()
    {
        // address, opened as a web page, opened as a mail
        { "https://example.org/page", true, false },
        { "https://example.org/a;rm -rf ~", false, false },         // spaces are refused
        { "https://example.org/a;echo$IFS", true, false },          // one argument to the opener: no shell reads it
        { "http://example.org/", false, false },
        { "file:///etc/passwd", false, false },
        { "javascript:alert(1)", false, false },
        { "https://user@example.org/", false, false },
        { "https://example.org/\n--help", false, false },
        { "example.org", false, false },
        { "", false, false },
        { null, false, false },
        { "mailto:help@example.org?subject=Hi%20there&body=", false, true },
        { "mailto:?subject=x", false, false },
        { "mailto:a@b.org?subject=two words", false, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyHttpsPagesAndMailtoMailsAreOpenedAndAsOneArgument(string? address, bool page, bool mail)
    {
        var started = new List<ProcessStartInfo>();
        // Launcher is static and shared, so the old one is put back in finally even when an
        // assertion fails.
        var before = Browser.Launcher;
        Browser.Launcher = psi => { started.Add(psi); return true; };
        try
        {
            // A refusal must also report an error. For an accepted address the resource is null,
            // which using allows.
            using (page ? null : ExpectErrors("Browser: not opened"))
                Assert.Equal(page, Browser.OpenHttps(address));
            using (mail ? null : ExpectErrors("Browser: not opened"))
                Assert.Equal(mail, Browser.OpenMail(address));
            // No row is both page and mail, so one launch is the most there can be.
            Assert.Equal(page || mail ? 1 : 0, started.Count);
            foreach (var psi in started)
            {
                Assert.False(psi.UseShellExecute);
                // The address must arrive whole and unchanged as the last argument.
                Assert.Equal(address, psi.ArgumentList[^1]);
            }
        }
        finally { Browser.Launcher = before; }
    }
}
