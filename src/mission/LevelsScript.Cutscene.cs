using Blueline.Ads;
using Blueline.State;

namespace Blueline.Mission;

public sealed partial class LevelsScript
{
    RoutineHandle _cutscene;

    /// <summary>The level's opening cutscene: cameras and HUD away, the skip overlay up, then the timer.</summary>
    public IEnumerator<Wait?> handleStartCutScene()
    {
        var lm = Lm;
        int index = CutSceneCounter;
        SoundManager.Instance?.MuteBg();
        if (index >= 0 && index < CutScenes.Length) CutScenes[index]?.SetActive(true);
        bool free = Modes.IsFreeRoam(Mode);
        if (lm != null)
        {
            if (free)
            {
                FpsIsActive = lm.PlayerMain?.ActiveInHierarchy ?? false;
                VehicleIsActive = lm.CurrentBike?.ActiveInHierarchy ?? false;
                // In a mission level the waiting vehicle stays in the picture: the camera path ends behind it.
                lm.CurrentBike?.SetActive(false);
            }
            lm.VehicalCam?.SetActive(false);
            lm.PlayerCam?.SetActive(false);
            lm.HideOrActiveCanvas(true);
            lm.SkipCutSceneCanvas?.SetActive(true);
            if (lm.StartCutscene)
            {
                CutSceneCompelte();
                lm.SkipCutSceneCanvas?.SetActive(false);
                yield break;
            }
        }
        float length = index >= 0 && index < CutSceneTimer.Length ? CutSceneTimer[index] : 0f;
        yield return Wait.Seconds(length);
        lm = Lm;
        if (lm != null)
        {
            lm.SkipCutSceneCanvas?.SetActive(false);
            lm.HideOrActiveCanvas(false);
        }
        CutSceneCompelte();
    }

    /// <summary>The end of the opening cutscene (the first call places the player and starts the first mission).</summary>
    public void CutSceneCompelte()
    {
        var lm = Lm;
        var mode = Modes.Of(Mode);
        if (!isStartCutSceneComlete)
        {
            if (lm != null && mode.IsFreeRoam)
            {
                // On foot beside a parked vehicle: both come back (the vehicle stays parked where it was).
                if (FpsIsActive) { lm.PlayerCam?.SetActive(true); if (VehicleIsActive) lm.CurrentBike?.SetActive(true); }
                else { lm.VehicalCam?.SetActive(true); lm.CurrentBike?.SetActive(true); }
            }
            isStartCutSceneComlete = true;
            if (CutSceneCounter >= 0 && CutSceneCounter < CutScenes.Length) CutScenes[CutSceneCounter]?.SetActive(false);
            CutSceneCounter++;
            var route = (mode.IsCity ? lm?.cityminimaproute : lm?.offroadminimaproute)?.GetComponent<MinimapRoute>();
            if (route != null && StartingDestination != null) route.Destination = StartingDestination.Transform;
            lm?.AfterCutScene();
            SoundManager.Instance?.PlayBg();
            lm?.HideInGameInstruction();
            OnMission();
        }
        if (lm == null) return;
        if (mode.IsCity)
        {
            lm.cityscanner?.SetActive(true);
            lm.cityminimaproute?.SetActive(true);
        }
        else if (mode.Number == 4)
        {
            lm.offroadscanner?.SetActive(true);
            lm.offroadminimaproute?.SetActive(true);
        }
    }

    /// <summary>The offer's accept: a rewarded video for the skip, or a free skip when none can be shown.</summary>
    public void ShowRewardedVideo()
    {
        rewardedVideoComplete = false;
        if (!RewardedSkip.Offered || !RewardedSkip.Show(this))
        {
            CutSceneCompelte();
            Lm?.SkipCutSceneCanvas?.SetActive(false);
            Time.timeScale = 1f;
        }
    }

    public void RewardedVideoComplete() => rewardedVideoComplete = true;
    public void RewardedInterstatialComplete() => rewardedVideoComplete = true;
    public void RewardedVideoSkip() => StartRoutine(AfterVideoClosed());
    public void RewardedInterstatiaSkip() => StartRoutine(AfterVideoClosed());

    IEnumerator<Wait?> AfterVideoClosed()
    {
        yield return Wait.RealSeconds(0.3f);
        if (rewardedVideoComplete)
        {
            Time.timeScale = 1f;
            CutSceneCompelte();
            Lm?.SkipCutSceneCanvas?.SetActive(false);
        }
        else Time.timeScale = 1f;
    }
}

/// <summary>
/// The rewarded skip of a cutscene. The ad facade has no rewarded calls yet, so no offer is ever made
/// and every skip is free and immediate (the "neither can be shown" case).
/// </summary>
public static class RewardedSkip
{
    /// <summary>True when the remote switch allows a rewarded skip and a rewarded video or interstitial is ready.</summary>
    public static Func<bool> IsOffered = () => false;
    /// <summary>Tries a rewarded video, then a rewarded interstitial; false when neither could be shown.</summary>
    public static Func<Component, bool> TryShow = _ => false;

    public static bool Offered => IsOffered();
    public static bool Show(Component listener) => TryShow(listener);
}
