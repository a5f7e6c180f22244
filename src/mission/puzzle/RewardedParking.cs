using Blueline.Ads;

namespace Blueline.Mission.Puzzle;

/// <summary>
/// The offer at the end of a solved puzzle level: a countdown from 5, then a rewarded ad by itself; one
/// watched to the end pays 500 of the puzzle's own coins. Then the level-complete panel. Sits on the
/// offer panel, which the level's end switches on.
/// </summary>
public sealed class RewardedParking : Component, RewardedVideoListenrer
{
    public const int Reward = 500;

    public float timeremaining = 5;
    public UiText? timerText;
    public bool isShownCompletely;
    public PuzzleController? Controller;
    /// <summary>The puzzle mode's level-complete panel, shown when the offer ends.</summary>
    public SceneObject? LevelCompletePanel;

    protected override void OnEnable()
    {
        timeremaining = 5;
        if (timerText != null) timerText.Text = "5";
        StartRoutine(CheckTimer());
    }

    IEnumerator<Wait?> CheckTimer()
    {
        for (int tick = 1; tick <= 5; tick++)
        {
            yield return Wait.Seconds(1f);
            if (timeremaining > 0)
            {
                timeremaining -= 1;
                if (timerText != null) timerText.Text = ((int)timeremaining).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (!WatchRewardedVideo()) levelComplete(false);
    }

    /// <summary>A rewarded video, or failing that a rewarded interstitial; whether either started.</summary>
    public bool WatchRewardedVideo() => AdsUtility.showRewardedVideo(this);

    public void RewardedVideoComplete() => isShownCompletely = true;
    public void RewardedInterstatialComplete() => isShownCompletely = true;
    public void RewardedVideoSkip() => StartGrant();
    public void RewardedInterstatiaSkip() => StartGrant();

    // The panel may already be hidden when the close notice comes; the grant runs on the controller's object then.
    void StartGrant()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(RewardUser());
        else Controller?.StartRoutine(RewardUser());
    }

    IEnumerator<Wait?> RewardUser()
    {
        yield return Wait.RealSeconds(0.5f);
        Owner.SetActive(false);
        if (isShownCompletely) Controller?.AddCoins(Reward);
        levelComplete(false);
    }

    /// <summary>Ends the offer (the decline button passes true: an interstitial instead) and shows the level-complete panel.</summary>
    public void levelComplete(bool isSkip)
    {
        Owner.SetActive(false);
        if (isSkip) AdsUtility.showAd(false);
        LevelCompletePanel?.SetActive(true);
    }
}
