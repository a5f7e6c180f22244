/*
 * Drives the static ad facade against a headless manager and checks what ends up on screen. A test
 * turns a settings string into remote switches, builds a fixture from them, makes one or more
 * facade calls and runs enough stepped time for the 0.1 s loads to answer. It then reads the
 * manager's banner views and the network's showing creative. Some tests call the manager directly
 * to reach states the facade would not produce. The manager singleton and the network are static,
 * so a fixture must be disposed before the next one is built.
 */
using System.Numerics;
using System.Reflection;
using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The ad facade: each remote switch's effect, the banner choice and the big banner's geometry.</summary>
public class AdsUtilityTests
{
    /// <summary>"none" builds no remote-configuration component; otherwise "key=false,key=true" over all-true defaults.</summary>
    static Dictionary<string, bool>? Switches(string settings)
    {
        // Null and an empty string differ: null leaves the remote component out, while "" gives an
        // empty dictionary and so a component with every switch true.
        if (settings == "none") return null;
        var d = new Dictionary<string, bool>();
        foreach (var part in settings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each part needs the form name=true or name=false; bool.Parse throws on other text,
            // so a malformed case fails instead of testing the defaults.
            var (name, value) = (part.Split('=')[0], bool.Parse(part.Split('=')[1]));
            // The name is that of the constant's field, and reflection reads the key the field
            // holds. A misspelt name makes GetField return null and the test throws.
            var key = (string)typeof(RemortConfigConstants).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            d[key] = value;
        }
        return d;
    }

    /// <summary>
    /// The big banner's switches work in reverse: it appears when its "Off" switch is false,
    /// isBigBannerOff counting during play and isSelectionBigBannerOff on selection screens.
    /// Turning isAdsShow off stops banners and interstitials but not the two rewarded formats.
    /// Without a remote component the top banner stays away, while the big banner and the
    /// interstitial still show.
    /// </summary>
    public static TheoryData<string, string, string> SwitchCases => new()
    {
        // switches, call, what is on screen afterwards
        { "", "showBanner(TopRight)", "adaptive" },
        { "isAdaptiveBannerOn=false", "showBanner(TopRight)", "smart" },
        { "isAdsShow=false", "showBanner(TopRight)", "" },
        { "none", "showBanner(TopRight)", "" },
        { "", "showBigBanner(Right, play)", "" },
        { "isBigBannerOff=false", "showBigBanner(Right, play)", "big" },
        { "isBigBannerOff=false,isAdsShow=false", "showBigBanner(Right, play)", "" },
        { "none", "showBigBanner(Right, play)", "big" },
        { "", "showBigBanner(Left, selection)", "" },
        { "isSelectionBigBannerOff=false", "showBigBanner(Left, selection)", "big" },
        { "isBigBannerOff=false", "showBigBanner(Left, selection)", "" },
        { "", "showAd", "interstitial" },
        { "isAdsShow=false", "showAd", "" },
        { "none", "showAd", "interstitial" },
        { "isAdsShow=false", "showRewardedVideo", "rewarded" },
        { "isAdsShow=false", "showRewardedInterstatial", "rewarded interstitial" },
    };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void EachSwitchDecidesWhatTheFacadeShows(string switches, string call, string expected)
    {
        // The app-open ids are emptied so that a full-screen creative found below can be put down
        // to the call under test.
        using var f = new AdsFixture(switches: Switches(switches), configure: m => m.AppOpenID = []);
        // The full-screen formats have to be loaded before the call, and the 0.5 s run inside
        // Initialised covers their 0.1 s loads.
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        f.Frame();
        // The texts must match those in SwitchCases exactly, since an unmatched one makes no call.
        switch (call)
        {
            case "showBanner(TopRight)": AdsUtility.showBanner(AdPosition.TopRight); break;
            case "showBigBanner(Right, play)": AdsUtility.showBigBanner(BigBannerPosition.Right, true); break;
            case "showBigBanner(Left, selection)": AdsUtility.showBigBanner(BigBannerPosition.Left, false); break;
            case "showAd": AdsUtility.showAd(false); break;
            case "showRewardedVideo": Assert.True(AdsUtility.showRewardedVideo(offer)); break;
            case "showRewardedInterstatial": Assert.True(AdsUtility.showRewardedInterstatial(offer)); break;
        }
        f.Run(0.3f);
        // Everything visible is collected, not just the expected item, so an extra banner beside
        // the right one fails the case and "" means that nothing at all is showing.
        var shown = new List<string>();
        if (f.M.bannerView?.IsVisible == true) shown.Add("smart");
        if (f.M.adaptiveBannerView?.IsVisible == true) shown.Add("adaptive");
        if (f.M.bigBannerView?.IsVisible == true) shown.Add("big");
        if (AdSdk.ShowingCreative is { } ad)
            shown.Add(ad.Kind switch { CreativeKind.Interstitial => "interstitial", CreativeKind.Rewarded => "rewarded", CreativeKind.RewardedInterstitial => "rewarded interstitial", _ => "app-open" });
        Assert.Equal(expected, string.Join(" ", shown));
    }

    [Fact]
    public void SmartBannerSitsAtTheTopWhateverWasAskedAndTheFullWidthSwitchForcesTheAdaptiveOneThere()
    {
        // At 160 dpi one density-independent pixel equals one screen pixel, so the 1280 pixel
        // screen is also 1280 wide in the placements below. The ads are not initialised here; the
        // banner loads without it.
        using var f = new AdsFixture(switches: Switches("isAdaptiveBannerOn=false"), dpi: 160);
        AdsUtility.showBanner(AdPosition.BottomRight);
        f.Run(0.2f);
        Assert.Equal(AdAnchor.Top, f.M.bannerView!.Anchor);
        Assert.Equal(new Rect(0, 0, 1280, 50), f.M.bannerView.Placement);
        Assert.True(f.M.TopBannerScreen!.ActiveSelf);

        // The same BottomRight request is made twice: with the full-width switch on it becomes a
        // 1280 wide banner at the top, with it off it stays in the asked corner at 400.
        foreach (var (full, anchor, width) in new[] { (true, AdAnchor.Top, 1280f), (false, AdAnchor.BottomRight, 400f) })
        {
            // All switches are set again to true, which also turns the adaptive banner back on;
            // only isFullTopBannerShow follows the loop value.
            f.Remote!.Service.SetDefaultsAsync(RemortConfigConstants.All.ToDictionary(k => k, k => (object)(k != RemortConfigConstants.isFullTopBannerShow || full))).Wait();
            AdsUtility.showBanner(AdPosition.BottomRight);
            f.Run(0.2f);
            Assert.False(f.M.TopBannerScreen!.ActiveSelf);
            Assert.Equal(anchor, f.M.adaptiveBannerView!.Anchor);
            Assert.Equal(width, f.M.adaptiveBannerView.Placement.W);
            Assert.True(f.M.adaptiveBannerView.IsVisible);
        }
    }

    [Fact]
    public void WithBothBannerOffTheBigBannerPushesTheTopBannerAsideAndBringsItBackAtTopLeft()
    {
        // isFullTopBannerShow has to be false here, otherwise the banner would be forced to the
        // top and the TopRight check below would fail.
        using var f = new AdsFixture(switches: Switches("BothBanner=false,isSelectionBigBannerOff=false,isFullTopBannerShow=false"));
        AdsUtility.showBanner(AdPosition.TopRight);
        f.Run(0.2f);
        Assert.Equal(AdAnchor.TopRight, f.M.adaptiveBannerView!.Anchor);
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        f.Run(0.2f);
        // The top banner's view is gone, not merely hidden, so bringing it back takes a new load;
        // the 0.2 s run after hideBigBanner leaves time for that.
        Assert.Null(f.M.adaptiveBannerView);
        Assert.True(f.M.bigBannerView!.IsVisible);
        AdsUtility.hideBigBanner();
        f.Run(0.2f);
        Assert.Null(f.M.bigBannerView);
        Assert.False(f.M.BigBannerArea!.Owner.ActiveSelf);
        // The banner returns at TopLeft although TopRight was asked for, so the earlier corner is
        // not restored.
        Assert.Equal(AdPosition.TopLeft, f.M.c_pos);
        Assert.True(f.M.adaptiveBannerView!.IsVisible);
    }

    /// <summary>
    /// The columns are screen width, height and dpi, the side, then the expected width, height, x
    /// and y. Pixels convert by 160 / dpi: 2400 by 1080 at 480 dpi is 800 by 360, where the height
    /// of 150 is five twelfths of 360. In the Right row the banner ends at 546 + 228 = 774, leaving
    /// 26 free. bottomLeft differs from Left only in x, 0 instead of 12.
    /// </summary>
    public static TheoryData<int, int, float, BigBannerPosition, int, int, int, int> Geometry => new()
    {
        { 2400, 1080, 480, BigBannerPosition.Left, 228, 150, 8, 120 },
        { 2400, 1080, 480, BigBannerPosition.Right, 228, 150, 546, 120 },
        { 1280, 720, 160, BigBannerPosition.Left, 365, 300, 12, 225 },
        { 1280, 720, 160, BigBannerPosition.bottomLeft, 365, 300, 0, 225 },
        { 1080, 2340, 480, BigBannerPosition.Right, 102, 325, 246, 243 },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void TheSelectionScreenBigBannerIsPlacedInWholeDensityIndependentPixels(int w, int h, float dpi, BigBannerPosition side, int bw, int bh, int x, int y)
    {
        Assert.Equal((bw, bh, x, y), AdsUtility.SelectionGeometry(side, w, h, dpi));
    }

    [Fact]
    public void ARightBigBannerOnA1080By2340ScreenAt480DpiScalesItsFrameTo360By780()
    {
        using var f = new AdsFixture(switches: Switches("isSelectionBigBannerOff=false"), width: 1080, height: 2340, dpi: 480);
        AdsUtility.showBigBanner(BigBannerPosition.Right, false);
        f.Run(0.2f);
        var frame = f.M.BigBannerArea!;
        // The canvas takes the screen's size in density-independent pixels, 1080 / 3 by 2340 / 3,
        // so the frame can use the same units as the banner.
        Assert.Equal(new Vector2(360, 780), frame.Owner.Parent!.GetComponent<Canvas>()!.ReferenceSize);
        var (bw, bh, x, y) = AdsUtility.SelectionGeometry(BigBannerPosition.Right, 1080, 2340, 480);
        Assert.True(frame.Owner.ActiveSelf);
        // The frame is the banner grown by 5 on each side: 102 by 325 at (246, 243) gives 112 by
        // 335 at (241, 238).
        Assert.Equal(new Vector2(bw + 10, bh + 10), frame.Size);
        Assert.Equal(new Vector2(x - 5, y - 5), frame.Position);
        // Both sides of the strip come from the banner's width: 102 gives 51 by 6.375. The strip
        // is found as the frame's first child, so its place in the hierarchy matters.
        Assert.Equal(new Vector2(bw * 0.5f, bw * 0.0625f), frame.Owner.ChildList[0].GetComponent<RectTransform>()!.Size);
        // The network draws the banner inside the frame, 5 dp in from each edge.
        Assert.Equal(new Rect(x, y, bw, bh), f.M.bigBannerView!.Placement);
        Assert.Equal(BigBannerPosition.Right, f.M.lastpos);
    }

    [Fact]
    public void DuringPlayOnlyLeftAndRightGiveAMediumRectangleInABottomCorner()
    {
        using var f = new AdsFixture(switches: Switches("isBigBannerOff=false"));
        AdsUtility.showBigBanner(BigBannerPosition.bottomLeft, true);
        f.Run(0.2f);
        Assert.Null(f.M.bigBannerView);
        // Nothing hides the banner between the two sides, so the second request must itself
        // replace the first.
        foreach (var (side, anchor) in new[] { (BigBannerPosition.Left, AdAnchor.BottomLeft), (BigBannerPosition.Right, AdAnchor.BottomRight) })
        {
            AdsUtility.showBigBanner(side, true);
            f.Run(0.2f);
            Assert.Equal(anchor, f.M.bigBannerView!.Anchor);
            Assert.Equal(AdSize.MediumRectangle, f.M.bigBannerView.Size);
            Assert.False(f.M.BigBannerArea!.Owner.ActiveSelf); // the frame belongs to selection screens
        }
    }

    [Fact]
    public void ASmartBannerLoadedUnderAnAppOpenAdGoesAtOnceWhileAnAdaptiveOneStays()
    {
        using var f = new AdsFixture(switches: new());
        f.Initialised();
        f.M.ShowAdAppOpenIfAvailable();
        f.Run(0.1f);
        Assert.True(f.M.isAppOpenShowingAd);
        // Calling the manager directly bypasses the facade's choice between smart and adaptive, so
        // both load under the same app-open ad.
        f.M.ShowBanner(0);
        f.M.ShowAdaptiveBanner(0, AdPosition.Top);
        f.Run(0.3f);
        Assert.Null(f.M.bannerView);
        Assert.True(f.M.adaptiveBannerView!.IsVisible);
    }

    [Fact]
    public void ABigBannerThatLoadsAfterItWasNoLongerWantedIsRemovedAtOnce()
    {
        using var f = new AdsFixture(switches: Switches("isBigBannerOff=false"));
        f.M.ShowLargeBanner(0, 0, 0, 0, BigBannerPosition.bottomRight);
        // No frame has run since the request, so the load is still pending when the flag is
        // cleared and its answer meets the changed flag.
        f.M.isBigBannerShow = false; // the caller changed its mind while it loaded
        f.Run(0.3f);
        Assert.Null(f.M.bigBannerView);
        // The view's objects must be gone too, not just the manager's reference; a layer that was
        // never created counts as empty.
        Assert.Empty(f.E.Scenes.Persistent.FindObject(BannerView.LayerName)?.ChildList ?? []);
    }

    [Fact]
    public void BannerLoadsWalkTheirIdsWithTheStoredPlacement()
    {
        using var f = new AdsFixture("""{ "formats": { "banner": { "loadSeconds": 0.1 } }, "failures": { "bb0": 3, "bb1": 3, "ab0": 3 } }""", switches: Switches("isSelectionBigBannerOff=false,isFullTopBannerShow=false"));
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        AdsUtility.showBanner(AdPosition.BottomLeft);
        f.Run(0.6f);
        // Both first ids are requested in call order, and each failure then asks for the next id
        // of its own list. ab1 succeeds in the second round, so only the big banner goes on to a
        // third id.
        Assert.Equal(["bb0", "ab0", "bb1", "ab1", "bb2"], f.UnitsLoaded(AdFormat.Banner));
        var (bw, bh, x, y) = AdsUtility.SelectionGeometry(BigBannerPosition.Left, 1280, 720, 96);
        // The banner that finally loaded came from the third id, so this holds only if each retry
        // reuses the placement of the first request.
        Assert.Equal(new Rect(x, y, bw, bh), f.M.bigBannerView!.Placement);
        Assert.Equal(AdAnchor.BottomLeft, f.M.adaptiveBannerView!.Anchor);
        Assert.True(f.M.bigBannerView.IsVisible && f.M.adaptiveBannerView.IsVisible);
    }

    [Fact]
    public void WithoutAManagerEveryCallDoesNothingAndRewardedCallsAnswerFalse()
    {
        // A bare engine is used because the fixture adds a manager; the reset drops an instance an
        // earlier test may have left.
        using var t = new TestEngine();
        Singleton<AdMediationManager>.Reset();
        var s = t.Load(_ => { });
        var offer = s.Create("Offer").AddComponent<RewardedOffer>();
        AdsUtility.showAd(false);
        AdsUtility.showBanner(AdPosition.Top);
        AdsUtility.hideBanner();
        AdsUtility.showBigBanner(BigBannerPosition.Right, true);
        AdsUtility.hideBigBanner();
        Assert.False(AdsUtility.showRewardedVideo(offer));
        Assert.False(AdsUtility.showRewardedInterstatial(offer));
        t.Step();
    }

    [Fact]
    public void WithNoVideoTheRewardedCallFallsBackToTheRewardedInterstitialAndItsNotices()
    {
        using var f = new AdsFixture("""{ "formats": { "rewarded": { "loadSeconds": 0.1 }, "rewardedInterstitial": { "loadSeconds": 0.1, "watchSeconds": 0.5 } }, "failures": { "r0": 3, "r1": 3, "r2": 3 } }""",
            configure: m => m.AppOpenID = []);
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        f.Frame();
        Assert.True(AdsUtility.showRewardedVideo(offer));
        Assert.Equal(CreativeKind.RewardedInterstitial, AdSdk.ShowingCreative!.Kind);
        // 0.6 s passes the 0.5 s watch time, so closing counts as complete. The second 0.6 s
        // outlasts the offer's own 0.5 s wait, after which it grants.
        f.Run(0.6f);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.6f);
        Assert.Equal(["interstitial complete", "interstitial skip"], offer.Heard.Select(h => h.Notice));
        Assert.Equal(1, offer.Granted);
    }

    [Fact]
    public void AskingForTheRewardedInterstitialAfterBothFailedShowsTheNoticeAgainAndLoadsAgain()
    {
        using var f = new AdsFixture("""{ "formats": { "rewarded": { "loadSeconds": 0.1 }, "rewardedInterstitial": { "loadSeconds": 0.1 } }, "failures": { "r0": 3, "r1": 3, "r2": 3, "ri0": 3, "ri1": 3, "ri2": 3 } }""",
            configure: m => m.AppOpenID = []);
        f.Initialised();
        var offer = f.Scene.Create("Offer").AddComponent<RewardedOffer>();
        f.Frame();
        var before = f.Loads(AdFormat.RewardedInterstitial).Count();
        Assert.False(AdsUtility.showRewardedVideo(offer));
        Assert.True(f.M.NoRewardedCanves!.ActiveSelf);
        // The notice is put away by hand so that finding it active again proves the second call
        // raised it.
        f.M.NoRewardedCanves.SetActive(false);
        Assert.False(AdsUtility.showRewardedInterstatial(offer));
        Assert.True(f.M.NoRewardedCanves.ActiveSelf);
        // No frame runs between the two calls, so the two extra requests come from the calls
        // themselves and not from retries after a failure.
        Assert.Equal(before + 2, f.Loads(AdFormat.RewardedInterstitial).Count());
        Assert.Empty(offer.Heard);
        Assert.Null(AdSdk.ShowingCreative);
    }
}
