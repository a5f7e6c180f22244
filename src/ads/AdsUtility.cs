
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
    /// <summary>A rewarded video (or, failing that, a rewarded interstitial) for <paramref name="callback"/>; false when neither can be shown.</summary>
    public static bool showRewardedVideo(Component callback) { Log.Info("Rewarded Button Clicked... showRewardedVideo: no ad manager"); return false; }
    /// <summary>A rewarded interstitial for <paramref name="callback"/>; false when none can be shown.</summary>
    public static bool showRewardedInterstatial(Component callback) { Log.Info("Rewarded Button Clicked... showRewardedInterstatial: no ad manager"); return false; }
}

/// <summary>The outcome notices of a rewarded ad, told to the screen that asked for it.</summary>
public interface RewardedVideoListenrer
{
    void RewardedVideoComplete();
    void RewardedInterstatialComplete();
    void RewardedVideoSkip();
    void RewardedInterstatiaSkip();
}
