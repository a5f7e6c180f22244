/*
 * Loads and shows four kinds of full-screen ad through the shared static AdSdk. Two of the classes
 * are created by the caller for a unit id and can be loaded again after a show; the other two come
 * from a static Load that hands a ready instance to a completion. Show reads the format's
 * settings, opens a TestAdScreen and gives it callbacks that turn its reward and close into
 * events. AdSdk.ShowingCreative is the shared slot that keeps two full-screen ads from
 * overlapping, so Show checks it before opening. Callers' handlers run through AdSdk.Events.Post,
 * not inside the call that caused them.
 */
namespace Blueline.Platform.Ads;

/// <summary>
/// An interstitial for one unit id: load, ask whether loaded, show, destroy. Events come on the
/// network's thread (<see cref="AdSdk.Events"/>).
/// </summary>
public sealed class InterstitialAd(string unitId)
{
    public string UnitId { get; } = unitId;
    /// <summary>
    /// Volatile so that a read on one thread sees the latest write from another. Nothing sets
    /// _destroyed back to false, so a destroyed instance stays unusable.
    /// </summary>
    volatile bool _loaded, _destroyed;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdValue>? OnPaidEvent;

    public void LoadAd(AdRequest request) => AdSdk.RequestLoad(AdFormat.Interstitial, UnitId, request, error =>
    {
        // The answer may arrive after Destroy; it is then dropped, with no event posted and
        // _loaded left false.
        if (_destroyed) return;
        // Set before the event is posted, so an OnAdLoaded handler that calls Show finds the ad
        // ready. The latest answer wins: a failed load also clears readiness left by an earlier
        // success.
        _loaded = error == null;
        if (error == null) AdSdk.Events.Post(() => OnAdLoaded?.Invoke());
        else AdSdk.Events.Post(() => OnAdFailedToLoad?.Invoke(error));
    });

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        // A refused show is silent here. When another creative is in the way, _loaded stays true,
        // so the same ad can still be shown later.
        if (!IsLoaded() || AdSdk.ShowingCreative != null) return;
        // One load allows one show; the next Show does nothing until another LoadAd has succeeded.
        _loaded = false;
        var b = AdSdk.Settings.For(AdFormat.Interstitial);
        TestAdScreen.Open(CreativeKind.Interstitial, UnitId, b.WatchSeconds, null, () => AdSdk.Events.Post(() => OnAdClosed?.Invoke()));
        // Both events travel in one post, so the opening handlers finish before the paid ones
        // start. The settings read above also supply the amount.
        AdSdk.Events.Post(() => { OnAdOpening?.Invoke(); OnPaidEvent?.Invoke(new AdValue(b.PaidMicros, b.Currency)); });
    }

    public void Destroy() { _destroyed = true; _loaded = false; }
}

/// <summary>A rewarded video for one unit id; the reward is earned only when the video ran to its end.</summary>
public sealed class RewardedAd(string unitId)
{
    public string UnitId { get; } = unitId;
    volatile bool _loaded, _destroyed;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;
    public event Action? OnAdOpening;
    public event Action<AdValue>? OnPaidEvent;
    public event Action<AdError>? OnAdFailedToShow;

    /// <summary>
    /// Follows the interstitial's load: an answer after Destroy is ignored, and readiness is
    /// updated before either event is posted.
    /// </summary>
    public void LoadAd(AdRequest request) => AdSdk.RequestLoad(AdFormat.Rewarded, UnitId, request, error =>
    {
        if (_destroyed) return;
        _loaded = error == null;
        if (error == null) AdSdk.Events.Post(() => OnAdLoaded?.Invoke());
        else AdSdk.Events.Post(() => OnAdFailedToLoad?.Invoke(error));
    });

    public bool IsLoaded() => _loaded && !_destroyed;

    /// <summary>Releases the ad: it no longer loads, shows or raises events.</summary>
    public void Destroy() { _destroyed = true; _loaded = false; }

    public void Show()
    {
        if (_destroyed) return;
        // Unlike the interstitial, this kind reports a refused show, so a caller waiting to grant
        // a reward learns that none will come. A destroyed ad has already returned without an
        // event.
        if (!_loaded) { AdSdk.Events.Post(() => OnAdFailedToShow?.Invoke(new AdError(AdError.Internal, "The ad is not ready to be shown."))); return; }
        // Checked before _loaded is cleared, so a show blocked by another creative does not use up
        // the loaded ad.
        if (AdSdk.ShowingCreative != null) { AdSdk.Events.Post(() => OnAdFailedToShow?.Invoke(new AdError(AdError.Internal, "Another full-screen ad is on screen."))); return; }
        _loaded = false;
        var b = AdSdk.Settings.For(AdFormat.Rewarded);
        // The reward callback fires while the ad is still on screen, once the watch time is
        // reached, and the close callback fires when the player leaves. Closing early therefore
        // produces the close without the reward.
        TestAdScreen.Open(CreativeKind.Rewarded, UnitId, b.WatchSeconds,
            () => AdSdk.Events.Post(() => OnUserEarnedReward?.Invoke()),
            () => AdSdk.Events.Post(() => OnAdClosed?.Invoke()));
        AdSdk.Events.Post(() => { OnAdOpening?.Invoke(); OnPaidEvent?.Invoke(new AdValue(b.PaidMicros, b.Currency)); });
    }
}

/// <summary>The network's second rewarded kind: loaded through a completion that yields the ad or an error.</summary>
public sealed class RewardedInterstitialAd
{
    public string UnitId { get; }
    bool _destroyed;
    /// <summary>
    /// Private, so an instance can come only from a successful Load; that is why Show has no loaded
    /// flag to test.
    /// </summary>
    RewardedInterstitialAd(string unitId) { UnitId = unitId; }

    /// <summary>Releases the ad: it can no longer be shown.</summary>
    public void Destroy() => _destroyed = true;

    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;
    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdValue>? OnPaidEvent;

    /// <summary>The completion (on the network's thread) gets the ad, or null and the error.</summary>
    public static void Load(string unitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completion) =>
        AdSdk.RequestLoad(AdFormat.RewardedInterstitial, unitId, request, error =>
        {
            // Exactly one of the two completion arguments is non-null: a new ad when error is
            // null, otherwise the error.
            var ad = error == null ? new RewardedInterstitialAd(unitId) : null;
            AdSdk.Events.Post(() => completion(ad, error));
        });

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs (on the network's thread) when it was watched to the end.</summary>
    public void Show(Action onUserEarnedReward)
    {
        if (_destroyed) return;
        // The refusal goes to the failure event and onUserEarnedReward is not run, so callers must
        // not treat the return of Show as a reward.
        if (AdSdk.ShowingCreative != null)
        {
            AdSdk.Events.Post(() => OnAdFailedToPresentFullScreenContent?.Invoke(new AdError(AdError.Internal, "Another full-screen ad is on screen.")));
            return;
        }
        var b = AdSdk.Settings.For(AdFormat.RewardedInterstitial);
        TestAdScreen.Open(CreativeKind.RewardedInterstitial, UnitId, b.WatchSeconds,
            () => AdSdk.Events.Post(onUserEarnedReward),
            () => AdSdk.Events.Post(() => OnAdDidDismissFullScreenContent?.Invoke()));
        AdSdk.Events.Post(() => { OnAdDidPresentFullScreenContent?.Invoke(); OnPaidEvent?.Invoke(new AdValue(b.PaidMicros, b.Currency)); });
    }
}

/// <summary>An ad shown when the player comes back to the game.</summary>
public sealed class AppOpenAd
{
    public string UnitId { get; }
    public ScreenOrientation Orientation { get; }
    /// <summary>
    /// _shown makes an instance good for a single show; showing again takes a new instance from
    /// Load.
    /// </summary>
    bool _shown, _destroyed;
    AppOpenAd(string unitId, ScreenOrientation orientation) { UnitId = unitId; Orientation = orientation; }

    /// <summary>Releases the ad: it can no longer be shown.</summary>
    public void Destroy() => _destroyed = true;

    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;
    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidRecordImpression;
    public event Action<AdValue>? OnPaidEvent;

    public static void Load(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> completion) =>
        AdSdk.RequestLoad(AdFormat.AppOpen, unitId, request, error =>
        {
            // The orientation is kept on the ad and is not passed to RequestLoad.
            var ad = error == null ? new AppOpenAd(unitId, orientation) : null;
            AdSdk.Events.Post(() => completion(ad, error));
        });

    public void Show()
    {
        if (_destroyed) return;
        if (_shown || AdSdk.ShowingCreative != null)
        {
            // An ad already shown gives that reason even if another creative is also up, since
            // waiting would not help it.
            var why = _shown ? "This app-open ad was already shown." : "Another full-screen ad is on screen.";
            AdSdk.Events.Post(() => OnAdFailedToPresentFullScreenContent?.Invoke(new AdError(AdError.Internal, why)));
            return;
        }
        // Set only after the checks, so an attempt blocked by another creative leaves the ad
        // usable.
        _shown = true;
        var b = AdSdk.Settings.For(AdFormat.AppOpen);
        TestAdScreen.Open(CreativeKind.AppOpen, UnitId, b.WatchSeconds, null, () => AdSdk.Events.Post(() => OnAdDidDismissFullScreenContent?.Invoke()));
        // One post keeps the order fixed: presented, then impression, then paid.
        AdSdk.Events.Post(() =>
        {
            OnAdDidPresentFullScreenContent?.Invoke();
            OnAdDidRecordImpression?.Invoke();
            OnPaidEvent?.Invoke(new AdValue(b.PaidMicros, b.Currency));
        });
    }
}
