using System.Diagnostics;
using System.Numerics;

namespace Blueline.Platform;

public sealed class EngineOptions
{
    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>End the run after this many frames (0: run until the window closes).</summary>
    public long Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool NoSound { get; set; }
    public bool Debug { get; set; }
    public bool VSync { get; set; } = true;
    public int FpsCap { get; set; } = 144;
    /// <summary>Frame step of the headless mode, in seconds.</summary>
    public float HeadlessStep { get; set; } = 1f / 60f;
    public string Title { get; set; } = "Blueline";
    /// <summary>True/false forces borderless full screen or a window at start; null uses the remembered choice.</summary>
    public bool? Fullscreen { get; set; }
    /// <summary>
    /// Makes the window backend of a windowed run. The program chooses it at start-up; the engine itself
    /// knows no window library.
    /// </summary>
    public Func<EngineOptions, IBackend>? WindowBackend { get; set; }
    /// <summary>The game's action table; the player's bindings file is applied over it.</summary>
    public Func<InputBindings>? DefaultBindings { get; set; }
    /// <summary>
    /// Seed of the game's chance (<see cref="GameRandom"/>). Null: a fixed one headless, so a scripted run
    /// plays out the same every time, and a fresh one in a window.
    /// </summary>
    public int? Seed { get; set; }
}

/// <summary>
/// The game's chance: the running engine's own generator (seeded by <see cref="EngineOptions.Seed"/>), so
/// what happens by chance in a headless run does not depend on what else the process ran before.
/// Main thread only.
/// </summary>
public static class GameRandom
{
    public const int HeadlessSeed = 20261224;
    public static Random Shared => Engine.CurrentOrNull?.Random ?? Random.Shared;
}

/// <summary>
/// One frame's figures: milliseconds of the update (everything before drawing but the physics), of the
/// physics steps and of drawing, and what the backend drew (0 headless).
/// </summary>
public readonly record struct FrameTimes(double UpdateMs, double PhysicsMs, double DrawMs, int DrawCalls, long Triangles);

/// <summary>
/// Owns the clocks, scenes, routines, input, physics, audio, UI and the backend (window or headless),
/// and steps them frame by frame:
/// input → clock → UI clicks → Start calls → fixed steps (fixed updates, physics) → updates →
/// routines → tweens → late updates → audio → deferred destroys → scene loads → preferences → UI layout → drawing.
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? _current;
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running");
    public static Engine? CurrentOrNull => _current;
    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public Clock Clock { get; } = new();
    public RoutineRunner Routines { get; }
    /// <summary>The generator behind <see cref="GameRandom"/>.</summary>
    public Random Random { get; }
    public TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }
    internal UpdateLoop Loop { get; } = new();
    /// <summary>Components in the per-frame update list (tools and the benchmark report it).</summary>
    public int UpdatingComponents => Loop.UpdateCount;
    public InputSystem Input { get; }
    public PreferenceStore Prefs { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderSettings Render { get; } = new();
    public IBackend Backend { get; }
    public bool IsHeadless => Backend.IsHeadless;
    public bool QuitRequested { get; private set; }

    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    float _fixedAccumulator;
    bool _focused = true;

    /// <summary>Raised after each frame (after drawing); tools and tests hook it.</summary>
    public event Action<Engine>? FrameEnded;

    /// <summary>Changes each frame's device state before the input layer reads it (input scripts); null for none.</summary>
    public IInputOverlay? InputOverlay { get; set; }
    readonly RawInput _overlaid = new();

    /// <summary>Where the last frame's time went; read in <see cref="FrameEnded"/>.</summary>
    public FrameTimes LastFrame { get; private set; }
    /// <summary>Lines a window shows over the game in small type (frame statistics); null for none.</summary>
    public string? DebugOverlayText { get; set; }

    public Engine(EngineOptions? options = null, IBackend? backend = null)
    {
        Options = options ?? new EngineOptions { Headless = true };
        if (_current != null) throw new InvalidOperationException("An engine is already running; dispose it first");
        _current = this;
        try { Backend = backend ?? (Options.Headless ? new HeadlessBackend(Options) : CreateWindowBackend(Options)); }
        catch { _current = null; throw; }
        Random = new Random(Options.Seed ?? (Options.Headless ? GameRandom.HeadlessSeed : Environment.TickCount));
        Routines = new RoutineRunner(Clock);
        Tweens = new TweenRunner(Clock);
        Scenes = new SceneManager(this);
        Input = new InputSystem();
        if (Options.DefaultBindings != null) Input.DefaultTable = Options.DefaultBindings;
        Input.LoadBindings();
        Prefs = new PreferenceStore(DataPaths.Combine("prefs.json"));
        Physics = new PhysicsWorld();
        Audio = new AudioSystem(Options.NoSound || Options.Headless ? null : Backend.CreateAudioDevice());
        Ui = new UiSystem(this);
        try { Backend.Open(this); }
        catch
        {
            // A window that cannot open leaves no half-made engine behind: the caller may report and go on.
            Audio.Dispose();
            Backend.Dispose();
            _current = null;
            throw;
        }
    }

    static IBackend CreateWindowBackend(EngineOptions o)
    {
        if (o.WindowBackend == null) throw new InvalidOperationException("No window backend was chosen for a windowed run");
        return o.WindowBackend(o);
    }

    public Vector2 ScreenSize => Backend.ScreenSize;
    /// <summary>Dots per inch of the screen (the window's monitor).</summary>
    public float ScreenDpi => Backend.ScreenDpi;

    /// <summary>
    /// How far the game clock has run past the last fixed step, as a fraction of a step (0..1). Drawing
    /// code blends the last two physics poses by it, so motion stays smooth whatever the frame rate.
    /// </summary>
    public float FixedStepFraction => Math.Clamp(_fixedAccumulator / Clock.FixedDeltaTime, 0f, 1f);

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or the frame limit is reached.</summary>
    public void Run()
    {
        while (!QuitRequested && !Backend.CloseRequested)
        {
            Step(Backend.NextFrameTime());
            if (Options.Frames > 0 && Clock.FrameCount >= Options.Frames) break;
        }
        if (Options.ScreenshotPath != null) TakeScreenshot(Options.ScreenshotPath);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Turns PNG or JPEG data from outside (a download) into a picture for the UI. The header is checked
    /// first (magic bytes, byte count, size in pixels) so the decoder never sees other data; null with
    /// the reason when the data is refused or cannot be decoded. Main thread only (the window backend
    /// uploads the pixels at once).
    /// </summary>
    public Picture? DecodePicture(byte[] data, PictureLimits limits, out string error)
    {
        if (!PictureCheck.TryRead(data, limits, out var header, out error)) return null;
        try { return Backend.DecodePicture(data, header, out error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "the picture could not be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>One frame with the headless step.</summary>
    public void Step() => Step(Options.HeadlessStep);

    public void StepFrames(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++) { if (condition()) return true; Step(); }
        return condition();
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds)
    {
        var until = Clock.RealTime + seconds - 1e-6;
        while (Clock.RealTime < until) Step();
    }

    public void Step(float realDt)
    {
        realDt = Math.Clamp(realDt, 0f, 0.25f);
        long frameStart = Stopwatch.GetTimestamp();
        var raw = Backend.PollInput();
        if (InputOverlay != null)
        {
            // A copy: the headless backend keeps its device state between frames, and scripted
            // presses must not stay in it.
            _overlaid.CopyFrom(raw);
            InputOverlay.Apply(_overlaid, Clock.RealTime);
            raw = _overlaid;
        }
        if (raw.Focused != _focused)
        {
            _focused = raw.Focused;
            SendApplicationPause(!_focused);
        }
        Input.BeginFrame(raw, realDt);
        Clock.Advance(realDt);

        Ui.ProcessInput();
        Loop.RunStarts();

        _fixedAccumulator += MathF.Min(Clock.DeltaTime, 0.1f);
        int steps = 0;
        long physicsTicks = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime && steps < 6)
        {
            Loop.RunFixed();
            long physicsStart = Stopwatch.GetTimestamp();
            Physics.Step(Clock.FixedDeltaTime);
            physicsTicks += Stopwatch.GetTimestamp() - physicsStart;
            _fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
        }
        if (steps == 6) _fixedAccumulator = 0;

        Loop.RunUpdate();
        Routines.Tick();
        Tweens.Tick();
        Loop.RunLate();
        Audio.Update(Clock.UnscaledDeltaTime);

        ApplyDestroys();
        Scenes.EndOfFrame();
        Prefs.FlushIfDirty();

        // Lay the UI out again after this frame's changes (updates, tweens, fades), so the draw list a
        // backend or a headless test reads shows this frame, not the state the frame started with.
        Ui.Build();
        long renderStart = Stopwatch.GetTimestamp();
        Backend.Render(this);
        long renderEnd = Stopwatch.GetTimestamp();
        var figures = Backend.LastRender;
        LastFrame = new FrameTimes(
            UpdateMs: Ms(renderStart - frameStart - physicsTicks),
            PhysicsMs: Ms(physicsTicks),
            DrawMs: figures?.Milliseconds ?? Ms(renderEnd - renderStart),
            DrawCalls: figures?.DrawCalls ?? 0,
            Triangles: figures?.Triangles ?? 0);
        FrameEnded?.Invoke(this);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);
    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    void ApplyDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray(); _destroyComponents.Clear();
            foreach (var c in comps) c.DestroyNow();
            var objs = _destroyObjects.ToArray(); _destroyObjects.Clear();
            foreach (var o in objs) o.DestroyNow();
        }
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var c in Loop.Enabled.ToArray())
        {
            try { c.SendApplicationPause(paused); }
            catch (Exception e) { Log.Error($"OnApplicationPause of {c} failed: {e}"); }
        }
    }

    /// <summary>Saves the last drawn frame as PNG (windowed mode only).</summary>
    public bool TakeScreenshot(string path)
    {
        if (Backend.IsHeadless) { Log.Error("Screenshots need a window; the headless mode draws nothing"); return false; }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var ok = Backend.SaveScreenshot(full);
        if (ok) Log.Info($"Screenshot saved: {full}");
        else Log.Error($"Screenshot could not be saved: {full}");
        return ok;
    }

    public void Dispose()
    {
        if (_current != this) return;
        try
        {
            Routines.StopAll();
            Tweens.KillAll();
            foreach (var s in Scenes.LoadedScenes.ToArray())
                foreach (var r in s.RootObjects.ToArray()) r.DestroyNow();
            Prefs.FlushIfDirty(force: true);
            Audio.Dispose();
            Backend.Dispose();
        }
        finally { _current = null; }
    }
}
