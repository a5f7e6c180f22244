using System.Collections.Concurrent;
using Blueline.State;
using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>
/// Owns every ad object of the ad network: initialises it once the privacy answer is known, preloads
/// the full-screen formats, walks each format's list of unit ids when a load fails, shows ads when
/// screens ask, tells the asking screen how a rewarded ad ended, shows an app-open ad when the player
/// comes back to the game, and reports the revenue of every paid impression.
/// <para>
/// The network raises its events on its own thread. Every handler here is handed over to the main
/// thread first (<see cref="OnMain"/>) and runs in the next frame's update, because handlers change
/// scene objects and call screens back.
/// </para>
/// </summary>
public sealed partial class AdMediationManager : Component
{
    public static AdMediationManager? Instance => PersistentSingleton<AdMediationManager>.Instance;

    /// <summary>The game itself has just sent the player into a full-screen ad; the next return to the game clears it instead of showing an app-open ad.</summary>
    public static bool isAD_Call;

    // ---- settings ----
    public bool IsTestAds;
    public List<string> InterestitialID = new();
    public List<string> RewardedID = new();
    public List<string> RewardedInterstatialID = new();
    public List<string> AppOpenID = new();
    /// <summary>Cover shown while an app-open ad is presented.</summary>
    public SceneObject? LoadingScreen;
    /// <summary>Notice that no video is available.</summary>
    public SceneObject? NoRewardedCanves;
    /// <summary>Notice shown in test mode.</summary>
    public SceneObject? TestAdsWarrning;

    // ---- run-time state ----
    public bool m_consent = true;
    public bool is_initialized { get; private set; }
    public InterstitialAd? interstitial { get; private set; }
    public RewardedAd? rewardBasedVideo { get; private set; }
    public RewardedInterstitialAd? rewardedInterstitialAd { get; private set; }
    public AppOpenAd? appOpen { get; private set; }
    public RewardedVideoListenrer? RewardedcallbackObj { get; private set; }
    public bool isAppOpenShowingAd { get; private set; }
    public int lastInterstatialIndex, lastBannerIndex, lastAdaptiveBannerIndex, lastAppOpenIndex, lastBigBannerIndex, lastRewardedIndex, lastRewardedInterstatialIndex;
    public bool isfirsttime { get; private set; }

    readonly ConcurrentQueue<Action> _toMain = new();
    int _mainThread;
    bool _gone;

    /// <summary>The line logged when a rewarded outcome arrives with no listener to tell.</summary>
    public const string NullListenerLine = "Call Back Object is Null, Cant Reward Users. Needs a Fix in Code.";

    protected override void Awake()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        PersistentSingleton<AdMediationManager>.Claim(this);
    }

    protected override void OnDestroy()
    {
        // Handlers still queued, or raised later by ad objects this manager held, find it gone and do nothing.
        _gone = true;
        is_initialized = false;
        while (_toMain.TryDequeue(out _)) { }
    }

    protected override void Update() => RunHandedOver();

    /// <summary>Queues <paramref name="handler"/> for the main thread; safe on any thread.</summary>
    void OnMain(Action handler)
    {
        if (!_gone) _toMain.Enqueue(handler);
    }

    /// <summary>Runs the handlers the network's thread handed over. Main thread only.</summary>
    internal void RunHandedOver()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("Ad handlers run on the main thread only");
        for (int n = _toMain.Count; n > 0 && !_gone && _toMain.TryDequeue(out var handler); n--)
        {
            try { handler(); }
            catch (Exception e) { PlatformLog.Error("AdMediationManager::a handler failed: " + e); }
        }
    }

    /// <summary>Handlers waiting for the main thread (tests).</summary>
    internal int HandedOverCount => _toMain.Count;

    // ---- initialisation ----

    public void InitilaizeAds(bool consent)
    {
        if (is_initialized) return;
        m_consent = consent;
        if (IsTestAds)
        {
            InterestitialID = [AdSdk.TestUnitIds[AdFormat.Interstitial]];
            RewardedID = [AdSdk.TestUnitIds[AdFormat.Rewarded]];
            RewardedInterstatialID = [AdSdk.TestUnitIds[AdFormat.RewardedInterstitial]];
            AppOpenID = [AdSdk.TestUnitIds[AdFormat.AppOpen]];
            BannerID = [AdSdk.TestUnitIds[AdFormat.Banner]];
            AdaptiveBannerIds = [AdSdk.TestUnitIds[AdFormat.Banner]];
            BigBannerID = [AdSdk.TestUnitIds[AdFormat.Banner]];
            TestAdsWarrning?.SetActive(true);
        }
        AdSdk.Initialize(status => OnMain(() => InitializationComplete(status)));
    }

    void InitializationComplete(InitializationStatus status)
    {
        AdSdk.PauseAppWhileFullScreen = true;
        foreach (var (name, state) in status.AdapterStatusMap)
        {
            if (state != AdapterState.Ready) { PlatformLog.Info("Adapter: " + name + " not ready."); continue; }
            if (!AdSdk.NetworkReachable) continue;
            is_initialized = true;
            LoadInterestitialRequest(0);
            LoadInterstatialRewardedRequest(0);
            LoadAppOpenAd(0);
            LoadRewardedRequest(0);
            PlatformLog.Info("Adapter: " + name + " is initialized.");
        }
    }

    /// <summary>A request; with consent declined it asks for non-personalised ads ("npa" = "1").</summary>
    public AdRequest CreateAdRequest()
    {
        var r = new AdRequest();
        if (!m_consent) r.AddExtra("npa", "1");
        return r;
    }

    public bool isRewardedVideoAvailable() => is_initialized && rewardBasedVideo != null && rewardBasedVideo.IsLoaded();
    public bool isRewardedIntersitialAvailable() => is_initialized && rewardedInterstitialAd != null;

    // ---- the listener ----

    /// <summary>A show that names a caller makes it the listener (none when it does not implement the contract); no caller keeps the previous one.</summary>
    void SetListener(Component? callingScript)
    {
        if (callingScript != null) RewardedcallbackObj = callingScript as RewardedVideoListenrer;
    }

    /// <summary>
    /// Tells the listener, or logs the null-listener line. A listener whose object went away with its
    /// scene is not called: the notice is dropped. False when nobody was registered at all.
    /// </summary>
    bool Notify(Action<RewardedVideoListenrer> notice, string what)
    {
        var l = RewardedcallbackObj;
        if (l == null) { Log(NullListenerLine, error: true); return false; }
        if (l is Component c && (c.IsDestroyed || c.Owner == null || c.Owner.IsDestroyed))
        {
            Log($"The listener of {what} is gone with its scene; the notice is dropped");
            return true;
        }
        notice(l);
        return true;
    }

    // ---- paid impressions and logging ----

    static void Paid(string prefix, AdValue v) => CustomAnalytics.logDesignEvent(prefix + v.Value + "_Curruncycode_" + v.CurrencyCode);

    static void Log(string msg, bool error = false)
    {
        if (error) PlatformLog.Error("AdMediationManager::" + msg);
        else PlatformLog.Info("AdMediationManager::" + msg);
    }

    /// <summary>The platform's pause and resume notice (the window losing and regaining focus).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !is_initialized) return;
        // While a full-screen ad covers the game the player has not come back to it yet (on a phone the
        // ad is a screen of its own); the return is the ad's close.
        if (AdSdk.ShowingCreative != null) return;
        if (isAD_Call) { isAD_Call = false; return; }
        ShowAdAppOpenIfAvailable();
    }

    /// <summary>Forgets the static flag between runs (tests).</summary>
    public static void ResetForTests() => isAD_Call = false;
}
