using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// On a fleeing suspect's vehicle (or on the destination of the escorted bus): when the player (the bus)
/// comes within <see cref="Dis"/>, the chase ends. The suspect stops, the player gets out to fight the gang
/// that appears, or, in a pure chase, the busted screen shows and the mission is done.
/// </summary>
public sealed class CheckDistance : Component, IObjectiveTarget
{
    public Transform? Player;
    public float Dis = 20f;
    /// <summary>Whose children appear when the chase ends (the gang).</summary>
    public SceneObject? Gangsters;
    /// <summary>Indicator arrow, hidden when the chase ends.</summary>
    public SceneObject? Arrow;
    public bool isBusLevel;
    public Transform? bus;
    bool isout;
    /// <summary>How long the busted screen shows after a pure chase (the level's end dialog comes later).</summary>
    public float BustedTime = 2.5f;

    public bool IsOpen => !isout && !isBusLevel;
    public bool IsOut => isout;

    static LevelManager? Lm => LevelManager.Instance;

    protected override void Start()
    {
        Player = Lm?.PlayerMain?.Transform;
        var ls = LevelsScript.Instance;
        if (ls != null)
        {
            isBusLevel = ls.isBusLevel;
            bus = ls.bus;
        }
    }

    protected override void Update()
    {
        if (isout) return;
        var lm = Lm;
        Transform? reference;
        if (isBusLevel) reference = bus;
        else if (Player != null && Player.Owner.ActiveInHierarchy) reference = Player;
        else reference = lm?.CurrentBike.IsAlive() == true ? lm.CurrentBike!.Transform : null;
        if (reference == null || !reference.Owner.ActiveInHierarchy) return;
        if (System.Numerics.Vector3.Distance(Transform.Position, reference.Position) < Dis) ChaseComplete();
    }

    /// <summary>Ends the chase (once).</summary>
    public void ChaseComplete()
    {
        if (isout) return;
        isout = true;
        Log.Info("CheckDistance_ChaseComplete");
        var lm = Lm;
        bool onFoot = lm?.IsEqipedMode ?? false;
        if (onFoot && Gangsters != null) ScreenFader.Main.FadeOutIn(0.2f, ChaseEnd(), 0.2f);
        else StartRoutine(ChaseEnd());
    }

    IEnumerator<Wait?> ChaseEnd()
    {
        yield return Wait.Seconds(0.1f);
        var lm = Lm;
        var ls = LevelsScript.Instance;
        var gm = GameManager.Instance;
        bool pure = ls?.isOnlyChase ?? false;
        if (lm != null && !lm.IsEqipedMode && !pure)
        {
            if (gm.currentMode == 2 && gm.CurrentLevel == 4) Invoke(LeaveVehicle, 1f);
            else LeaveVehicle();
        }
        Arrow?.SetActive(false);
        VehicleStop.Freeze(isBusLevel ? bus?.Owner : Owner);
        bool free = Modes.IsFreeRoam(gm.currentMode);
        if (free) lm?.MiniMap?.SetActive(false);
        if (pure)
        {
            var parent = Owner.Parent;
            if (parent != null)
                foreach (var sibling in parent.ChildList.ToArray())
                    if (sibling != Owner) SceneObject.Destroy(sibling);
            lm?.bustured?.SetActive(true);
            bool last = ls == null || ls.currentMission + 1 >= ls.missionsDetail.Length;
            // The world stays on behind the busted screen: without it the caught suspect and the
            // police car would stand on an empty plain while the level's end plays.
            VehicleStop.Freeze(lm?.CurrentBike);
            lm?.HideOrActiveCanvas(true);
            if (!free) NextMission();
            Invoke(NextMission, 4f);
            // Free mode too: the mission-complete dialog comes later and must not sit under it.
            StartRoutine(BackToTheStreets());
        }
        else if (Gangsters != null)
        {
            foreach (var g in Gangsters.ChildList) g.SetActive(true);
            foreach (var t in Owner.GetComponents<PlaceholderTarget>()) t.Enabled = true;
        }
    }

    IEnumerator<Wait?> BackToTheStreets()
    {
        yield return Wait.Seconds(BustedTime);
        var lm = Lm;
        if (lm == null) yield break;
        // Gone before the level's end dialog comes up, which it would cover.
        lm.bustured?.SetActive(false);
        if (!lm.isComplete) lm.HideOrActiveCanvas(false);
    }

    void LeaveVehicle()
    {
        var leave = Lm?.convertToFPSbtn?.GetComponent<UiButton>();
        leave?.Click();
    }

    bool _completed;

    /// <summary>The pure chase's mission is done: the player's vehicle goes again and this object goes 3 s later.</summary>
    public void NextMission()
    {
        if (_completed) return;
        _completed = true;
        VehicleStop.Unfreeze(Lm?.CurrentBike);
        LevelsScript.Instance?.OnMissionComplete();
        SceneObject.Destroy(Owner, 3f);
    }
}
