namespace Blueline.Platform.Fx;

/// <summary>
/// A full-screen black overlay above every other canvas, for cuts between scenes, vehicle changes and
/// cutscenes. Fades count real time, so they run on while the game is paused. The fader lives on a
/// persistent object made on first use (<see cref="Main"/>), so a fade started before a scene load
/// finishes after it. While the screen is not clear the overlay swallows clicks, so nothing behind a
/// black screen can be pressed.
/// <code>
/// ScreenFader.Main.FadeOut(0.2f, () => Scenes.Load("GamePlay"));
/// ScreenFader.Main.FadeOutIn(0.1f, EnterVehicle, 0.3f);          // to black, act, back
/// ScreenFader.Main.FadeOutIn(0.2f, ChaseEnd(), 0.2f);              // to black, run a routine, back
/// </code>
/// A new fade replaces the one running (its completion is not called); it starts from the current alpha.
/// </summary>
public sealed class ScreenFader : Component
{
    /// <summary>Above every game canvas.</summary>
    public const int SortOrder = 10000;

    CanvasGroup _group = null!;
    Tween? _tween;
    RoutineHandle _chain;

    /// <summary>The fader, made (persistent) on first use.</summary>
    public static ScreenFader Main
    {
        get
        {
            if (PersistentSingleton<ScreenFader>.Registered is ScreenFader f) return f;
            var o = new SceneObject("ScreenFader");
            o.AddComponent<Canvas>().SortOrder = SortOrder;
            o.GetComponent<Canvas>()!.Navigable = false;
            o.AddComponent<CanvasGroup>();
            o.AddComponent<RectTransform>().Stretch();
            var fader = o.AddComponent<ScreenFader>();
            var black = new SceneObject("Black", o);
            black.AddComponent<RectTransform>().Stretch();
            black.AddComponent<UiImage>().Color = Color.Black;
            Engine.Current.Scenes.Persistent.Add(o);
            return fader;
        }
    }

    protected override void Awake()
    {
        PersistentSingleton<ScreenFader>.Claim(this);
        _group = Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        SetAlpha(0f);
    }

    /// <summary>0 clear, 1 black.</summary>
    public float Alpha => _group.Alpha;
    public bool IsFading => _tween?.IsRunning == true || _chain.IsRunning;

    /// <summary>Jumps to an alpha, ending any fade.</summary>
    public void SetAlpha(float alpha)
    {
        Stop();
        Apply(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>To black over <paramref name="seconds"/> of real time.</summary>
    public Tween FadeOut(float seconds, Action? done = null) => FadeTo(1f, seconds, done);

    /// <summary>From black back to the picture over <paramref name="seconds"/> of real time.</summary>
    public Tween FadeIn(float seconds, Action? done = null) => FadeTo(0f, seconds, done);

    public Tween FadeTo(float alpha, float seconds, Action? done = null)
    {
        Stop();
        return StartTween(alpha, seconds, done);
    }

    /// <summary>To black, then <paramref name="middle"/>, then back; <paramref name="done"/> once clear again.</summary>
    public void FadeOutIn(float outSeconds, Action middle, float inSeconds, Action? done = null) =>
        FadeOutIn(outSeconds, Once(middle), inSeconds, done);

    /// <summary>To black, then the routine <paramref name="middle"/> to its end (on the fader, so it survives scene loads), then back.</summary>
    public void FadeOutIn(float outSeconds, IEnumerator<Wait?> middle, float inSeconds, Action? done = null)
    {
        Stop();
        _chain = StartRoutine(Chain(outSeconds, middle, inSeconds, done));
    }

    IEnumerator<Wait?> Chain(float outSeconds, IEnumerator<Wait?> middle, float inSeconds, Action? done)
    {
        yield return Wait.For(StartTween(1f, outSeconds, null));
        var inner = StartRoutine(middle);
        yield return Wait.For(inner);
        yield return Wait.For(StartTween(0f, inSeconds, null));
        done?.Invoke();
    }

    static IEnumerator<Wait?> Once(Action a) { a(); yield break; }

    Tween StartTween(float alpha, float seconds, Action? done)
    {
        _tween?.Kill();
        _tween = Tween.Value(_group.Alpha, alpha, seconds, Apply, Owner).SetEase(Ease.Linear).SetRealTime();
        if (done != null) _tween.OnComplete(done);
        return _tween;
    }

    void Stop()
    {
        _tween?.Kill();
        _tween = null;
        _chain.Stop();
    }

    void Apply(float alpha)
    {
        _group.Alpha = alpha;
        _group.BlocksRaycasts = alpha > 0.001f;
    }
}
