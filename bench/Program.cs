using System.Diagnostics;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// Speed figures of the engine and the game, printed as a table (not a test: the numbers depend on the machine).
/// <code>
/// dotnet run -c Release --project bench -- [case ...]
/// </code>
/// Cases: gameplay, gameplay-start, draw (see Gameplay.cs), frames (Frames.cs), frames-split (FrameSplit.cs), empty, update1000, idle1000, startup, puzzle
/// (see Puzzle.cs), enemies (Enemies.cs), city-life (CityLife.cs), figures, figures-window (Figures.cs), all (the default). Each frame case steps the headless engine for a fixed wall-clock budget after a warm-up and
/// reports frames per second and the mean frame time. "startup" launches the built game (<c>Blueline.dll --headless --frames 1</c>) several times and
/// reports the median wall time from process start to exit after its first frame, and measures the same
/// path in-process (engine creation, boot, first frame) with a stopwatch.
/// </summary>
public static partial class Program
{
    const double FrameBudgetSeconds = 2.0;
    const int WarmupFrames = 300;
    const int StartupRuns = 5;

    sealed record Row(string Case, string Figure, string Value, string Note = "");

    // Every case is a name and a function that returns its rows; Main runs them in this order.
    static readonly Dictionary<string, Func<IEnumerable<Row>>> Cases = new()
    {
        // The gameplay cases (bench/Gameplay.cs) come first: they are the figures that matter for players.
        ["gameplay"] = Gameplay,
        ["gameplay-start"] = GameplayStart,
        ["draw"] = Draw,
        ["frames"] = Frames,
        ["frames-split"] = FrameSplit,
        ["empty"] = () => FrameCase("empty scene", _ => { }),
        ["update1000"] = () => FrameCase("1,000 updating components", s =>
        {
            for (int i = 0; i < 1000; i++) s.Create($"u{i}").AddComponent<Spinner>();
        }),
        ["idle1000"] = () => FrameCase("1,000 objects, no per-frame work", s =>
        {
            for (int i = 0; i < 1000; i++) s.Create($"i{i}").AddComponent<Idle>();
        }),
        ["startup"] = Startup,
        ["puzzle"] = PuzzleSolve,
        ["officer-fire"] = OfficerFire,
        ["officer-shots"] = OfficerShots,
        ["traffic"] = TrafficCases,
        ["traffic-window"] = TrafficWindowCases,
        ["drive-shots"] = DriveShots,
        ["figures"] = FigureBench,
        ["figures-window"] = FigureWindowBench,
        ["figure-shots"] = FigureShots,
        ["enemies"] = EnemyCases,
        ["enemy-shots"] = EnemyShotCases,
        ["city-life"] = CityLifeCases,
        ["life-shots"] = LifeShots,
        ["dressing-shots"] = DressingShots,
        ["combat-shots"] = CombatShots,
    };

    public static int Main(string[] args)
    {
        var mainStarted = Stopwatch.GetTimestamp();
        Log.ToConsole = false;
        // The bench starts itself again for the cold in-process start-up figures (see Gameplay.cs).
        if (args.Length > 0 && args[0] == ProbeFlag) return Probe(args[1..], mainStarted);
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0)
        {
            if (shots + 1 >= args.Length) { Console.Error.WriteLine("--shots needs a folder"); return 2; }
            ShotFolder = Path.GetFullPath(args[shots + 1]);
            args = [.. args[..shots], .. args[(shots + 2)..]];
        }
        var wanted = args.Length == 0 || args.Contains("all") ? Cases.Keys.Where(k => k is not ("drive-shots" or "figure-shots" or "enemy-shots" or "life-shots" or "dressing-shots" or "combat-shots")).ToList() : args.ToList();
        var unknown = wanted.Where(w => !Cases.ContainsKey(w)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown case(s): {string.Join(", ", unknown)}. Cases: {string.Join(", ", Cases.Keys)}, all");
            return 2;
        }
        var rows = new List<Row>();
        if (wanted.Contains("startup")) rows.AddRange(InProcessStartup(mainStarted));
        foreach (var name in wanted) rows.AddRange(Cases[name]());
        Print(rows);
        return 0;
    }

    // ---- frame cases ----------------------------------------------------------------

    static IEnumerable<Row> FrameCase(string label, Action<Scene> build)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        double fps, meanMs;
        int updates;
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings }))
        {
            engine.Scenes.Register(0, "Bench", build);
            engine.Scenes.LoadNow(0);
            engine.StepFrames(WarmupFrames);
            updates = engine.UpdatingComponents;
            var sw = Stopwatch.StartNew();
            long frames = 0;
            while (sw.Elapsed.TotalSeconds < FrameBudgetSeconds)
            {
                engine.StepFrames(100);
                frames += 100;
            }
            sw.Stop();
            fps = frames / sw.Elapsed.TotalSeconds;
            meanMs = sw.Elapsed.TotalMilliseconds / frames;
        }
        TryDelete(data);
        yield return new Row(label, "headless frames/s", fps.ToString("N0"), $"{meanMs * 1000:N1} µs/frame, {updates} in the update list");
    }

    sealed class Spinner : Component
    {
        float _angle;
        protected override void Update() { _angle += 90f * Time.deltaTime; if (_angle > 360f) _angle -= 360f; }
    }

    sealed class Idle : Component { }

    // ---- start-up ----------------------------------------------------------------------

    static IEnumerable<Row> InProcessStartup(long mainStarted)
    {
        // Process start to the first frame, in this process: the runtime start-up before Main is included
        // when the operating system reports the process start time.
        var data = TempDataDir();
        DataPaths.Root = data;
        var sw = Stopwatch.StartNew();
        TimeSpan? sinceProcessStart = null;
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings, Frames = 1 }))
        {
            Game.Boot(engine, new GameOptions { Headless = true, Frames = 1 });
            engine.Step();
            sw.Stop();
            try { sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        }
        TryDelete(data);
        var fromMain = Stopwatch.GetElapsedTime(mainStarted);
        yield return new Row("start-up (in process)", "boot to first frame", $"{sw.Elapsed.TotalMilliseconds:N1} ms", "engine, build list, first scene, one frame; cold JIT");
        yield return new Row("start-up (in process)", "Main to first frame", $"{fromMain.TotalMilliseconds:N1} ms");
        if (sinceProcessStart is TimeSpan p)
            yield return new Row("start-up (in process)", "process start to first frame", $"{p.TotalMilliseconds:N0} ms", "includes the runtime's own start");
    }

    static IEnumerable<Row> Startup()
    {
        var game = FindGame();
        if (game == null)
        {
            yield return new Row("start-up (child process)", "median wall time", "n/a", "Blueline.dll not found; build the game first");
            yield break;
        }
        var (times, failure) = TimeChildRuns("dotnet", [game, "--headless", "--frames", "1", "--nosound"], StartupRuns);
        if (failure != null)
        {
            yield return new Row("start-up (child process)", "median wall time", "failed", failure);
            yield break;
        }
        yield return new Row("start-up (child process)", "median wall time", $"{Median(times):N0} ms",
            $"{StartupRuns} runs of `dotnet Blueline.dll --headless --frames 1`, min {times[0]:N0}, max {times[^1]:N0}");
    }

    sealed record ChildRun(double Milliseconds, int ExitCode, string Stdout, string Stderr, string Log, bool TimedOut);

    /// <summary>
    /// Runs <paramref name="file"/> with <paramref name="args"/> plus <c>--data-dir</c> of a fresh temporary
    /// folder and returns the wall time from launch to exit, its output and the game's log file.
    /// </summary>
    static ChildRun RunChild(string file, IEnumerable<string> args, int timeoutMs = 60_000)
    {
        var data = TempDataDir();
        try
        {
            var psi = new ProcessStartInfo(file)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Drain both pipes so a chatty child cannot block on a full buffer.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool timedOut = !p.WaitForExit(timeoutMs);
            if (timedOut) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            sw.Stop();
            var logFile = Path.Combine(data, "blueline.log");
            string log = "";
            try { if (File.Exists(logFile)) log = File.ReadAllText(logFile); } catch (IOException) { }
            return new ChildRun(sw.Elapsed.TotalMilliseconds, timedOut ? -1 : p.ExitCode, stdout.Result, stderr.Result, log, timedOut);
        }
        finally { TryDelete(data); }
    }

    /// <summary>Times <paramref name="runs"/> launches; stops at the first failure and describes it in one line.</summary>
    static (List<double> Times, string? Failure) TimeChildRuns(string file, string[] args, int runs, int timeoutMs = 60_000)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var r = RunChild(file, args, timeoutMs);
            if (Failure(r, timeoutMs) is string f) return (times, f);
            times.Add(r.Milliseconds);
        }
        times.Sort();
        return (times, null);
    }

    static string? Failure(ChildRun r, int timeoutMs)
    {
        if (r.TimedOut) return $"timed out after {timeoutMs / 1000} s";
        if (r.ExitCode == 0) return null;
        var why = FirstLine(r.Stderr);
        if (why.Length == 0) why = FirstLine(r.Stdout);
        return $"exit code {r.ExitCode}: {why}";
    }

    static double Median(IReadOnlyList<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    static string? FindGame()
    {
        // The bench references the game project, so its build output sits next to ours.
        var here = Path.Combine(AppContext.BaseDirectory, "Blueline.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Blueline.runtimeconfig.json"))) return here;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var candidate = Path.Combine(dir.FullName, "src", "bin", config, "net10.0", "Blueline.dll");
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    // ---- helpers -----------------------------------------------------------------------

    static string TempDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "blueline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string FirstLine(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";

    static void Print(List<Row> rows)
    {
        int w1 = Math.Max(4, rows.Max(r => r.Case.Length)), w2 = Math.Max(6, rows.Max(r => r.Figure.Length)), w3 = Math.Max(5, rows.Max(r => r.Value.Length));
        Console.WriteLine($"{"Case".PadRight(w1)}  {"Figure".PadRight(w2)}  {"Value".PadLeft(w3)}  Note");
        Console.WriteLine($"{new string('-', w1)}  {new string('-', w2)}  {new string('-', w3)}  ----");
        foreach (var r in rows) Console.WriteLine($"{r.Case.PadRight(w1)}  {r.Figure.PadRight(w2)}  {r.Value.PadLeft(w3)}  {r.Note}");
        Console.WriteLine($"({Environment.ProcessorCount} logical CPUs, .NET {Environment.Version}, {(Debugger.IsAttached ? "debugger attached" : "no debugger")})");
    }
}
