using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Blueline.Content;
using Blueline.Content.Levels;
using Blueline.Content.Scenes;
using Blueline.Content.World;
using Blueline.Levels;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;
using Blueline.Vehicles;

namespace Blueline.Bench;

/// <summary>
/// The gameplay cases:
/// <list type="bullet">
/// <item>"gameplay": headless frames per second of the gameplay scene, started as <c>--mode M --level L</c>
/// starts it, for mode 1 level 1 (city), mode 4 level 2 (off-road, night) and mode 7 (free roam). Each run
/// boots a fresh engine, warms up, then times a fixed number of frames; the median run is reported.</item>
/// <item>"gameplay-start": process start to the first gameplay frame of the built game
/// (<c>dotnet Blueline.dll --headless --mode 1 --level 1 --frames 1</c>; under an X display also windowed), and the same path in process: boot
/// to the end of the first frame, with the scene build split into its parts. The in-process figures are
/// taken in fresh processes of this bench (a hidden probe mode), so they are cold whatever ran before.</item>
/// <item>"draw": the windowed game under the current X display (<c>--mode 1 --level 1 --frames N</c>). The
/// drawing rate is the difference between a run of 1 + N frames and a run of 1 frame, so start-up, window
/// creation and shut-down cancel out; when the game prints its own frame rate, that is reported too.
/// Without a display:
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- draw</code></item>
/// </list>
/// </summary>
public static partial class Program
{
    const int GameplayWarmupFrames = 300;
    const int GameplayFrames = 600;
    const int GameplayRuns = 3;
    const int GameplayStartRuns = 5;
    const int ProbeRuns = 3;
    const int DrawFrames = 600;
    const int DrawRuns = 3;
    const string ProbeFlag = "--probe";

    sealed record Selection(string Label, int Mode, int? Level)
    {
        public string[] Args => Level is int l
            ? ["--mode", Mode.ToString(CultureInfo.InvariantCulture), "--level", l.ToString(CultureInfo.InvariantCulture)]
            : ["--mode", Mode.ToString(CultureInfo.InvariantCulture)];
        public GameOptions Options => new() { Headless = true, NoSound = true, Mode = Mode, Level = Level };
    }

    static readonly Selection[] Selections =
    [
        new("mode 1 level 1 (city)", 1, 1),
        new("mode 4 level 2 (off-road, night)", 4, 2),
        new("mode 7 (free roam)", 7, null),
    ];

    static readonly Selection StartSelection = Selections[0];

    // ---- gameplay: headless frames ------------------------------------------------------

    sealed record GameplayRun(double Seconds, long AllocatedBytes, int Gen0, int Updating, int Objects, float TimeScale);

    static IEnumerable<Row> Gameplay()
    {
        foreach (var sel in Selections)
        {
            var label = "gameplay " + sel.Label;
            var runs = new List<GameplayRun>();
            string? failure = null;
            for (int i = 0; i < GameplayRuns && failure == null; i++)
            {
                try { runs.Add(RunGameplay(sel)); }
                catch (Exception e) { failure = $"{e.GetType().Name}: {FirstLine(e.Message)}"; }
            }
            if (failure != null)
            {
                yield return new Row(label, "headless frames/s", "failed", failure);
                continue;
            }
            runs.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
            var m = runs[runs.Count / 2];
            double fps = GameplayFrames / m.Seconds, us = m.Seconds * 1e6 / GameplayFrames;
            double slowest = GameplayFrames / runs[^1].Seconds, fastest = GameplayFrames / runs[0].Seconds;
            yield return new Row(label, "headless frames/s", fps.ToString("N0", CultureInfo.InvariantCulture),
                $"{us:N1} µs/frame; median of {GameplayRuns} × {GameplayFrames} frames after {GameplayWarmupFrames} warm-up " +
                $"({slowest:N0}..{fastest:N0} frames/s)");
            yield return new Row(label, "allocated per frame", $"{m.AllocatedBytes / (double)GameplayFrames / 1024:N1} KB",
                $"{m.Gen0} gen-0 collections in {GameplayFrames} frames; {m.Objects:N0} objects, {m.Updating} updating components, time scale {m.TimeScale:0.##}");
        }
    }

    static GameplayRun RunGameplay(Selection sel)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        // Ads offline: the app-open ad would otherwise pause the level for the whole timed stretch.
        File.WriteAllText(Path.Combine(data, Blueline.Platform.Ads.AdSdkSettings.FileName), "{ \"online\": false }");
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings });
            if (!Game.Boot(engine, sel.Options)) throw new InvalidOperationException("the game did not accept the selection");
            engine.StepFrames(1 + GameplayWarmupFrames);
            // A level that ended (or a scene that failed to build and went back to the menu) would time the wrong scene.
            var active = engine.Scenes.ActiveScene;
            if (active.Name != SceneList.GamePlay)
                throw new InvalidOperationException($"the warm-up left the gameplay scene (now in '{active.Name}')");

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int gen0 = GC.CollectionCount(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            engine.StepFrames(GameplayFrames);
            sw.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            gen0 = GC.CollectionCount(0) - gen0;
            if (engine.Scenes.ActiveScene.Name != SceneList.GamePlay)
                throw new InvalidOperationException($"the timed frames left the gameplay scene (now in '{engine.Scenes.ActiveScene.Name}')");
            int objects = engine.Scenes.ActiveScene.AllObjects().Count() + engine.Scenes.Persistent.AllObjects().Count();
            return new GameplayRun(sw.Elapsed.TotalSeconds, allocated, gen0, engine.UpdatingComponents, objects, Time.timeScale);
        }
        finally { TryDelete(data); }
    }

    // ---- gameplay-start -----------------------------------------------------------------

    static IEnumerable<Row> GameplayStart()
    {
        const string label = "gameplay start (child process)";
        var game = FindGame();
        if (game == null)
            yield return new Row(label, "median wall time", "n/a", "Blueline.dll not found; build the game first");
        else
        {
            var (times, failure) = TimeChildRuns("dotnet", [game, "--headless", .. StartSelection.Args, "--frames", "1", "--nosound"], GameplayStartRuns);
            if (failure != null) yield return new Row(label, "median wall time", "failed", failure);
            else
                yield return new Row(label, "median wall time", $"{Median(times):N0} ms",
                    $"{GameplayStartRuns} runs of `dotnet Blueline.dll --headless {string.Join(' ', StartSelection.Args)} --frames 1`, min {times[0]:N0}, max {times[^1]:N0}");
        }
        // The same in a window (under the current X display): the window, the shaders and the uploads of the
        // world's meshes come on top; window closing is in the figure too.
        if (game != null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var (times, failure) = TimeChildRuns("dotnet", [game, .. StartSelection.Args, "--frames", "1", "--windowed", "--nosound"], GameplayStartRuns);
            if (failure != null) yield return new Row("gameplay start (window)", "median wall time", "failed", failure);
            else
                yield return new Row("gameplay start (window)", "median wall time", $"{Median(times):N0} ms",
                    $"{GameplayStartRuns} runs of `dotnet Blueline.dll {string.Join(' ', StartSelection.Args)} --frames 1 --windowed`, to exit; min {times[0]:N0}, max {times[^1]:N0}");
        }

        foreach (var row in ProbeRows("boot", "gameplay start (in process)")) yield return row;
        foreach (var row in ProbeRows("parts", "gameplay scene build")) yield return row;
    }

    /// <summary>
    /// Runs a probe of this bench in <see cref="ProbeRuns"/> fresh processes and reports the median of each
    /// figure it prints. A probe prints "figure|milliseconds|note" lines; a line starting with "!" is a failure.
    /// </summary>
    static IEnumerable<Row> ProbeRows(string kind, string label)
    {
        var self = typeof(Program).Assembly.Location;
        var figures = new List<(string Name, string Note)>();
        var values = new Dictionary<string, List<double>>();
        string? failure = null;
        for (int i = 0; i < ProbeRuns && failure == null; i++)
        {
            // The probe takes --data-dir last, like the game.
            var r = RunChild("dotnet", [self, ProbeFlag, kind]);
            failure = Failure(r, 60_000);
            foreach (var line in r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (line.StartsWith('!')) { failure ??= line[1..]; continue; }
                var parts = line.Split('|');
                if (parts.Length < 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) continue;
                if (!values.TryGetValue(parts[0], out var list))
                {
                    values[parts[0]] = list = new List<double>();
                    figures.Add((parts[0], parts.Length > 2 ? parts[2] : ""));
                }
                list.Add(ms);
            }
        }
        if (failure != null)
        {
            yield return new Row(label, kind, "failed", failure);
            yield break;
        }
        foreach (var (name, note) in figures)
        {
            var list = values[name];
            list.Sort();
            var spread = list.Count > 1 ? $"min {list[0]:N1}, max {list[^1]:N1}" : "";
            var joined = string.Join("; ", new[] { note, spread }.Where(s => s.Length > 0));
            yield return new Row(label, name, $"{Median(list):N1} ms", $"median of {list.Count} cold runs" + (joined.Length > 0 ? "; " + joined : ""));
        }
    }

    /// <summary>The hidden probe mode: <c>--probe boot|parts --data-dir DIR</c>. Prints figures for <see cref="ProbeRows"/>.</summary>
    static int Probe(string[] args, long mainStarted)
    {
        if (args.Length != 3 || args[1] != "--data-dir") { Console.WriteLine("!probe needs: boot|parts --data-dir DIR"); return 2; }
        DataPaths.Root = args[2];
        try
        {
            switch (args[0])
            {
                case "boot": ProbeBoot(mainStarted); return 0;
                case "parts": ProbeParts(); return 0;
                default: Console.WriteLine($"!unknown probe '{args[0]}'"); return 2;
            }
        }
        catch (Exception e)
        {
            Console.WriteLine($"!{e.GetType().Name}: {FirstLine(e.Message)}");
            return 1;
        }
    }

    static void Emit(string figure, double ms, string note = "") =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure}|{ms:0.###}|{note}"));

    static double Lap(Stopwatch sw) { var ms = sw.Elapsed.TotalMilliseconds; sw.Restart(); return ms; }

    /// <summary>The game's own path: engine, <see cref="Game.Boot"/> with --mode 1 --level 1, first frame.</summary>
    static void ProbeBoot(long mainStarted)
    {
        var sel = StartSelection;
        var total = Stopwatch.StartNew();
        var sw = Stopwatch.StartNew();
        TimeSpan? sinceProcessStart = null;
        double engineMs, bootMs, frameMs;
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings, Frames = 1 }))
        {
            engineMs = Lap(sw);
            if (!Game.Boot(engine, sel.Options)) throw new InvalidOperationException("the game did not accept the selection");
            bootMs = Lap(sw);
            engine.Step();
            frameMs = Lap(sw);
            total.Stop();
            if (engine.Scenes.ActiveScene.Name != SceneList.GamePlay)
                throw new InvalidOperationException($"the first frame is not in the gameplay scene ('{engine.Scenes.ActiveScene.Name}')");
            try { sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        }
        Emit("engine created", engineMs);
        Emit("Game.Boot", bootMs, "services, save, selection, scene build and wake-up");
        Emit("first frame", frameMs, "Start calls and the first update");
        Emit("boot to end of first frame", total.Elapsed.TotalMilliseconds, "engine + boot + first frame");
        Emit("Main to end of first frame", Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds);
        if (sinceProcessStart is TimeSpan p) Emit("process start to first frame", p.TotalMilliseconds, "includes the runtime's own start");
    }

    /// <summary>The parts' notes, by the names the gameplay scene reports as it builds.</summary>
    static string PartNote(string part) => part switch
    {
        "level files" => "read and check the three level files",
        "city world" => $"{CityWorld.Stats.Renderers:N0} renderers, {CityWorld.Stats.Triangles:N0} triangles",
        "off-road world" => $"{OffroadWorld.Stats.Renderers:N0} renderers, {OffroadWorld.Stats.Triangles:N0} triangles",
        "levels" => "level objects of modes 1 to 7 on both worlds",
        _ => "",
    };

    /// <summary>The same start with the scene build split into the parts the real build reports.</summary>
    static void ProbeParts()
    {
        var sel = StartSelection;
        using var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings, Frames = 1 });
        var sw = Stopwatch.StartNew();
        SceneList.Register(engine.Scenes);
        var parts = new List<(string Name, double Ms, string Note)>();
        GameServices.EnsureForDirectStart(engine);
        var servicesMs = Lap(sw);
        Game.StartSelection(sel.Options, sel.Mode);
        Lap(sw);
        var part = new Stopwatch();
        engine.Scenes.Register(2, SceneList.GamePlay, scene => { part.Restart(); GamePlayScene.Build(scene); });
        GamePlayScene.StageBuilt = name => parts.Add((name, Lap(part), PartNote(name)));
        Scene scene;
        try { scene = engine.Scenes.LoadNow(2); }
        finally { GamePlayScene.StageBuilt = null; }
        var loadMs = Lap(sw);
        engine.Step();
        var frameMs = Lap(sw);
        int builtObjects = scene.AllObjects().Count();

        Emit("services and save", servicesMs, "DataHandler, sound manager, reading the save");
        foreach (var (name, ms, note) in parts) Emit(name, ms, note);
        var buildMs = parts.Sum(p => p.Ms);
        Emit("scene build (sum)", buildMs, $"{builtObjects:N0} objects");
        Emit("wake-up", loadMs - buildMs, "Awake/OnEnable of the new scene: the level manager sets the level up");
        Emit("first frame", frameMs, "Start calls and the first update");
    }

    // ---- draw ---------------------------------------------------------------------------

    // A frame rate the game may print itself, e.g. "Frames: 600 in 10.0 s (60.0 fps)" or "59.9 frames/s".
    static readonly Regex OwnFrameRate = new(@"(\d+(?:\.\d+)?)\s*(?:fps|frames/s|frames per second)\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    static IEnumerable<Row> Draw()
    {
        const string label = "draw mode 1 level 1 (window)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row(label, "windowed frames/s", "skipped",
                "DISPLAY is unset; run: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- draw");
            yield break;
        }
        var game = FindGame();
        if (game == null)
        {
            yield return new Row(label, "windowed frames/s", "n/a", "Blueline.dll not found; build the game first");
            yield break;
        }

        string[] Args(int frames) => [game, .. StartSelection.Args, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--windowed", "--nosound"];
        var shortRuns = new List<double>();
        var longRuns = new List<double>();
        string? failure = null, own = null;
        for (int i = 0; i < DrawRuns && failure == null; i++)
        {
            var s = RunChild("dotnet", Args(1), 120_000);
            failure = Failure(s, 120_000);
            if (failure != null) break;
            var l = RunChild("dotnet", Args(1 + DrawFrames), 120_000);
            failure = Failure(l, 120_000);
            if (failure != null) break;
            shortRuns.Add(s.Milliseconds);
            longRuns.Add(l.Milliseconds);
            // The last frame rate the game printed or logged in the long run, if it prints one.
            var matches = OwnFrameRate.Matches(l.Stdout + "\n" + l.Stderr + "\n" + l.Log);
            if (matches.Count > 0) own = matches[^1].Value;
        }
        if (failure != null)
        {
            yield return new Row(label, "windowed frames/s", "failed", "the windowed game did not run: " + failure);
            yield break;
        }
        shortRuns.Sort();
        longRuns.Sort();
        var drawMs = Median(longRuns) - Median(shortRuns);
        if (drawMs <= 0)
            yield return new Row(label, "windowed frames/s", "n/a", $"the {1 + DrawFrames}-frame run was not slower than the 1-frame run ({Median(longRuns):N0} vs {Median(shortRuns):N0} ms)");
        else
            yield return new Row(label, "windowed frames/s", (DrawFrames / (drawMs / 1000)).ToString("N0", CultureInfo.InvariantCulture),
                $"{drawMs * 1000 / DrawFrames:N0} µs/frame: median {1 + DrawFrames}-frame run {Median(longRuns):N0} ms minus median 1-frame run " +
                $"{Median(shortRuns):N0} ms, {DrawRuns} runs each; vsync and the frame cap apply");
        yield return new Row(label, "game's own figure", own ?? "none", own != null ? "last frame rate in the game's output or log" : "the game printed no frame rate");
    }
}
