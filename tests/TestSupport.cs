using System.Reflection;
using Blueline.Platform;
using Xunit.Sdk;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Blueline.Tests.FailOnUnexpectedErrors]

namespace Blueline.Tests;

/// <summary>
/// A headless engine on a fresh temporary data folder. Only one engine runs at a time, so tests
/// run one after another; dispose it at the end of the test (use `using var t = new TestEngine();`).
/// </summary>
public sealed class TestEngine : IDisposable
{
    public Engine Engine { get; }
    public string DataDir { get; }
    public Log.Capture Log { get; }

    readonly TempFolder? _ownDataDir;

    public TestEngine(Action<EngineOptions>? configure = null, string? dataDir = null)
    {
        global::Blueline.Platform.Services.Log.ToConsole = false;
        // A failed save of an earlier test must not leak its unsaved record into this one.
        global::Blueline.State.SaveLoadManager.ResetForTests();
        if (dataDir == null) _ownDataDir = new TempFolder("test");
        DataDir = dataDir ?? _ownDataDir!.Path;
        Directory.CreateDirectory(DataDir);
        DataPaths.Root = DataDir;
        var o = new EngineOptions { Headless = true, DefaultBindings = global::Blueline.State.Actions.DefaultBindings };
        configure?.Invoke(o);
        if (!o.Headless) o.WindowBackend ??= opts => new global::Blueline.Platform.Window.RaylibBackend(opts);
        Log = new Log.Capture();
        Engine = new Engine(o);
    }

    public Scene Scene => Engine.Scenes.ActiveScene;

    /// <summary>Registers a one-off scene under a name and loads it.</summary>
    public Scene Load(Action<Scene> build, string name = "Test", int index = 100)
    {
        Engine.Scenes.Register(index, name, build);
        return Engine.Scenes.LoadNow(index);
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames);

    public void Dispose()
    {
        try { Engine.Dispose(); }
        finally
        {
            Log.Dispose();
            _ownDataDir?.Dispose();
        }
    }
}

/// <summary>
/// A fresh folder under the system's temporary folder, removed with everything in it on dispose
/// (`using var dir = new TempFolder("prefs");`), so a failing test leaves nothing behind either.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    public TempFolder(string purpose)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"blueline-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    /// <summary>A path inside the folder (nothing is created).</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        // Read-only files (a test that blocks writes) would stop the delete.
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            System.IO.File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// Errors a test means to cause. Every error line logged during a test must contain one of the
/// fragments declared at that moment (`using var _ = ExpectErrors("could not be read");`), or the
/// test fails naming the line. A declaration lasts until it is disposed; declare it before the
/// engine or fixture whose start-up logs the error.
/// </summary>
public static class TestLog
{
    static readonly object Gate = new();
    static readonly List<string[]> Declared = new();
    static readonly List<string> Unexpected = new();

    public static IDisposable ExpectErrors(params string[] fragments)
    {
        if (fragments.Length == 0) throw new ArgumentException("name at least one part of the expected error", nameof(fragments));
        lock (Gate) Declared.Add(fragments);
        return new Undeclare(fragments);
    }

    sealed class Undeclare(string[] fragments) : IDisposable
    {
        public void Dispose() { lock (Gate) Declared.Remove(fragments); }
    }

    static IDisposable? _sink;

    internal static void Begin()
    {
        lock (Gate) { Declared.Clear(); Unexpected.Clear(); }
        _sink = Log.AddSink((level, line) =>
        {
            if (level != LogLevel.Error) return;
            lock (Gate)
                if (!Declared.Any(d => d.Any(f => line.Contains(f, StringComparison.Ordinal)))) Unexpected.Add(line);
        });
    }

    internal static void End()
    {
        _sink?.Dispose();
        _sink = null;
        string[] lines;
        lock (Gate)
        {
            lines = Unexpected.ToArray();
            Declared.Clear();
            Unexpected.Clear();
        }
        if (lines.Length > 0)
            throw new XunitException($"The test logged {lines.Length} error(s) it did not declare with ExpectErrors:\n  " + string.Join("\n  ", lines));
    }
}

/// <summary>Applied to the whole test assembly: see <see cref="TestLog"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestLog.Begin();
    public override void After(MethodInfo methodUnderTest) => TestLog.End();
}

/// <summary>
/// Clicks on-screen buttons as a player does. A button is named by its path through the objects of
/// this frame's draw list, from the canvas down ("Dialogs/PauseMenu/Panel/Resume"), or by the end of
/// that path ("PauseMenu/Panel/Resume"); the click is a left press and release at the button's centre
/// fed to the headless backend, so whatever lies in front of the button takes it instead. While the pointer
/// is captured for mouse look the free-pointer key is held for the click.
/// </summary>
public static class UiClicks
{
    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Paths of the buttons drawn now, back to front.</summary>
    public static List<string> DrawnButtons(Engine engine)
    {
        engine.Ui.Build();
        return Drawn(engine).Select(d => d.Path).ToList();
    }

    static IEnumerable<(string Path, UiButton Button, Rect Px)> Drawn(Engine engine) =>
        engine.Ui.DrawList
            .Where(d => d.Kind == UiDrawKind.Rect && d.Source?.GetComponent<UiButton>() != null)
            .Select(d => (PathOf(d.Source!), d.Source!.GetComponent<UiButton>()!, d.Rect));

    /// <summary>Presses and releases the mouse over the drawn button; true when that reached it.</summary>
    public static bool TryClickButton(Engine engine, string path)
    {
        engine.Ui.Build();
        var matches = Drawn(engine).Where(d => d.Path == path || d.Path.EndsWith("/" + path, StringComparison.Ordinal)).ToList();
        var drawn = string.Join("\n  ", Drawn(engine).Select(d => d.Path));
        if (matches.Count == 0) throw new XunitException($"No button '{path}' is drawn. Drawn buttons:\n  {drawn}");
        if (matches.Count > 1) throw new XunitException($"'{path}' names {matches.Count} drawn buttons:\n  " + string.Join("\n  ", matches.Select(m => m.Path)));
        var (_, button, px) = matches[0];
        var raw = ((HeadlessBackend)engine.Backend).Input;
        bool clicked = false;
        void OnClick() => clicked = true;
        button.Clicked += OnClick;
        // A captured pointer (mouse look) is freed for the click with the free-pointer key, as a player does.
        bool freed = engine.Input.CursorLocked;
        try
        {
            if (freed) { engine.Input.Script.Hold(Blueline.State.Actions.FreeCursor); engine.StepFrames(1); }
            raw.MousePosition = px.Center;
            raw.MouseButtons.Add(MouseButton.Left);
            engine.StepFrames(1);
            raw.MouseButtons.Remove(MouseButton.Left);
            engine.StepFrames(1);
        }
        finally
        {
            raw.MouseButtons.Remove(MouseButton.Left);
            if (freed) engine.Input.Script.Release(Blueline.State.Actions.FreeCursor);
            button.Clicked -= OnClick;
        }
        return clicked;
    }

    /// <summary>Clicks the drawn button and fails the test when the click does not reach it.</summary>
    public static void ClickButton(Engine engine, string path)
    {
        if (TryClickButton(engine, path)) return;
        throw new XunitException($"The click on '{path}' did not reach it; drawn there, front first: " +
            string.Join(", ", DrawnAtButton(engine, path)));
    }

    // What the draw list shows over the button's centre now, front-most first.
    static IEnumerable<string> DrawnAtButton(Engine engine, string path)
    {
        engine.Ui.Build();
        var match = Drawn(engine).FirstOrDefault(d => d.Path == path || d.Path.EndsWith("/" + path, StringComparison.Ordinal));
        if (match.Button == null) return ["(the button is no longer drawn)"];
        var centre = match.Px.Center;
        return engine.Ui.DrawList.AsEnumerable().Reverse()
            .Where(d => d.Source != null && d.Rect.Contains(centre))
            .Select(d => PathOf(d.Source!)).Distinct().ToList();
    }
}

public static class Near
{
    /// <summary>Positions of bodies that physics has touched since they were placed agree to a few centimetres.</summary>
    public static void Equal(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
