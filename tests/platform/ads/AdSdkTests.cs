/*
 * Covers AdSdk from its JSON settings to what appears on screen. Its state is static, so the tests
 * that load ads reset it before choosing settings and again at the end. An ad is loaded, frames
 * are stepped until its load time has passed, and WaitForEvents is called before reading what
 * event handlers wrote, because they run on another thread. Screen content is checked through the
 * UI's draw list, visible texts and button clicks.
 */
namespace Blueline.Tests.Ads;

/// <summary>The stand-in ad network: its settings file, its thread, its creatives and its banner placements.</summary>
public class AdSdkTests
{
    /// <summary>
    /// Each damaged row breaks one rule: JSON cut short, a root that is not an object, a fill rate
    /// of 2, an unknown format, a misspelt key, and text where a boolean belongs.
    /// </summary>
    public static TheoryData<string?, string?> SettingsFiles => new()
    {
        // file content (null: no file), the start of the error line (null: none)
        { null, "not found" },
        { "{ \"online\": fals", "is damaged" },
        { "[1, 2]", "is damaged" },
        { "{ \"formats\": { \"interstitial\": { \"fillRate\": 2 } } }", "is damaged" },
        { "{ \"formats\": { \"video\": { } } }", "is damaged" },
        { "{ \"onlline\": true }", "is damaged" },
        { "{ \"online\": \"yes\" }", "is damaged" },
        { "{ \"formats\": { \"rewarded\": { \"watchSeconds\": 9, \"paidMicros\": 12 } }, \"failures\": { \"u\": 2 } }", null },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void AMissingOrDamagedSettingsFileGivesOneErrorLineAndTheDefaults(string? content, string? error)
    {
        using var dir = new TempFolder("ads");
        var path = dir.File(AdSdkSettings.FileName);
        if (content != null) File.WriteAllText(path, content);
        using var expected = ExpectErrors("Ads: ");
        using var log = new Log.Capture();
        var s = AdSdkSettings.Load(path);
        var errors = log.Errors.ToList();
        if (error == null)
        {
            Assert.Empty(errors);
            Assert.Equal((9f, 12L), (s.For(AdFormat.Rewarded).WatchSeconds, s.For(AdFormat.Rewarded).PaidMicros));
            Assert.Equal(2, s.Failures["u"]);
            return;
        }
        var line = Assert.Single(errors);
        Assert.Contains(error, line);
        Assert.Contains(path, line);
        // A fresh settings object is the yardstick, so the default values can change without
        // touching this test.
        var d = new AdSdkSettings();
        Assert.Equal(d.Online, s.Online);
        Assert.Equal(d.For(AdFormat.Rewarded).WatchSeconds, s.For(AdFormat.Rewarded).WatchSeconds);
        Assert.Empty(s.Failures);
    }

    [Fact]
    public void TheDefaultFileWrittenForAFirstLaunchReadsBackAsTheDefaults()
    {
        using var dir = new TempFolder("ads");
        var path = dir.File(AdSdkSettings.FileName);
        // True means the file was absent and has now been written.
        Assert.True(AdSdkSettings.WriteDefaultsIfMissing(path));
        var s = AdSdkSettings.Load(path);
        var d = new AdSdkSettings();
        // Loops over the enum, so a format added later is checked too.
        foreach (var f in Enum.GetValues<AdFormat>())
            Assert.Equal((d.For(f).WatchSeconds, d.For(f).PaidMicros, d.For(f).FillRate), (s.For(f).WatchSeconds, s.For(f).PaidMicros, s.For(f).FillRate));
        File.WriteAllText(path, "{ \"online\": false }");
        AdSdkSettings.WriteDefaultsIfMissing(path); // a player's file is never replaced
        Assert.False(AdSdkSettings.Load(path).Online);
    }

    [Fact]
    public void EventsAreRaisedOnTheNetworksThreadAndAFillRateOfZeroNeverFills()
    {
        using var t = new TestEngine();
        AdSdk.Reset();
        AdSdk.Settings = AdSdkSettings.Parse("""{ "formats": { "interstitial": { "loadSeconds": 0.2 }, "rewarded": { "loadSeconds": 0.2, "fillRate": 0 } } }""");
        // The test's own thread, which also steps the engine. Events must not arrive on it.
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(string What, int Thread)>();
        var ad = new InterstitialAd("u");
        // Handlers run on the network's thread, hence the lock. WaitForEvents comes before the
        // list is read, so events already raised have been handled.
        ad.OnAdLoaded += () => { lock (seen) seen.Add(("loaded", Environment.CurrentManagedThreadId)); };
        var video = new RewardedAd("v");
        video.OnAdFailedToLoad += e => { lock (seen) seen.Add(("failed " + e.Code, Environment.CurrentManagedThreadId)); };
        ad.LoadAd(new AdRequest());
        video.LoadAd(new AdRequest().AddExtra("npa", "1"));
        t.Step(6);
        AdSdk.WaitForEvents();
        Assert.Empty(seen); // 0.1 s in: still loading
        Assert.False(ad.IsLoaded());
        // 14 frames in total are about 0.23 s, just past the load time of 0.2 s.
        t.Step(8);
        AdSdk.WaitForEvents();
        // Both loads end at about the same time, so the entries are sorted rather than compared in
        // order of arrival.
        Assert.Equal(["failed 3", "loaded"], seen.Select(s => s.What).Order());
        Assert.All(seen, s => Assert.NotEqual(main, s.Thread));
        Assert.All(seen, s => Assert.Equal(AdSdk.Events.ManagedThreadId, s.Thread));
        Assert.True(ad.IsLoaded());
        // The request is kept with its extras even though this load ended in failure.
        Assert.Equal("1", AdSdk.Requests.Single(r => r.UnitId == "v").Extras["npa"]);
        AdSdk.Reset();
    }

    [Fact]
    public void AnInterstitialCanOnlyBeClosedAfterItsCountdownAndARewardedVideoPaysOnlyAtItsEnd()
    {
        using var t = new TestEngine();
        AdSdk.Reset();
        AdSdk.Settings = AdSdkSettings.Parse("""{ "formats": { "interstitial": { "loadSeconds": 0, "watchSeconds": 1 }, "rewarded": { "loadSeconds": 0, "watchSeconds": 1 } } }""");
        var closed = 0;
        var ad = new InterstitialAd("u");
        ad.OnAdClosed += () => Interlocked.Increment(ref closed);
        ad.LoadAd(new AdRequest());
        // Even with a load time of 0, frames are stepped before the ad is shown.
        t.Step(2);
        ad.Show();
        Assert.False(ad.IsLoaded()); // one showing per load
        // The button cannot be clicked during the countdown. The Try form reports that as false,
        // so it can be asserted.
        Assert.False(TryClickButton(t.Engine, TestAdScreen.LayerName + "/Ad/Close"));
        Assert.Contains("Close in 1", t.Engine.Ui.VisibleTexts);
        // Passes the whole watch time of 1 s, after which the close button accepts a click.
        t.Engine.StepSeconds(1f);
        ClickButton(t.Engine, TestAdScreen.LayerName + "/Ad/Close");
        AdSdk.WaitForEvents();
        Assert.Equal(1, closed);
        Assert.Null(AdSdk.ShowingCreative);

        var earned = 0;
        var video = new RewardedAd("v");
        video.OnUserEarnedReward += () => Interlocked.Increment(ref earned);
        video.LoadAd(new AdRequest());
        t.Step(2);
        video.Show();
        t.Engine.StepSeconds(0.5f);
        // Unlike the interstitial, this ad offers closing before its end, and the label states the
        // cost.
        Assert.Contains("Close (no reward)", t.Engine.Ui.VisibleTexts);
        var bar = t.Engine.Ui.DrawList.Single(d => d.Source?.Name == "Fill");
        // Half of the 1 s video has been watched, so the bar is about half full. The range allows
        // for whole frames.
        Assert.InRange(bar.FillAmount, 0.45f, 0.6f);
        // 0.5 s and 0.6 s make 1.1 s, past the end of the video, which is when the reward is
        // raised, before any closing.
        t.Engine.StepSeconds(0.6f);
        AdSdk.WaitForEvents();
        Assert.Equal(1, earned);
        Assert.Contains("Reward earned", t.Engine.Ui.VisibleTexts);
        ClickButton(t.Engine, TestAdScreen.LayerName + "/Ad/Close");
        AdSdk.WaitForEvents();
        // Closing after the end must not pay a second time.
        Assert.Equal(1, earned);
        AdSdk.Reset();
    }

    /// <summary>
    /// The free space is 1280 - 300 = 980 across and 720 - 250 = 470 down. An edge takes 0 or the
    /// full amount, a centred axis half of it: 490 or 235.
    /// </summary>
    public static TheoryData<AdAnchor, float, float> Anchors => new()
    {
        { AdAnchor.Top, 490, 0 }, { AdAnchor.Bottom, 490, 470 }, { AdAnchor.TopLeft, 0, 0 }, { AdAnchor.TopRight, 980, 0 },
        { AdAnchor.BottomLeft, 0, 470 }, { AdAnchor.BottomRight, 980, 470 }, { AdAnchor.Center, 490, 235 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void ABannerAtAnAnchorSitsAtThatEdgeOfTheScreenInDensityIndependentPixels(AdAnchor anchor, float x, float y)
    {
        // 1280 x 720 pixels at 160 dpi are 1280 x 720 dp; a medium rectangle is 300 x 250.
        using var t = new TestEngine();
        ((HeadlessBackend)t.Engine.Backend).ScreenDpi = 160;
        Assert.Equal(new Rect(x, y, 300, 250), new BannerView("u", AdSize.MediumRectangle, anchor).Placement);
        ((HeadlessBackend)t.Engine.Backend).ScreenDpi = 320; // twice as dense: half the dp
        // Dp are pixels × 160 / dpi: 1280 × 160 / 320 = 640 and 720 × 160 / 320 = 360.
        Assert.Equal(new System.Numerics.Vector2(640, 360), AdSdk.ScreenDp);
    }

    [Fact]
    public void ALoadedBannerIsDrawnLabelledAsATestAdAndHideShowAndDestroyWork()
    {
        using var t = new TestEngine();
        ((HeadlessBackend)t.Engine.Backend).ScreenDpi = 160;
        AdSdk.Reset();
        AdSdk.Settings = AdSdkSettings.Parse("""{ "formats": { "banner": { "loadSeconds": 0 } } }""");
        var banner = new BannerView("u", AdSize.Custom(200, 120), 10, 20);
        banner.LoadAd(new AdRequest());
        t.Step(2);
        // A banner appears by itself once loaded. Show is only needed after Hide.
        Assert.True(banner.IsVisible);
        var drawn = t.Engine.Ui.DrawList.Single(d => d.Source?.Name == "Banner u");
        // At 160 dpi one dp is one pixel, so the requested place and size appear unchanged in the
        // draw list.
        Assert.Equal(new Rect(10, 20, 200, 120), drawn.Rect);
        Assert.Contains("TEST AD", t.Engine.Ui.VisibleTexts);
        banner.Hide();
        t.Step();
        Assert.False(banner.IsVisible);
        banner.Show();
        t.Step();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        t.Step();
        Assert.DoesNotContain(t.Engine.Ui.DrawList, d => d.Source?.Name == "Banner u");
        AdSdk.Reset();
    }
}
