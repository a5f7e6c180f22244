/*
 * Checks the drawn UI of the loading scene and the main menu by comparing the rectangles in the
 * engine's draw list. Each test boots an engine, steps it frame by frame and reads what the last
 * frame drew, so list order matters: later entries count as lying in front. Static singletons
 * outlive a test, which is why the tests that boot by hand reset them before creating the engine.
 * The banner test watches the ad manager's banner depth instead of rectangles.
 */
using Blueline.Ads;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Content;

/// <summary>What a player sees of the loading screen and the settings panel: nothing lies over anything else.</summary>
public class MenuScreenLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a at
    /// X 0, W 10 and b at X 10, the test 10 &lt; 10 fails.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void TheLoadingScreensTextsLieApartWhileTheBarFills()
    {
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        using var t = new TestEngine();
        // Written before the loading scene is loaded, so the setting is in place when that scene
        // starts.
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), "{ \"online\": false }");
        var record = GameData.CreateDefault();
        record.isConsentAccept = true;        // no question: straight to the bar
        SaveLoadManager.SaveDate(record);
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.Loading);
        bool sawBar = false;
        // At most 600 frames; the loop normally ends when the scene changes.
        for (int frame = 0; frame < 600 && t.Scene.Name == SceneList.Loading; frame++)
        {
            t.Step();
            // The step itself may switch scenes, and the draw list would then no longer be the
            // loading screen's.
            if (t.Scene.Name != SceneList.Loading) break;
            var texts = t.Engine.Ui.DrawList.Where(d => d.Kind == UiDrawKind.Text && d.Source != null).ToList();
            // Without this flag the test could pass on frames that never drew the bar.
            if (texts.Any(d => d.Text!.Contains("/ 100", StringComparison.Ordinal))) sawBar = true;
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    Assert.False(Overlap(texts[i].Rect, texts[j].Rect),
                        $"\"{texts[i].Text}\" ({texts[i].Source!.Name}) and \"{texts[j].Text}\" ({texts[j].Source!.Name}) lie over each other");
        }
        Assert.True(sawBar, "the bar's read-out never showed");
    }

    [Theory]
    [InlineData("MainMenuPanel/Buttons/Settings", "SettingsPanel")]
    [InlineData("MainMenuPanel/Buttons/Exit", "ExitDialog")]
    public void NothingOfTheMenuIsDrawnOverItsSettingsPanelOrTheExitQuestion(string button, string shown)
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);   // the runs decline the privacy question
        using var t = MenuFlowTests.Boot();
        if (t.Scene.FindObject("DailyRewardDialog") is { ActiveSelf: true }) ClickButton(t.Engine, "DailyRewardDialog/Box/Close");
        ClickButton(t.Engine, button);
        t.Step();
        var panel = t.Scene.FindObject(shown)!;
        Assert.True(panel.ActiveInHierarchy);
        t.Engine.Ui.Build();
        // Walks up the parents, so the panel itself and any depth of child count as inside; a null
        // source gives false.
        bool InPanel(SceneObject? o) { for (var x = o; x != null; x = x.Parent) if (x == panel) return true; return false; }
        var list = t.Engine.Ui.DrawList;
        // The panel's own entry, its backdrop, marks where it starts in the draw order. FindIndex
        // gives -1 when the panel drew nothing, hence the assertion that follows.
        int first = list.FindIndex(d => d.Source == panel);
        Assert.True(first >= 0);
        // The panel's dimming backdrop and everything on it.
        var own = list.Skip(first).Where(d => InPanel(d.Source)).ToList();
        // Entries before the panel lie behind it and may overlap freely. Fully transparent ones
        // cover nothing visible, so they are left out.
        var inFront = list.Skip(first + 1).Where(d => d.Source != null && !InPanel(d.Source) && d.Color.A > 0).ToList();
        foreach (var d in own)
            foreach (var f in inFront)
                Assert.False(Overlap(d.Rect, f.Rect), $"{UiClicks.PathOf(f.Source!)} is drawn over {UiClicks.PathOf(d.Source!)}");
        // The exit question has no key bindings, so its run ends here.
        if (shown != "SettingsPanel") return;

        // A binding waiting for its key names the action as the panel's list does.
        ClickButton(t.Engine, "SettingsPanel/Key0");
        Assert.Equal("Press a key for Fire (Esc cancels)", panel.GetComponent<SettingsPanel>()!.Prompt!.Text);
    }

    [Fact]
    public void TheTopBannerGivesWayToTheSettingsPanelAndComesBackWhenItCloses()
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        Singleton<RemoteValues>.Reset();
        AdMediationManager.ResetForTests();
        CustomAnalytics.ResetForTests();
        using var t = new TestEngine();
        var e = t.Engine;
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), """{ "formats": { "banner": { "loadSeconds": 0.1 } } }""");
        File.WriteAllText(Path.Combine(t.DataDir, ServiceSettings.FileName), """{ "units": { "appOpen": [] } }""");
        AdSdk.Reset();
        SceneList.Register(e.Scenes);
        e.Scenes.LoadNow(SceneList.Loading);
        t.Step();
        ClickButton(e, "Consent/Dialog/Panel/Decline");
        Assert.True(e.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600));
        // Waits for pending ad events before reading the depth, so an answer never lags behind an
        // event already on its way.
        bool Shown() { AdSdk.WaitForEvents(); return AdMediationManager.Instance!.TopBannerDepth() > 0; }
        // The banner loads in real time, so each round both steps the engine and sleeps: up to 300
        // rounds of 5 ms give at least 1.5 s, against a load time of 0.1 s.
        for (int i = 0; i < 300 && !Shown(); i++) { t.Step(); Thread.Sleep(5); }
        Assert.True(Shown(), "the menu's banner never showed");
        if (t.Scene.FindObject("DailyRewardDialog") is { ActiveSelf: true }) ClickButton(e, "DailyRewardDialog/Box/Close");

        ClickButton(e, "MainMenuPanel/Buttons/Settings");
        t.Step();
        Assert.False(Shown(), "the banner stays over the settings panel");
        ClickButton(e, "SettingsPanel/Close");
        for (int i = 0; i < 300 && !Shown(); i++) { t.Step(); Thread.Sleep(5); }
        Assert.True(Shown(), "the banner did not come back");
    }
}
