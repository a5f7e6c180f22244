/*
 * Checks when an app-open ad may appear: about three seconds after initialisation, and when the
 * game regains focus. Leaving and returning is simulated through the headless input's focus flag,
 * and the result is read from the network's showing creative. The static isAD_Call flag marks a
 * full-screen ad the game opened itself; the return from that ad uses the flag up without a
 * greeting, and the next return shows one again.
 */
using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The app-open ad: the first one after start-up, and one on every return to the game that the game did not cause itself.</summary>
public class AppOpenAdTests
{
    /// <summary>
    /// The frame between the two focus changes lets the engine see the loss; with both set before
    /// one step there would be no change to notice.
    /// </summary>
    static void ReturnToGame(AdsFixture f)
    {
        var input = ((HeadlessBackend)f.E.Backend).Input;
        input.Focused = false;
        f.Frame();
        input.Focused = true;
        f.Run(0.1f);
    }

    static bool AppOpenOnScreen => AdSdk.ShowingCreative?.Kind == CreativeKind.AppOpen;

    [Fact]
    public void TheFirstAppOpenAdShowsThreeSecondsAfterInitialisationWhenItHasLoaded()
    {
        using var f = new AdsFixture();
        f.Initialised();           // 0.5 s in
        // 0.5 s and 2.3 s make about 2.8 s, just short of the three seconds; the next 0.3 s
        // crosses them.
        f.Run(2.3f);
        Assert.False(AppOpenOnScreen);
        f.Run(0.3f);
        Assert.True(AppOpenOnScreen);
        Assert.True(f.M.LoadingScreen!.ActiveSelf);
        Assert.True(f.M.isAppOpenShowingAd);
        ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
        f.Run(0.2f);
        Assert.False(f.M.LoadingScreen!.ActiveSelf);
        Assert.False(f.M.isAppOpenShowingAd);
        Assert.Equal(2, f.UnitsLoaded(AdFormat.AppOpen).Length); // the dismissal asked for the next one
    }

    [Fact]
    public void WhenTheFirstAppOpenAdHasNotLoadedInTimeANewOneIsRequestedAndTheTopBannerShown()
    {
        // The 10 s load is still pending when the three seconds end. The empty switch set matters:
        // it creates the remote component with every switch true, and without that component the
        // top banner would not show.
        using var f = new AdsFixture("""{ "formats": { "appOpen": { "loadSeconds": 10 }, "banner": { "loadSeconds": 0.1 } } }""", switches: new());
        f.Initialised();
        f.Run(2.6f);
        Assert.False(AppOpenOnScreen);
        // The second request starts from a0 again, because the first has not failed and so nothing
        // moved on to the next id.
        Assert.Equal(["a0", "a0"], f.UnitsLoaded(AdFormat.AppOpen));
        Assert.NotNull(f.M.adaptiveBannerView);
    }

    public static TheoryData<string, bool> Returns => new()
    {
        // what happened before the player came back, whether an app-open ad greets him
        { "nothing", true },
        { "ads switched off remotely", false },
        { "the game's interstitial closed", false },
        { "the game's rewarded video closed", false },
        { "still inside the game's interstitial", false },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void ReturningToTheGameShowsAnAppOpenAdUnlessTheGameItselfSentThePlayerAway(string before, bool shown)
    {
        using var noListener = ExpectErrors(AdMediationManager.NullListenerLine);
        var switches = new Dictionary<string, bool> { [RemortConfigConstants.isAdsShow] = before != "ads switched off remotely" };
        using var f = new AdsFixture(switches: switches, configure: m => m.AppOpenID = ["a0"]);
        f.Initialised();
        f.Run(3f); // past the start-up showing
        // A start-up ad left open would be mistaken for a greeting later. The 0.5 s after closing
        // lets the next ad load, so a missing greeting below is not for want of an ad.
        if (AppOpenOnScreen) { ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close"); f.Run(0.5f); }
        Assert.NotNull(f.M.appOpen);

        switch (before)
        {
            case "the game's interstitial closed":
            case "still inside the game's interstitial":
                AdsUtility.showAd(false);
                // The run passes the interstitial's 1 s watch time before the close button is
                // clicked.
                f.Run(1.1f);
                Assert.True(AdMediationManager.isAD_Call);
                // This case leaves the interstitial open, so the flag must still be set when it is
                // checked after the switch.
                if (before == "still inside the game's interstitial") { ReturnToGame(f); break; }
                ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
                f.Run(0.5f);
                break;
            case "the game's rewarded video closed":
                // The manager serves as its own listener here, and the video is closed after 0.5 s
                // of its 2 s, so the rule is tested on an early close.
                Assert.True(AdsUtility.showRewardedVideo(f.M));
                f.Run(0.5f);
                ClickButton(f.E, TestAdScreen.LayerName + "/Ad/Close");
                f.Run(0.5f);
                break;
            default:
                ReturnToGame(f);
                break;
        }
        Assert.Equal(shown, AppOpenOnScreen);
        Assert.Equal(before == "still inside the game's interstitial", AdMediationManager.isAD_Call);

        if (before is "the game's interstitial closed" or "the game's rewarded video closed")
        {
            // The flag was used up by that return; the next one from the background shows the ad.
            ReturnToGame(f);
            Assert.True(AppOpenOnScreen);
        }
    }
}
