/*
 * Retries a level in a running engine and checks that an interstitial covers the game before the
 * scene is replaced. Static state is reset first, then the settings files and a saved record are
 * written, and only after that are the services started and the gameplay scene loaded. The test
 * then steps the engine, closes the ad through its button and watches LevelManager.Instance
 * change.
 */
using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The gameplay scene's own ad requests reach the real ad manager.</summary>
public class SceneChangeInterstitialTests
{
    [Fact]
    public void LeavingALevelShowsTheNetworksInterstitialAndTheNextSceneWaitsWhileItCoversTheGame()
    {
        GameManager.ResetForTests();
        Singleton<SoundManager>.Reset();
        Singleton<DataHandler>.Reset();
        Singleton<AdMediationManager>.Reset();
        Singleton<RemoteValues>.Reset();
        CustomAnalytics.ResetForTests();
        AdMediationManager.ResetForTests();
        using var t = new TestEngine();
        AdSdk.Reset();
        File.WriteAllText(Path.Combine(t.DataDir, AdSdkSettings.FileName), """{ "formats": { "interstitial": { "loadSeconds": 0.1, "watchSeconds": 1 } } }""");
        File.WriteAllText(Path.Combine(t.DataDir, ServiceSettings.FileName), """{ "units": { "appOpen": [] } }""");
        var record = GameData.CreateDefault();
        record.isConsentAccept = true;
        SaveLoadManager.SaveDate(record);
        var gm = GameManager.Instance;
        gm.currentMode = 1; gm.CurrentLevel = 1; gm.SessionStatus = 1;
        SceneList.Register(t.Engine.Scenes);
        GameServices.EnsureForDirectStart(t.Engine);
        Assert.True(ConsentHandler.LastStart!.Wait(TimeSpan.FromSeconds(10)));
        t.Engine.Scenes.LoadNow(SceneList.GamePlay);
        var m = AdMediationManager.Instance!;
        // The condition waits for pending SDK events before it asks the manager, and the null
        // check covers steps where no interstitial exists yet.
        Assert.True(t.Engine.StepUntil(() => { AdSdk.WaitForEvents(); return m.interstitial?.IsLoaded() == true; }, 120));
        var lm = LevelManager.Instance!;

        lm.RetryLevel();
        t.Engine.StepSeconds(0.8f);
        AdSdk.WaitForEvents();
        Assert.Equal(CreativeKind.Interstitial, AdSdk.ShowingCreative?.Kind);
        Assert.True(AdMediationManager.isAD_Call);
        Assert.Equal(0f, Time.timeScale); // the ad covers the game, as on a phone
        // Four seconds outlast the one second of watchSeconds set above, so this shows that the ad
        // stays until its button is clicked.
        t.Engine.StepSeconds(4f);
        Assert.Same(lm, LevelManager.Instance); // the level waits behind the ad
        ClickButton(t.Engine, TestAdScreen.LayerName + "/Ad/Close");
        Assert.Equal(1f, Time.timeScale);
        // A null instance also counts as a change, so this ends once the old level is gone.
        Assert.True(t.Engine.StepUntil(() => LevelManager.Instance != lm, 400));
        AdSdk.WaitForEvents();
        t.Step();
        Assert.False(AdMediationManager.isAD_Call); // the return from the ad used it up
        Assert.Contains(AdSdk.Requests, r => r.Format == AdFormat.Interstitial && r.UnitId == m.InterestitialID[0]);
        Assert.True(AdSdk.Requests.Count(r => r.Format == AdFormat.Interstitial) >= 2); // the close asked for the next one
    }
}
