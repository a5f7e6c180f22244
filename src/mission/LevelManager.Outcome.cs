using Blueline.Ads;
using Blueline.Levels;
using Blueline.State;

namespace Blueline.Mission;

public sealed partial class LevelManager
{
    const string Lost = GameManager.Lost;
    const int LastLevel = Modes.LevelsPerChapter;

    /// <summary>Set once a scene change has begun, so a second button press or the automatic
    /// next level cannot start another one (which would skip a level).</summary>
    bool _leaving;
    bool _paused;

    static bool IsLost => GameManager.Instance.IsLost;

    /// <summary>One second of the level's countdown.</summary>
    public void GameTimer()
    {
        if (LevelTime >= 0 && !IsLost && Objectives > 0 && !TimerHeld) LevelTime -= 1f;

        var configured = LevelOrNull(Current)?.LevelTime ?? 0f;
        if (Game_Elements.Timer_Bar != null)
            Game_Elements.Timer_Bar.FillAmount = configured > 0 ? Math.Clamp(LevelTime / configured, 0f, 1f) : 0f;

        if (LevelTime > 0 && LevelTime <= 15)
        {
            SFX_Elements.CoundDownSFX?.SetActive(true);
            return;
        }
        // "At or below zero": a level time with a fraction never lands exactly on 0.
        if (LevelTime <= 0 && !IsLost && Objectives > 0)
        {
            GameManager.Instance.GameStatus = Lost;
            SFX_Elements.CoundDownSFX?.SetActive(false);
            OnLevelCheck();
        }
    }

    /// <summary>The one entry for ending a level; harmless while the level is still running.</summary>
    public void OnLevelCheck()
    {
        if (Objectives <= 0) StopAllSounds();
        else if (!IsLost) return;
        else
        {
            // The sting's source carries on through the audio pause, so the repeats of a lost level
            // (reported again every frame) would each be heard: only the call that starts the outcome plays it.
            if (!isComplete && SFX_Elements.FXAudioSource != null && SFX_Elements.LevelFailedSFX != null)
                SFX_Elements.FXAudioSource.PlayOneShot(SFX_Elements.LevelFailedSFX);
            AudioListener.Pause = true;
        }
        StartRoutine(OnLevelStatus());
    }

    IEnumerator<Wait?> OnLevelStatus()
    {
        if (isComplete)
        {
            yield return Wait.Seconds(0.01f);
            yield break;
        }
        MiniMap?.SetActive(false);
        isComplete = true;
        if (Game_Elements.Instruction_Canves?.ActiveSelf == true) HideInGameInstruction();
        yield return Wait.Seconds(0.75f);

        CancelTimer();
        BgVoiceOver?.SetActive(false);
        SFX_Elements.CoundDownSFX?.SetActive(false);

        var gm = GameManager.Instance;
        if (IsLost)
        {
            rewardedVideoPanel?.SetActive(true);
            int number = Modes.IsFreeRoam(gm.currentMode) ? gm.FreeModeCount : Current;
            SendEvent($"Mode_{gm.currentMode}_Level_Failed_{number}");
        }
        else
        {
            UpdateLevel();
            StartRoutine(waitForVicyoryDailouge());
        }
        yield return Wait.Seconds(0.01f);
    }

    RoutineHandle _timer;
    void CancelTimer() => _timer.Stop();

    /// <summary>Opens the chapter's next level in the saved record (saved before anything is shown).</summary>
    void UpdateLevel()
    {
        var handler = DataHandler.Instance;
        if (handler == null) return;
        var loaded = SaveLoadManager.LoadData();
        if (loaded != null) handler.Data = loaded;
        var data = handler.Data;
        int mode = GameManager.Instance.currentMode;
        if (data == null || mode < 1 || mode > data.chapters.Length)
        {
            Log.Error($"LevelManager: no saved chapter for mode {mode}; progress not written");
            return;
        }
        var c = data.chapters[mode - 1];
        if (c.unlockLevels == Current && Current < LastLevel) c.unlockLevels++;
        SaveLoadManager.SaveDate(data);
    }

    IEnumerator<Wait?> waitForVicyoryDailouge()
    {
        HideOrActiveCanvas(true);
        Victory?.SetActive(true);
        yield return Wait.RealSeconds(3f);
        Victory?.SetActive(false);
        HideOrActiveCanvas(false);
        bool itemShown = gamePlayItemUnlocked != null && gamePlayItemUnlocked.IsNewItemUnlocked();
        if (!itemShown) rewardedVideoPanel?.SetActive(true);
        SendEvent($"Mode_{GameManager.Instance.currentMode}_Level_Completed_{Current}");
    }

    /// <summary>Moves on to the next level by itself 10 seconds (real time) after the dialog opens.</summary>
    public void NextLevelClicked() => StartRoutine(AutoNextLevel());

    IEnumerator<Wait?> AutoNextLevel()
    {
        yield return Wait.RealSeconds(10f);
        NextLevel();
    }

    public void NextLevel()
    {
        if (_leaving) return;
        AudioListener.Pause = false;
        SoundManager.Instance?.PlayClickSound();
        if (Current == LastLevel)
        {
            MainMenu();
            return;
        }
        Game_Elements.LoadingScreen?.SetActive(true);
        GameManager.Instance.CurrentLevel++;
        Leave("GamePlay");
    }

    public void RetryLevel()
    {
        if (_leaving) return;
        Log.Info("LeveleManager_Retry_Event_Called");
        AudioListener.Pause = false;
        SoundManager.Instance?.PlayClickSound();
        Game_Elements.LoadingScreen?.SetActive(true);
        Leave("GamePlay");
    }

    public void MainMenu()
    {
        if (_leaving) return;
        SoundManager.Instance?.PlayClickSound();
        Game_Elements.LoadingScreen?.SetActive(true);
        Leave("MainMenu");
    }

    void Leave(string sceneName)
    {
        _leaving = true;
        StartRoutine(AdWait(sceneName));
    }

    IEnumerator<Wait?> AdWait(string sceneName)
    {
        Time.timeScale = 1f;
        ShowAds(PlaceholderName.LoadingScene2, 0.75f);
        yield return Wait.Seconds(3f);
        Log.Info("New_Scene_Loading_from_LevelManager___" + sceneName);
        Scenes.Load(sceneName);
    }

    /// <summary>Asks for an interstitial (0.75 s of real time later, so also while paused) and shows the big banner.</summary>
    public void ShowAds(PlaceholderName placeholder, float wait)
    {
        StartRoutine(InterstitialAfterWait());
        AdsUtility.showBigBanner(BigBannerPosition.Right, true);
    }

    IEnumerator<Wait?> InterstitialAfterWait()
    {
        yield return Wait.RealSeconds(0.75f);
        Log.Info("LeveleManager_Interstitial_Requested");
        AdsUtility.showAd(false);
    }

    public void PauseGame()
    {
        SoundManager.Instance?.PlayClickSound();
        SendEvent("Game_Paused");
        ShowAds(PlaceholderName.OnPause, 0.75f);
        GamePause.Pause();
        PauseMenu?.SetActive(true);
        _paused = true;
    }

    public void ResumeGame()
    {
        SoundManager.Instance?.PlayClickSound();
        AdsUtility.hideBigBanner();
        GamePause.Resume();
        PauseMenu?.SetActive(false);
        _paused = false;
    }

    /// <summary>
    /// A desktop player who switches to another window finds the level paused on return
    /// (preference "pauseOnFocusLoss", 1 by default; 0 keeps the level running).
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || _paused || _leaving || isComplete) return;
        if (Prefs.GetInt(PrefKeys.PauseOnFocusLoss, 1) == 0) return;
        // A quiet pause: it is not the player's pause button, so no pause event and no ad request.
        Log.Info("LevelManager_Paused_On_Focus_Loss");
        GamePause.Pause();
        PauseMenu?.SetActive(true);
        _paused = true;
    }

    /// <summary>Silences every source of the loaded scenes except the level-sound source.</summary>
    public void StopAllSounds()
    {
        allAudioSource = Engine.Current.Scenes.FindAll<AudioSource>(includeInactive: true).ToArray();
        foreach (var a in allAudioSource) a.Enabled = false;
        if (SFX_Elements.FXAudioSource != null) SFX_Elements.FXAudioSource.Enabled = true;
    }

    public void PlayEnemyKilledVoiceOver()
    {
        var vo = enemyKilledVoiceOver;
        if (vo == null || vo.IsPlaying) return;
        BgVoiceOver?.SetActive(false);
        if (enemyKilledVoiceOverClips.Length == 0) return;
        vo.Clip = enemyKilledVoiceOverClips[GameRandom.Shared.Next(enemyKilledVoiceOverClips.Length)];
        vo.Play();
    }

    public void ShowBadgeOnEnemyKill()
    {
        foreach (var badge in Badge)
        {
            if (badge == null || badge.ActiveSelf) continue;
            badge.SetActive(true);
            StartRoutine(HideBadge(badge));
            return;
        }
    }

    static IEnumerator<Wait?> HideBadge(SceneObject badge)
    {
        yield return Wait.RealSeconds(2f);
        badge.SetActive(false);
    }
}
