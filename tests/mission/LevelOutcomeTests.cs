/*
 * Checks how a level ends and what stops its clock: win, loss, pause, retry, next level, and the
 * badges and voice-overs of a kill. Each test builds a MissionFixture, acts on its level manager
 * through f.Lm, moves the fixture's clock by frames or seconds, and then reads panels, event
 * counts, the scene name and static state such as Time and GameManager.Instance. That static state
 * is set after the fixture exists, so the start of the level cannot overwrite it. Waits are
 * checked just short of and just past their length, so changing a delay in the level manager means
 * changing the numbers here.
 */
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.Mission;

public class LevelOutcomeTests
{
    /// <summary>One timed step of the level end: what starts it, how to see that it happened, and its clock.</summary>
    public sealed record TimedStep(string Name, Action<MissionFixture> Begin, Func<MissionFixture, bool> Happened, float Seconds, bool Real)
    {
        /// <summary>
        /// Names the theory case by its step; the record's default text would print the delegates
        /// as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Clearing the objectives does nothing by itself; the check notices it. The victory banner
    /// follows 0.75 s of game time later, so callers must still step the clock.
    /// </summary>
    static void Win(MissionFixture f) { f.Lm.Objectives = 0; f.Lm.OnLevelCheck(); }

    /// <summary>
    /// Seconds is counted from the end of Begin, and Happened must still be false at that point.
    /// That is why the banner case first steps until the banner is up: its 3 s run from there, not
    /// from the win.
    /// </summary>
    public static IEnumerable<object[]> TimingSummary() => new TimedStep[]
    {
        new("level timer tick", f => { }, f => f.Lm.LevelTime < 59, 1f, Real: false),
        new("outcome before the result", Win, f => f.Lm.Victory!.ActiveSelf, 0.75f, Real: false),
        new("victory banner", f => { Win(f); f.T.Engine.StepUntil(() => f.Lm.Victory!.ActiveSelf, 60); }, f => !f.Lm.Victory!.ActiveSelf, 3f, Real: true),
        new("automatic next level", f => f.Lm.NextLevelClicked(), f => f.Lm.Game_Elements.LoadingScreen!.ActiveSelf, 10f, Real: true),
        new("interstitial after the ad request", f => f.Lm.ShowAds(PlaceholderName.OnPause, 0.75f), f => f.Interstitials == 1, 0.75f, Real: true),
        new("kill badge", f => f.Lm.ShowBadgeOnEnemyKill(), f => !f.Lm.Badge[0].ActiveSelf, 2f, Real: true),
        new("black screen after placing the player", f => f.Lm.AfterCutScene(), f => !f.Lm.blackScreen!.ActiveSelf, 1f, Real: true),
    }.Select(s => new object[] { s });

    /// <summary>
    /// Looks 0.05 s before and 0.05 s after the step is due, with game speed at zero. For the 0.75
    /// s ad request that is 0.70 s and 0.80 s. A real-time wait has finished by the second look, a
    /// game-time wait has not.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimingSummary))]
    public void GameTimeWaitsStopUnderPauseRealTimeWaitsDoNot(TimedStep step)
    {
        using var f = new MissionFixture(1, levelTime: 60);
        // The first step makes the first tick, 60 to 59, so the next tick is a whole second away
        // and the timer case starts from a known point.
        f.Step();
        Assert.Equal(59, f.Lm.LevelTime);
        step.Begin(f);
        // Speed drops only after Begin, because the banner case has to get through a game-time
        // wait first and would never reach the banner at speed zero.
        f.T.Engine.Clock.TimeScale = 0;
        f.StepSeconds(step.Seconds - 0.05f);
        Assert.False(step.Happened(f));
        f.StepSeconds(0.1f);
        Assert.Equal(step.Real, step.Happened(f));
        if (step.Real) return;
        // No game time has passed so far, so the step gets its whole wait again, plus the margin,
        // to show that the pause only held it back.
        f.T.Engine.Clock.TimeScale = 1;
        f.StepSeconds(step.Seconds + 0.05f);
        Assert.True(step.Happened(f));
    }

    [Fact]
    public void PauseAsksForTheInterstitialWhileTheTimerStands()
    {
        using var f = new MissionFixture(2, levelTime: 30);
        f.Step();
        f.Lm.PauseGame();
        Assert.Equal(0, Time.timeScale);
        Assert.True(AudioListener.Pause);
        Assert.True(f.IsOn("PauseMenu"));
        Assert.Equal(1, f.Events("Game_Paused"));
        // 0.7 s and then 0.8 s lie on either side of the 0.75 s ad delay, which runs in real time
        // and so finishes although the game stands still.
        f.StepSeconds(0.7f);
        Assert.Equal(0, f.Interstitials);
        f.StepSeconds(0.1f);
        Assert.Equal(1, f.Interstitials);
        f.StepSeconds(5f);
        Assert.Equal(29, f.Lm.LevelTime);

        f.Lm.ResumeGame();
        Assert.Equal((1f, false, false), (Time.timeScale, AudioListener.Pause, f.IsOn("PauseMenu")));
        // Just over one second gives exactly one tick, 29 to 28: the time spent paused is not
        // caught up.
        f.StepSeconds(1.05f);
        Assert.Equal(28, f.Lm.LevelTime);
    }

    [Fact]
    public void ThePauseActionOpensAndClosesThePauseMenu()
    {
        using var f = new MissionFixture(1);
        // While the HUD is hidden (the opening, instruction pages) the pause key does nothing.
        f.T.Engine.Input.Script.Press("Pause");
        f.Step(4);
        Assert.Equal(1, Time.timeScale);
        Assert.False(f.IsOn("PauseMenu"));

        // The argument says whether to hide, so false brings the HUD up, and from here the pause
        // key works.
        f.Lm.HideOrActiveCanvas(false);
        f.Step();
        f.T.Engine.Input.Script.Press("Pause");
        f.Step(4);
        Assert.Equal(0, Time.timeScale);
        Assert.True(f.IsOn("PauseMenu"));
        f.T.Engine.Input.Script.Press("Pause");
        f.Step(4);
        Assert.Equal(1, Time.timeScale);
        Assert.False(f.IsOn("PauseMenu"));
    }

    [Fact]
    public void TimedLevelCountsDownAndIsLostOnceAtZero()
    {
        using var f = new MissionFixture(1, levelTime: 20);
        var countdown = f.Lm.SFX_Elements.CoundDownSFX!;
        f.Step();
        Assert.Equal(19, f.Lm.LevelTime);
        Assert.Equal(19f / 20f, f.Lm.Game_Elements.Timer_Bar!.FillAmount, 3);
        // Three ticks, 19 to 16, with 0.02 s to spare. The countdown sound is still off at 16 and
        // comes on with the next tick, at 15.
        f.StepSeconds(3.02f);
        Assert.Equal(16, f.Lm.LevelTime);
        Assert.False(countdown.ActiveSelf);
        f.StepSeconds(1f);
        Assert.Equal(15, f.Lm.LevelTime);
        Assert.True(countdown.ActiveSelf);
        Assert.Null(GameManager.Instance.GameStatus);

        f.StepSeconds(15f);
        Assert.Equal(0, f.Lm.LevelTime);
        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        Assert.False(countdown.ActiveSelf);
        Assert.True(AudioListener.Pause);

        // Five more seconds must neither take the timer below zero nor report the loss again.
        f.StepSeconds(5f);
        Assert.Equal(0, f.Lm.LevelTime);
        Assert.Equal(1, f.Events("Mode_1_Level_Failed_"));
        Assert.Equal(1, f.Events("Mode_1_Level_Failed_1"));
        Assert.True(f.IsOn("LevelFailed"));
        Assert.False(f.IsOn("LevelComplete"));
    }

    [Fact]
    public void DeathAndTimeOutInOneFrameGiveOneOutcome()
    {
        using var f = new MissionFixture(5, level: 7, levelTime: 30);
        f.Step();
        // With one second left, a single direct call to GameTimer reaches zero, so the time-out
        // and the death happen with no frame between them.
        f.Lm.LevelTime = 1;
        f.Lm.GameTimer();                       // the time runs out ...
        GameManager.Instance.GameStatus = "Loose";
        f.Lm.OnLevelCheck();                    // ... and the officer dies in the same frame
        f.StepSeconds(2f);
        f.Lm.OnLevelCheck();                    // death reported again later
        f.StepSeconds(1f);
        Assert.Equal(1, f.Events("Mode_5_Level_Failed_"));
        Assert.True(f.IsOn("LevelFailed"));
        Assert.True(f.Lm.isComplete);
    }

    [Fact]
    public void ChecksWhileTheLevelRunsChangeNothing()
    {
        using var f = new MissionFixture(1);
        f.Lm.OnLevelCheck();
        f.StepSeconds(1f);
        Assert.False(f.Lm.isComplete);
        Assert.True(f.Lm.MiniMap!.ActiveSelf);
        Assert.Equal(0, f.Events("Mode_1_Level_Failed"));
        Assert.False(f.Lm.rewardedVideoPanel!.ActiveSelf);
    }

    // mode, level, stored unlockLevels, expected after the win
    [Theory]
    [InlineData(2, 3, 3, 4)]
    [InlineData(2, 3, 4, 4)]
    [InlineData(6, 19, 19, 20)]
    [InlineData(1, 20, 20, 20)]
    public void WinningOpensTheNextLevelBeforeTheBanner(int mode, int level, int unlocked, int expected)
    {
        // Chapters are counted from 0 and modes from 1, hence mode - 1. Winning level 3 with 3
        // unlocked gives 4; with 4 already unlocked it stays 4; level 20 is the last, so 20 stays
        // 20.
        var save = MissionFixture.NewSave();
        save.chapters[mode - 1].unlockLevels = unlocked;
        using var f = new MissionFixture(mode, level, save: save);
        SaveLoadManager.SaveDate(save);
        // Keeps the first reading taken while the banner is up. If the banner never shows, it
        // stays null and the comparison below fails.
        int? atBanner = null;
        f.Lm.Objectives = 0;
        f.Lm.OnLevelCheck();
        f.T.Engine.StepUntil(() =>
        {
            // Read the file itself, not the live record: progress must be on disk before anything is shown.
            if (f.Lm.Victory!.ActiveSelf) atBanner ??= NrbfSaveCodec.Decode(File.ReadAllBytes(SaveLoadManager.FilePath)).chapters[mode - 1].unlockLevels;
            return atBanner != null;
        }, 120);
        Assert.Equal(expected, atBanner);
        // Other chapters are untouched.
        Assert.All(Enumerable.Range(0, 6).Where(c => c != mode - 1), c => Assert.Equal(1, f.Handler.Data!.chapters[c].unlockLevels));
        Assert.Equal(0f, f.HudAlpha);

        f.StepSeconds(3.05f);
        Assert.False(f.Lm.Victory!.ActiveSelf);
        Assert.True(f.IsOn("LevelComplete"));
        Assert.Equal(1, f.Events($"Mode_{mode}_Level_Completed_{level}"));
    }

    // level, scene loaded by the next-level step, level number afterwards
    [Theory]
    [InlineData(5, "GamePlay", 6)]
    [InlineData(19, "GamePlay", 20)]
    [InlineData(20, "MainMenu", 20)]
    public void NextLevelGoesOnOrBackToTheMenuAfterTheLastLevel(int level, string scene, int after)
    {
        using var f = new MissionFixture(3, level);
        f.Lm.NextLevel();
        f.Lm.NextLevel();                   // a second press starts no second change
        Assert.True(f.Lm.Game_Elements.LoadingScreen!.ActiveSelf);
        Assert.Equal(after, GameManager.Instance.CurrentLevel);
        // 2.9 s and then 3.1 s lie on either side of the loading delay. The level number has
        // already changed by now, while the old scene is still running.
        f.StepSeconds(2.9f);
        Assert.Equal("Test", f.T.Scene.Name);
        f.StepSeconds(0.2f);
        Assert.Equal(scene, f.T.Scene.Name);
        Assert.Equal(1, f.T.Log.Infos.Count(l => l == "New_Scene_Loading_from_LevelManager___" + scene));
        Assert.Equal(1, f.Interstitials);
    }

    [Fact]
    public void WonLevelMovesOnByItselfTenSecondsAfterTheDialog()
    {
        using var f = new MissionFixture(1, level: 2);
        Win(f);
        // The 0.75 s before the banner and the banner's 3 s, each with a margin, bring up the
        // dialog that starts the ten-second wait.
        f.StepSeconds(0.8f + 3.05f);
        Assert.True(f.IsOn("LevelComplete"));
        f.StepSeconds(9.5f);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        f.StepSeconds(0.6f);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        f.StepSeconds(3.1f);
        Assert.Equal("GamePlay", f.T.Scene.Name);
    }

    [Fact]
    public void RetryWhilePausedReloadsTheSameLevelAtNormalSpeed()
    {
        using var f = new MissionFixture(4, level: 9);
        f.Lm.PauseGame();
        f.Lm.RetryLevel();
        Assert.Equal((1f, false), (Time.timeScale, AudioListener.Pause));
        f.StepSeconds(3.1f);
        Assert.Equal("GamePlay", f.T.Scene.Name);
        Assert.Equal(9, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void WinStopsEverySoundButTheLevelSoundSource()
    {
        using var f = new MissionFixture(1);
        var other = f.Lm.enemyKilledVoiceOver!;
        Win(f);
        // No frame has been stepped since the win, so the sources are switched off within the
        // check itself.
        Assert.False(other.Enabled);
        Assert.True(f.Lm.SFX_Elements.FXAudioSource!.Enabled);
        Assert.Contains(other, f.Lm.allAudioSource);
        Assert.False(f.Lm.MiniMap!.ActiveSelf);
    }

    [Fact]
    public void ALostLevelPlaysTheFailureStingOnceAndAgainWithItsDialog()
    {
        using var f = new MissionFixture(1);
        var heard = new List<string>();
        // -1 means the dialog has not been seen yet. Later it holds the number of stings heard by
        // the end of the dialog's first frame: one for the loss, one for the dialog.
        int beforeDialog = -1;
        f.T.Engine.Audio.OneShotPlayed += (_, c) => heard.Add(c.Name);
        GameManager.Instance.GameStatus = "Loose";
        // A dead officer reports the loss again on every frame.
        for (int frame = 0; frame < 120; frame++)
        {
            f.Lm.OnLevelCheck();
            f.Step();
            if (beforeDialog < 0 && f.IsOn("LevelFailed")) beforeDialog = heard.Count(n => n == f.Lm.SFX_Elements.LevelFailedSFX!.Name);
        }
        Assert.True(f.IsOn("LevelFailed"));
        // The repeats play nothing; the failed dialog (here at once: no offer without the remote switches) has its own.
        Assert.Equal(2, beforeDialog);
        Assert.Equal(2, heard.Count(n => n == f.Lm.SFX_Elements.LevelFailedSFX!.Name));
    }

    [Theory]
    [InlineData(1, false, true)]    // playing: focus loss pauses
    [InlineData(0, false, false)]   // the player turned it off
    [InlineData(1, true, false)]    // the level already ended: nothing to pause
    public void LosingWindowFocusPausesARunningLevel(int preference, bool ended, bool pauses)
    {
        using var f = new MissionFixture(1);
        Prefs.SetInt("pauseOnFocusLoss", preference);
        // One second is past the 0.75 s wait, so focus is lost while the victory banner is
        // showing.
        if (ended) { f.Lm.Objectives = 0; f.Lm.OnLevelCheck(); f.StepSeconds(1f); }
        f.T.Engine.SendApplicationPause(true);
        Assert.Equal(pauses, f.Lm.PauseMenu!.ActiveSelf);
        Assert.Equal(pauses ? 0f : 1f, Time.timeScale);
        // Not the player's pause button: no pause event, no ad request.
        f.StepSeconds(1f);
        Assert.Equal(0, f.Events("Game_Paused"));
        Assert.Equal(0, f.Interstitials);
        f.T.Engine.SendApplicationPause(false);   // coming back leaves the pause menu for the player to close
        Assert.Equal(pauses, f.Lm.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void FourKillsWithinTwoSecondsShowThreeBadges()
    {
        using var f = new MissionFixture(1);
        var shown = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            // Kills come at 0, 0.4, 0.8 and 1.2 s and a badge stays for 2 s, so the fourth kill
            // finds all three in use and adds none.
            f.Lm.ShowBadgeOnEnemyKill();
            shown.Add(f.Lm.Badge.Count(b => b.ActiveSelf));
            f.StepSeconds(0.4f);
        }
        Assert.Equal([1, 2, 3, 3], shown);
        // The second badge was lit at 0.4 s and lasts until 2.4 s, so only the first has gone out.
        f.StepSeconds(0.45f);                  // 2.05 s after the first kill
        Assert.Equal([false, true, true], f.Lm.Badge.Select(b => b.ActiveSelf));
        f.Lm.ShowBadgeOnEnemyKill();           // the free badge is used again
        Assert.True(f.Lm.Badge[0].ActiveSelf);
    }

    [Fact]
    public void AKillWhileAVoiceOverPlaysStartsNoNewOne()
    {
        using var f = new MissionFixture(1);
        var vo = f.Lm.enemyKilledVoiceOver!;
        f.Lm.PlayEnemyKilledVoiceOver();
        Assert.True(vo.IsPlaying);
        Assert.Contains(vo.Clip, f.Lm.enemyKilledVoiceOverClips);
        Assert.False(f.Lm.BgVoiceOver!.ActiveSelf);
        f.StepSeconds(0.5f);
        var clip = vo.Clip;
        // The position is compared as well as the clip, since restarting the same clip would pass
        // the first check alone.
        float played = vo.Time;
        f.Lm.PlayEnemyKilledVoiceOver();
        Assert.Same(clip, vo.Clip);
        Assert.Equal(played, vo.Time);
        f.StepSeconds(clip!.Length - 0.5f + 0.1f); // the clip has ended: the next kill plays again
        Assert.False(vo.IsPlaying);
        f.Lm.PlayEnemyKilledVoiceOver();
        Assert.True(vo.IsPlaying);
    }

    [Fact]
    public void FreeModeLossIsCountedByTheMissionNumber()
    {
        using var f = new MissionFixture(7);
        // Set after the fixture is built because a free-mode level starts its mission count
        // afresh. The failure event then ends in this count, 3, and not in the level number.
        GameManager.Instance.FreeModeCount = 3;
        GameManager.Instance.GameStatus = "Loose";
        f.Lm.OnLevelCheck();
        f.StepSeconds(1f);
        Assert.Equal(1, f.Events("Mode_7_Level_Failed_3"));
        Assert.True(f.IsOn("LevelFailed"));
    }
}
