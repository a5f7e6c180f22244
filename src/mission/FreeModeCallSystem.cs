
namespace Blueline.Mission;

/// <summary>
/// The free-mode phone calls. For now only the countdown the level manager stops and restarts;
/// the calls themselves and their missions come with the free-mode missions.
/// </summary>
public sealed class FreeModeCallSystem : Component
{
    public static FreeModeCallSystem? Instance => Singleton<FreeModeCallSystem>.Registered;

    /// <summary>Seconds counted since the countdown (re)started.</summary>
    public int time;
    /// <summary>The incoming-call panel.</summary>
    public SceneObject? CallUI;
    public int waitTime = 10;
    RoutineHandle _countdown;

    public bool IsCounting => _countdown.IsRunning;

    protected override void Awake() => Singleton<FreeModeCallSystem>.Register(this);

    public void StartTimer()
    {
        _countdown.Stop();
        _countdown = InvokeRepeating(Timer, 1f, 1f);
    }

    public void StopTimer()
    {
        _countdown.Stop();
        time = 0;
    }

    void Timer()
    {
        time++;
        if (time >= waitTime) StopTimer();
    }
}
