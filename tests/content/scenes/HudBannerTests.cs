/*
 * Runs the real level with ad banners chosen by switches written to local settings files, and
 * measures the interface from its draw list. IntoLevel must come first: it writes the settings,
 * starts the services, loads the level and waits until the switches have arrived and the screen is
 * clear. One test compares the HUD's top strip without a banner, under one and after it has gone.
 * The other follows the top and big banners through the pause menu and its settings panel. Frames
 * steps the game and the ad events together, so waits for a banner go through it.
 */
using Blueline.Ads;
using Blueline.Content;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>
/// The test banners along the top of the window and the gameplay HUD's top strip: while a banner
/// shows, the pause button, the level timer and the health bar sit below it and the pause button
/// still takes clicks; once it goes, they are back at the top.
/// </summary>
public class HudBannerTests
{
    /// <summary>
    /// Full scene paths, compared exactly with the path of each drawn object.
    /// </summary>
    static readonly string[] TopStrip = ["HUD/HUD_Main/PauseButton", "HUD/HUD_Main/Timer", "HUD/HUD_Main/Health"];

    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        // Three window sizes times three banner kinds give nine cases; IntoLevel compares the same
        // banner names to set its switches.
        foreach (var (w, h) in new[] { (1280, 720), (960, 540), (1920, 1080) })
            foreach (var banner in new[] { "adaptive full width", "adaptive top right", "smart" })
                data.Add(w, h, banner);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHudTopStripStaysClearOfATopBannerAndComesBackWhenItGoes(int width, int height, string banner)
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        GameManager.ResetForTests();
        // These singletons and static managers outlive an engine, so they are cleared before the
        // new one is made; otherwise switches or banners of an earlier test could carry over.
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        AdMediationManager.ResetForTests();
        using var t = new TestEngine(o => { o.Width = width; o.Height = height; o.HeadlessStep = 0.1f; });
        try
        {
            var e = t.Engine;
            IntoLevel(t, banner);
            // The level may already have a banner up, so it is hidden before the bare positions
            // are measured; everything later is compared with these.
            AdsUtility.hideBanner();
            Frames(e, 2);
            var bare = TopStrip.ToDictionary(p => p, p => Drawn(e, p));

            AdsUtility.showBanner(AdPosition.TopRight);
            var m = AdMediationManager.Instance!;
            // The smart banner lives in a view of its own, while both adaptive kinds share the
            // other one. Reading the wrong one would give null or a view that never shows.
            var view = banner == "smart" ? m.bannerView : m.adaptiveBannerView;
            Assert.NotNull(view);
            // Up to 30 frames of 0.1 s, so about 3 seconds of game time for a banner set to load
            // in 0.1 s.
            for (int i = 0; i < 30 && !view.IsVisible; i++) Frames(e, 1);
            Assert.True(view.IsVisible, "the banner never showed");
            Frames(e, 2);

            var covered = BannerRects(e);
            Assert.NotEmpty(covered);
            // At least one banner rectangle must touch the window's top edge, or staying clear of
            // it would prove nothing about the top strip.
            Assert.Contains(covered, r => r.Y <= 1);
            foreach (var path in TopStrip)
            {
                var r = Drawn(e, path);
                foreach (var b in covered)
                    Assert.False(Overlap(r, b), $"{path} at {r} lies under the {banner} banner at {b} in a {width}×{height} window");
                // Not overlapping is not enough: a banner narrower than the window could miss an
                // element by its x range alone, yet the strip must still move down.
                Assert.True(r.Y > bare[path].Y, $"{path} did not move down");
            }
            // The pause button takes the player's click, so its key does too.
            ClickButton(e, "HUD/HUD_Main/PauseButton");
            Assert.True(IsOn(e, "PauseMenu"));
            // Resumes before the last measurement, so the HUD is compared in the same state as at
            // the start.
            ClickButton(e, "PauseMenu/Panel/Resume");

            AdsUtility.hideBanner();
            Frames(e, 2);
            Assert.Empty(BannerRects(e));
            // Exact equality: the strip must return to the measured rectangles, not merely near
            // them.
            foreach (var path in TopStrip) Assert.Equal(bare[path], Drawn(e, path));
        }
        finally { GameManager.ResetForTests(); }
    }

    [Fact]
    public void ThePauseMenusSettingsPanelHasTheScreenToItselfAndTheBannersComeBackAfter()
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        GameManager.ResetForTests();
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        AdMediationManager.ResetForTests();
        using var t = new TestEngine(o => o.HeadlessStep = 0.1f);
        try
        {
            var e = t.Engine;
            IntoLevel(t, "adaptive full width");
            var m = AdMediationManager.Instance!;
            AdsUtility.showBanner(AdPosition.TopRight);
            // Both helpers read the manager's view anew at each call, and a view that is null
            // counts as not visible.
            bool Top() => m.adaptiveBannerView?.IsVisible == true;
            bool Big() => m.bigBannerView?.IsVisible == true;
            for (int i = 0; i < 30 && !Top(); i++) Frames(e, 1);
            ClickButton(e, "HUD/HUD_Main/PauseButton");
            for (int i = 0; i < 30 && !Big(); i++) Frames(e, 1);
            Assert.True(Top() && Big(), "the pause menu shows the top banner and the big one");

            ClickButton(e, "PauseMenu/Panel/Settings");
            Frames(e, 2);
            Assert.False(Top() || Big(), "a banner stays over the settings panel");
            var panel = e.Scenes.FindObject("SettingsPanel")!;
            // Rebuilds the interface so that the reachable buttons match the panel as it stands
            // now.
            e.Ui.Build();
            // Lists the panel's buttons that cannot be reached, by path, so a failure names what
            // is covered.
            var blocked = panel.GetComponentsInChildren<UiButton>().Where(b => !e.Ui.ReachableButtons.Contains(b)).Select(b => UiClicks.PathOf(b.Owner)).ToList();
            Assert.True(blocked.Count == 0, "covered: " + string.Join(", ", blocked));

            ClickButton(e, "SettingsPanel/Close");
            for (int i = 0; i < 30 && !(Top() && Big()); i++) Frames(e, 1);
            Assert.True(Top() && Big(), "the banners did not come back");
            // The big banner must also return to its corner, not just become visible again.
            Assert.Equal(BigBannerPosition.bottomRight, m.lastpos);
        }
        finally { GameManager.ResetForTests(); }
    }

    /// <summary>Mode 1 level 2 (a timed level: the timer shows) past its opening and pages, the switches choosing the banner.</summary>
    static LevelManager IntoLevel(TestEngine t, string banner)
    {
        var e = t.Engine;
        // No app-open ad to cover the level; the switches choose the banner; loads answer quickly.
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), """{ "formats": { "banner": { "loadSeconds": 0.1 } } }""");
        var config = Path.Combine(t.DataDir, "remote.json");
        // "smart" turns both banner switches off, "adaptive top right" only the first on,
        // "adaptive full width" both on. The big banner is not switched off in any case.
        File.WriteAllText(config, $$"""
            { "{{RemortConfigConstants.isAdaptiveBannerOn}}": {{(banner != "smart" ? "true" : "false")}},
              "{{RemortConfigConstants.isFullTopBannerShow}}": {{(banner == "adaptive full width" ? "true" : "false")}},
              "{{RemortConfigConstants.isBigBannerOff}}": false }
            """);
        // The remote configuration is fetched from the file just written, through its file
        // address, so no server is needed.
        File.WriteAllText(Path.Combine(t.DataDir, ServiceSettings.FileName),
            $$"""{ "remoteConfigUrl": "{{new Uri(config).AbsoluteUri}}", "units": { "appOpen": [] } }""");
        // Reset after the settings files are written and before the services start, so that the
        // start works from this test's settings.
        AdSdk.Reset();

        var gm = GameManager.Instance;
        gm.currentMode = 1; gm.CurrentLevel = 2; gm.SessionStatus = 1;   // a timed level: the timer shows
        SceneList.Register(e.Scenes);
        GameServices.EnsureForDirectStart(e);   // as a start straight into a level does
        // The consent step must finish before the scene loads; the wait ends after ten seconds and
        // then fails the test.
        Assert.True(ConsentHandler.LastStart!.Wait(TimeSpan.FromSeconds(10)));
        e.Scenes.LoadNow(SceneList.GamePlay);
        t.Step();
        Blueline.Tests.Mission.OpeningSkip.WithKey(e);
        var lm = LevelManager.Instance!;
        // The fetch runs on another thread: wait (bounded) until the file's switches are the ones read.
        bool Arrived() => RemoteValues.Instance is { } rv && rv.FetchTask?.IsCompleted == true &&
            rv.GetRemoteValueAsBool(RemortConfigConstants.isAdaptiveBannerOn) == (banner != "smart") &&
            rv.GetRemoteValueAsBool(RemortConfigConstants.isFullTopBannerShow) == (banner == "adaptive full width");
        // Steps the game as well as sleeping, so that work waiting on frames goes on; 500 rounds
        // of 10 ms give the fetch at least 5 seconds.
        for (int i = 0; i < 500 && !Arrived(); i++) { t.Step(); Thread.Sleep(10); }
        Assert.True(Arrived(), "the remote switches never arrived: " + string.Join("\n", t.Log.Lines.Select(l => l.Line)));
        Assert.True(e.StepUntil(() => !IsOn(e, "BlackScreen"), 20), "the black screen stays");
        for (int page = 0; lm.Game_Elements.Instruction_Canves!.ActiveSelf; page++)
        {
            Assert.True(page < 20, "the instruction pages never closed");
            ClickButton(e, "InstructionPanel/Next");
        }
        return lm;
    }

    static void Frames(Engine e, int n)
    {
        // Lets pending ad events finish after each frame, so a banner's load or show is not left
        // to thread timing.
        for (int i = 0; i < n; i++) { e.StepFrames(1); AdSdk.WaitForEvents(); }
    }

    static bool IsOn(Engine e, string name) => e.Scenes.FindObject(name)?.ActiveInHierarchy == true;

    static Rect Drawn(Engine e, string path)
    {
        // Takes the first plain rectangle drawn for that path; text and other kinds of drawing are
        // passed over. An element that is not drawn throws instead of giving an empty rectangle
        // that would overlap nothing.
        foreach (var d in e.Ui.DrawList)
            if (d.Source != null && d.Kind == UiDrawKind.Rect && UiClicks.PathOf(d.Source) == path) return d.Rect;
        throw new Xunit.Sdk.XunitException($"{path} is not drawn");
    }

    // The banners and their backdrop strip as drawn now.
    static List<Rect> BannerRects(Engine e) =>
        e.Ui.DrawList.Where(d => d.Source != null && d.Kind == UiDrawKind.Rect &&
                (d.Source.Name.StartsWith("Banner ", StringComparison.Ordinal) || d.Source.Name == "TopBannerScreen"))
            .Select(d => d.Rect).ToList();

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: a banner ending at y 50
    /// leaves an element starting at y 50 clear.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
