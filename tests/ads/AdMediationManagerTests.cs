using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The ad manager's frame and full-screen formats against the stand-in network, on the stepped clock.</summary>
public class AdMediationManagerTests
{
    /// <summary>
    /// Builds the network's settings: each format loads in 0.1 s and each listed unit fails with
    /// code 3. With no units the failures object is simply empty.
    /// </summary>
    static string Failing(params string[] units) =>
        "{ \"formats\": { \"interstitial\": { \"loadSeconds\": 0.1 }, \"rewarded\": { \"loadSeconds\": 0.1 }, \"rewardedInterstitial\": { \"loadSeconds\": 0.1 }, \"appOpen\": { \"loadSeconds\": 0.1 }, \"banner\": { \"loadSeconds\": 0.1 } }, \"failures\": { "
        + string.Join(", ", units.Select(u => $"\"{u}\": 3")) + " } }";

    /// <summary>
    /// With i0 and i1 failing, the manager tries i0, i1 and then i2, which loads. With all three
    /// failing the list is the same, which shows that the walk neither wraps round nor repeats the
    /// last id.
    /// </summary>
    public static TheoryData<AdFormat, string, string[], string[]> Walks => new()
    {
        // format, prefix of its units, units that fail, the units loaded in order
        { AdFormat.Interstitial, "i", [], ["i0"] },
        { AdFormat.Interstitial, "i", ["i0", "i1"], ["i0", "i1", "i2"] },
        { AdFormat.Interstitial, "i", ["i0", "i1", "i2"], ["i0", "i1", "i2"] },
        { AdFormat.Rewarded, "r", ["r0"], ["r0", "r1"] },
        { AdFormat.Rewarded, "r", ["r0", "r1", "r2"], ["r0", "r1", "r2"] },
        { AdFormat.RewardedInterstitial, "ri", ["ri0", "ri1"], ["ri0", "ri1", "ri2"] },
        { AdFormat.RewardedInterstitial, "ri", ["ri0", "ri1", "ri2"], ["ri0", "ri1", "ri2"] },
        { AdFormat.AppOpen, "a", ["a0", "a1", "a2"], ["a0", "a1", "a2"] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void AFailedLoadWalksTheUnitIdsAndStopsAtTheLast(AdFormat format, string prefix, string[] failing, string[] expected)
    {
        using var f = new AdsFixture(Failing(failing));
        f.Initialised();
        f.Run(1f); // time for the whole walk: no retries come after its end
        Assert.Equal(expected, f.UnitsLoaded(format));
        Assert.All(f.UnitsLoaded(format), u => Assert.StartsWith(prefix, u));
    }

    /// <summary>
    /// A list of one id is already at its end after the first failure, so nothing more is requested
    /// until something asks for an ad.
    /// </summary>
    [Fact]
    public void AFormatWithOneUnitIdIsNotRetriedAndTheNextTriggerLoadsTheSameIdAgain()
    {
        using var f = new AdsFixture(Failing("only"), configure: m => m.InterestitialID = ["only"]);
        using var _ = Capture(out var log);
        f.Initialised();
        f.Run(1f);
        Assert.Equal(["only"], f.UnitsLoaded(AdFormat.Interstitial));
        Assert.Contains("AdMediationManager::HandleFailedToReceiveAd event received with message: Load of only failed with code 3.", log.Infos);
        f.M.ShowInterstitialAd(); // a show with none loaded is the next trigger
        // Three times the 0.1 s load time, enough for one new request to finish.
        f.Run(0.3f);
        Assert.Equal(["only", "only"], f.UnitsLoaded(AdFormat.Interstitial));
        Assert.Contains("AdMediationManager::Interestitial Ad is not Loaded.", log.Infos);
    }

    [Fact]
    public void AfterTheWalkEndedTheNextTriggerStartsAgainAtTheFirstId()
    {
        using var f = new AdsFixture(Failing("r0", "r1", "r2"));
        f.Initialised();
        // Three failures at 0.1 s each end by about 0.3 s, so the first walk is over before the
        // next show.
        f.Run(0.5f);
        // Returns false because nothing is loaded, yet the attempt itself starts the new walk that
        // the final list shows.
        Assert.False(f.M.ShowRewardedAd(null));
        f.Run(0.5f);
        Assert.Equal(["r0", "r1", "r2", "r0", "r1", "r2"], f.UnitsLoaded(AdFormat.Rewarded));
    }

    /// <summary>
    /// The two values always agree: the grant depends only on whether the video ran to its end.
    /// </summary>
    public static TheoryData<bool, bool> RewardedCases => new()
    {
        // watched to the end, granted
        { false, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void ARewardedVideoPaysOnlyWhenWatchedToTheEndAndThenOnce(bool watchToEnd, bool granted)
    {
        using var f = new AdsFixture();
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        f.Frame();
        Assert.True(f.M.ShowRewardedAd(offer));
        Assert.True(AdMediationManager.isAD_Call);
        // Watching stops at 2.1 s, just past the end, or at 1 s, half way through.
        f.Run(watchToEnd ? 2.1f : 1f); // the video is 2 s long
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.2f);
        Assert.Equal(0, offer.Granted); // the grant waits 0.5 s of real time after the close
        // Now 0.7 s after the close, past the 0.5 s wait, so a grant that is due has been made.
        f.Run(0.5f);
        Assert.Equal(granted ? 1 : 0, offer.Granted);
        // Closing sends the skip notice in both cases, so a skip alone does not mean that the
        // video was abandoned; the complete notice before it makes the difference.
        Assert.Equal(watchToEnd ? ["video complete", "video skip"] : ["video skip"], offer.Heard.Select(h => h.Notice));
        // A further second would reveal a second grant, which the two notices of a watched video
        // could cause.
        f.Run(1f);
        Assert.Equal(granted ? 1 : 0, offer.Granted);
        // Both notices reloaded the video; it is ready for the next offer.
        Assert.Equal(watchToEnd ? 3 : 2, f.Loads(AdFormat.Rewarded).Count());
        Assert.True(f.M.isRewardedVideoAvailable());
    }

    [Fact]
    public void ARewardedInterstitialWatchedOrAbandonedSendsItsOwnNoticesAfterTheShortWait()
    {
        using var f = new AdsFixture();
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        // Shortens the offer's wait: 0.1 s after the close nothing is granted yet, and at 0.4 s
        // the grant has been made.
        offer.WaitSeconds = 0.3f;
        f.Frame();
        Assert.True(f.M.isRewardedIntersitialAvailable());
        Assert.True(f.M.ShowRewardedInterstitialAd(offer));
        f.Run(2.1f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.1f);
        Assert.Equal(0, offer.Granted);
        f.Run(0.3f);
        Assert.Equal(1, offer.Granted);
        Assert.Equal(["interstitial complete", "interstitial skip"], offer.Heard.Select(h => h.Notice));

        // The held ad stays available; closed early it pays nothing.
        Assert.True(f.M.ShowRewardedInterstitialAd(offer));
        f.Run(0.5f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.5f);
        // Still the one grant from the first showing, since the same offer is used for both.
        Assert.Equal(1, offer.Granted);
    }

    [Fact]
    public void NoticesRaisedOnTheNetworksThreadReachScreensOnlyOnTheMainThread()
    {
        using var f = new AdsFixture();
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        f.Frame();
        var raisedOn = new List<int>();
        // Handlers attached straight to the ad object run on the thread that raises the event,
        // before the manager hands anything over. The list is locked because that is not the
        // test's thread.
        f.M.rewardBasedVideo!.OnUserEarnedReward += () => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        f.M.rewardBasedVideo!.OnAdClosed += () => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        Assert.True(f.M.ShowRewardedAd(offer));
        f.Run(2.1f);
        // Raised on the network's thread; heard by the screen on the main thread.
        Assert.Equal([AdSdk.Events.ManagedThreadId], raisedOn);
        Assert.DoesNotContain(raisedOn, id => id == f.MainThread);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.1f);
        // The complete notice came during the video and the skip notice after the close.
        Assert.Equal(2, offer.Heard.Count);
        Assert.All(offer.Heard, h => Assert.Equal(f.MainThread, h.Thread));

        // A scene object changed by a handler (the no-video notice) is changed on the main thread too.
        var watcher = f.M.NoRewardedCanves!.AddComponent<EnableThread>();
        // The show call returns true because the ad was available; the failure to present arrives
        // later as a notice, which the next 0.2 s lets through.
        var failing = RewardedOfferWithFailedPresent(f);
        Assert.True(failing);
        f.Run(0.2f);
        Assert.True(f.M.NoRewardedCanves!.ActiveSelf);
        Assert.Equal(f.MainThread, watcher.EnabledOn);
    }

    // A rewarded interstitial shown while another full-screen ad covers the screen fails to present.
    static bool RewardedOfferWithFailedPresent(AdsFixture f)
    {
        // The interstitial goes first and gets a frame to appear, so the screen is taken when the
        // second ad is shown.
        f.M.ShowInterstitialAd();
        f.Frame();
        return f.M.ShowRewardedInterstitialAd(null);
    }

    sealed class EnableThread : Component
    {
        /// <summary>
        /// -1 stands for not enabled yet and can never equal a real thread id, so the check fails
        /// if the canvas was not enabled.
        /// </summary>
        public int EnabledOn = -1;
        protected override void OnEnable() => EnabledOn = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// The manager must notice that its listener has been destroyed and write a log line instead of
    /// calling it.
    /// </summary>
    [Fact]
    public void NoticesForAListenerWhoseSceneWasUnloadedAreDropped()
    {
        using var f = new AdsFixture();
        using var _ = Capture(out var log);
        f.Initialised();
        f.E.Scenes.Register(101, "Offer Scene", s => s.Create("Offer").AddComponent<RewardedOffer>());
        f.E.Scenes.LoadNow(101);
        var offer = f.E.Scenes.ActiveScene.FindFirst<RewardedOffer>()!;
        f.Frame();
        Assert.True(f.M.ShowRewardedAd(offer));
        f.Run(2.1f);
        f.E.Scenes.LoadNow(100); // the screen that asked goes away while the ad is still open
        f.Frame();
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.6f);
        Assert.True(offer.IsDestroyed);
        // Only the skip notice is checked, because the video ended before the scene was unloaded
        // and its complete notice may have been heard by then.
        Assert.Empty(offer.Heard.Where(h => h.Notice == "video skip"));
        Assert.Contains(log.Infos, l => l.StartsWith("AdMediationManager::The listener of a rewarded video is gone", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallerThatIsNoListenerGetsNothingAndTheNullListenerLineIsLogged()
    {
        // Declared before the fixture, so it is disposed after it and covers the whole life of the
        // engine; an undeclared error line would fail the test.
        using var errors = ExpectErrors(AdMediationManager.NullListenerLine);
        using var f = new AdsFixture();
        using var _ = Capture(out var log);
        f.Initialised();
        var notListener = f.Scene.Create("Plain").AddComponent<RectTransform>();
        Assert.True(f.M.ShowRewardedAd(notListener));
        Assert.Null(f.M.RewardedcallbackObj);
        f.Run(2.1f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.2f);
        // One line for the complete notice and one for the skip, as each looks for a listener by
        // itself.
        Assert.Equal(2, log.Errors.Count(e => e == "AdMediationManager::" + AdMediationManager.NullListenerLine));
        // No reload until the next show attempt.
        Assert.Single(f.Loads(AdFormat.Rewarded));
        // The attempt fails with no video loaded but requests one, which takes the count of loads
        // from one to two.
        Assert.False(f.M.ShowRewardedAd(notListener));
        Assert.Equal(2, f.Loads(AdFormat.Rewarded).Count());
    }

    /// <summary>
    /// The second value is the expected "npa" extra: absent with consent, "1" without it.
    /// </summary>
    public static TheoryData<bool, string?> ConsentCases => new() { { true, null }, { false, "1" } };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void DeclinedConsentAsksForNonPersonalisedAdsExceptRewardedInterstitialAndAppOpen(bool consent, string? npa)
    {
        using var f = new AdsFixture(switches: new() { [RemortConfigConstants.isSelectionBigBannerOff] = false });
        f.Initialised(consent);
        AdsUtility.showBanner(AdPosition.Top);
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        f.Run(0.3f);
        foreach (var r in AdSdk.Requests)
        {
            var expected = r.Format is AdFormat.RewardedInterstitial or AdFormat.AppOpen ? null : npa;
            // A missing key is turned into null, so one comparison covers both an absent extra and
            // a wrong value.
            Assert.Equal(expected, r.Extras.TryGetValue("npa", out var v) ? v : null);
        }
        // The four full-screen formats are requested first and then the two banners; the big
        // banner also goes out as Banner, which is why that format appears twice.
        Assert.Equal([AdFormat.Interstitial, AdFormat.RewardedInterstitial, AdFormat.AppOpen, AdFormat.Rewarded, AdFormat.Banner, AdFormat.Banner],
            AdSdk.Requests.Select(r => r.Format));
    }

    [Fact]
    public void TestModeLoadsOnlyTheNetworksTestIdsAndShowsItsWarning()
    {
        using var f = new AdsFixture(configure: m => m.IsTestAds = true, switches: new());
        f.Initialised();
        AdsUtility.showBanner(AdPosition.Top);
        f.Run(0.2f);
        Assert.True(f.M.TestAdsWarrning!.ActiveSelf);
        Assert.All(AdSdk.Requests, r => Assert.Equal(AdSdk.TestUnitIds[r.Format], r.UnitId));
        // The check above would also pass on an empty or partial list, so this one makes sure that
        // five different formats were requested.
        Assert.Equal(5, AdSdk.Requests.Select(r => r.Format).Distinct().Count());
    }

    [Fact]
    public void OfflineOrNoReadyAdapterLeavesTheManagerUninitialised()
    {
        // One setting takes the device offline, the other leaves it online with two adapters that
        // are not ready. Each round has its own fixture, disposed before the next, because only
        // one engine may run at a time.
        foreach (var json in new[] { """{ "online": false }""", """{ "adapters": [ { "name": "A", "ready": false }, { "name": "B", "ready": false } ] }""" })
        {
            using var f = new AdsFixture(json);
            using var _ = Capture(out var log);
            f.Initialised();
            Assert.False(f.M.is_initialized);
            Assert.Empty(AdSdk.Requests);
            Assert.False(f.M.ShowRewardedAd(null));
            Assert.False(f.M.ShowRewardedInterstitialAd(null));
            // The refused show attempts bring up the no-video notice, so the player gets an answer
            // even when ads never started.
            Assert.True(f.M.NoRewardedCanves!.ActiveSelf);
            Assert.False(f.M.isRewardedVideoAvailable());
            Assert.False(f.M.isRewardedIntersitialAvailable());
            // Only the second JSON contains the word "ready"; offline there are no adapter lines
            // to expect.
            if (json.Contains("ready")) Assert.Equal(["Adapter: A not ready.", "Adapter: B not ready."], log.Infos.Where(l => l.StartsWith("Adapter")));
        }
    }

    [Fact]
    public void EveryPaidImpressionIsReportedWithItsFormatsPrefix()
    {
        // The rewarded video is shown below with a null listener, which makes its notices log this
        // error.
        using var noListener = ExpectErrors(AdMediationManager.NullListenerLine);
        // Different amounts tell the formats apart. Only the interstitial names a currency; the
        // others are expected to report USD. Both banner kinds use the one "banner" entry, so they
        // share the amount 5 and differ only by prefix.
        using var f = new AdsFixture("""{ "formats": { "interstitial": { "loadSeconds": 0.1, "watchSeconds": 0, "paidMicros": 1234, "currency": "EUR" }, "rewarded": { "loadSeconds": 0.1, "watchSeconds": 0.2, "paidMicros": 77 }, "banner": { "loadSeconds": 0.1, "paidMicros": 5 } } }""", switches: new() { [RemortConfigConstants.isAdaptiveBannerOn] = false, [RemortConfigConstants.isBigBannerOff] = false });
        var sent = f.Sent;
        f.Initialised();
        f.M.ShowInterstitialAd();
        f.Run(0.1f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.2f);
        Assert.True(f.M.ShowRewardedAd(null));
        f.Run(0.3f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        AdsUtility.showBanner(AdPosition.Top);
        AdsUtility.showBigBanner(BigBannerPosition.Right, true);
        f.Run(0.3f);
        Assert.Contains("InterstaialAd_value_1234_Curruncycode_EUR", sent);
        Assert.Contains("RewardedAd_value_77_Curruncycode_USD", sent);
        Assert.Contains("BannerAd_value_5_Curruncycode_USD", sent);
        Assert.Contains("BigBannerAd_value_5_Curruncycode_USD", sent);
    }

    /// <summary>
    /// Hands the same object back twice: as the result, so that a using declaration ends the
    /// capture with the test, and as the out value, so that the test can read the lines.
    /// </summary>
    static IDisposable Capture(out Log.Capture log) { log = new Log.Capture(); return log; }
}
