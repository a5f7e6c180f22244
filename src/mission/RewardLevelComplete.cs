using Blueline.Ads;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The offer at the end of a mission level, on the panel the level manager switches on
/// (<see cref="LevelManager.rewardedVideoPanel"/>). After a lost level a video watched to the end
/// revives the officer (900 hit points, the level's full time) and play goes on without a dialog;
/// after a won level it pays 500 coins, saved at once. Declined, closed early or with no ad to show,
/// the offer ends in the level-failed or level-complete dialog. With the remote switch off (or no
/// configuration yet) no offer is made: an interstitial and the dialog come at once.
/// </summary>
public sealed class RewardLevelComplete : LevelEndOffer
{
    public const float RevivalHitPoints = 900f;

    protected override void OnEnable()
    {
        if (!OfferSwitchOn)
        {
            levelComplete(true);
            return;
        }
        StartCountdown();
    }

    /// <summary>The remote switch of the offer; without the configuration it reads false, as every switch does before it starts.</summary>
    static bool OfferSwitchOn => RemoteValues.Instance?.GetRemoteValueAsBool(RemortConfigConstants.isRewardedOnLevelComplete) ?? false;

    protected override Component? GrantHost => LevelManager.Instance;

    protected override bool Grant()
    {
        if (!isShownCompletely) return false;
        AudioListener.Pause = false;
        var gm = GameManager.Instance;
        if (gm.IsLost)
        {
            Revive(gm);
            return true;
        }
        var handler = DataHandler.Instance;
        if (handler == null)
        {
            Log.Error("RewardLevelComplete: no DataHandler; the coins of the watched video could not be saved");
            return false;
        }
        var loaded = SaveLoadManager.LoadData();
        if (loaded != null) handler.Data = loaded;
        if (handler.Data is { } data)
        {
            data.coins += Reward;
            SaveLoadManager.SaveDate(data);
            Log.Info($"RewardLevelComplete_Coins_Rewarded {Reward}");
        }
        return false;
    }

    /// <summary>Back into the lost level: full level time, 900 hit points, the loss and the outcome cleared.</summary>
    static void Revive(GameManager gm)
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        int level = gm.CurrentLevel;
        if (level >= 1 && level <= lm.Levels.Length)
        {
            lm.LevelTime = lm.Levels[level - 1].LevelTime;
            // The bar follows the clock at its next tick; the clock stood still at the outcome, so it is set here.
            if (lm.Game_Elements.Timer_Bar != null) lm.Game_Elements.Timer_Bar.FillAmount = 1f;
        }
        else Log.Error($"RewardLevelComplete: no level {level} in this mode; the level time stays");
        var health = lm.PlayerMain?.GetComponent<IOfficerHealth>();
        if (health != null) health.HitPoints = RevivalHitPoints;
        gm.GameStatus = "";
        lm.isComplete = false;
        // The outcome switched the minimap off; the level goes on, so it comes back.
        lm.MiniMap?.SetActive(true);
        Log.Info("RewardLevelComplete_Player_Revived");
    }

    public override void levelComplete(bool isSkip)
    {
        Owner.SetActive(false);
        var lm = LevelManager.Instance;
        if (lm == null) return;
        lm.StopAllSounds();
        AudioListener.Pause = false;
        if (isSkip) AdsUtility.showAd(false);
        var sfx = lm.SFX_Elements;
        if (GameManager.Instance.IsLost)
        {
            if (sfx.FXAudioSource != null && sfx.LevelFailedSFX != null) sfx.FXAudioSource.PlayOneShot(sfx.LevelFailedSFX);
            lm.Game_Elements.LevelFailed?.SetActive(true);
            return;
        }
        if (sfx.FXAudioSource != null && sfx.LevelCompleteSFX != null) sfx.FXAudioSource.PlayOneShot(sfx.LevelCompleteSFX);
        lm.Game_Elements.LevelComplete?.SetActive(true);
        lm.NextLevelClicked();
    }
}
