namespace Blueline.Platform;

/// <summary>
/// What a routine waits for. Made only through the factories; <c>yield return null</c> means one frame.
/// </summary>
public abstract class Wait
{
    internal abstract bool Ready(Clock clock);
    internal virtual void Begin(Clock clock) { }

    /// <summary>Seconds of game time: stands still while the game speed is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);
    /// <summary>Seconds of real time: runs on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);
    public static Wait Frames(int frames) => new FramesWait(frames);
    public static Wait NextFrame => new FramesWait(1);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
    public static Wait For(RoutineHandle routine) => new UntilWait(() => !routine.IsRunning);
    /// <summary>Until the tween completes or is killed (a looping-forever tween only ends when killed).</summary>
    public static Wait For(Tween tween) => new UntilWait(() => !tween.IsRunning);

    sealed class GameSeconds(float s) : Wait
    {
        double _until;
        internal override void Begin(Clock c) => _until = c.GameTime + s;
        internal override bool Ready(Clock c) => c.GameTime >= _until - 1e-6;
    }
    sealed class RealSecondsWait(float s) : Wait
    {
        double _until;
        internal override void Begin(Clock c) => _until = c.RealTime + s;
        internal override bool Ready(Clock c) => c.RealTime >= _until - 1e-6;
    }
    sealed class FramesWait(int n) : Wait
    {
        long _until;
        internal override void Begin(Clock c) => _until = c.FrameCount + Math.Max(1, n);
        internal override bool Ready(Clock c) => c.FrameCount >= _until;
    }
    sealed class UntilWait(Func<bool> cond) : Wait
    {
        internal override bool Ready(Clock c) => cond();
    }
}

/// <summary>A handle to a running routine. Stale handles (of a finished routine) do nothing.</summary>
public readonly struct RoutineHandle
{
    readonly RoutineRunner.Routine? _r;
    readonly int _generation;
    internal RoutineHandle(RoutineRunner.Routine r) { _r = r; _generation = r.Generation; }
    public bool IsRunning => _r != null && _r.Generation == _generation && !_r.Done;
    public void Stop() { if (IsRunning) _r!.Done = true; }
}

/// <summary>
/// Runs routines between frames. Each routine belongs to a component (or to nobody, for
/// engine-level timers) and ends with its owner's object, or when its scene unloads.
/// Routine objects are never reused, so a handle cannot stop someone else's routine.
/// </summary>
public sealed class RoutineRunner
{
    internal sealed class Routine
    {
        static int _gen;
        public readonly int Generation = Interlocked.Increment(ref _gen);
        public IEnumerator<Wait?> Body = null!;
        public Component? Owner;
        public Scene? Scene;
        public Wait? Current;
        public bool Done;
        public bool TimedCall;
    }

    readonly Clock _clock;
    readonly List<Routine> _running = new();
    readonly List<Routine> _added = new();

    public RoutineRunner(Clock clock) { _clock = clock; }

    public int Count => _running.Count(r => !r.Done) + _added.Count(r => !r.Done);

    public RoutineHandle Start(IEnumerator<Wait?> body, Component? owner, Scene? scene = null) => Start(body, owner, scene, timedCall: false);

    RoutineHandle Start(IEnumerator<Wait?> body, Component? owner, Scene? scene, bool timedCall)
    {
        var r = new Routine { Body = body, Owner = owner, Scene = scene ?? owner?.Owner.Scene, TimedCall = timedCall };
        Step(r);
        if (!r.Done) _added.Add(r);
        return new RoutineHandle(r);
    }

    public RoutineHandle Delay(float seconds, Action action, Component? owner) => Delay(seconds, action, owner, timedCall: false);
    internal RoutineHandle Delay(float seconds, Action action, Component? owner, bool timedCall) =>
        Start(DelayBody(seconds, action), owner, null, timedCall);
    public RoutineHandle Repeat(float delay, float interval, Action action, Component? owner) =>
        Start(RepeatBody(delay, interval, action), owner, null, timedCall: true);

    static IEnumerator<Wait?> DelayBody(float s, Action a) { yield return Wait.Seconds(s); a(); }

    // Each call is due at start + delay + k * interval, so a late frame does not push the rest of the
    // schedule back (a one-second level timer would otherwise run slow), and an interval shorter than
    // a frame catches up with several calls. The catch-up is capped so a long stall cannot flood a frame.
    IEnumerator<Wait?> RepeatBody(float delay, float interval, Action a)
    {
        double due = _clock.GameTime + Math.Max(0f, delay);
        if (delay > 0) yield return Wait.Until(() => _clock.GameTime >= due - 1e-6);
        if (interval <= 0)
        {
            while (true) { a(); yield return Wait.NextFrame; }
        }
        while (true)
        {
            int calls = 0;
            while (_clock.GameTime >= due - 1e-6 && calls < MaxCatchUpCalls) { a(); due += interval; calls++; }
            if (calls == MaxCatchUpCalls) due = Math.Max(due, _clock.GameTime + interval);
            yield return Wait.Until(() => _clock.GameTime >= due - 1e-6);
        }
    }

    const int MaxCatchUpCalls = 100;

    /// <summary>Resumes every routine whose wait is over. Called once per frame after the updates.</summary>
    public void Tick()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Done) continue;
            if (r.Current != null && !r.Current.Ready(_clock)) continue;
            Step(r);
        }
        _running.RemoveAll(r => r.Done);
    }

    void Step(Routine r)
    {
        try
        {
            if (r.Body.MoveNext())
            {
                r.Current = r.Body.Current ?? Wait.NextFrame;
                r.Current.Begin(_clock);
            }
            else r.Done = true;
        }
        catch (Exception e)
        {
            r.Done = true;
            Log.Error($"Routine of {r.Owner?.ToString() ?? "engine"} failed: {e}");
        }
    }

    public void StopOwnedBy(Component owner) => StopOwnedBy(owner, timedCallsOnly: false);

    internal void StopOwnedBy(Component owner, bool timedCallsOnly)
    {
        foreach (var r in _running) if (r.Owner == owner && (!timedCallsOnly || r.TimedCall)) r.Done = true;
        foreach (var r in _added) if (r.Owner == owner && (!timedCallsOnly || r.TimedCall)) r.Done = true;
    }

    /// <summary>Ends the routines of a scene being unloaded: those of its objects and the ownerless ones started for it.</summary>
    public void StopScene(Scene scene)
    {
        foreach (var r in _running) if (BelongsTo(r, scene)) r.Done = true;
        foreach (var r in _added) if (BelongsTo(r, scene)) r.Done = true;
    }

    static bool BelongsTo(Routine r, Scene scene) =>
        r.Owner == null ? r.Scene == scene : (r.Owner.IsDestroyed || r.Owner.Owner.Scene == scene);

    public void StopAll()
    {
        foreach (var r in _running) r.Done = true;
        foreach (var r in _added) r.Done = true;
    }
}
