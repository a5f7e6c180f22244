/*
 * Loads and shows the four full-screen ad formats. Each loader tries one unit id and, on failure,
 * calls itself with the next index until its list ends; once an ad has been used, the walk starts
 * again at 0. Interstitial and rewarded ads are objects stored before they load, while the other
 * two formats arrive through a load callback. The show methods present an ad already held, or else
 * start a load for a later request.
 */
using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

// The four full-screen formats: interstitial, rewarded video, rewarded interstitial and app-open.
public sealed partial class AdMediationManager
{
    // ---- interstitial ----

    internal void LoadInterestitialRequest(int id)
    {
        // An index past the end, or an empty list, quietly ends the request. With three ids the
        // walk tries 0, 1 and 2, and a failure at 2 starts nothing more.
        if (!is_initialized || id >= InterestitialID.Count) return;
        lastInterstatialIndex = id;
        interstitial?.Destroy();
        var ad = new InterstitialAd(InterestitialID[id]);
        ad.OnAdLoaded += () => OnMain(() => Log("HandleAdLoaded event received"));
        ad.OnAdFailedToLoad += e => OnMain(() =>
        {
            Log("HandleFailedToReceiveAd event received with message: " + e.Message);
            // The comparison ignores a late failure from an ad that has since been replaced;
            // without it, that failure would push the current walk on by one id.
            if (ad == interstitial && lastInterstatialIndex < InterestitialID.Count - 1) LoadInterestitialRequest(lastInterstatialIndex + 1);
        });
        ad.OnAdOpening += () => OnMain(() => Log("HandleAdOpened event received"));
        ad.OnAdClosed += () => OnMain(() =>
        {
            Log("HandleAdClosed event received");
            LoadInterestitialRequest(0);
        });
        ad.OnPaidEvent += v => OnMain(() => Paid("InterstaialAd_value_", v));
        interstitial = ad;
        ad.LoadAd(CreateAdRequest());
        Log("Requesting Interetitial Ad");
    }

    public void ShowInterstitialAd()
    {
        if (!is_initialized) return;
        if (interstitial != null && interstitial.IsLoaded())
        {
            // Set before Show, so that the player's return from this ad clears the flag in
            // OnApplicationPause instead of bringing up an app-open ad.
            isAD_Call = true;
            interstitial.Show();
            return;
        }
        Log("Interestitial Ad is not Loaded.");
        LoadInterestitialRequest(0);
    }

    // ---- rewarded video ----

    internal void LoadRewardedRequest(int id)
    {
        // There is no test of is_initialized here: InitializationComplete sets it before calling,
        // and ShowRewardedAd checks it first.
        if (id >= RewardedID.Count) return;
        lastRewardedIndex = id;
        var ad = new RewardedAd(RewardedID[id]);
        ad.OnAdLoaded += () => OnMain(() => Log("HandleRewardBasedVideoLoaded event received"));
        ad.OnAdFailedToLoad += e => OnMain(() =>
        {
            Log("HandleRewardBasedVideoFailedToLoad event received with message: " + e.Message);
            if (ad == rewardBasedVideo && lastRewardedIndex < RewardedID.Count - 1) LoadRewardedRequest(lastRewardedIndex + 1);
        });
        ad.OnUserEarnedReward += () => OnMain(() =>
        {
            Log("Rewarded Video Complete User Shall be rewarded");
            // Notify is false only when no listener was registered, and then no new ad is
            // requested. A listener gone with its scene still counts as true, so the reload goes
            // ahead.
            if (Notify(l => l.RewardedVideoComplete(), "a rewarded video")) LoadRewardedRequest(0);
        });
        ad.OnAdClosed += () => OnMain(() =>
        {
            Log("HandleRewardBasedVideoClosed event received");
            if (Notify(l => l.RewardedVideoSkip(), "a rewarded video")) LoadRewardedRequest(0);
        });
        ad.OnAdOpening += () => OnMain(() => PlatformLog.Info("HandleRewardedAdOpening event received"));
        ad.OnPaidEvent += v => OnMain(() => Paid("RewardedAd_value_", v));
        ad.OnAdFailedToShow += e => OnMain(() => PlatformLog.Info("HandleRewardedAdFailedToShow event received with message: " + e.Message));
        rewardBasedVideo = ad;
        ad.LoadAd(CreateAdRequest());
        Log("Requesting Rewarded Ad");
    }

    /// <summary>Shows the rewarded video; true when it is on its way to the screen.</summary>
    public bool ShowRewardedAd(Component? callingScript)
    {
        if (!is_initialized) return false;
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded())
        {
            Log("Cant Show Rewarded Video, Ad not Loaded Yet.");
            LoadRewardedRequest(0);
            return false;
        }
        // Reached only with a loaded ad, so a refused request leaves the previous listener in
        // place.
        SetListener(callingScript);
        isAD_Call = true;
        rewardBasedVideo.Show();
        return true;
    }

    // ---- rewarded interstitial ----

    internal void LoadInterstatialRewardedRequest(int id)
    {
        if (id >= RewardedInterstatialID.Count) return;
        lastRewardedInterstatialIndex = id;
        RewardedInterstitialAd.Load(RewardedInterstatialID[id], new AdRequest(), (ad, error) => OnMain(() =>
        {
            // A null ad is how this callback reports failure. The field is written only on
            // success, so until a first load succeeds it stays null and ShowRewardedInterstitialAd
            // refuses.
            if (ad == null)
            {
                // Failed rewarded-interstitial loads are not logged; the walk goes on quietly.
                if (lastRewardedInterstatialIndex < RewardedInterstatialID.Count - 1) LoadInterstatialRewardedRequest(lastRewardedInterstatialIndex + 1);
                return;
            }
            rewardedInterstitialAd = ad;
            ad.OnAdFailedToPresentFullScreenContent += _ => OnMain(() =>
            {
                NoRewardedCanves?.SetActive(true);
                Log("Rewarded interstitial ad has failed to present.");
            });
            ad.OnAdDidPresentFullScreenContent += () => OnMain(() => Log("Rewarded interstitial ad has presented."));
            ad.OnAdDidDismissFullScreenContent += () => OnMain(() =>
            {
                Log("Rewarded interstitial ad has dismissed presentation.");
                if (Notify(l => l.RewardedInterstatiaSkip(), "a rewarded interstitial")) LoadInterstatialRewardedRequest(0);
            });
            ad.OnPaidEvent += v => OnMain(() => Paid("RewardedInterStatial_value_", v));
        }));
    }

    public bool ShowRewardedInterstitialAd(Component? callingScript)
    {
        // Unlike ShowRewardedAd, each refusal here also puts up the no-video notice.
        if (!is_initialized) { NoRewardedCanves?.SetActive(true); return false; }
        if (rewardedInterstitialAd == null)
        {
            NoRewardedCanves?.SetActive(true);
            LoadInterstatialRewardedRequest(0);
            return false;
        }
        SetListener(callingScript);
        isAD_Call = true;
        // The callback given to Show reports completion to the listener, while the dismissal
        // handler attached at load time reports the skip.
        rewardedInterstitialAd.Show(() => OnMain(() =>
        {
            if (Notify(l => l.RewardedInterstatialComplete(), "a rewarded interstitial")) LoadInterstatialRewardedRequest(0);
        }));
        return true;
    }

    // ---- app-open ----

    public void LoadAppOpenAd(int id)
    {
        if (id >= AppOpenID.Count) return;
        lastAppOpenIndex = id;
        AppOpenAd.Load(AppOpenID[id], ScreenOrientation.LandscapeLeft, new AdRequest(), (ad, error) => OnMain(() =>
        {
            if (ad == null)
            {
                if (lastAppOpenIndex < AppOpenID.Count - 1) LoadAppOpenAd(lastAppOpenIndex + 1);
                PlatformLog.Info($"Failed to load the ad. (reason: {error?.Message})");
                return;
            }
            appOpen = ad;
        }));
        // Only the first call that passes the index test schedules a show, because isfirsttime is
        // false until then and true afterwards. Reloads and later steps of the walk just refill
        // appOpen.
        if (!isfirsttime) Invoke(ShowAdAppOpenIfAvailable, 3f);
        isfirsttime = true;
    }

    internal void ShowAdAppOpenIfAvailable()
    {
        var remote = RemoteValues.Instance;
        // A missing RemoteValues counts as permission; only a remote value of false stops the ad.
        if (remote != null && !remote.GetRemoteValueAsBool(RemortConfigConstants.isAdsShow)) return;
        // The local copy lets the handlers below tell whether appOpen still holds the ad they were
        // attached to, so they never clear a newer one.
        var ad = appOpen;
        if (ad != null)
        {
            if (isAppOpenShowingAd || !is_initialized) return;
            ad.OnAdDidDismissFullScreenContent += () => OnMain(() =>
            {
                LoadingScreen?.SetActive(false);
                PlatformLog.Info("Closed app open ad");
                if (appOpen == ad) appOpen = null;
                // Left true, this flag would block later app-open shows and make the smart banner
                // hide itself as soon as it loaded.
                isAppOpenShowingAd = false;
                AdsUtility.showBanner(AdPosition.TopLeft);
                LoadAppOpenAd(0);
            });
            ad.OnAdFailedToPresentFullScreenContent += e => OnMain(() =>
            {
                LoadingScreen?.SetActive(false);
                AdsUtility.showBanner(AdPosition.TopLeft);
                PlatformLog.Info($"Failed to present the ad (reason: {e.Message})");
                if (appOpen == ad) appOpen = null;
                LoadAppOpenAd(0);
            });
            ad.OnAdDidPresentFullScreenContent += () => OnMain(() =>
            {
                LoadingScreen?.SetActive(true);
                AdsUtility.hideBanner();
                PlatformLog.Info("Displayed app open ad");
                isAppOpenShowingAd = true;
            });
            ad.OnAdDidRecordImpression += () => OnMain(() => PlatformLog.Info("Recorded ad impression"));
            ad.OnPaidEvent += v => OnMain(() =>
            {
                PlatformLog.Info($"Received paid event. (currency: {v.CurrencyCode}, value: {v.Value}");
                Paid("AppOpen_value_", v);
            });
            // The cover goes up before the ad is presented, so both the dismissal and the failure
            // handler have to take it down.
            LoadingScreen?.SetActive(true);
            ad.Show();
            return;
        }
        if (!is_initialized) return;
        // With no ad held, this call only starts a load and shows the banner; the loaded ad waits
        // for a later call.
        LoadAppOpenAd(0);
        AdsUtility.showBanner(AdPosition.TopLeft);
    }
}
