using Blueline.Ads;
using Blueline.Levels;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>One mission of a level: its object (whose direct children are its objectives) and the pages that introduce it.</summary>
public sealed class MissionDetail
{
    public SceneObject? mission;
    public Instructions[] missionDiscription = [];
}

/// <summary>One entry of the free-mode mission list.</summary>
public sealed class Mission
{
    public LevelsScript? mission;
    /// <summary>Builds the mission's root with its controller (<see cref="mission"/>'s object) for each start.</summary>
    public Template? template;
    /// <summary>What the phone call shows: the mission's name, who calls and what they say.</summary>
    public string title = "", caller = "", message = "";
}

/// <summary>
/// The mission controller on a level root. It plays the level's opening cutscene, switches the first
/// mission on, counts objectives down as targets go down and checkpoints are reached, moves on to the
/// next mission with its pages, and when the last one is done ends the level as won (free mode: back to
/// the open world).
/// </summary>
public sealed partial class LevelsScript : Component
{
    // Asked for every frame (the route line, the HUD): a scene search would walk every object.
    static readonly SwitchedOn<LevelsScript> _on = new();

    /// <summary>The running controller: the one switched on last that still is.</summary>
    public static LevelsScript? Instance => _on.Latest;

    public bool isOnlyChase;
    public bool isBusLevel;
    public Transform? bus;
    public MissionDetail[] missionsDetail = [];
    public int currentMission;
    public int currentMissionObjectives;

    // ---- opening cutscene ------------------------------------------------------------
    public SceneObject?[] CutScenes = [];
    public float[] CutSceneTimer = [];
    public int CutSceneCounter;
    /// <summary>Becomes the minimap route's destination when the cutscene ends.</summary>
    public SceneObject? StartingDestination;
    public bool FpsIsActive;
    public bool VehicleIsActive;
    public bool isStartCutSceneComlete;
    public bool rewardedVideoComplete;

    static LevelManager? Lm => LevelManager.Instance;
    static int Mode => GameManager.Instance.currentMode;

    bool _started, _initialised;

    protected override void OnEnable()
    {
        _on.Add(this);
        // Switched off before the start-up wait ran out (the one-time intro holds the levels back): start again.
        if (_started && !_initialised) Begin();
    }

    protected override void OnDisable() => _on.Remove(this);

    protected override void Start()
    {
        _started = true;
        Begin();
    }

    void Begin()
    {
        if (isBusLevel) bus?.Owner.SetActive(true);
        Invoke(Initilize, 0.01f);
    }

    /// <summary>Sets up the first mission and starts the opening cutscene; the mission object itself comes on when it ends.</summary>
    public void Initilize()
    {
        if (_initialised) return;
        _initialised = true;
        currentMissionObjectives = ObjectivesOf(currentMission);
        StartRoutine(handleStartCutScene());
        if (isOnlyChase && !Modes.IsFreeRoam(Mode)) Lm?.BikeOnOff?.SetActive(false);
    }

    int ObjectivesOf(int index) =>
        index >= 0 && index < missionsDetail.Length ? missionsDetail[index].mission?.ChildList.Count ?? 0 : 0;

    // ---- objectives ------------------------------------------------------------------

    /// <summary>A target of the running mission went down; it counts 2 seconds later.</summary>
    public void EnemyKilled()
    {
        Log.Info("LevelsScript_EnemyKilled");
        var lm = Lm;
        lm?.PlayEnemyKilledVoiceOver();
        lm?.ShowBadgeOnEnemyKill();
        EmojisAndVoices.instance?.GoodEmoji();
        Invoke(OnMissionObjectiveComplete, 2f);
    }

    /// <summary>A checkpoint was reached: the next one of the mission comes on, or the mission is done.</summary>
    public void NextObjectiveOn(bool isPolicePoint)
    {
        int n = currentMissionObjectives;
        var mission = RunningMission;
        if (n > 1 && mission != null)
        {
            int child = mission.ChildList.Count - n + 1;
            if (child >= 0 && child < mission.ChildList.Count) mission.Transform.GetChild(child).Owner.SetActive(true);
        }
        currentMissionObjectives = n - 1;
        if (currentMissionObjectives <= 0) OnMissionComplete();
    }

    public void OnMissionObjectiveComplete()
    {
        currentMissionObjectives--;
        if (currentMissionObjectives <= 0) OnMissionComplete();
    }

    /// <summary>The running mission is done: the next one starts, or the level (free mode: the mission) ends.</summary>
    public void OnMissionComplete()
    {
        // A level whose missions are all done is never advanced again.
        if (currentMission >= missionsDetail.Length) return;
        currentMission++;
        Log.Info($"LevelsScript_Mission_{currentMission}_Complete");
        var lm = Lm;
        if (currentMission < missionsDetail.Length)
        {
            var next = missionsDetail[currentMission];
            if (next.missionDiscription.Length > 0) lm?.ShowInGameInstruction(next.missionDiscription);
            currentMissionObjectives = ObjectivesOf(currentMission);
            next.mission?.SetActive(true);
            return;
        }
        if (Modes.IsFreeRoam(Mode))
        {
            var gm = GameManager.Instance;
            var name = $"Mode_{Mode}_Level_Completed_{gm.FreeModeCount}";
            Log.Info("LevelsScript_Event: " + name);
            CustomAnalytics.logDesignEvent(name);
            gm.FreeModeCount++;
            lm?.FreeMode?.SetActive(true);
            lm?.ShowInstructionForFreeMode();
            SceneObject.Destroy(Owner);
            return;
        }
        if (lm == null) return;
        lm.Objectives = 0;
        lm.OnLevelCheck();
    }

    /// <summary>Switches the running mission's object on (the end of the opening cutscene), with its pages.</summary>
    public void OnMission()
    {
        if (currentMission < 0 || currentMission >= missionsDetail.Length) return;
        var detail = missionsDetail[currentMission];
        detail.mission?.SetActive(true);
        if (detail.missionDiscription.Length > 0) Lm?.ShowInGameInstruction(detail.missionDiscription);
    }

    /// <summary>The running mission's object, while a mission runs.</summary>
    public SceneObject? RunningMission =>
        currentMission >= 0 && currentMission < missionsDetail.Length ? missionsDetail[currentMission].mission : null;

    /// <summary>
    /// Where the player should go now: the nearest open objective of the running mission (the checkpoint
    /// that is on, the suspect, a target still standing); null before the first mission and after the last.
    /// </summary>
    public Transform? CurrentTarget(System.Numerics.Vector3 from)
    {
        var mission = RunningMission;
        if (mission == null || !mission.ActiveInHierarchy) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var child in mission.ChildList)
        {
            if (!child.ActiveInHierarchy) continue;
            foreach (var t in child.GetComponents<IObjectiveTarget>())
            {
                if (!t.IsOpen) continue;
                float d = System.Numerics.Vector3.DistanceSquared(child.Transform.Position, from);
                if (d < bestD) { bestD = d; best = child.Transform; }
            }
        }
        return best;
    }

}

/// <summary>An objective the route display can lead to while it is still open.</summary>
public interface IObjectiveTarget
{
    bool IsOpen { get; }
}
