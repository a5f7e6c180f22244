using System.Diagnostics;
using System.Globalization;
using Blueline.Content.Vehicles;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "traffic": headless frame time of the city level (mode 1 level 1, the player driving) with the traffic
/// switched off and with 10, 30 and 60 cars, and with the player's vehicle frozen and no traffic (what the
/// driving itself costs). The fastest of five runs of 900 frames after a 400-frame warm-up; the officer drives
/// at full throttle round the grid so the vehicle's physics and the traffic's recycling both work.
/// </summary>
public static partial class Program
{
    static IEnumerable<Row> TrafficCases()
    {
        var cases = new (string Label, int Cars, bool Frozen)[]
        {
            ("vehicle frozen, traffic off", 0, true), ("traffic off", 0, false), ("10 cars", 10, false), ("30 cars", 30, false), ("60 cars", 60, false),
        };
        double? baseline = null, frozen = null;
        foreach (var (label, cars, freeze) in cases)
        {
            var times = new List<double>();
            string? failure = null;
            for (int r = 0; r < 5 && failure == null; r++)
            {
                try { times.Add(RunTraffic(cars, freeze)); }
                catch (Exception e) { failure = FirstLine(e.Message); }
            }
            if (failure != null) { yield return new Row("city " + label, "headless µs/frame (fastest run)", "failed", failure); continue; }
            times.Sort();
            double us = times[0];   // the fastest run: least disturbed by whatever else the machine does
            if (freeze) frozen = us;
            else if (cars == 0) baseline = us;
            string note = string.Create(CultureInfo.InvariantCulture, $"fastest of 5 × 900 frames (median {times[2]:N0}, slowest {times[4]:N0})");
            if (!freeze && baseline is double b && cars > 0) note += string.Create(CultureInfo.InvariantCulture, $"; +{us - b:N0} µs over traffic off");
            if (!freeze && frozen is double fz) note += string.Create(CultureInfo.InvariantCulture, $"; +{us - fz:N0} µs over no driving and no traffic");
            yield return new Row("city " + label, "headless µs/frame (fastest run)", us.ToString("N0", CultureInfo.InvariantCulture), note);
        }
    }

    /// <summary>
    /// "traffic-window": the same city drive in a 1280×720 window (under the current X display, e.g. Xvfb),
    /// traffic off beside 10, 30 and 60 cars: the median wall time of a frame, drawing included.
    /// </summary>
    static IEnumerable<Row> TrafficWindowCases()
    {
        const string figure = "windowed ms/frame (one run)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row("city traffic (window)", figure, "skipped",
                "DISPLAY is unset; run: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- traffic-window");
            yield break;
        }
        double? baseline = null;
        foreach (int cars in new[] { 0, 10, 30, 60 })
        {
            var times = new List<double>();
            string? failure = null;
            try { times.Add(RunTraffic(cars, false, windowed: true) / 1000); }
            catch (Exception e) { failure = FirstLine(e.Message); }
            string label = cars == 0 ? "city traffic off (window)" : $"city {cars} cars (window)";
            if (failure != null) { yield return new Row(label, figure, "failed", failure); continue; }
            double ms = times[0];
            if (cars == 0) baseline = ms;
            string note = baseline is double b && cars > 0 ? string.Create(CultureInfo.InvariantCulture, $"+{ms - b:N2} ms over traffic off") : "the player driving round the grid";
            yield return new Row(label, figure, ms.ToString("N2", CultureInfo.InvariantCulture), note);
        }
    }

    static double RunTraffic(int cars, bool freeze, bool windowed = false)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        CityTraffic.CarsForNewScenes = cars;
        try
        {
            var options = windowed
                ? new EngineOptions { Width = 1280, Height = 720, VSync = false, FpsCap = 0, NoSound = true, DefaultBindings = Actions.DefaultBindings,
                    WindowBackend = o => new Blueline.Platform.Window.RaylibBackend(o) }
                : new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings };
            using var engine = new Engine(options);
            // No ad is to cover (and pause) the drive; a window under Xvfb never has the focus.
            File.WriteAllText(Path.Combine(data, Blueline.Platform.Ads.AdSdkSettings.FileName), "{ \"online\": false }");
            if (windowed) Prefs.SetInt(PrefKeys.PauseOnFocusLoss, 0);
            if (!Game.Boot(engine, new GameOptions { Headless = !windowed, NoSound = true, Mode = 1, Level = 1 })) throw new InvalidOperationException("the game did not start");
            engine.StepFrames(5);
            LevelManager.Instance!.AfterCutScene();
            engine.StepFrames(120);
            var lm = LevelManager.Instance!;
            if (cars == 0) lm.Traffic?.SetActive(false);
            var bike = lm.CurrentBike?.GetComponent<Blueline.Platform.Vehicles.VehicleController>() ?? throw new InvalidOperationException("no vehicle");
            if (freeze) bike.Frozen = true;
            else
            {
                var ai = bike.Owner.AddComponent<Blueline.Platform.Vehicles.AiDriver>();
                var p = bike.Transform.Position;
                ai.SetRoute([p, p + new System.Numerics.Vector3(160, 0, 0), p + new System.Numerics.Vector3(160, 0, 160), p + new System.Numerics.Vector3(0, 0, 160)], loop: true);
            }
            engine.StepFrames(400);
            var traffic = lm.Traffic?.GetComponent<Blueline.Platform.Traffic.TrafficSystem>();
            int moving = traffic != null && lm.Traffic!.ActiveInHierarchy ? traffic.Cars.Count : 0;
            if (moving != cars) throw new InvalidOperationException($"{moving} traffic cars instead of {cars}");
            var from = bike.Transform.Position;
            GC.Collect();
            var sw = Stopwatch.StartNew();
            engine.StepFrames(900);
            sw.Stop();
            if (!freeze && System.Numerics.Vector3.Distance(from, bike.Transform.Position) < 20f) throw new InvalidOperationException("the vehicle did not drive");
            if (Time.timeScale < 1f) throw new InvalidOperationException("the game was paused");
            return sw.Elapsed.TotalMilliseconds * 1000 / 900;
        }
        finally { CityTraffic.CarsForNewScenes = CityTraffic.DefaultCars; TryDelete(data); }
    }
}
