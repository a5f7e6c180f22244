using Blueline.Levels;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// Developer keys of the gameplay scene, added only with --debug:
/// F5 ends the opening cutscene, F6 wins the running level, F7 loses it (the actions
/// "DebugCutsceneEnd", "DebugWin" and "DebugLose", rebindable like any other).
/// </summary>
public sealed class LevelDebugKeys : Component
{
    protected override void Update()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return;
        if (Input.GetButtonDown(Actions.DebugCutsceneEnd)) { Log.Info("Debug: end of cutscene"); EndOfOpening(lm); }
        if (Input.GetButtonDown(Actions.DebugWin)) { Log.Info("Debug: level won"); lm.Objectives = 0; lm.OnLevelCheck(); }
        if (Input.GetButtonDown(Actions.DebugLose)) { Log.Info("Debug: level lost"); GameManager.Instance.GameStatus = GameManager.Lost; lm.OnLevelCheck(); }
    }

    /// <summary>What the end of a level's opening cutscene does, for the levels that have none yet (also the self-playing run's start).</summary>
    public static void EndOfOpening(LevelManager lm)
    {
        lm.AfterCutScene();
        SoundManager.Instance?.PlayBg();
        lm.HideInGameInstruction();
        ShowGuides(lm);
        if (Modes.IsFreeRoam(GameManager.Instance.currentMode)) return;
        var root = lm.Current >= 1 && lm.Current <= lm.Levels.Length ? lm.Levels[lm.Current - 1].LevelObject : null;
        if (root != null && Messages.HasReceiver(root, MessageNames.OnMission)) root.SendMessage(MessageNames.OnMission);
        else FirstMissionOn(lm);
    }

    /// <summary>
    /// Until levels carry their mission controller, nobody answers "OnMission": switch the level's
    /// first mission on here, with its pages, so a tester sees what the level will ask.
    /// </summary>
    static void FirstMissionOn(LevelManager lm)
    {
        if (lm.Current < 1 || lm.Current > lm.Levels.Length) return;
        var root = lm.Levels[lm.Current - 1].LevelObject;
        if (root == null) return;
        var first = root.GetComponentsInChildren<MissionMarker>(includeInactive: true).OrderBy(m => m.Index).FirstOrDefault();
        if (first == null) return;
        first.Owner.SetActive(true);
        if (first.missionDiscription.Length > 0) lm.ShowInGameInstruction(first.missionDiscription);
    }

    /// <summary>What the end of a cutscene switches on besides the level manager's part.</summary>
    static void ShowGuides(LevelManager lm)
    {
        var mode = Modes.Current;
        if (mode.IsCity) { lm.cityscanner?.SetActive(true); lm.cityminimaproute?.SetActive(true); }
        else if (mode.Number == 4) { lm.offroadscanner?.SetActive(true); lm.offroadminimaproute?.SetActive(true); }
    }
}
