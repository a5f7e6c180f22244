/*
 * Drives ParvelStaticCp and the components that show its games, from the arrival of a list to the
 * click that opens a store page. Make builds a scene with fresh static state and small download
 * limits; List parses a list from JSON, and Download hands it over and steps the engine until the
 * pictures are done. The remaining tests hand lists over themselves, then step the clock and read
 * which game, picture or ad is showing. Picture and configuration answers come from a local server
 * or from stubs, and the browser launcher is replaced by a recorder.
 */
using System.Diagnostics;
using System.Text.Json;
using Blueline.Ads;
using Blueline.Tests.Config;
using Blueline.Tests.Render;

namespace Blueline.Tests.Ads;

/// <summary>
/// The cross-promotion: the list, the pictures fetched from a local server on the loopback address,
/// the choice of the next game, the interstitial's turns with the network's, and the store links.
/// </summary>
public class CrossPromotionTests
{
    const string Store = "https://store.example/details?id=";

    /// <summary>
    /// The callback adds a test's own objects to the same scene while it is being built, after the
    /// component has its settings. Tests that need another Fetch or NetworkAvailable replace it on
    /// the returned component before they hand over a list.
    /// </summary>
    static ParvelStaticCp Make(TestEngine t, Action<Scene>? more = null)
    {
        Singleton<ParvelStaticCp>.Reset();
        Singleton<RemoteValues>.Reset();
        ParvelInterstatialAd.ResetForTests();
        AdMediationManager.ResetForTests();
        ParvelStaticCp cp = null!;
        t.Load(s =>
        {
            cp = s.Create("ParvelStaticCp").AddComponent<ParvelStaticCp>();
            cp.NetworkAvailable = () => true;
            // Kept short so that the slow case, which the server may hold for up to five seconds,
            // times out quickly.
            cp.FetchTimeout = TimeSpan.FromMilliseconds(300);
            // The bad pictures are built against these two numbers: more than 5000 bytes against
            // 4096, and a width of 600 against 512.
            cp.Limits = new PictureLimits(MaxBytes: 4096, MaxSide: 512);
            cp.OwnAppId = "org.example.blueline";
            // Never the real network: loopback addresses and refused ones go through the real download,
            // anything else waits for ever.
            cp.Fetch = (a, c) => !HttpFetch.IsFetchable(a, out var u) || u!.IsLoopback
                ? HttpFetch.GetBytesAsync(a, cp.FetchTimeout, cp.Limits.MaxBytes, c)
                : new TaskCompletionSource<byte[]>().Task;
            more?.Invoke(s);
        });
        return cp;
    }

    /// <summary>
    /// The serializer adds the quotes and escapes the content, so any address can be passed without
    /// breaking the surrounding JSON.
    /// </summary>
    static string Entry(string image, string app) =>
        $"{{ \"ImageLink\": {JsonSerializer.Serialize(image)}, \"AppUrl\": {JsonSerializer.Serialize(app)} }}";

    /// <summary>
    /// Going through Data.Parse applies the same checks as for a received list, so entries with a
    /// refused store address are already gone from the result.
    /// </summary>
    static Data List(IEnumerable<string> icons, IEnumerable<string> interstitials)
    {
        var json = $"{{ \"iconAdsdata\": [{string.Join(",", icons)}], \"InterstatialAdsdata\": [{string.Join(",", interstitials)}] }}";
        var d = Data.Parse(json, out var error);
        Assert.True(d != null, error);
        return d!;
    }

    /// <summary>
    /// Both flags are needed: Downloading is also false before the work begins, so it means
    /// finished only together with isDownloadstart. The number is an upper bound for the wait; the
    /// loop ends as soon as the condition holds.
    /// </summary>
    static void Download(TestEngine t, ParvelStaticCp cp, Data list)
    {
        cp.AfterStaticCpJsonRead(list);
        Assert.True(t.Engine.StepUntil(() => cp.isDownloadstart && !cp.Downloading, 200000), "the downloads did not end");
    }

    static IEnumerable<string> PromotionErrors(TestEngine t) => t.Log.Errors.Where(e => e.StartsWith(ParvelStaticCp.LogPrefix, StringComparison.Ordinal));

    // ---- the pictures ------------------------------------------------------------------

    public static TheoryData<string, bool[], string?> Downloads => new()
    {
        // what the second icon's address gives, which icons end with a picture, the one error line
        { "good", [true, true, true], null },
        { "oversized", [true, false, true], "more than 4096 bytes" },
        { "not an image", [true, false, true], "not a PNG or JPEG" },
        { "too many pixels", [true, false, true], "larger than 512" },
        { "not https", [true, false, true], "only https addresses" },
        { "missing", [true, false, false], "answered 404" },
        { "slow", [true, false, false], "did not answer within" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void EachBadPictureGivesOneErrorLineAndNothingElseChanges(string second, bool[] pictured, string? error)
    {
        using var server = new LocalHttpServer();
        var good = TestPictures.Png(120, 120);
        // Every path except /2.png gets the good picture, so any difference between the cases
        // comes from the second icon alone.
        server.RespondTo = async (path, s) =>
        {
            if (path != "/2.png") { await LocalHttpServer.Bytes(s, good); return; }
            switch (second)
            {
                // The file begins as a proper 8 by 8 PNG and is padded with 5000 zero bytes, so
                // its byte count breaks the limit and not its dimensions.
                case "oversized": await LocalHttpServer.Bytes(s, TestPictures.Png(8, 8).Concat(new byte[5000]).ToArray()); break;
                case "not an image": await LocalHttpServer.Text(s, "<html>moved</html>"); break;
                // Only the width is over the limit of 512; the height is 2, so one side that is
                // too long is enough for a refusal.
                case "too many pixels": await LocalHttpServer.Bytes(s, TestPictures.Png(600, 2)); break;
                case "missing": await LocalHttpServer.Text(s, "no", status: 404); break;
                // Held until the test sets Release, or five seconds at most, well past the 300 ms
                // after which the client gives up.
                case "slow": server.Release.Wait(TimeSpan.FromSeconds(5)); await LocalHttpServer.Bytes(s, good); break;
                default: await LocalHttpServer.Bytes(s, good); break;
            }
        };
        string At(string p) => $"http://127.0.0.1:{server.Port}/{p}";
        using var t = new TestEngine();
        using var _ = ExpectErrors(ParvelStaticCp.LogPrefix);
        var cp = Make(t);
        // Plain http is accepted for the loopback server but refused for any other host, so this
        // address fails without a request being sent.
        var secondLink = second == "not https" ? "http://example.org/2.png" : At("2.png");
        var list = List([Entry(At("1.png"), Store + "com.x.a"), Entry(secondLink, Store + "com.x.b"), Entry(At("3.png"), Store + "com.x.c")],
            [Entry(At("i.png"), Store + "com.x.d")]);
        // Release is set even when the download check fails, so a handler still holding the slow
        // answer can end before the server is disposed.
        try { Download(t, cp, list); }
        finally { server.Release.Set(); }

        // The table holds two kinds of failure. A refused address or unusable content costs only
        // its own icon, whereas a 404 or a timeout also leaves the third icon without a picture.
        // The interstitial list is still fetched in either case, as the next check shows.
        Assert.Equal(pictured, list.iconAdsdata.Select(e => e.image != null).ToArray());
        Assert.NotNull(list.InterstatialAdsdata[0].image);
        Assert.Equal(120, list.iconAdsdata[0].image!.Width);
        var errors = t.Log.Errors.ToList();
        // The total is compared as well as the promotion's own lines, so an error from any other
        // source would fail the case too.
        Assert.Equal(error == null ? 0 : 1, errors.Count);
        if (error != null) Assert.Contains(error, errors[0]);
        Assert.Equal(error == null ? 0 : 1, PromotionErrors(t).Count());
        // Nothing else moved: the rotation has not started, and the game runs at full speed with its sound.
        Assert.Equal((0, 0), (cp.currentIconAddIndex, cp.currentInterstatialAddIndex));
        Assert.Equal(1f, t.Engine.Clock.TimeScale);
    }

    [Fact]
    public void AGameWhoseStorePageIsNotHttpsIsLeftOutWithOneErrorLine()
    {
        using var t = new TestEngine();
        using var _ = ExpectErrors("is not an https address");
        var cp = Make(t);
        // Every picture is delivered at once, so the errors counted below concern the store pages
        // and not the downloads.
        cp.Fetch = (_, _) => Task.FromResult(TestPictures.Png(4, 4));
        var list = List([Entry("https://cdn.example/a.png", Store + "com.x.a"), Entry("https://cdn.example/b.png", "http://store.example/details?id=com.x.b"),
            Entry("https://cdn.example/c.png", "javascript:alert(1)")], []);
        // Checked before Download: the two entries are dropped while the list is parsed, one error
        // line for each.
        Assert.Equal(["https://store.example/details?id=com.x.a"], list.iconAdsdata.Select(e => e.AppUrl));
        Download(t, cp, list);
        Assert.Equal(2, t.Log.Errors.Count());
        Assert.All(t.Log.Errors, e => Assert.Contains("left out", e));
    }

    [Fact]
    public void OfflineWhenTheListArrivesNothingIsFetchedThisRun()
    {
        using var t = new TestEngine();
        var cp = Make(t);
        int fetched = 0;
        cp.Fetch = (_, _) => { fetched++; return Task.FromResult(TestPictures.Png(4, 4)); };
        cp.NetworkAvailable = () => false;
        Download(t, cp, List([Entry("https://cdn.example/a.png", Store + "com.x.a")], []));
        // The network coming back makes no difference, because the decision was taken when the
        // list arrived. Download still returns in this case, as isDownloadstart is set even though
        // nothing is fetched.
        cp.NetworkAvailable = () => true;
        t.Step(10);
        Assert.Equal(0, fetched);
        Assert.Contains(ParvelStaticCp.LogPrefix + "offline: no pictures this run", t.Log.Infos);
    }

    [Fact]
    public void AListHandedOverByTheRemoteConfigurationIsFetchedOnTheMainThread()
    {
        using var server = new LocalHttpServer();
        var cpText = $"{{\"iconAdsdata\":[{Entry($"http://127.0.0.1:{server.Port}/a.png", Store + "com.x.a")}],\"InterstatialAdsdata\":[]}}";
        // The list is itself JSON text stored as a string value, so it is serialized a second time
        // to escape its quotes.
        var doc = "{ \"cp\": " + JsonSerializer.Serialize(cpText) + " }";
        int mainThread = Environment.CurrentManagedThreadId, fetchedOn = -1;
        server.RespondTo = (path, s) => path == "/config.json" ? LocalHttpServer.Text(s, doc) : LocalHttpServer.Bytes(s, TestPictures.Png(10, 10));
        using var t = new TestEngine();
        RemoteValues remote = null!;
        var cp = Make(t, s =>
        {
            remote = s.Create("RemoteValues").AddComponent<RemoteValues>();
            remote.CP_String = "cp";
            remote.Service.Source = server.Url;
        });
        // Replaces the stub from Make to record the calling thread, and allows five seconds in
        // place of 300 ms so that a slow machine does not time out.
        cp.Fetch = (a, c) => { fetchedOn = Environment.CurrentManagedThreadId; return HttpFetch.GetBytesAsync(a, TimeSpan.FromSeconds(5), 4096, c); };
        remote.Initialize();
        // This wait blocks the main thread, yet isJsonRead is true right after it: the list is
        // handed over without an engine step, while the picture is fetched during the steps that
        // follow.
        Assert.True(remote.FetchTask!.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(cp.isJsonRead);
        Assert.True(t.Engine.StepUntil(() => cp.isDownloadstart && !cp.Downloading, 200000));
        Assert.Equal(mainThread, fetchedOn);
        Assert.NotNull(cp.data!.iconAdsdata[0].image);
    }

    // ---- choosing the next game --------------------------------------------------------

    public static TheoryData<string, string[], string[], string> Choices => new()
    {
        // entries (app ids; "~" marks a store address without "="), installed ids, own id, the games shown by four icons in a row
        { "plain rotation", ["a", "b", "c"], [], "a b c a" },
        { "this game first", ["org.example.blueline", "b", "c"], [], "b c b c" },
        { "second installed", ["a", "b", "c"], ["b"], "a c a c" },
        { "address without =", ["a", "~b", "c"], ["https://store.example/b"], "a c a c" },
        { "nothing qualifies", ["org.example.blueline", "b"], ["b"], "- - - -" },
    };

    /// <summary>
    /// With b installed, the list a, b, c gives a, then skips b for c, then wraps round to a and c
    /// again. When no entry qualifies, the icon is left as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void IconsShowTheNextGameThatIsNeitherThisOneNorInstalled(string what, string[] apps, string[] installed, string shown)
    {
        _ = what;
        using var t = new TestEngine();
        ParvelIconAd icon = null!;
        var cp = Make(t, s =>
        {
            var o = s.Create("Icon");
            // The icon stays inactive so that its own timer does not take turns; only the direct
            // SetIconAd calls below move the rotation.
            o.SetActive(false);
            icon = o.AddComponent<ParvelIconAd>();
        });
        foreach (var id in installed) cp.InstalledApps.Add(id);
        string Url(string app) => app.StartsWith('~') ? "https://store.example/" + app[1..] : Store + app;
        cp.AfterStaticCpJsonRead(List(apps.Select(a => Entry("https://cdn.example/p.png", Url(a))), []));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Cleared before each turn, otherwise a turn without a qualifying game would still
            // show the previous address instead of "-".
            icon.AppUrl = "";
            cp.SetIconAd(icon);
            // AppIdOf returns the whole address when it has no "=", which is why the installed id
            // in that row is a full address and why the host is cut off here.
            seen.Add(icon.AppUrl.Length == 0 ? "-" : CpAdsData.AppIdOf(icon.AppUrl).Replace("https://store.example/", ""));
        }
        Assert.Equal(shown, string.Join(" ", seen));
    }

    [Fact]
    public void AShownIconTakesAGameAfterASecondMovesOnEverySixteenAndStaysHiddenWithoutAPicture()
    {
        using var t = new TestEngine();
        ParvelIconAd icon = null!;
        UiImage picture = null!;
        var cp = Make(t, s =>
        {
            var o = s.Create("Icon");
            // Inactive while it is being put together, so that its one-second delay starts only
            // when the test activates it.
            o.SetActive(false);
            o.AddComponent<RectTransform>();
            icon = o.AddComponent<ParvelIconAd>();
            var p = SceneObject.Create("Picture", o);
            p.AddComponent<RectTransform>();
            picture = p.AddComponent<UiImage>();
            SceneObject.Create("Label", p);
            icon.IconAd = picture;
        });
        var list = List([Entry("https://cdn.example/a.png", Store + "a"), Entry("https://cdn.example/b.png", Store + "b"), Entry("https://cdn.example/c.png", Store + "c")], []);
        // Only a and c are given pictures. The Fetch from Make never completes for this host, so b
        // stays without one throughout.
        list.iconAdsdata[0].image = t.Engine.DecodePicture(TestPictures.Png(8, 8), PictureLimits.Default, out _);
        list.iconAdsdata[2].image = t.Engine.DecodePicture(TestPictures.Png(9, 9), PictureLimits.Default, out _);
        cp.AfterStaticCpJsonRead(list);
        icon.Owner.SetActive(true);
        // The clock since activation runs 0.9 s (still hidden), 1.1 s (a), 17.1 s (b) and 33.1 s
        // (c), each just past a change.
        t.Engine.StepSeconds(0.9f);
        Assert.False(picture.Owner.ActiveSelf);
        t.Engine.StepSeconds(0.2f);
        Assert.Equal((Store + "a", true, true), (icon.AppUrl, picture.Owner.ActiveSelf, picture.Owner.ChildList[0].ActiveSelf));
        Assert.Same(list.iconAdsdata[0].image, picture.Picture);
        t.Engine.StepSeconds(16f);
        // The second game has no picture: the icon stays hidden for its turn.
        Assert.Equal((Store + "b", false), (icon.AppUrl, picture.Owner.ActiveSelf));
        t.Engine.StepSeconds(16f);
        Assert.Equal((Store + "c", true), (icon.AppUrl, picture.Owner.ActiveSelf));
        // Twenty seconds is longer than one turn of sixteen, so an unchanged address shows that a
        // hidden icon does not take new games.
        icon.Owner.SetActive(false);
        t.Engine.StepSeconds(20f);
        Assert.Equal(Store + "c", icon.AppUrl);
    }

    // ---- the interstitial's turns ------------------------------------------------------

    [Theory]
    [InlineData(true, "cp network cp network")]
    [InlineData(false, "network network network network")]
    public void TheInterstitialPlacementTakesTurnsWithTheNetworkWhileTheSwitchIsOn(bool showStaticCp, string turns)
    {
        using var t = new TestEngine();
        ParvelInterstatialAd placement = null!;
        var cp = Make(t, s =>
        {
            var remote = s.Create("RemoteValues").AddComponent<RemoteValues>();
            // All switches are on except ShowStaticCp, which follows the case, so no other switch
            // can hold back either kind of ad.
            var values = RemortConfigConstants.All.ToDictionary(k => k, k => (object)(k != RemortConfigConstants.ShowStaticCp || showStaticCp));
            remote.Service.SetDefaultsAsync(values).Wait();
            var o = s.Create("Placement");
            placement = o.AddComponent<ParvelInterstatialAd>();
            // The placement starts disabled and is back in that state after CloseAd, so each
            // showing has to enable it anew.
            placement.Enabled = false;
            var screen = SceneObject.Create("Screen", o);
            placement.InterstatialAd = screen.AddComponent<UiImage>();
            placement.PictureSlot = SceneObject.Create("Picture", screen).AddComponent<UiImage>();
            screen.SetActive(false);
        });
        var list = List([], [Entry("https://cdn.example/a.png", Store + "a"), Entry("https://cdn.example/b.png", Store + "b")]);
        // Only the second entry has a picture, which lets the first showing prove that the screen
        // opens without one.
        list.InterstatialAdsdata[1].image = t.Engine.DecodePicture(TestPictures.Png(8, 8), PictureLimits.Default, out _);
        cp.AfterStaticCpJsonRead(list);
        t.Step();
        // A value other than 1 shows that closing restores the earlier volume and does not simply
        // set it to full.
        AudioListener.Volume = 0.7f;
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The network's turn is recognised by one more of these log lines than before the
            // call; the check below demands exactly one of the two kinds per turn.
            int asked = t.Log.Infos.Count(l => l == "InterStaial Ad call");
            AdsUtility.showAd(true);
            t.Engine.StepSeconds(1.2f);
            bool shown = placement.InterstatialAd!.Owner.ActiveInHierarchy;
            bool network = t.Log.Infos.Count(l => l == "InterStaial Ad call") > asked;
            Assert.NotEqual(shown, network);
            seen.Add(shown ? "cp" : "network");
            if (!shown) continue;
            // The game waits, silent, until the player closes it; the picture is there once it has arrived.
            Assert.Equal((0f, 0f, true), (t.Engine.Clock.TimeScale, AudioListener.Volume, AdMediationManager.isAD_Call));
            // With the switch on, the promotion shows at i = 0 with the first entry, which has no
            // picture, and at i = 2 with the second, which has one.
            Assert.Equal(i == 0 ? null : list.InterstatialAdsdata[1].image, placement.PictureSlot!.Picture);
            placement.CloseAd();
            Assert.Equal((1f, 0.7f, false, false), (t.Engine.Clock.TimeScale, AudioListener.Volume, AdMediationManager.isAD_Call, placement.Enabled));
        }
        Assert.Equal(turns, string.Join(" ", seen));
    }

    // ---- links ---------------------------------------------------------------------------

    [Fact]
    public void ClicksOpenOnlyHttpsStorePagesAsOneArgumentAndTheSlidesOpenTheLinkOnShow()
    {
        var started = new List<ProcessStartInfo>();
        var launcher = Browser.Launcher;
        Browser.Launcher = psi => { started.Add(psi); return true; };
        try
        {
            using var t = new TestEngine();
            using var _ = ExpectErrors("Browser: not opened");
            StaticCP slides = null!;
            ParvelIconAd icon = null!;
            Make(t, s =>
            {
                slides = s.Create("Slides").AddComponent<StaticCP>();
                slides.Link1 = "https://store.example/one";
                slides.Link2 = "https://store.example/two";
                var o = s.Create("Icon");
                o.SetActive(false);
                icon = o.AddComponent<ParvelIconAd>();
            });
            // Characters with a meaning to a shell must arrive inside the single address argument,
            // in the form Uri gives them.
            icon.AppUrl = Store + "com.x.a&q=$(reboot)`id`;ls";
            icon.ClickOnIconAd();
            icon.AppUrl = "file:///etc/passwd";
            icon.ClickOnIconAd();
            // Together with the file address above this makes two refusals, hence two error lines
            // and only one recorded start.
            new OpenLink().OpenLinkClicked("http://store.example/plain");
            Assert.Single(started);
            Assert.False(started[0].UseShellExecute);
            Assert.Equal([new Uri(Store + "com.x.a&q=$(reboot)`id`;ls").AbsoluteUri], started[0].ArgumentList.ToArray()[^1..]);
            Assert.Equal(2, t.Log.Errors.Count());

            var opened = new List<string>();
            foreach (var at in new[] { 0.5f, 7.5f, 8.5f, 15.5f, 16.5f })
            {
                // Steps by the difference to the current game time, so the listed values are
                // points on the clock and not durations.
                t.Engine.StepSeconds(at - (float)t.Engine.Clock.GameTime);
                started.Clear();
                slides.OpenLink();
                opened.Add(started.Single().ArgumentList[^1]);
            }
            // Each slide lasts eight seconds: the first link holds at 0.5 and 7.5, the second at
            // 8.5 and 15.5, and at 16.5 the first is back.
            Assert.Equal(["https://store.example/one", "https://store.example/one", "https://store.example/two", "https://store.example/two", "https://store.example/one"], opened);
        }
        finally { Browser.Launcher = launcher; }
    }
}
