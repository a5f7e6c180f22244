using Blueline.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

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

    readonly bool _ownsDataDir;

    public TestEngine(Action<EngineOptions>? configure = null, string? dataDir = null)
    {
        global::Blueline.Platform.Services.Log.ToConsole = false;
        // A failed save of an earlier test must not leak its unsaved record into this one.
        global::Blueline.State.SaveLoadManager.ResetForTests();
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "blueline-test-" + Guid.NewGuid().ToString("N"));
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
        Engine.Dispose();
        Log.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { /* a file still open elsewhere: the temp folder is cleaned some other day */ }
        }
    }
}
