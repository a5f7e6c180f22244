
namespace Blueline.Ads;

/// <summary>
/// The one way screens ask for ads. It keeps no state: it applies the remote switches, picks the
/// smart or the adaptive banner, works out the big banner's place on selection screens and passes
/// the call to the ad manager. With no manager in the loaded scenes every call does nothing and the
/// rewarded calls answer false.
/// </summary>
public static class AdsUtility
{
    /// <summary>The remote gate: false when the configuration exists and switches the shown formats off.</summary>
    static bool AdsAllowed()
    {
        var remote = RemoteValues.Instance;
        return remote == null || remote.GetRemoteValueAsBool(RemortConfigConstants.isAdsShow);
    }

    static bool Switch(string key) => RemoteValues.Instance?.GetRemoteValueAsBool(key) ?? false;

    public static void showBanner(AdPosition pos)
    {
        if (!AdsAllowed()) return;
        Log.Info("Show_Banner ");
        // No banner without the configuration: it decides which of the two banners shows.
        if (RemoteValues.Instance == null) return;
        var m = AdMediationManager.Instance;
        if (m == null) return;
        if (Switch(RemortConfigConstants.isAdaptiveBannerOn)) m.ShowAdaptiveBanner(0, pos);
        else m.ShowBanner(0);
    }

    public static void hideBanner()
    {
        Log.Info("Hiding Banner in Utils.");
        var m = AdMediationManager.Instance;
        if (m == null) return;
        m.HideBanner();
        m.HideAdaptiveBanner();
    }

    /// <summary>
    /// Every call is a chance to show the interstitial. With <paramref name="isCp"/> the game's own
    /// placement is shown when there is one: it takes turns between the cross-promotion and the network.
    /// </summary>
    public static void showAd(bool isCp)
    {
        if (!AdsAllowed()) return;
        if (isCp && ParvelInterstatialAd.ShowPlacement()) return;
        Log.Info("InterStaial Ad call");
        AdMediationManager.Instance?.ShowInterstitialAd();
    }

    public static void showBigBanner(BigBannerPosition bigBannerPosition, bool isGamePlay)
    {
        if (RemoteValues.Instance != null)
        {
            if (!AdsAllowed()) return;
            if (Switch(isGamePlay ? RemortConfigConstants.isBigBannerOff : RemortConfigConstants.isSelectionBigBannerOff)) return;
            if (!Switch(RemortConfigConstants.BothBanner)) hideBanner();
        }
        Log.Info("Show_BigBanner ");
        var (width, height, x, y, placement) = (0, 0, 0, 0, bigBannerPosition);
        if (isGamePlay)
        {
            if (bigBannerPosition == BigBannerPosition.Left) placement = BigBannerPosition.bottomLeft;
            else if (bigBannerPosition == BigBannerPosition.Right) placement = BigBannerPosition.bottomRight;
            else return;
        }
        else
        {
            (width, height, x, y) = SelectionGeometry(bigBannerPosition, Engine.Current.ScreenSize.X, Engine.Current.ScreenSize.Y, Engine.Current.ScreenDpi);
            placement = BigBannerPosition.Right;
        }
        var m = AdMediationManager.Instance;
        if (m == null) return;
        m.isBigBannerShow = true;
        m.ShowLargeBanner1(width, height, x, y, 0, placement);
    }

    /// <summary>
    /// A selection screen's big banner in density-independent pixels, in whole numbers throughout:
    /// a third of the height by a little under a third of the width, centred vertically 15 lower,
    /// near the left edge or near the right edge.
    /// </summary>
    public static (int Width, int Height, int X, int Y) SelectionGeometry(BigBannerPosition side, float screenWidth, float screenHeight, float dpi)
    {
        var density = dpi / 160f;
        int h = (int)(screenHeight / density), w = (int)(screenWidth / density);
        int bannerHeight = (int)(h / 2.4), bannerWidth = (int)(w / 3.5);
        int x = side switch
        {
            BigBannerPosition.Left => w / 100,
            BigBannerPosition.Right => w + (w / -30) - bannerWidth,
            _ => 0,
        };
        int y = h / 2 - bannerHeight / 2 + 15;
        return (bannerWidth, bannerHeight, x, y);
    }

    public static void hideBigBanner()
    {
        if (RemoteValues.Instance != null && !Switch(RemortConfigConstants.BothBanner)) showBanner(AdPosition.TopLeft);
        Log.Info("Hiding Banner in Utils.");
        AdMediationManager.Instance?.HideBigBanner();
    }

    /// <summary>A rewarded video, else a rewarded interstitial; true when either is being shown.</summary>
    public static bool showRewardedVideo(Component callback)
    {
        Log.Info("Rewarded Button Clicked... showRewardedVideo");
        var m = AdMediationManager.Instance;
        if (m == null) return false;
        var shown = m.ShowRewardedAd(callback) || m.ShowRewardedInterstitialAd(callback);
        if (shown) Log.Info("Rewarded Button Clicked... IsRewardedVideoAvailable 4");
        return shown;
    }

    public static bool showRewardedInterstatial(Component callback)
    {
        Log.Info("Rewarded Button Clicked... showRewardedVideo");
        var m = AdMediationManager.Instance;
        if (m == null) return false;
        var shown = m.ShowRewardedInterstitialAd(callback);
        if (shown) Log.Info("Rewarded Button Clicked... IsRewardedVideoAvailable 4");
        return shown;
    }
}
