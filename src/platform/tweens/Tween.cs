using System.Numerics;

namespace Blueline.Platform.Tweens;

/// <summary>Shapes of a tween's progress over time. <see cref="Tween.DefaultEase"/> is used unless a tween picks one.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    OutBounce,
}

/// <summary>How a looping tween starts its next round: from the start again, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value animated from its start to an end over a duration: positions, rotations, scales, alphas,
/// anything through <see cref="Value"/>. Made by the factories, configured with the fluent setters
/// right after creation:
/// <code>
/// Tween.Move(camera.Transform, point.Position, 3f).SetEase(Ease.OutQuad).OnComplete(NextPoint);
/// Tween.Fade(group, 0f, 1f).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo).SetRealTime();
/// yield return Wait.For(Tween.Scale(icon.Transform, Vector3.One * 1.2f, 0.3f));
/// </code>
/// The value is computed from the start time, the duration and the clock, never by adding frame
/// times, so it lands exactly on the end value and does not drift. The start value is read when the
/// delay is over. Game-time tweens stand still at game speed 0; real-time ones (<see cref="SetRealTime"/>)
/// run on through pause. A tween belongs to its target's object and dies with it (no completion call);
/// a tween with no target ends when the scene it was made in unloads. Tweens are never reused, so a
/// kept reference to a finished tween is harmless. Once complete, the completion callbacks run once.
/// </summary>
public sealed class Tween
{
    /// <summary>The easing of tweens that do not choose one: a gentle slow-down at the end.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    readonly Action _begin;
    readonly Action<float> _apply;
    Action? _onComplete, _onStart;
    double _created;
    bool _begun;

    public SceneObject? Target { get; }
    internal Scene? Scene;
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;
    /// <summary>Rounds to play; -1 plays forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool RealTime { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsRunning => !IsComplete && !IsKilled;

    Tween(SceneObject? target, float duration, Action begin, Action<float> apply)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
        _begin = begin;
        _apply = apply;
        var engine = Engine.Current;
        Scene = target == null ? engine.Scenes.ActiveScene : null;
        _created = engine.Clock.GameTime;
        engine.Tweens.Add(this);
    }

    // ---- factories ---------------------------------------------------------------

    /// <summary>World position of <paramref name="t"/> to <paramref name="to"/>.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t.Owner, duration, () => from = t.Position, k => t.Position = Vector3.Lerp(from, to, k));
    }

    public static Tween LocalMove(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t.Owner, duration, () => from = t.LocalPosition, k => t.LocalPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>World rotation to <paramref name="to"/> along the shortest way.</summary>
    public static Tween Rotate(Transform t, Quaternion to, float duration)
    {
        Quaternion from = default;
        return new Tween(t.Owner, duration, () => from = t.Rotation, k => t.Rotation = Quaternion.Slerp(from, to, k));
    }

    /// <summary>Local rotation to <paramref name="to"/> along the shortest way.</summary>
    public static Tween LocalRotate(Transform t, Quaternion to, float duration)
    {
        Quaternion from = default;
        return new Tween(t.Owner, duration, () => from = t.LocalRotation, k => t.LocalRotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t.Owner, duration, () => from = t.LocalScale, k => t.LocalScale = Vector3.Lerp(from, to, k));
    }

    /// <summary>Scale of a UI element (its layout scale).</summary>
    public static Tween Scale(RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(rt.Owner, duration, () => from = rt.Scale, k => rt.Scale = Vector2.Lerp(from, to, k));
    }

    /// <summary>Anchored position of a UI element (slides in and out).</summary>
    public static Tween AnchorPos(RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(rt.Owner, duration, () => from = rt.Position, k => rt.Position = Vector2.Lerp(from, to, k));
    }

    /// <summary>Alpha of a UI subtree.</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        float from = 0;
        return new Tween(group.Owner, duration, () => from = group.Alpha, k => group.Alpha = Lerp(from, to, k));
    }

    /// <summary>Alpha (0..1) of one image or text.</summary>
    public static Tween Fade(UiGraphic graphic, float to, float duration)
    {
        float from = 0;
        return new Tween(graphic.Owner, duration, () => from = graphic.Color.A / 255f,
            k => graphic.Color = graphic.Color with { A = (byte)MathF.Round(Math.Clamp(Lerp(from, to, k), 0f, 1f) * 255f) });
    }

    /// <summary>Any number, handed to <paramref name="set"/> each frame; bound to <paramref name="owner"/> when given.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set, SceneObject? owner = null) =>
        new(owner, duration, () => { }, k => set(Lerp(from, to, k)));

    /// <summary>Kills every tween on <paramref name="target"/>; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillOf(SceneObject target, bool complete = false) => Engine.Current.Tweens.KillOf(target, complete);

    static float Lerp(float a, float b, float k) => a + (b - a) * k;

    // ---- settings ----------------------------------------------------------------

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Seconds before the tween starts (and reads its start value); only before the first round.</summary>
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops < 0 ? -1 : Math.Max(1, loops); LoopType = type; return this; }
    /// <summary>Counts real time, so the tween runs on while the game is paused (menus, dialogs, fades).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (realTime != RealTime)
        {
            // Keep the moment of creation, now measured on the other clock.
            var c = Engine.Current.Clock;
            _created = realTime ? c.RealTime : c.GameTime;
            RealTime = realTime;
        }
        return this;
    }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    /// <summary>Runs once when the delay is over and the tween reads its start value.</summary>
    public Tween OnStart(Action action) { _onStart += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        if (complete && Loops > 0)
        {
            if (!_begun) { _begun = true; Safe(_begin, "start"); Started(); }
            Safe(() => _apply(EndValue()), "step");
            Finish();
        }
        else IsKilled = true;
    }

    // ---- stepping ----------------------------------------------------------------

    internal void Tick(Clock clock)
    {
        if (!IsRunning) return;
        if (Target != null ? Target.IsDestroyed : Scene?.IsUnloaded == true) { IsKilled = true; return; }
        double now = RealTime ? clock.RealTime : clock.GameTime;
        double elapsed = now - _created - Delay;
        if (elapsed < -1e-9) return;
        if (!_begun) { _begun = true; if (!Safe(_begin, "start")) return; Started(); }
        if (Duration <= 0f || Loops > 0 && elapsed >= (double)Duration * Loops - 1e-6)
        {
            Safe(() => _apply(EndValue()), "step");
            Finish();
            return;
        }
        double rounds = elapsed / Duration;
        long round = (long)Math.Floor(rounds);
        float k = (float)(rounds - round);
        if (LoopType == LoopType.Yoyo && (round & 1) == 1) k = 1f - k;
        Safe(() => _apply(Evaluate(Ease, k)), "step");
    }

    void Started() { if (_onStart != null) Safe(_onStart, "start callback"); }

    float EndValue() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? Evaluate(Ease, 0f) : Evaluate(Ease, 1f);

    void Finish()
    {
        IsComplete = true;
        if (_onComplete != null) Safe(_onComplete, "completion");
    }

    bool Safe(Action a, string what)
    {
        try { a(); return true; }
        catch (Exception e)
        {
            IsKilled = !IsComplete;
            Log.Error($"Tween {what} on {Target?.ToString() ?? "no object"} failed: {e}");
            return false;
        }
    }

    /// <summary>Eased progress for a linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f,
            Ease.OutBounce => Bounce(t),
            _ => t,
        };
    }

    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }
}

/// <summary>Steps the running tweens once per frame, after the routines and before the late updates.</summary>
public sealed class TweenRunner
{
    readonly Clock _clock;
    readonly List<Tween> _running = new();
    readonly List<Tween> _added = new();

    public TweenRunner(Clock clock) { _clock = clock; }

    public int Count => _running.Count(t => t.IsRunning) + _added.Count(t => t.IsRunning);

    internal void Add(Tween t) => _added.Add(t);

    public void Tick()
    {
        // A tween made during this pass (say in a completion callback) takes its first step now too,
        // so a chain of tweens has no gap frame.
        _running.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _running.Count; i++) _running[i].Tick(_clock);
        while (_added.Count > 0)
        {
            var batch = _added.ToArray();
            _added.Clear();
            _running.AddRange(batch);
            foreach (var t in batch) t.Tick(_clock);
        }
        _running.RemoveAll(t => !t.IsRunning);
    }

    internal int KillOf(SceneObject target, bool complete)
    {
        int n = 0;
        foreach (var t in _running.Concat(_added).ToArray())
            if (t.Target == target && t.IsRunning) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _running.Concat(_added).ToArray()) t.Kill();
    }
}
