using Blueline.Ads;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Tests.Mission;

/// <summary>
/// The small gameplay scene of <see cref="MissionFixture"/> with the ad manager (initialised, the
/// stand-in network behaving as <paramref name="adsJson"/> says) and the remote switches (all on
/// unless <paramref name="switches"/> says otherwise). After every frame the test waits for the
/// network's thread, so what a frame raised is handled by the next.
/// </summary>
public sealed class OfferFixture : IDisposable
{
    /// <summary>Rewarded videos run 2 s; every format loads in 0.1 s.</summary>
    public const string Quick = """{ "formats": { "interstitial": { "loadSeconds": 0.1, "watchSeconds": 1 }, "rewarded": { "loadSeconds": 0.1, "watchSeconds": 2 }, "rewardedInterstitial": { "loadSeconds": 0.1, "watchSeconds": 2 }, "appOpen": { "loadSeconds": 0.1 }, "banner": { "loadSeconds": 0.1 } } }""";
    public const string Offline = """{ "online": false }""";
    public const float VideoSeconds = 2f;

    public MissionFixture F { get; }
    public AdMediationManager M { get; private set; } = null!;
    public LevelManager Lm => F.Lm;
    public Engine E => F.T.Engine;

    public OfferFixture(int mode, int level = 1, float levelTime = 0, string adsJson = Quick, Dictionary<string, bool>? switches = null,
        GameData? save = null)
    {
        AdMediationManager.ResetForTests();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
        F = new MissionFixture(mode, level, levelTime, save: save, configure: lm =>
        {
            AdSdk.Reset();
            AdSdk.Settings = AdSdkSettings.Parse(adsJson);
            var scene = lm.Owner.Scene!;
            M = scene.Create("AdMediationManager").AddComponent<AdMediationManager>();
            M.InterestitialID = ["i0"];
            M.RewardedID = ["r0"];
            M.RewardedInterstatialID = ["ri0"];
            M.AppOpenID = [];   // no app-open ad over the level
            M.BannerID = ["b0"];
            M.AdaptiveBannerIds = ["ab0"];
            M.BigBannerID = ["bb0"];
            var remote = scene.Create("RemoteValues").AddComponent<RemoteValues>();
            var values = RemortConfigConstants.All.ToDictionary(k => k, k => (object)(switches?.TryGetValue(k, out var v) == true ? v : true));
            remote.Service.SetDefaultsAsync(values).Wait();
        });
        if (save != null) SaveLoadManager.SaveDate(save);
        M.InitilaizeAds(true);
        Run(0.5f);
    }

    public void Frame()
    {
        E.Step();
        Assert.True(AdSdk.WaitForEvents(), "the ad network's thread did not deliver its events");
    }

    /// <summary>Frames for <paramref name="seconds"/> of real time (the game clock runs along at its speed).</summary>
    public void Run(float seconds)
    {
        var until = E.Clock.RealTime + seconds - 1e-6;
        while (E.Clock.RealTime < until) Frame();
    }

    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        var until = E.Clock.RealTime + maxSeconds;
        while (E.Clock.RealTime < until)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public SceneObject Panel => Lm.rewardedVideoPanel!;
    public RewardLevelComplete Offer => Panel.GetComponent<RewardLevelComplete>()!;
    public CreativeKind? OnScreen => AdSdk.ShowingCreative?.Kind;
    public bool RewardedOnScreen => OnScreen is CreativeKind.Rewarded or CreativeKind.RewardedInterstitial;
    public int InterstitialCalls => F.T.Log.Infos.Count(l => l == "InterStaial Ad call");

    public void Win() { Lm.Objectives = 0; Lm.OnLevelCheck(); }
    public void Lose() { GameManager.Instance.GameStatus = GameManager.Lost; Lm.OnLevelCheck(); }

    /// <summary>Ends the level and runs until the offer is on screen.</summary>
    public void EndLevelAndReachTheOffer(bool won)
    {
        if (won) Win(); else Lose();
        Assert.True(RunUntil(() => Panel.ActiveSelf, 6f), "the level-end offer did not open");
    }

    /// <summary>Closes the ad on screen after <paramref name="seconds"/> of it.</summary>
    public void WatchAndClose(float seconds)
    {
        Assert.NotNull(AdSdk.ShowingCreative);
        Run(seconds);
        AdSdk.ShowingCreative!.Close();
        Frame();
    }

    public void Dispose()
    {
        F.Dispose();
        AdSdk.Reset();
        AdMediationManager.ResetForTests();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
    }
}
