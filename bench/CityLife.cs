/*
 * Measures what pedestrians and fighters add to the cost of a frame by running one level with and
 * without them. CityLifeCases goes through a two-entry table twice, first headless and then in a
 * window, and turns each result or exception into a Row. RunCityLife does a single run from its
 * own data folder: it boots the game, clicks through the opening pages, places the fighters, warms
 * up, checks that everyone is present and only then times frames. The pedestrian count is static
 * state, set before the boot and put back afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blueline.Content;
using Blueline.Content.Levels;
using Blueline.Content.Vehicles;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.Platform.Window;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "city-life": the city in free roam (mode 7, where no level ends by itself) with its traffic (30 cars), the
/// pedestrian crowd (40 people) and 20 tactical fighters round the officer, against the same level with
/// traffic only. Headless: the fastest of three runs of 600 frames after a 300-frame warm-up, in µs per
/// frame. Windowed (1280×720 under a display, the game's own view): the median frame of 300 after 120.
/// The fighters are the tactical kit's (eyes, brain, walking agent, projectile gun); the soldiers of the
/// soldier behaviour stand in for nothing here.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- city-life [--shots DIR]</code>
/// </summary>
public static partial class Program
{
    const int LifePeople = 40, LifeFighters = 20;

    static IEnumerable<Row> CityLifeCases()
    {
        // The order matters: traffic only comes first, so that its figure is there as the baseline
        // for the second entry.
        var configs = new (string Label, int People, int Fighters)[] { ("traffic only", 0, 0), ($"{LifePeople} pedestrians, traffic, {LifeFighters} fighters", LifePeople, LifeFighters) };
        double? baseline = null;
        foreach (var (label, people, fighters) in configs)
        {
            var times = new List<double>();
            string? failure = null;
            // One exception ends the runs of this entry and discards the times already gathered.
            // The message leaves through a variable because C# forbids yield return inside a try
            // block that has a catch.
            for (int r = 0; r < 3 && failure == null; r++)
            {
                try { times.Add(RunCityLife(false, people, fighters, null)); }
                catch (Exception e) { failure = FirstLine(e.Message); }
            }
            if (failure != null) { yield return new Row("city life headless " + label, "µs/frame (fastest run)", "failed", failure); continue; }
            times.Sort();
            string note = string.Create(CultureInfo.InvariantCulture, $"fastest of 3 × 600 frames (slowest {times[^1]:N0})");
            // The first entry to succeed stores its time here. If traffic only failed, the second
            // row carries no difference.
            if (baseline is double b) note += string.Create(CultureInfo.InvariantCulture, $"; +{times[0] - b:N0} µs over traffic only");
            else baseline = times[0];
            yield return new Row("city life headless " + label, "µs/frame (fastest run)", times[0].ToString("N0", CultureInfo.InvariantCulture), note);
        }

        // The headless rows have already been yielded by now, so a missing display costs only the
        // window figures.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row("city life window 1280×720", "median frame", "skipped",
                "DISPLAY is unset; run: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- city-life");
            yield break;
        }
        double? windowBase = null;
        foreach (var (label, people, fighters) in configs)
        {
            Row row;
            try
            {
                // The counts keep the file names apart, for example city-life-40-20.png; without a
                // shot folder no picture is taken.
                var shot = ShotFolder == null ? null : Path.Combine(ShotFolder, $"city-life-{people}-{fighters}.png");
                double ms = RunCityLife(true, people, fighters, shot);
                string note = "median of 300 frames after 120, the game's own view";
                if (windowBase is double b) note += string.Create(CultureInfo.InvariantCulture, $"; +{ms - b:N2} ms over traffic only");
                else windowBase = ms;
                row = new Row("city life window 1280×720 " + label, "median frame", ms.ToString("N2", CultureInfo.InvariantCulture) + " ms", note);
            }
            catch (Exception e) { row = new Row("city life window 1280×720 " + label, "median frame", "failed", FirstLine(e.Message)); }
            yield return row;
        }
    }

    /// <summary>One run; headless: µs per frame over 600 frames; windowed: the median frame in ms.</summary>
    static double RunCityLife(bool windowed, int people, int fighters, string? shot)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        Pedestrians.CountForNewScenes = people;
        try
        {
            var options = new EngineOptions { Headless = !windowed, NoSound = true, DefaultBindings = Actions.DefaultBindings };
            if (windowed)
            {
                // With VSync on, a frame could wait for the display's refresh, and the median
                // would show that wait and not the work.
                options.Width = 1280; options.Height = 720; options.VSync = false; options.FpsCap = 0;
                options.WindowBackend = o => new RaylibBackend(o);
            }
            using var engine = new Engine(options);
            if (!Game.Boot(engine, new GameOptions { Headless = !windowed, NoSound = true, Mode = 7, Level = 1 })) throw new InvalidOperationException("the game did not start");
            // Game time advances by a fixed 1/60 s a step whatever the step really costs, so 600
            // frames are 10 s of play on a slow machine too.
            void Frames(int n) { for (int i = 0; i < n; i++) engine.Step(1f / 60f); }
            Frames(5);
            var lm = LevelManager.Instance ?? throw new InvalidOperationException("no level manager");
            Frames(120);
            // Close the stand-in network's ads and read through the opening pages with their buttons, as a player would.
            bool Open(out List<TestAdScreen> ads)
            {
                ads = engine.Scenes.FindAll<TestAdScreen>().Where(a => !a.IsClosed && a.Owner.ActiveInHierarchy).ToList();
                return ads.Count > 0 || lm.Game_Elements.Instruction_Canves?.ActiveInHierarchy == true;
            }
            // Ads and pages are looked up afresh on each pass, since one may follow another. The
            // 70 frames give the game over a second to react, and the cap of 30 ends the loop if a
            // page stays up.
            for (int page = 0; page < 30 && Open(out var ads); page++)
            {
                foreach (var ad in ads) ad.Close();
                // At most one button is clicked per pass, with continuebtn2 tried before
                // continuebtn1.
                foreach (var b in new[] { lm.continuebtn2, lm.continuebtn1 })
                    if (b is { ActiveInHierarchy: true } && b.GetComponent<Blueline.Platform.Ui.UiButton>() is { } button) { button.Click(); break; }
                Frames(70);
            }
            // The ring of fighters is centred on the officer if he is active in the scene,
            // otherwise on the current vehicle.
            var who = lm.PlayerMain is { ActiveInHierarchy: true } officer ? officer : lm.CurrentBike ?? throw new InvalidOperationException("no officer and no vehicle");
            if (who.GetComponent<Blueline.Platform.Vehicles.VehicleController>() is { } vc) vc.Frozen = true;
            var centre = who.Transform.Position;
            var squad = engine.Scenes.ActiveScene.Create("BenchFighters");
            for (int i = 0; i < fighters; i++)
            {
                // Angles are spread evenly and the radius cycles through 16, 21, 26 and 31 m. With
                // 20 fighters, number 5 gets a quarter turn and 21 m, so he stands 21 m along Z
                // from the centre.
                float a = i * MathF.Tau / fighters, r = 16f + (i % 4) * 5f;
                var at = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                at.Y = CityWorld.GroundHeight(at.X, at.Z);
                TacticalContent.Fighter(squad, $"Bench fighter {i + 1}", at, i * 37f, Figures.Enemies[i % Figures.Enemies.Length], false, i, CityWorld.GroundHeight);
            }
            Frames(windowed ? 120 : 300);
            // From here to the scene check, a run with the wrong load throws, so it is reported as
            // failed and not as a misleadingly cheap frame. A missing crowd counts as 0, which is
            // right for traffic only.
            var crowd = engine.Scenes.FindFirst<PedestrianCrowd>();
            int walking = crowd?.Walkers.Count(w => w.Object.ActiveInHierarchy) ?? 0;
            if (walking != people) throw new InvalidOperationException($"{walking} pedestrians instead of {people}");
            int standing = squad.GetComponentsInChildren<TacticalEnemy>().Count(e => !e.IsDead);
            if (standing != fighters) throw new InvalidOperationException($"{standing} fighters instead of {fighters}");
            if (engine.Scenes.ActiveScene.Name != SceneList.GamePlay) throw new InvalidOperationException("the level ended during the warm-up");
            // Collects the garbage of the boot and warm-up now, so that it weighs less on the
            // timed frames.
            GC.Collect();
            if (windowed)
            {
                var times = new List<double>(300);
                for (int i = 0; i < 300; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Step(1f / 60f);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // Taken after the last timed frame, so saving the picture is not part of the
                // median.
                if (shot != null) engine.TakeScreenshot(shot);
                times.Sort();
                return Median(times);
            }
            var sw = Stopwatch.StartNew();
            Frames(600);
            sw.Stop();
            // A paused game does less work per frame and would give a flattering figure.
            if (Time.timeScale < 1f) throw new InvalidOperationException("the game was paused");
            // Total milliseconds become microseconds per frame: 1,200 ms over 600 frames gives
            // 2,000.
            return sw.Elapsed.TotalMilliseconds * 1000 / 600;
        }
        finally { Pedestrians.CountForNewScenes = Pedestrians.DefaultCount; CityTraffic.CarsForNewScenes = CityTraffic.DefaultCars; TryDelete(data); }
    }
}
