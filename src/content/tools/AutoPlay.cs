using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Tools;

/// <summary>
/// The self-playing run (--autoplay): every gameplay scene that loads gets an <see cref="AutoPlayer"/>.
/// </summary>
public static class AutoPlay
{
    public static void Attach(Engine engine) => engine.Scenes.SceneLoaded += OnSceneLoaded;

    static void OnSceneLoaded(Scene scene)
    {
        if (LevelManager.Instance == null) return;
        scene.Create("AutoPlayer").AddComponent<AutoPlayer>();
    }
}

/// <summary>
/// Plays the running level through the game's own entry points, as a player would: it skips the
/// opening cutscene with its skip button, reads through the instruction pages with
/// their buttons once they can be reached, and then plays the level. Playing a level needs the
/// drivers of the parts that do not exist yet (driving the route, checkpoints, suspects, enemies);
/// until they do, the level is left running as it is, never won by a shortcut, and the report shows
/// it running (or lost, when a timed level runs out).
/// </summary>
public sealed class AutoPlayer : Component
{
    public enum Stage { Opening, Pages, Playing, Ended }

    /// <summary>Real seconds between two page turns, so a watcher can read along.</summary>
    public float PageSeconds = 0.6f;

    public Stage Current { get; private set; } = Stage.Opening;
    double _nextPage;
    bool _toldIdle;

    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        if (Current != Stage.Ended && RunReport.LevelStateOf(lm) is RunReport.Won or RunReport.Lost)
        {
            Log.Info($"Autoplay: the level ended {RunReport.LevelStateOf(lm)}");
            Current = Stage.Ended;
        }
        switch (Current)
        {
            case Stage.Opening:
                // Free roam has no opening; a mission level's opening is skipped with its own skip button.
                if (!Modes.IsFreeRoam(GameManager.Instance.currentMode) && LevelsScript.Instance is { isStartCutSceneComlete: false })
                {
                    if (lm.SkipCutSceneCanvas?.ActiveInHierarchy == true)
                    {
                        Log.Info("Autoplay: skipping the opening");
                        lm.SetTimeScale(0f);
                    }
                    break;
                }
                Current = Stage.Pages;
                _nextPage = Time.realtimeSinceStartup + PageSeconds;
                break;
            case Stage.Pages:
                if (lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy != true)
                {
                    Current = Stage.Playing;
                    break;
                }
                if (Time.realtimeSinceStartup < _nextPage) break;
                // The page's own button, once nothing covers it (the black screen lifts after a second).
                var button = PageButton(lm);
                if (button != null)
                {
                    button.Click();
                    _nextPage = Time.realtimeSinceStartup + PageSeconds;
                }
                break;
            case Stage.Playing:
                PlayLevel(lm);
                break;
        }
    }

    static UiButton? PageButton(LevelManager lm)
    {
        var reachable = Engine.Current.Ui.ReachableButtons;
        foreach (var o in new[] { lm.continuebtn2, lm.continuebtn1 })
        {
            var b = o?.GetComponent<UiButton>();
            if (b != null && o!.ActiveInHierarchy && reachable.Contains(b)) return b;
        }
        return null;
    }

    /// <summary>
    /// One frame of play in a running level. Nothing in a level can be played by itself yet: the
    /// vehicles do not drive and the missions have no controller. The missions' drivers go here.
    /// </summary>
    void PlayLevel(LevelManager lm)
    {
        if (_toldIdle) return;
        _toldIdle = true;
        Log.Info($"Autoplay: mode {GameManager.Instance.currentMode} level {lm.Current} is in play; nothing in it can be played by itself yet, so it keeps running");
    }
}
