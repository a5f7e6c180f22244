using System.Numerics;
using Blueline.Ads;
using Blueline.State;

namespace Blueline.Mission.Puzzle;

/// <summary>
/// The HUD canvas of the parking-puzzle scene: the level number and coins the kit gives it, the replay
/// and skip buttons sliding in and out, the level buttons passed on to the kit, the rewarded skip, and
/// the game's own pause, resume, retry and main menu with the same interstitial waits as mission levels.
/// </summary>
public sealed class GameUIController : PuzzleCanvas, RewardedVideoListenrer
{
    public RectTransform? safeAreaPanel;
    public UiButton? replayButton, skipButton;
    public UiText? levelText, coinsAmountText;
    public RectTransform? devPanel;
    public SceneObject? LoadingScreen;
    /// <summary>The pause dialog the pause button opens and resume closes.</summary>
    public SceneObject? PauseMenu;
    /// <summary>A short line for the player (no video ready, level locked).</summary>
    public UiText? Notice;

    public static readonly Vector2 ReplayShown = new(0, 470), ReplayHidden = new(200, 470);
    public static readonly Vector2 SkipShown = new(0, 470), SkipHidden = new(-200, 470);
    public const float SlideSeconds = 0.5f;

    bool _leaving;

    protected override void Start()
    {
        CanvasStart();
        if (safeAreaPanel != null) safeAreaPanel.Position += new Vector2(0, SafeAreaTopOffset);
    }

    public override void SetLevelText(int level)
    {
        if (levelText != null) levelText.Text = "LEVEL " + (level + 1);
    }

    public override void SetCoinsAmount(int coinsAmount)
    {
        if (coinsAmountText != null) coinsAmountText.Text = coinsAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void SetReplayButtonVisibility(bool isShown) => Slide(replayButton, isShown ? ReplayShown : ReplayHidden);
    public override void SetSkipButtonVisibility(bool isShown) => Slide(skipButton, isShown ? SkipShown : SkipHidden);

    static void Slide(UiButton? button, Vector2 to)
    {
        var rt = button?.Owner.GetComponent<RectTransform>();
        if (rt != null) MoveAnchored(rt, to, SlideSeconds, Ease.OutQuad);
    }

    // ---- the kit's buttons -------------------------------------------------------------

    public void ReplayButton()
    {
        var kit = Controller;
        if (kit == null || !kit.ReplayAllowed) return;
        kit.ReplayLevel();
        SetReplayButtonVisibility(false);
        kit.PlayButtonSound();
    }

    public void SkipButton()
    {
        Controller?.PlayButtonSound();
        // A rewarded video, else a rewarded interstitial.
        if (AdsUtility.showRewardedVideo(this)) return;
        Say("No video is ready to watch yet. Try again later.");
    }

    public void RewardedVideoComplete() => SkipForReward();
    public void RewardedInterstatialComplete() => SkipForReward();
    public void RewardedVideoSkip() { }
    public void RewardedInterstatiaSkip() { }

    void SkipForReward()
    {
        var kit = Controller;
        if (kit == null) return;
        kit.TurnsSinceReward = 0;
        kit.SkipLevel();
    }

    public void FirstLevelButton() => ChangeLevel(kit => 0);
    public void NextLevelButton() => ChangeLevel(kit => kit.CurrentIndex + 1 >= kit.Levels.Count ? 0 : kit.CurrentIndex + 1);
    public void PreviousLevel() => ChangeLevel(kit => kit.CurrentIndex - 1);

    void ChangeLevel(Func<PuzzleController, int> which)
    {
        var kit = Controller;
        if (kit == null || kit.IsWinStage) return;
        int to = which(kit);
        if (to < 0) return;
        // A locked level is not offered: the level in play stays.
        if (!kit.IsOpen(to)) { Say($"Solve level {kit.Progress.UnlockedLevels} to open the next one."); return; }
        kit.DestroyLevel();
        kit.StartLevel(to);
    }

    public void HideButton() => devPanel?.Owner.SetActive(false);

    public void ShopButton()
    {
        Controller?.PlayButtonSound();
        Controller?.OpenStore();
    }

    // ---- the game's own actions ---------------------------------------------------------

    public void PauseGame()
    {
        SoundManager.Instance?.PlayClickSound();
        CustomAnalytics.logDesignEvent("Game_Paused");
        ShowAds(PlaceholderName.OnPause, 0.75f);
        GamePause.Pause();
        PauseMenu?.SetActive(true);
    }

    public void ResumeGame()
    {
        SoundManager.Instance?.PlayClickSound();
        AdsUtility.hideBigBanner();
        GamePause.Resume();
        PauseMenu?.SetActive(false);
    }

    /// <summary>An interstitial 0.75 s of real time later (so also while paused) and the big banner at once.</summary>
    public void ShowAds(PlaceholderName p, float wait)
    {
        StartRoutine(InterstitialAfterWait());
        AdsUtility.showBigBanner(BigBannerPosition.Right, true);
    }

    IEnumerator<Wait?> InterstitialAfterWait()
    {
        yield return Wait.RealSeconds(0.75f);
        AdsUtility.showAd(false);
    }

    public void MainMenu()
    {
        SoundManager.Instance?.PlayClickSound();
        LoadingScreen?.SetActive(true);
        ChangeScene(1);
    }

    public void RetryLevel()
    {
        AudioListener.Pause = false;
        SoundManager.Instance?.PlayClickSound();
        LoadingScreen?.SetActive(true);
        ChangeScene(Engine.Current.Scenes.ActiveScene.BuildIndex);
    }

    void ChangeScene(int index)
    {
        if (_leaving) return;
        _leaving = true;
        Time.timeScale = 1f;
        ShowAds(PlaceholderName.LoadingScene2, 0.75f);
        StartRoutine(LoadAfterWait(index));
    }

    IEnumerator<Wait?> LoadAfterWait(int index)
    {
        yield return Wait.Seconds(3f);
        Log.Info("New_Scene_Loading_from_LevelManager___" + index);
        Blueline.Platform.Scenes.Load(index);
    }

    void Say(string line)
    {
        if (Notice == null) return;
        Notice.Text = line;
        StopRoutine(_notice);
        _notice = StartRoutine(ClearNotice());
    }

    RoutineHandle _notice;

    IEnumerator<Wait?> ClearNotice()
    {
        yield return Wait.RealSeconds(2.5f);
        if (Notice != null) Notice.Text = "";
    }
}
