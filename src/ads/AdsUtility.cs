
namespace Blueline.Ads;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
public enum BigBannerPosition { Left, Right, Center, Top, Bottom }

/// <summary>
/// The one way screens ask for ads. Until an ad manager exists in the loaded scenes, every call finds
/// none and does nothing else.
/// </summary>
public static class AdsUtility
{
    public static void showAd(bool isRewarded) => Log.Info("AdsUtility::showAd: no ad manager");
    public static void showBigBanner(BigBannerPosition position, bool isGameplay) => Log.Info("AdsUtility::showBigBanner: no ad manager");
    public static void hideBigBanner() => Log.Info("AdsUtility::hideBigBanner: no ad manager");

    /// <summary>Starts a rewarded video that will tell <paramref name="listener"/> how it ended; false when none can be shown.</summary>
    public static bool ShowRewardedAd(RewardedVideoListenrer listener)
    {
        Log.Info("AdsUtility::ShowRewardedAd: no ad manager");
        return false;
    }

    /// <summary>Starts a rewarded interstitial for <paramref name="listener"/>; false when none can be shown.</summary>
    public static bool ShowRewardedInterstitialAd(RewardedVideoListenrer listener)
    {
        Log.Info("AdsUtility::ShowRewardedInterstitialAd: no ad manager");
        return false;
    }
}
