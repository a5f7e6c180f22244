using System.Globalization;
using Blueline.Ads;

namespace Blueline.Mission;

/// <summary>
/// What the two level-end offers share: shown, they count down from 5 in game time (the text reads
/// 4, 3, 2, 1, 0) and then start a rewarded ad by themselves; the ad's complete notice sets
/// <see cref="isShownCompletely"/>, its closed notice waits half a second of real time, hides the
/// panel and grants the reward when the flag is set. When no rewarded ad of either kind can be shown
/// the offer ends without a reward. The flag is never cleared here: a panel shown again starts with
/// what its last use left.
/// </summary>
public abstract class LevelEndOffer : Component, RewardedVideoListenrer
{
    /// <summary>Coins paid for a video watched to the end after a won level.</summary>
    public const int Reward = 500;
    public const int CountdownSeconds = 5;
    public const float GrantWaitSeconds = 0.5f;

    public float timeremaining = CountdownSeconds;
    public UiText? timerText;
    public bool isShownCompletely;

    RoutineHandle _countdown;

    /// <summary>The text shown for a number of seconds left (whole seconds, no unit).</summary>
    public static string CountdownText(float seconds) => ((int)seconds).ToString(CultureInfo.InvariantCulture);

    protected void StartCountdown()
    {
        timeremaining = CountdownSeconds;
        if (timerText != null) timerText.Text = CountdownText(timeremaining);
        _countdown = StartRoutine(CheckTimer());
    }

    IEnumerator<Wait?> CheckTimer()
    {
        for (int tick = 1; tick <= CountdownSeconds; tick++)
        {
            yield return Wait.Seconds(1f);
            if (timeremaining > 0)
            {
                timeremaining -= 1;
                if (timerText != null) timerText.Text = CountdownText(timeremaining);
            }
        }
        if (!WatchRewardedVideo()) levelComplete(false);
    }

    /// <summary>A rewarded video, or failing that a rewarded interstitial; whether either started.</summary>
    public bool WatchRewardedVideo()
    {
        var m = AdMediationManager.Instance;
        if (m == null) return false;
        return m.ShowRewardedAd(this) || m.ShowRewardedInterstitialAd(this);
    }

    /// <summary>The watch button: the ad at once instead of at the end of the countdown.</summary>
    public void WatchNow()
    {
        if (!Owner.ActiveInHierarchy) return;
        _countdown.Stop();
        if (!WatchRewardedVideo()) levelComplete(false);
    }

    public void RewardedVideoComplete() => isShownCompletely = true;
    public void RewardedInterstatialComplete() => isShownCompletely = true;
    public void RewardedVideoSkip() => StartGrant();
    public void RewardedInterstatiaSkip() => StartGrant();

    /// <summary>Where the grant runs when the close notice finds the panel already hidden.</summary>
    protected abstract Component? GrantHost { get; }

    void StartGrant()
    {
        if (Owner.ActiveInHierarchy) StartRoutine(RewardUser());
        else if (GrantHost is { Owner.ActiveInHierarchy: true } host) host.StartRoutine(RewardUser());
    }

    IEnumerator<Wait?> RewardUser()
    {
        yield return Wait.RealSeconds(GrantWaitSeconds);
        Owner.SetActive(false);
        if (Grant()) yield break;
        levelComplete(false);
    }

    /// <summary>Pays what a watched video earns; true when the offer ends here (no dialog follows).</summary>
    protected abstract bool Grant();

    /// <summary>Ends the offer and shows the dialog it leads to; the decline button passes true (an interstitial instead).</summary>
    public abstract void levelComplete(bool isSkip);
}
