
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
}
