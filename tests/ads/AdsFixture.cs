using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>
/// A headless run with the ad manager (and, when asked, the remote switches) in a test scene, the
/// stand-in network behaving as <paramref name="adsJson"/> says. Time is the engine's stepped clock;
/// after each frame the test waits for the network's thread to deliver what that frame raised, so
/// the next frame's hand-over sees it. Nothing here depends on how fast the machine is.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public TestEngine T { get; }
    public Engine E => T.Engine;
    public AdMediationManager M { get; }
    public RemoteValues? Remote { get; }
    public Scene Scene { get; }
    public int MainThread { get; } = Environment.CurrentManagedThreadId;
    /// <summary>Analytics events sent, in order.</summary>
    public List<string> Sent { get; } = new();

    sealed class RecordingSink(List<string> sent) : IAnalyticsSink
    {
        public void LogEvent(string name) { lock (sent) sent.Add(name); }
    }

    public const string Quick = """{ "formats": { "interstitial": { "loadSeconds": 0.1, "watchSeconds": 1 }, "rewarded": { "loadSeconds": 0.1, "watchSeconds": 2 }, "rewardedInterstitial": { "loadSeconds": 0.1, "watchSeconds": 2 }, "appOpen": { "loadSeconds": 0.1 }, "banner": { "loadSeconds": 0.1 } } }""";

    /// <param name="switches">Values of the remote switches (all others true); null: no remote-configuration component.</param>
    public AdsFixture(string adsJson = Quick, Dictionary<string, bool>? switches = null, Action<AdMediationManager>? configure = null, float dpi = 96, int width = 1280, int height = 720)
    {
        AdMediationManager.ResetForTests();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        // Paid impressions are reported to analytics; here it is allowed and recorded.
        CustomAnalytics.IsPermitted = true;
        AnalyticsService.Sink = new RecordingSink(Sent);
        T = new TestEngine(o => { o.Width = width; o.Height = height; });
        ((HeadlessBackend)E.Backend).ScreenDpi = dpi;
        AdSdk.Reset();
        AdSdk.Settings = AdSdkSettings.Parse(adsJson);
        Scene = T.Load(_ => { });
        var o = Scene.Create("AdMediationManager");
        M = o.AddComponent<AdMediationManager>();
        M.InterestitialID = ["i0", "i1", "i2"];
        M.RewardedID = ["r0", "r1", "r2"];
        M.RewardedInterstatialID = ["ri0", "ri1", "ri2"];
        M.AppOpenID = ["a0", "a1", "a2"];
        M.BannerID = ["b0", "b1", "b2"];
        M.AdaptiveBannerIds = ["ab0", "ab1", "ab2"];
        M.BigBannerID = ["bb0", "bb1", "bb2"];
        M.NoRewardedCanves = Flag("NoRewardedCanves");
        M.LoadingScreen = Flag("LoadingScreen");
        M.TestAdsWarrning = Flag("TestAdsWarrning");
        M.TopBannerScreen = Flag("TopBannerScreen");
        M.AdaptiveBannerScreen = Flag("AdaptiveBannerScreen");
        var frameCanvas = Scene.Create("Frame Canvas");
        frameCanvas.AddComponent<Canvas>();
        var frame = Scene.Create("BigBannerArea", frameCanvas);
        M.BigBannerArea = frame.AddComponent<RectTransform>();
        Scene.Create("Strip", frame).AddComponent<RectTransform>();
        frame.SetActive(false);
        configure?.Invoke(M);
        if (switches != null)
        {
            Remote = Scene.Create("RemoteValues").AddComponent<RemoteValues>();
            var values = RemortConfigConstants.All.ToDictionary(k => k, k => (object)(switches.TryGetValue(k, out var v) ? v : true));
            Remote.Service.SetDefaultsAsync(values).Wait();
        }
        Frame();
    }

    SceneObject Flag(string name)
    {
        var o = Scene.Create(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>One frame, then everything the network raised in it delivered to the hand-over.</summary>
    public void Frame()
    {
        E.Step();
        Assert.True(AdSdk.WaitForEvents(), "the ad network's thread did not deliver its events");
    }

    /// <summary>Frames for <paramref name="seconds"/> of real time, and one more so the last events are handled.</summary>
    public void Run(float seconds)
    {
        var until = E.Clock.RealTime + seconds - 1e-6;
        while (E.Clock.RealTime < until) Frame();
        Frame();
    }

    /// <summary>Initialises with the answer and lets the first loads finish.</summary>
    public AdsFixture Initialised(bool consent = true)
    {
        M.InitilaizeAds(consent);
        Run(0.5f);
        return this;
    }

    public IEnumerable<AdRequestRecord> Loads(AdFormat f) => AdSdk.Requests.Where(r => r.Format == f);
    public string[] UnitsLoaded(AdFormat f) => Loads(f).Select(r => r.UnitId).ToArray();

    public void Dispose()
    {
        T.Dispose();
        AdSdk.Reset();
        CustomAnalytics.ResetForTests();
        AdMediationManager.ResetForTests();
    }
}

/// <summary>
/// A screen that offers a rewarded ad, as every offer of the game does: the complete notice sets a
/// flag, the closed notice waits a short real time and grants only when the flag is set.
/// </summary>
public sealed class RewardedOffer : Component, RewardedVideoListenrer
{
    public float WaitSeconds = 0.5f;
    public int Granted;
    public bool Complete;
    public readonly List<(string Notice, int Thread)> Heard = new();

    public void RewardedVideoComplete() { Heard.Add(("video complete", Environment.CurrentManagedThreadId)); Complete = true; }
    public void RewardedInterstatialComplete() { Heard.Add(("interstitial complete", Environment.CurrentManagedThreadId)); Complete = true; }
    public void RewardedVideoSkip() { Heard.Add(("video skip", Environment.CurrentManagedThreadId)); StartRoutine(GrantAfterWait()); }
    public void RewardedInterstatiaSkip() { Heard.Add(("interstitial skip", Environment.CurrentManagedThreadId)); StartRoutine(GrantAfterWait()); }

    IEnumerator<Wait?> GrantAfterWait()
    {
        yield return Wait.RealSeconds(WaitSeconds);
        if (Complete) Granted++;
        Complete = false;
    }
}
