/*
 * Runs the loading scene in a test engine, answers its privacy dialog by clicking buttons, and
 * checks what is saved, which services start and what consent they receive. Launch prepares each
 * run: it clears the static state, builds the engine, writes the ad settings and loads the scene.
 * After an answer, ServicesStarted waits for the start task, and only then do the tests read
 * CustomAnalytics, AdSdk and RemoteValues. Two launches on the same folder stand for two runs of
 * the game. Static hooks that a test replaces are put back in a finally block, because they
 * outlast the engine.
 */
using System.Diagnostics;
using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The privacy question at start-up with the real loading scene, services and save file.</summary>
public class ConsentHandlerTests
{
    const string DialogPath = "Consent/Dialog/Panel/";

    /// <summary>
    /// Singletons and static fields survive from one engine to the next within a process, so they
    /// are cleared first; after that, only the files in dataDir can carry anything over from an
    /// earlier launch.
    /// </summary>
    static TestEngine Launch(string? dataDir = null, string ads = """{ "online": true }""")
    {
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        AdMediationManager.ResetForTests();
        var t = new TestEngine(dataDir: dataDir);
        AdSdk.Reset();
        // The folder is known only once the engine exists, and the settings have to be on disk
        // before the loading scene below begins its work.
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), ads);
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.Loading);
        t.Step(2);
        return t;
    }

    /// <summary>
    /// Judged by what is drawn and not by an object's state: the dialog counts as shown when some
    /// draw comes from an element named Accept.
    /// </summary>
    static bool DialogShown(TestEngine t) => t.Engine.Ui.DrawList.Any(d => d.Source?.Name == "Accept");

    /// <summary>
    /// Blocks the calling thread for at most ten seconds. LastStart must already be set, so call
    /// this only after an answer or a launch that starts the services by itself.
    /// </summary>
    static void ServicesStarted() => Assert.True(ConsentHandler.LastStart!.Wait(TimeSpan.FromSeconds(10)), "the services did not start");

    /// <summary>
    /// When LoadData returns null the comparison null == true gives false, so a missing record
    /// reads as not accepted.
    /// </summary>
    static bool Saved(string dataDir) => SaveLoadManager.LoadData()?.isConsentAccept == true;

    [Fact]
    public void AnAcceptanceIsKeptAndTheNextLaunchStartsTheServicesWithoutAsking()
    {
        using var dir = new TempFolder("consent");
        using (var t = Launch(dir.Path))
        {
            Assert.True(DialogShown(t));
            t.Step(200); // the menu waits for the answer
            Assert.Equal(SceneList.Loading, t.Scene.Name);
            Assert.False(Saved(dir.Path));
            ClickButton(t.Engine, DialogPath + "Accept");
            Assert.False(DialogShown(t));
            Assert.True(Saved(dir.Path));
            ServicesStarted();
            Assert.True(CustomAnalytics.IsPermitted);
            Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600));
        }
        // The first engine is disposed by now and Launch clears the statics, so the skipped
        // question and the granted consent can come only from the saved record.
        using (var t = Launch(dir.Path))
        {
            Assert.False(DialogShown(t));
            ServicesStarted();
            Assert.True(CustomAnalytics.IsPermitted);
            Assert.True(AdMediationManager.Instance!.m_consent);
            Assert.Equal(true, AdSdk.AdapterConsent(ConsentHandler.GdprKey));
            Assert.Equal(true, AdSdk.AdapterConsent(ConsentHandler.PrivacyKey));
            Assert.True(RemoteValues.Instance!.is_initialized);
            Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600));
        }
    }

    [Fact]
    public void ARefusalLastsOneRunAndAsksForNonPersonalisedAds()
    {
        using var dir = new TempFolder("consent");
        // Analytics logs this line when it is called without permission, which is the state of the
        // whole refused run.
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        using (var t = Launch(dir.Path))
        {
            ClickButton(t.Engine, DialogPath + "Decline");
            ServicesStarted();
            Assert.False(CustomAnalytics.IsPermitted);
            Assert.Equal(false, AdSdk.AdapterConsent(ConsentHandler.GdprKey));
            Assert.Equal(false, AdSdk.AdapterConsent(ConsentHandler.PrivacyKey));
            Assert.True(RemoteValues.Instance!.is_initialized); // the configuration starts either way
            t.Engine.StepUntil(() => AdSdk.Requests.Count >= 4, 120);
            // Only interstitial and rewarded requests are looked at; each has to carry npa = "1",
            // the request for non-personalised ads.
            Assert.All(AdSdk.Requests.Where(r => r.Format is AdFormat.Interstitial or AdFormat.Rewarded), r => Assert.Equal("1", r.Extras["npa"]));
            // The refusal leaves no acceptance in the save, and that is why the second launch
            // below shows the dialog again.
            Assert.False(Saved(dir.Path));
            Assert.True(t.Engine.StepUntil(() => t.Scene.Name == SceneList.MainMenu, 600));
        }
        using (var t = Launch(dir.Path))
            Assert.True(DialogShown(t));
    }

    [Fact]
    public void AnalyticsWritesNothingBeforeConsentAndWritesAfterIt()
    {
        using var refused = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = Launch();
        var file = Path.Combine(t.DataDir, JsonLinesAnalyticsSink.FileName);
        // Without permission the event produces an error line, the not-ready text followed by the
        // event's name, and the file is not even created.
        CustomAnalytics.logDesignEvent("Before Consent");
        Assert.False(File.Exists(file));
        Assert.Contains(CustomAnalytics.NotReadyLine + "Before Consent", t.Log.Errors);
        ClickButton(t.Engine, DialogPath + "Accept");
        ServicesStarted();
        CustomAnalytics.logDesignEvent("After Consent");
        // Exactly one line shows that the early event was dropped and not queued for later. The
        // space in the name is written as an underscore: "After Consent" becomes After_Consent.
        var lines = File.ReadAllLines(file);
        Assert.Single(lines);
        Assert.Contains("\"name\":\"After_Consent\"", lines[0]);
    }

    public static TheoryData<bool> StoredAnswers => new() { true, false };

    [Theory]
    [MemberData(nameof(StoredAnswers))]
    public void ADirectStartStartsTheSameServicesWithTheKeptAnswer(bool accepted)
    {
        // This test does not use Launch, because no loading scene and no dialog take part, so it
        // has to clear the same static state itself.
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        using var t = new TestEngine();
        AdSdk.Reset();
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), """{ "online": false }""");
        // The record is saved once the engine exists and before EnsureForDirectStart, which takes
        // the answer from it in place of a click.
        var record = GameData.CreateDefault();
        record.isConsentAccept = accepted;
        SaveLoadManager.SaveDate(record);
        GameServices.EnsureForDirectStart(t.Engine);
        ServicesStarted();
        Assert.Equal(accepted, CustomAnalytics.IsPermitted);
        Assert.Equal(accepted, AdSdk.AdapterConsent(ConsentHandler.GdprKey));
        Assert.Equal(accepted, AdMediationManager.Instance!.m_consent);
        Assert.True(RemoteValues.Instance!.is_initialized);
        // Initialisation alone only puts the defaults in force, so the fetch must finish before a
        // switch can show the fetched value.
        Assert.True(RemoteValues.Instance.FetchTask!.Wait(TimeSpan.FromSeconds(10)));
        // The shipped document was fetched: it lets big banners show.
        Assert.False(RemoteValues.Instance.GetRemoteValueAsBool(RemortConfigConstants.isBigBannerOff));
    }

    public static TheoryData<string, string?> Addresses => new()
    {
        // the scene's privacy link, what is opened (null: nothing)
        { "", "https://blueline-game.example/privacy" },
        { "https://policies.example/privacy?lang=en", "https://policies.example/privacy?lang=en" },
        { "http://policies.example/privacy", null },
        { "file:///etc/passwd", null },
        { "https://x.example/a b;rm -rf ~", null },
        { "javascript:alert(1)", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void ThePolicyButtonsOpenOnlyHttpsAddressesAsOneArgumentWithoutAShell(string link, string? opened)
    {
        // The launcher is replaced by a recorder that reports success, so no browser opens and
        // each start can be inspected.
        var started = new List<ProcessStartInfo>();
        var old = Browser.Launcher;
        Browser.Launcher = psi => { started.Add(psi); return true; };
        try
        {
            using var errors = ExpectErrors("Browser: not opened");
            using var t = Launch(ads: """{ "online": false }""");
            var handler = t.Scene.FindFirst<ConsentHandler>()!;
            handler.PrivacyPolicyLink = link;
            handler.TermConditionsLink = link;
            ClickButton(t.Engine, DialogPath + "PrivacyPolicy");
            ClickButton(t.Engine, DialogPath + "Terms");
            var expectedTerms = link.Length == 0 ? 0 : opened == null ? 0 : 1; // an empty terms link has no fallback
            // Both buttons are clicked once. An accepted address gives 1 + 1 = 2 starts, the empty
            // link gives 1 + 0 = 1 through the built-in privacy address, and a refused one gives
            // 0.
            Assert.Equal((opened == null ? 0 : 1) + expectedTerms, started.Count);
            // For refused addresses the list is empty and the body does not run, so opened is not
            // null wherever it is used here. The address must be the last argument, whole, and
            // must not be part of the program name.
            foreach (var psi in started)
            {
                Assert.False(psi.UseShellExecute);
                Assert.Equal(opened, psi.ArgumentList[^1]);
                Assert.DoesNotContain(opened!, psi.FileName);
            }
        }
        finally { Browser.Launcher = old; }
    }

    [Fact]
    public void WhenTheServicesDependenciesAreMissingOnlyTheAdsStartAndEverySwitchReadsFalse()
    {
        using var errors = ExpectErrors("Could not resolve all analytics and configuration dependencies");
        // Set before the launch so that the service start sees the missing dependency; it is
        // static, hence the reset in the finally block.
        ServiceDependencies.Override = () => new DependencyResult(DependencyStatus.UnavailableMissing, ["the configuration document"]);
        try
        {
            using var t = Launch(ads: """{ "online": true }""");
            ClickButton(t.Engine, DialogPath + "Accept");
            ServicesStarted();
            var line = Assert.Single(t.Log.Errors);
            Assert.Contains("the configuration document", line);
            Assert.Contains(nameof(DependencyStatus.UnavailableMissing), line);
            // The player accepted, yet analytics stays off: permission needs the resolved
            // dependencies as well as the answer.
            Assert.False(CustomAnalytics.IsPermitted);
            Assert.False(RemoteValues.Instance!.is_initialized);
            // Without initialisation not even the defaults are loaded, so each switch reads false.
            Assert.All(RemortConfigConstants.All, k => Assert.False(RemoteValues.Instance.GetRemoteValueAsBool(k)));
            // Ads start with the answer all the same; the network answers on its own thread.
            Assert.True(t.Engine.StepUntil(() => { AdSdk.WaitForEvents(); return AdMediationManager.Instance!.is_initialized; }, 120),
                "the ads did not start");
        }
        finally { ServiceDependencies.Override = null; }
    }

    /// <summary>
    /// The flag tells whether the file counts as damaged. Besides text that is cut short, a units
    /// key "video" and a string for testAds also make the whole file be rejected.
    /// </summary>
    public static TheoryData<string, bool> ServiceFiles => new()
    {
        { "{ \"privacyPolicy\": \"https://p.example/\", \"units\": { \"rewarded\": [\"x\", \"y\"] } }", false },
        { "{ \"privacyPolicy\": ", true },
        { "{ \"units\": { \"video\": [] } }", true },
        { "{ \"testAds\": \"yes\" }", true },
    };

    [Theory]
    [MemberData(nameof(ServiceFiles))]
    public void ADamagedServicesFileGivesOneErrorLineAndTheBuiltInValues(string content, bool damaged)
    {
        using var dir = new TempFolder("services");
        var path = dir.File(ServiceSettings.FileName);
        File.WriteAllText(path, content);
        using var expected = ExpectErrors("Services: ");
        // No engine runs in this test, so the log is captured directly.
        using var log = new Log.Capture();
        var s = ServiceSettings.Load(path);
        Assert.Equal(damaged ? 1 : 0, log.Errors.Count());
        var builtIn = new ServiceSettings();
        Assert.Equal(damaged ? builtIn.PrivacyPolicy : "https://p.example/", s.PrivacyPolicy);
        Assert.Equal(damaged ? builtIn.Units["rewarded"] : ["x", "y"], s.Units["rewarded"]);
        // Units are replaced key by key: the intact file names only "rewarded", so "interstitial"
        // keeps its built-in list in that case too.
        Assert.Equal(builtIn.Units["interstitial"], s.Units["interstitial"]);
    }
}
