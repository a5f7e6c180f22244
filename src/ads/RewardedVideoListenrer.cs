
namespace Blueline.Ads;

/// <summary>
/// What a screen that offers a rewarded ad hears about it. A video watched to the end sends its
/// complete notice and its skip (closed) notice; one closed early sends only the skip notice. The
/// notices come on the main thread; none reaches a listener whose object was destroyed.
/// </summary>
public interface RewardedVideoListenrer
{
    void RewardedVideoComplete();
    void RewardedInterstatialComplete();
    void RewardedVideoSkip();
    void RewardedInterstatiaSkip();
}
