namespace Blueline.Mission;

public sealed partial class LevelManager
{
    /// <summary>
    /// The skip buttons of the opening cutscene: any value but 1 asks to skip (the rewarded offer when one
    /// can be made, otherwise a free skip at once); 1 declines the offer and lets the cutscene play on.
    /// </summary>
    public void SetTimeScale(float timeScale)
    {
        var offer = SkipOffer;
        if (timeScale == 1f)
        {
            Time.timeScale = 1f;
            offer?.SetActive(false);
            return;
        }
        if (RewardedSkip.Offered && offer != null)
        {
            offer.SetActive(true);
            Time.timeScale = 0f;
            return;
        }
        LevelsScript.Instance?.CutSceneCompelte();
        SkipCutSceneCanvas?.SetActive(false);
    }

    /// <summary>The accept button of the skip offer.</summary>
    public void SkipCutScene()
    {
        SkipOffer?.SetActive(false);
        var ls = LevelsScript.Instance;
        if (ls != null) ls.ShowRewardedVideo();
        else Time.timeScale = 1f;
    }

    /// <summary>
    /// The countdown waits while the player cannot play yet: during the intro and the level's opening
    /// cutscene, and while instruction pages are up.
    /// </summary>
    bool TimerHeld =>
        Game_Elements.Instruction_Canves?.ActiveSelf == true
        || LevelsScript.Instance is { isStartCutSceneComlete: false }
        || Blueline.Mission.StartCutscene.Shown != null;

    /// <summary>The offer panel: the skip overlay's second child.</summary>
    SceneObject? SkipOffer => SkipCutSceneCanvas != null && SkipCutSceneCanvas.ChildList.Count > 1 ? SkipCutSceneCanvas.ChildList[1] : null;
}
