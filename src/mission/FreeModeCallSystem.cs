using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// The free-mode phone calls. Once the player has closed the free-mode panel (or declined a call), a
/// call comes <see cref="waitTime"/> seconds of game time later and offers the next mission of
/// <see cref="missions"/>; accepting it, or letting it ring out, starts that mission through the level
/// manager. The missions are offered in list order, starting from a random one; a declined call offers
/// the same mission again next time.
/// </summary>
public sealed class FreeModeCallSystem : Component
{
    public static FreeModeCallSystem? Instance => Singleton<FreeModeCallSystem>.Registered;

    /// <summary>Seconds counted since the countdown (re)started.</summary>
    public int time;
    /// <summary>The incoming-call panel (with its accept and decline buttons).</summary>
    public SceneObject? CallUI;
    /// <summary>Seconds until a call arrives.</summary>
    public int waitTime = 10;
    /// <summary>The call missions, in the order the calls offer them.</summary>
    public Mission[] missions = [];
    int r;
    bool _picked;
    RoutineHandle _countdown;

    /// <summary>Picks the first mission offered (an index from 0 to the count - 1); random unless a test sets it.</summary>
    public static Func<int, int> FirstPick = count => GameRandom.Shared.Next(count);

    public bool IsCounting => _countdown.IsRunning;
    /// <summary>The call panel is on screen.</summary>
    public bool IsRinging => CallUI != null && CallUI.ActiveSelf;

    /// <summary>Index of the mission the next call offers.</summary>
    public int OfferedIndex
    {
        get { PickFirst(); return r; }
        set { _picked = true; r = missions.Length == 0 ? 0 : ((value % missions.Length) + missions.Length) % missions.Length; }
    }

    /// <summary>The mission the next (or the ringing) call offers; null when there are none.</summary>
    public Mission? OfferedMission => missions.Length == 0 ? null : missions[OfferedIndex];

    protected override void Awake() => Singleton<FreeModeCallSystem>.Register(this);

    protected override void Start() => PickFirst();

    protected override void OnDestroy()
    {
        if (Singleton<FreeModeCallSystem>.Registered == this) Singleton<FreeModeCallSystem>.Reset();
    }

    void PickFirst()
    {
        if (_picked || missions.Length == 0) return;
        _picked = true;
        r = Math.Clamp(FirstPick(missions.Length), 0, missions.Length - 1);
    }

    /// <summary>Starts the countdown: one step after a second and then every second of game time.</summary>
    public void StartTimer()
    {
        _countdown.Stop();
        _countdown = InvokeRepeating(Timer, 1f, 1f);
    }

    /// <summary>Stops the countdown and starts the count from 0 again.</summary>
    public void StopTimer()
    {
        _countdown.Stop();
        time = 0;
    }

    void Timer()
    {
        time++;
        if (time < waitTime) return;
        StopTimer();
        CallSend();
    }

    /// <summary>The call rings, unless a mission is running (then the countdown just stays stopped).</summary>
    void CallSend()
    {
        var lm = LevelManager.Instance;
        if (lm != null && lm.isInMission) return;
        if (OfferedMission == null)
        {
            Log.Error("FreeModeCallSystem: no call missions to offer");
            return;
        }
        Log.Info($"FreeModeCallSystem_Call_{OfferedMission.title}");
        CallUI?.SetActive(true);
        lm?.HideOrActiveCanvas(true);
    }

    /// <summary>The accept button: the offered mission starts.</summary>
    public void callAccepted()
    {
        Log.Info("FreeModeCallSystem_callAccepted");
        CallUI?.SetActive(false);
        ActivatedMission();
    }

    /// <summary>The decline button: back to roaming; the next call offers the same mission.</summary>
    public void CallDecline()
    {
        Log.Info("FreeModeCallSystem_CallDecline");
        CallUI?.SetActive(false);
        LevelManager.Instance?.HideOrActiveCanvas(false);
        StartTimer();
    }

    /// <summary>A call that rang out: the offered mission starts as if accepted.</summary>
    public void CallEnded()
    {
        Log.Info("FreeModeCallSystem_CallEnded");
        ActivatedMission();
    }

    void ActivatedMission()
    {
        var lm = LevelManager.Instance;
        var offered = OfferedMission;
        if (lm == null || offered == null) return;
        lm.levelForInstantiate = offered.template;
        lm.FreeModeLevelStart();
        r = (r + 1) % missions.Length;
    }
}
