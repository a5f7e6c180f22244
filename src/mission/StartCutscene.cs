using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The one-time intro, shown the very first time gameplay is entered with this data folder (preference
/// "Cutscene"). While it plays the game content (<see cref="AllGame"/>) is held back; when it ends or is
/// skipped the content comes on and the level starts without its own opening cutscene.
/// </summary>
public sealed class StartCutscene : Component
{
    public float CutSceneTime = 8f;
    public SceneObject? AllGame;
    /// <summary>The offer panel for a rewarded skip.</summary>
    public SceneObject? CutScenePanel;
    public LevelManager? _levelmanger;
    public bool isCutSceneOver;
    public bool rewardedVideoComplete;

    // The level clock asks every second whether the intro is still up.
    static readonly SwitchedOn<StartCutscene> _on = new();

    /// <summary>The intro while its object is on (null: none is playing).</summary>
    public static StartCutscene? Shown => _on.Latest;

    protected override void OnEnable() => _on.Add(this);
    protected override void OnDisable() => _on.Remove(this);

    // Decided while the scene wakes, so the held-back content does not start before the intro.
    protected override void Awake()
    {
        if (Prefs.GetInt(PrefKeys.Cutscene, 0) == 1)
        {
            Owner.SetActive(false);
            AllGame?.SetActive(true);
        }
        else
        {
            // Set before playing, so a crash during the intro does not repeat it.
            Prefs.SetInt(PrefKeys.Cutscene, 1);
            Log.Info("StartCutscene_Playing");
            SoundManager.Instance?.MuteBg();
            AllGame?.SetActive(false);
            Invoke(Rewarded, CutSceneTime);
        }
        Blueline.Ads.AdsUtility.hideBigBanner();
    }

    /// <summary>The intro's end (once): the content comes on and the level skips its own cutscene.</summary>
    public void Rewarded()
    {
        if (isCutSceneOver) return;
        isCutSceneOver = true;
        Time.timeScale = 1f;
        var lm = _levelmanger ?? LevelManager.Instance;
        if (lm != null) lm.StartCutscene = true;
        AllGame?.SetActive(true);
        SoundManager.Instance?.PlayBg();
        Owner.SetActive(false);
    }

    /// <summary>The skip buttons: any value but 1 skips (free when no rewarded offer can be made); 1 declines the offer.</summary>
    public void ChangeTimeScale(float _timeScale)
    {
        if (_timeScale == 1f)
        {
            Time.timeScale = 1f;
            CutScenePanel?.SetActive(false);
            return;
        }
        if (!RewardedSkip.Offered || CutScenePanel == null) { Rewarded(); return; }
        CutScenePanel.SetActive(true);
        Time.timeScale = 0f;
    }

    /// <summary>The offer's accept button.</summary>
    public void AfterCutScene()
    {
        CutScenePanel?.SetActive(false);
        rewardedVideoComplete = false;
        if (!RewardedSkip.Offered || !RewardedSkip.Show(this)) Rewarded();
    }

    public void RewardedVideoComplete() => rewardedVideoComplete = true;
    public void RewardedInterstatialComplete() => rewardedVideoComplete = true;
    public void RewardedVideoSkip() => StartRoutine(Closed());
    public void RewardedInterstatiaSkip() => StartRoutine(Closed());

    IEnumerator<Wait?> Closed()
    {
        Time.timeScale = 1f;
        yield return Wait.RealSeconds(0.3f);
        Time.timeScale = 1f;
        if (rewardedVideoComplete) Rewarded();
    }
}
