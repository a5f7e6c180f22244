using System.Collections.Concurrent;
using System.Reflection;

namespace Blueline.Platform;

/// <summary>
/// Base of every behaviour. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in a live scene (even if the component is disabled);</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled on a live, active object;</item>
/// <item><see cref="Start"/>: once, at the start of the next frame step, before its first update (after every Awake of a scene load);</item>
/// <item><see cref="FixedUpdate"/>, <see cref="Update"/>, <see cref="LateUpdate"/>: every step while enabled and live;</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or destroyed;</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed (only if it ever woke).</item>
/// </list>
/// Contact calls (<see cref="OnCollisionEnter"/> etc.) and <see cref="OnApplicationPause"/> come between frames.
/// Per-frame calls cost nothing for types that do not override them.
/// Routines belong to the component and stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;

    bool _enabled = true;
    internal bool Awoken, Started, EnableCalled, StartQueued, PendingDestroy;
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            // Owner is null while a component is configured before AddComponent.
            if (Owner == null || !Owner.Live || !Awoken) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Owner != null && Owner.Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    internal void SendApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void Attach(SceneObject owner) => Owner = owner;

    internal void ObjectBecameLive()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed || !Owner.Live) return;
        }
        if (_enabled && !EnableCalled) DoEnable();
    }

    internal void ObjectWentDormant()
    {
        if (EnableCalled) DoDisable();
        Engine.CurrentOrNull?.Routines.StopOwnedBy(this);
    }

    void DoEnable()
    {
        EnableCalled = true;
        var engine = Engine.CurrentOrNull;
        engine?.Loop.Register(this);
        if (!Started && !StartQueued && engine != null) { StartQueued = true; engine.Loop.QueueStart(this); }
        OnEnable();
    }

    void DoDisable()
    {
        EnableCalled = false;
        Engine.CurrentOrNull?.Loop.Unregister(this);
        OnDisable();
    }

    internal void RunStart()
    {
        StartQueued = false;
        // A destroy requested before the first frame (a duplicate singleton, say) cancels the start.
        if (Started || IsDestroyed || PendingDestroy || Owner.PendingDestroy || !IsActiveAndEnabled) return;
        Started = true;
        Start();
    }

    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (EnableCalled) DoDisable();
        Engine.CurrentOrNull?.Routines.StopOwnedBy(this);
        IsDestroyed = true;
        if (Awoken) OnDestroy();
        Owner.ComponentList.Remove(this);
    }

    // ---- routines and timed calls ------------------------------------------------

    /// <summary>Starts a routine; it runs to its first wait at once, then between frames.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait?> routine)
    {
        if (!Owner.Live)
        {
            Log.Error($"Routine on {GetType().Name} of {Owner} not started: the object is inactive");
            return default;
        }
        return Engine.Current.Routines.Start(routine, this);
    }

    public void StopRoutine(RoutineHandle handle) => handle.Stop();
    public void StopAllRoutines() => Engine.CurrentOrNull?.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public RoutineHandle Invoke(Action action, float delay) =>
        Owner.Live ? Engine.Current.Routines.Delay(delay, action, this, timedCall: true) : default;

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds of game time.
    /// The calls keep to their schedule: an interval shorter than a frame gives several calls in that frame.
    /// </summary>
    public RoutineHandle InvokeRepeating(Action action, float delay, float interval) =>
        Owner.Live ? Engine.Current.Routines.Repeat(delay, interval, action, this) : default;

    /// <summary>
    /// Cancels every timed call (<see cref="Invoke"/>, <see cref="InvokeRepeating"/>) this component started.
    /// Its routines run on, so a routine may cancel a repeating timer of its own component and go on.
    /// </summary>
    public void CancelInvoke() => Engine.CurrentOrNull?.Routines.StopOwnedBy(this, timedCallsOnly: true);

    // ---- per-type facts, so the loop can skip types that do not override a call ----

    static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    [Flags]
    internal enum Overrides { None = 0, Fixed = 1, Update = 2, Late = 4 }

    internal Overrides PerFrameCalls => OverrideCache.GetOrAdd(GetType(), static t =>
    {
        var o = Overrides.None;
        if (IsOverridden(t, nameof(FixedUpdate))) o |= Overrides.Fixed;
        if (IsOverridden(t, nameof(Update))) o |= Overrides.Update;
        if (IsOverridden(t, nameof(LateUpdate))) o |= Overrides.Late;
        return o;
    });

    static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    public override string ToString() => $"{GetType().Name} on {Owner}";
}
