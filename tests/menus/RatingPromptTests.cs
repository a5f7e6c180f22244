/*
 * Checks when the rating dialog appears, what its answers store and open, and where the star
 * rating leads. StartScene stands for one start of the menu, and ShownAt repeats it to list the
 * starts at which the dialog was on. The count of starts lives in static state that
 * GameManager.ResetForTests clears, so it spans the scenes of one test. Browser.Launcher is
 * replaced during a test, so opened addresses land in a list instead of a browser.
 */
namespace Blueline.Tests.Menus;

public class RatingPromptTests : IDisposable
{
    readonly TestEngine _t;
    readonly List<string> _opened = new();
    readonly Func<System.Diagnostics.ProcessStartInfo, bool> _launcher;

    public RatingPromptTests()
    {
        GameManager.ResetForTests();
        _t = new TestEngine();
        _launcher = Browser.Launcher;
        // The last argument is the address to open. Returning true tells the caller that the
        // launch worked.
        Browser.Launcher = psi => { _opened.Add(psi.ArgumentList[^1]); return true; };
    }

    public void Dispose()
    {
        Browser.Launcher = _launcher;
        _t.Dispose();
        GameManager.ResetForTests();
    }

    RateUsHandler StartScene()
    {
        RateUsHandler h = null!;
        _t.Load(s =>
        {
            // The dialog is left on here, so at starts where it isn't due the handler itself has
            // to hide it.
            var dialog = s.Create("RateUsDialog");
            h = s.Create("Rate").AddComponent<RateUsHandler>();
            h.RateUsDilog = dialog;
        }, name: "Menu" + Guid.NewGuid().ToString("N"));
        _t.Step();
        return h;
    }

    /// <summary>The starts (1-based) at which the dialog shows, over <paramref name="starts"/> starts, answering <paramref name="answer"/> each time.</summary>
    List<int> ShownAt(int starts, string? answer)
    {
        var shown = new List<int>();
        for (int i = 1; i <= starts; i++)
        {
            var h = StartScene();
            // Answered only when shown, so the next gap is counted from this start with this
            // answer.
            if (h.RateUsDilog!.ActiveSelf) { shown.Add(i); h.eventHandler(answer); }
        }
        return shown;
    }

    /// <summary>
    /// The first showing is at start 3 whatever the answer. After that "later" waits 3 starts, "no"
    /// 6 and "yes" 10, so 13 starts are just enough to see the second "yes" showing.
    /// </summary>
    public static TheoryData<string?, int[]> Answers() => new()
    {
        { "later", [3, 6, 9, 12] },
        { "no", [3, 9] },
        { "yes", [3, 13] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheDialogReturnsAfterThePromisedNumberOfStarts(string? answer, int[] expected) =>
        Assert.Equal(expected, ShownAt(13, answer));

    [Fact]
    public void ANewRunStartsCountingAgain()
    {
        Assert.Empty(ShownAt(2, "later"));
        GameManager.ResetForTests();             // the game is started again
        // Without the reset these would be starts 3 and 4 in all, and the dialog would show at the
        // first of them.
        Assert.Empty(ShownAt(2, "later"));
        Assert.Equal([1], ShownAt(1, "later"));  // the 3rd start of this run
    }

    [Theory]
    [InlineData("yes", 1, "https://")]
    [InlineData("no", 3, "mailto:")]
    [InlineData("later", 2, null)]
    [InlineData("maybe", 2, null)]
    [InlineData(null, 2, null)]
    public void EachAnswerIsStoredAndOpensWhatItShould(string? tag, int stored, string? opens)
    {
        var h = StartScene();
        // A first start leaves the dialog off, so it is switched on by hand to see whether the
        // answer closes it.
        h.RateUsDilog!.SetActive(true);
        h.eventHandler(tag);
        // The fallback 2 equals the value for "later", so for "maybe" and null this holds whether
        // 2 was stored or nothing was.
        Assert.Equal(stored, Prefs.GetInt(PrefKeys.RatingResponse, 2));
        if (opens == null) Assert.Empty(_opened);
        else Assert.StartsWith(opens, Assert.Single(_opened));
        if (tag is "yes" or "no" or "later") Assert.False(h.RateUsDilog.ActiveSelf);
    }

    /// <summary>
    /// Three stars is the highest rating that goes to the mail and four the lowest that goes to the
    /// store page.
    /// </summary>
    [Theory]
    [InlineData(3, "mailto:")]
    [InlineData(4, "https://")]
    [InlineData(5, "https://")]
    [InlineData(1, "mailto:")]
    public void StarsAboveThreeGoToTheStorePageTheRestToTheFeedbackMail(int stars, string opens)
    {
        RateSystem r = null!;
        _t.Load(s =>
        {
            r = s.Create("Rate").AddComponent<RateSystem>();
            r.Stars = s.Create("Stars");
            for (int i = 0; i < 5; i++) SceneObject.Create($"Star{i}", r.Stars).AddComponent<UiImage>();
            r.RateUsBox = s.Create("Box");
            r.ThanksBox = s.Create("Thanks");
            r.ThanksBox.SetActive(false);
        });
        _t.Step();
        r.starCliked(stars);
        // Reads the stars in child order: a rating of 3 must give three in the clicked colour and
        // then two that aren't.
        var lit = r.Stars!.ChildList.Select(c => c.GetComponent<UiImage>()!.Color == r.ClickedStar).ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), lit);
        r.RateUsSubmit();
        Assert.StartsWith(opens, Assert.Single(_opened));
        Assert.True(r.ThanksBox.ActiveSelf);
        Assert.False(r.RateUsBox.ActiveSelf);
    }

    [Fact]
    public void TheFeedbackMailEscapesItsSubjectWithoutPlusSigns()
    {
        var mail = Links.FeedbackMail("help@example.org", "Linux");
        // Spaces must become %20, since a plus sign in a mailto address stands for itself and
        // would show up in the subject. The colon becomes %3A and the bar %7C.
        Assert.Equal("mailto:help@example.org?subject=Feedback%20%3ABlueline%7Corg.example.blueline%7CLinux&body=", mail);
    }
}
