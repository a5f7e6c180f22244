namespace Blueline.Ads;

/// <summary>
/// What a screen that offers a rewarded ad is told about it: watched to the end (the video or the
/// rewarded interstitial), or closed. A reward is granted only after a complete notice.
/// </summary>
public interface RewardedVideoListenrer
{
    void RewardedVideoComplete();
    void RewardedInterstatialComplete();
    void RewardedVideoSkip();
    void RewardedInterstatiaSkip();
}
