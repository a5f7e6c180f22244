using System.Diagnostics;
using Blueline.Platform;

namespace Blueline.Bench;

/// <summary>
/// Speed figures of the engine and the game, printed as a table (not a test: the numbers depend on the machine).
/// <code>
/// dotnet run -c Release --project bench -- [case ...]
/// </code>
/// Cases: empty, update1000, idle1000, startup, all (the default). Each frame case steps the headless
/// engine for a fixed wall-clock budget after a warm-up and reports frames per second and the mean frame
/// time. "startup" launches the built game (<c>Blueline.dll --headless --frames 1</c>) several times and
/// reports the median wall time from process start to exit after its first frame, and measures the same
/// path in-process (engine creation, boot, first frame) with a stopwatch.
/// </summary>
public static class Program
{
    const double FrameBudgetSeconds = 2.0;
    const int WarmupFrames = 300;
    const int StartupRuns = 5;

    sealed record Row(string Case, string Figure, string Value, string Note = "");

    // Every case is a name and a function that returns its rows; Main runs them in this order.
    static readonly Dictionary<string, Func<IEnumerable<Row>>> Cases = new()
    {
        // GAMEPLAY CASES GO HERE, once the gameplay scene can start headless:
        //   ["gameplay"] = mode 1 level 1 headless frames per second: boot like Program does with
        //       GameOptions { Headless = true, Mode = 1, Level = 1 }, step until the first gameplay frame,
        //       warm up, then time frames as FrameCase does;
        //   ["gameplay-start"] = time from process start to the first gameplay frame: launch
        //       `Blueline.dll --headless --mode 1 --level 1 --frames N` as Startup does and report the median.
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
    };

    public static int Main(string[] args)
    {
        var mainStarted = Stopwatch.GetTimestamp();
        Log.ToConsole = false;
        var wanted = args.Length == 0 || args.Contains("all") ? Cases.Keys.ToList() : args.ToList();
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
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true }))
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
        using (var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, Frames = 1 }))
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
        var times = new List<double>();
        string? failure = null;
        for (int i = 0; i < StartupRuns && failure == null; i++)
        {
            var data = TempDataDir();
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { game, "--headless", "--frames", "1", "--nosound", "--data-dir", data }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Drain both pipes so a chatty child cannot block on a full buffer.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); failure = "timed out after 60 s"; }
            sw.Stop();
            if (failure == null && p.ExitCode != 0) failure = $"exit code {p.ExitCode}: {FirstLine(stderr.Result)}";
            _ = stdout.Result;
            times.Add(sw.Elapsed.TotalMilliseconds);
            TryDelete(data);
        }
        if (failure != null)
        {
            yield return new Row("start-up (child process)", "median wall time", "failed", failure);
            yield break;
        }
        times.Sort();
        var median = times[times.Count / 2];
        yield return new Row("start-up (child process)", "median wall time", $"{median:N0} ms",
            $"{StartupRuns} runs of `dotnet Blueline.dll --headless --frames 1`, min {times[0]:N0}, max {times[^1]:N0}");
    }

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
