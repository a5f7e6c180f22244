using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using MouseButton = Blueline.Platform.Input.MouseButton;

namespace Blueline.Platform.Window;

/// <summary>The window backend: the only code that calls the graphics library.</summary>
public sealed class RaylibBackend : IBackend
{
    public const string NoDisplayMessage = "No display found: run under a desktop session or use --headless";
    public const string PrefX = "window.x", PrefY = "window.y", PrefW = "window.w", PrefH = "window.h", PrefFullscreen = "window.fullscreen";

    readonly EngineOptions _options;
    readonly RawInput _raw = new();
    readonly StringBuilder _typed = new();
    Engine? _engine;
    SceneRenderer? _scene;
    UiRenderer? _ui;
    readonly DrawCounter _counter = new();
    RenderFigures? _lastRender;
    bool _open;
    Vector2 _screen;

    readonly PointerCapture _pointer = new();
    bool _suppressEnter;

    bool _fullscreen;
    WindowPlacement _placement, _pendingPlacement;
    float _placementSteady = -1;

    // Set by a scene load; the release waits for a frame whose Start calls have run, so what the new
    // scene builds in Start (and reuses from the old one) is seen as in use.
    long _releaseAfterFrame = -1;

    /// <summary>Meshes with a GPU copy now (tools and tests).</summary>
    internal int MeshesOnGpu => _scene?.MeshesOnGpu ?? 0;
    /// <summary>Lists the shown view's draws of the next frames (see <see cref="SceneRenderer.Recorder"/>); null stops.</summary>
    internal List<(Raylib_cs.Mesh Part, System.Numerics.Matrix4x4 Model)>? DrawRecorder
    {
        set { if (_scene != null) _scene.Recorder = value; }
    }
    /// <summary>Render textures with GPU pixels now.</summary>
    internal int TargetsOnGpu => _scene?.TargetsOnGpu ?? 0;

    string? _capturePath;
    bool _captureWithoutUi, _captureOk, _captureReport;

    long _frames;
    double _frameSeconds, _renderSeconds;
    readonly System.Diagnostics.Stopwatch _renderWatch = new();
    float _fpsTimer;
    string _fpsText = "";

    public RaylibBackend(EngineOptions options) { _options = options; _screen = new Vector2(options.Width, options.Height); }

    public bool IsHeadless => false;
    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public Vector2 ScreenSize => _screen;

    /// <summary>The monitor's pixels across over its physical width; 96 when the monitor reports no size.</summary>
    public float ScreenDpi
    {
        get
        {
            if (!_open) return 96f;
            int monitor = Raylib.GetCurrentMonitor();
            return WindowPlacement.Dpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
        }
    }

    /// <summary>True when a display server is reachable (X11 or Wayland); without one the library may crash.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    public void Open(Engine engine)
    {
        if (!HasDisplay()) throw new NoDisplayException(NoDisplayMessage);
        _engine = engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (WantMsaa(engine.Prefs)) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        OpenWindowKeepingCapturesOutOfCwd();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 driver?)");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's pause/back key, never "quit"
        Raylib.SetTargetFPS(Math.Max(0, _options.FpsCap));
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        RestorePlacement(engine.Prefs);

        _counter.Install();
        _scene = new SceneRenderer { Counter = _counter };
        _ui = new UiRenderer(Path.Combine(DataPaths.InstallDir, "assets", "fonts"));
        _screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        Log.Info($"Window open: {_screen.X}x{_screen.Y}{(_fullscreen ? " (full screen)" : "")}");
    }

    void OnSceneLoaded(Scene _) { if (_engine != null) _releaseAfterFrame = _engine.Clock.FrameCount; }

    /// <summary>Frees what the last scene change left without a user; only after loads, never per frame.</summary>
    void ReleaseUnusedAfterLoad(Engine engine)
    {
        if (_releaseAfterFrame < 0 || engine.Clock.FrameCount <= _releaseAfterFrame) return;
        _releaseAfterFrame = -1;
        var (meshes, targets) = _scene!.ReleaseUnused(GpuRelease.Collect(engine.Scenes, engine.Render));
        Log.Info($"Renderer: released {meshes} meshes, {targets} targets; {_scene.MeshesOnGpu} meshes, {_scene.TargetsOnGpu} targets on the GPU");
    }

    public const string PrefMsaa = "video.msaa";

    /// <summary>
    /// 4x multisampling is nearly free on a GPU but doubles the frame time of software GL, so it is on
    /// only where a GPU driver is likely; the "video.msaa" preference (0 or 1) overrides the guess.
    /// </summary>
    static bool WantMsaa(PreferenceStore prefs)
    {
        if (prefs.HasKey(PrefMsaa)) return prefs.GetInt(PrefMsaa) == 1;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"))) return false;
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri")) return false; // no GPU driver: software rendering
        return true;
    }

    /// <summary>
    /// The library saves its own F12 screenshots (and Ctrl+F12 recordings) into the folder that was
    /// current when the window opened, and that cannot be switched off in this build. We open the
    /// window from an empty scratch folder and remove it at once, so those built-in captures have
    /// nowhere to land; our own F12 handler saves into the data folder instead.
    /// </summary>
    void OpenWindowKeepingCapturesOutOfCwd()
    {
        var previous = Directory.GetCurrentDirectory();
        var scratch = Path.Combine(Path.GetTempPath(), "blueline-nocapture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            Directory.SetCurrentDirectory(scratch);
            Raylib.InitWindow(Math.Max(WindowPlacement.MinWidth, _options.Width), Math.Max(WindowPlacement.MinHeight, _options.Height), _options.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }

    // ---- window placement ----

    void RestorePlacement(PreferenceStore prefs)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var mpos = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        WindowPlacement? saved = prefs.HasKey(PrefW) && prefs.HasKey(PrefH)
            ? new WindowPlacement(prefs.GetInt(PrefX), prefs.GetInt(PrefY), prefs.GetInt(PrefW), prefs.GetInt(PrefH))
            : null;
        var p = WindowPlacement.Sanitize(saved, (int)mpos.X, (int)mpos.Y, mw, mh, _options.Width, _options.Height);
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _placement = _pendingPlacement = p;
        if (_options.Fullscreen ?? prefs.GetInt(PrefFullscreen) == 1) ToggleFullscreen();
    }

    public void ApplyDisplay(bool? fullscreen, bool vsync, int fpsCap)
    {
        if (fullscreen is bool f && f != _fullscreen) ToggleFullscreen();
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(Math.Max(0, fpsCap));
    }

    void ToggleFullscreen()
    {
        if (!_fullscreen) StorePlacement(CurrentPlacement());
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        _engine?.Prefs.SetInt(PrefFullscreen, _fullscreen ? 1 : 0);
        _pointer.Settle();
    }

    static WindowPlacement CurrentPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void StorePlacement(WindowPlacement p)
    {
        _placement = p;
        var prefs = _engine?.Prefs;
        if (prefs == null) return;
        prefs.SetInt(PrefX, p.X); prefs.SetInt(PrefY, p.Y); prefs.SetInt(PrefW, p.Width); prefs.SetInt(PrefH, p.Height);
    }

    /// <summary>Remembers moves and resizes once they have settled, so a drag does not write the file every frame.</summary>
    void TrackPlacement(float dt)
    {
        if (_fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        var now = CurrentPlacement();
        if (now != _pendingPlacement) { _pendingPlacement = now; _placementSteady = 0; return; }
        if (_placementSteady < 0) return;
        _placementSteady += dt;
        if (_placementSteady > 0.5f) { _placementSteady = -1; if (now != _placement) StorePlacement(now); }
    }

    // ---- frame ----

    public float NextFrameTime()
    {
        if (!_open) return 1f / 60f;
        float dt = Raylib.GetFrameTime();
        _frames++;
        _frameSeconds += dt;
        return dt;
    }

    public RawInput PollInput()
    {
        if (!_open || _engine == null) return _raw;
        _screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            if (alt) _suppressEnter = true;
            ToggleFullscreen();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveScreenshotToDataFolder(withoutUi: shift);
        TrackPlacement(Raylib.GetFrameTime());

        var keys = _raw.Keys;
        keys.Clear();
        foreach (var (k, code) in KeyMap.Keys) if (Raylib.IsKeyDown(code)) keys.Add(k);
        foreach (var (k, code) in KeyMap.Aliases) if (Raylib.IsKeyDown(code)) keys.Add(k);
        // The Enter of Alt+Enter belongs to the full-screen toggle, not to the menu under the cursor.
        if (_suppressEnter) { if (keys.Contains(Key.Enter)) keys.Remove(Key.Enter); else _suppressEnter = false; }

        _raw.MouseButtons.Clear();
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)) _raw.MouseButtons.Add(MouseButton.Left);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right)) _raw.MouseButtons.Add(MouseButton.Right);
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle)) _raw.MouseButtons.Add(MouseButton.Middle);
        _raw.MousePosition = Raylib.GetMousePosition();
        _raw.Wheel = Raylib.GetMouseWheelMove();

        var (change, delta) = _pointer.Update(_engine.Input.CursorLocked, focused, Raylib.GetMouseDelta());
        if (change == PointerCapture.Change.Capture) Raylib.DisableCursor();
        else if (change == PointerCapture.Change.Release) Raylib.EnableCursor();
        _raw.MouseDelta = delta;
        _raw.Focused = focused;
        if (_options.Debug && _frames == 1) Log.Info($"Window focused: {focused}");

        _typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch != 127) _typed.Append(char.ConvertFromUtf32(ch));
        _raw.Typed = _typed.Length == 0 ? "" : _typed.ToString();

        _raw.PadButtons.Clear();
        _raw.PadConnected = Raylib.IsGamepadAvailable(0);
        if (_raw.PadConnected)
        {
            foreach (var (b, code) in KeyMap.PadButtons) if (Raylib.IsGamepadButtonDown(0, code)) _raw.PadButtons.Add(b);
            foreach (var (a, code) in KeyMap.PadAxes) _raw.PadAxes[(int)a] = KeyMap.AxisValue(a, Raylib.GetGamepadAxisMovement(0, code));
        }
        else Array.Clear(_raw.PadAxes);
        return _raw;
    }

    public void Render(Engine engine)
    {
        if (!_open || _scene == null || _ui == null) return;
        _screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int w = (int)_screen.X, h = (int)_screen.Y;
        _renderWatch.Restart();
        _counter.BeginFrame();
        ReleaseUnusedAfterLoad(engine);
        Raylib.BeginDrawing();
        var main = Camera.Main;
        var cameras = engine.Render.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { IsActiveAndEnabled: true, Target: not null } cam) _scene.DrawToTarget(cam, engine);
        if (main != null) _scene.DrawView(main, engine, w, h);
        else Raylib.ClearBackground(SceneRenderer.ToRl(engine.Render.ClearColor));

        if (_capturePath != null && _captureWithoutUi) Capture();
        engine.Ui.Build();
        _ui.Draw(engine.Ui.DrawList);
        if (_options.Debug) DrawFps();
        if (engine.DebugOverlayText is string overlay) DrawOverlay(overlay);
        if (_capturePath != null) Capture();
        _counter.Flush();
        _renderSeconds += _renderWatch.Elapsed.TotalSeconds;
        // Building the frame, without the wait for the display in EndDrawing.
        _lastRender = new RenderFigures(_counter.DrawCalls, _counter.TriangleCount, _renderWatch.Elapsed.TotalMilliseconds);
        // The library's own F12 capture runs inside EndDrawing and fails on purpose (see
        // OpenWindowKeepingCapturesOutOfCwd); keep its "could not be saved" warning off the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.EndDrawing();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    void DrawFps()
    {
        _fpsTimer -= Raylib.GetFrameTime();
        if (_fpsTimer <= 0)
        {
            _fpsTimer = 0.5f;
            var f = _engine?.Render.LastFrame ?? default;
            _fpsText = $"{Raylib.GetFPS()} fps  {Raylib.GetFrameTime() * 1000f:0.0} ms  {_scene!.DrawnLastFrame} drawn  {_scene.CulledLastFrame} culled  {f.Triangles} tris  {f.DrawCalls} calls";
        }
        _ui!.DrawDebugText(_fpsText, new Vector2(8, 6));
    }

    public RenderFigures? LastRender => _lastRender;

    /// <summary>Lines of small type under the frame-rate line (frame statistics).</summary>
    void DrawOverlay(string text)
    {
        // Below the frame-rate line and the HUD's health bar in the top-left corner.
        float y = 76;
        foreach (var line in text.Split('\n'))
        {
            _ui!.DrawDebugText(line, new Vector2(8, y));
            y += 22;
        }
    }

    /// <summary>Reads the frame being drawn (before it is shown, so the pixels are certain to be there).</summary>
    void Capture()
    {
        var path = _capturePath!;
        _capturePath = null;
        _counter.Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _captureOk = Raylib.ExportImage(image, path) && File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder not writable: {e.Message}");
            _captureOk = false;
        }
        finally { Raylib.UnloadImage(image); }
        if (_captureReport)
        {
            _captureReport = false;
            if (_captureOk) Log.Info($"Screenshot saved: {path}");
            else Log.Error($"Screenshot could not be saved: {path}");
        }
    }

    void SaveScreenshotToDataFolder(bool withoutUi)
    {
        var path = ScreenshotName(DataPaths.Combine("screenshots"), DateTime.UtcNow);
        _capturePath = path;
        _captureWithoutUi = withoutUi;
        _captureOk = false;
        _captureReport = true;
    }

    /// <summary>A new file name in <paramref name="folder"/> for a shot taken at <paramref name="utc"/>; never an existing file.</summary>
    public static string ScreenshotName(string folder, DateTime utc)
    {
        var stem = $"blueline-{utc:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }

    /// <summary>Saves the last frame: it is drawn once more and read before it is shown.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || _engine == null) return false;
        _capturePath = Path.GetFullPath(path);
        _captureWithoutUi = false;
        _captureOk = false;
        _captureReport = false; // the engine reports this one
        Render(_engine);
        return _captureOk;
    }

    public IAudioDevice? CreateAudioDevice() => RaylibAudioDevice.TryCreate();

    readonly List<Texture2D> _pictures = new();

    /// <summary>Decodes the checked data with the library and uploads it; the pixels must match the size the header gave.</summary>
    public unsafe Picture? DecodePicture(byte[] data, PictureHeader header, out string error)
    {
        if (!_open) { error = ""; return new Picture(header.Width, header.Height, header.Format); }
        Image image;
        // The library wants the file type as a zero-terminated extension.
        var type = header.Format == PictureFormat.Png ? ".png\0"u8 : ".jpg\0"u8;
        fixed (byte* p = data)
        fixed (byte* t = type)
            image = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        if (image.Data == null)
        {
            error = $"the {header.Format} data could not be decoded";
            return null;
        }
        try
        {
            if (image.Width != header.Width || image.Height != header.Height)
            {
                error = $"the decoded picture is {image.Width}×{image.Height}, not the {header.Width}×{header.Height} its header said";
                return null;
            }
            var tex = Raylib.LoadTextureFromImage(image);
            if (tex.Id == 0) { error = "the picture could not be uploaded"; return null; }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _pictures.Add(tex);
            error = "";
            return new Picture(header.Width, header.Height, header.Format) { GpuHandle = tex };
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        foreach (var t in _pictures) Raylib.UnloadTexture(t);
        _pictures.Clear();
        if (!_open) return;
        _open = false;
        if (_engine != null) _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        if (_options.Debug && _frames > 1)
            Log.Info($"Frames: {_frames}, mean frame time {_frameSeconds / _frames * 1000:0.0} ms, mean draw-call time {_renderSeconds / _frames * 1000:0.0} ms");
        if (!_fullscreen && !Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized()) StorePlacement(CurrentPlacement());
        _engine?.Prefs.FlushIfDirty(); // the engine flushed before disposing us
        if (_pointer.Captured) Raylib.EnableCursor();
        _ui?.Dispose();
        _scene?.Dispose();
        _counter.Dispose();
        Raylib.CloseWindow();
    }
}
