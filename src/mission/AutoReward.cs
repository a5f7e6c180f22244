using System.Globalization;
using Blueline.Ads;

namespace Blueline.Mission;

/// <summary>
/// A panel that counts down from 4 in game time ("4 sec", then 3sec, 2sec, 1sec, 0sec) and then runs
/// the actions it was given (normally a request for a rewarded ad); its decline button closes it.
/// The big banner gives way while it is shown and comes back on the left when it closes.
/// </summary>
public sealed class AutoReward : Component
{
    public const int CountdownSeconds = 4;

    public float timeremaining = CountdownSeconds;
    public UiText? timerText;
    /// <summary>What the watch step does, in order.</summary>
    public List<Action> OnWatchVideo = new();

    public static string CountdownText(float seconds) => ((int)seconds).ToString(CultureInfo.InvariantCulture) + "sec";

    protected override void OnEnable()
    {
        AdsUtility.hideBigBanner();
        timeremaining = CountdownSeconds;
        if (timerText != null) timerText.Text = "4 sec";
        StartRoutine(CheckTimer());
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
        WatchVideo();
    }

    public void WatchVideo()
    {
        foreach (var a in OnWatchVideo.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"AutoReward: a watch action failed: {e.Message}"); }
        }
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        Owner.SetActive(false);
    }

    public void NoThankx()
    {
        AdsUtility.showBigBanner(BigBannerPosition.Left, false);
        Owner.SetActive(false);
    }
}
