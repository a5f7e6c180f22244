
/*
 * Holds the exact key strings that RemoteValues uses for its boolean switches.
 * RemoteValues.Initialize turns All into the table of defaults, giving each listed key the value
 * true, and registers it before the fetch starts. A key declared as a field but left out of All
 * gets no default there, and the same string listed twice would make that ToDictionary call throw.
 */
namespace Blueline.Ads;

/// <summary>Keys of the remote switches. All are booleans and default to true.</summary>
public static class RemortConfigConstants
{
    /// <summary>
    /// Prefixes differ in case (Is_ here, is_ below); the defaults dictionary compares keys
    /// ordinally, so case matters.
    /// </summary>
    public static readonly string isAdaptiveBannerOn = "Is_Brackwater_Adaptive_Banner_On";
    public static readonly string BothBanner = "is_BothBanner_Brackwater";
    public static readonly string SkipCutsceneRewardedVideo = "is_Skip_Cutscene_Rewarded_Video_Brackwater";
    public static readonly string ShowStaticCp = "is_Show_Static_CP_Brackwater";
    public static readonly string isBigBannerOff = "is_Brackwater_Android_Big_Banner_off";
    public static readonly string isSelectionBigBannerOff = "is_Brackwater_Android_SelectionBigBanner_off";
    public static readonly string isAdsShow = "is_Brackwater_Android_isAdShow";
    public static readonly string isRewardedOnInventry = "is_Brackwater_Android_isRewardedOnInventry";
    public static readonly string isRewardedOnLevelComplete = "is_Brackwater_Android_isRewardedOnLevelComplete";
    public static readonly string isFullTopBannerShow = "is_Brackwater_Android_FullTopBannerShow";

    /// <summary>The ten switch keys, in the order above.</summary>
    public static IReadOnlyList<string> All =>
    [
        isAdaptiveBannerOn, BothBanner, SkipCutsceneRewardedVideo, ShowStaticCp, isBigBannerOff,
        isSelectionBigBannerOff, isAdsShow, isRewardedOnInventry, isRewardedOnLevelComplete, isFullTopBannerShow,
    ];
}
