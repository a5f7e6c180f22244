/*
 * Measures what animated figures cost and takes pictures of them, through three routines that hand
 * back result rows. FigureBench times sixty figures without a window, FigureWindowBench times a
 * crowd in a real window through RunFigureWindow, and FigureShots runs a level through FigureShot
 * and passes the engine to a setup method that arranges the scene and returns a note for the row.
 * The setup methods share the placing, camera and stepping helpers. Each run points the global
 * DataPaths.Root at a temporary folder before its engine is made and deletes that folder at the
 * end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blueline.Content.World;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "figures": 60 animated figures (soldiers running, walking, shooting; civilians walking) stepped on the
/// headless engine over a ground plane, with their feet on it: the time of one animation update of all of them
/// and the bytes allocated per frame (which should be none).
/// "figures-window": 40 walking pedestrians of the crowd's looks, 45 to 85 m down the view of a 1280×720 window
/// over a bare ground, drawn in their far look and, for comparison, jointed at every distance: the median frame
/// (with <c>--shots DIR</c>, a picture of each, as played and through a long lens).
/// "figure-shots": the windowed game under the current display, with figures placed in front of the camera
/// in the city, a ragdoll, and the riders on a gang vehicle; pictures go to BLUELINE_SHOTS (default: shots/).
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Divisible by four, so the pose cycle in FigureBench comes out even: 15 running, 15 walking
    /// and 15 shooting soldiers, and 15 walking civilians.
    /// </summary>
    const int FigureCount = 60;

    /// <summary>
    /// Not an iterator: the whole measurement runs when the method is called, and the finished rows
    /// are returned together.
    /// </summary>
    static IEnumerable<Row> FigureBench()
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        using var engine = new Engine(new EngineOptions { Headless = true, NoSound = true, DefaultBindings = Actions.DefaultBindings });
        Scene scene = null!;
        // The callback hands out the scene when LoadNow loads it, so the variable is filled only
        // after the next line has run.
        engine.Scenes.Register(0, "Figures", s => scene = s);
        engine.Scenes.LoadNow(0);
        var ground = scene.Create("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        // The box is 1 m high, so a centre half a metre down brings its top face to y = 0, the
        // height the figures are placed at.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var animators = new List<Animator>();
        for (int i = 0; i < FigureCount; i++)
        {
            bool armed = i % 4 != 3;
            var look = armed ? Figures.Enemies[i % 3] : Figures.Civilians[i % Figures.Civilians.Length];
            var f = Figures.Build($"Figure {i}", look, scene.Create($"Slot {i}"), armed);
            // Rows of ten, 3 m apart; the integer division picks the row. Figure 47 stands at x =
            // 7 * 3 = 21 and z = 4 * 3 = 12.
            f.Transform.Position = new Vector3(i % 10 * 3f, 0, i / 10 * 3f);
            var a = f.GetComponent<Animator>()!;
            switch (i % 4)
            {
                case 0: a.SetBool("IsRun", true); break;
                case 1: a.SetBool("IsWalk", true); break;
                case 2: a.SetBool("IsShooting", true); break;
                default: a.SetBool("IsWalk", true); break;
            }
            animators.Add(a);
        }
        // Runs before either count is read, so first-use work such as JIT compilation falls mostly
        // outside the measured frames.
        for (int i = 0; i < WarmupFrames; i++) engine.Step(1f / 60f);

        // The animators alone, by hand, so the figure is theirs and not the rest of the frame's.
        const int frames = 600;
        // Counts this thread's allocations only. The Stopwatch is created after the reading and so
        // is counted too, but its few dozen bytes spread over 600 frames still print as 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
            foreach (var a in animators) a.Evaluate(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Time for one update of all the figures together, not of one figure.
        double perFrame = sw.Elapsed.TotalMilliseconds / frames;

        // Whole headless frames with the figures in them.
        before = GC.GetAllocatedBytesForCurrentThread();
        var sw2 = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) engine.Step(1f / 60f);
        sw2.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        TryDelete(data);
        return
        [
            new Row($"figures: {FigureCount} animated", "animation update", F($"{perFrame:F3} ms"), F($"{bytes / (double)frames:F0} B allocated per frame")),
            new Row($"figures: {FigureCount} animated", "headless frame", F($"{sw2.Elapsed.TotalMilliseconds / frames:F3} ms"), F($"{frameBytes / (double)frames:F0} B allocated per frame")),
        ];
    }

    /// <summary>
    /// The ground alone is the baseline: its median taken from the other two gives what the 40
    /// walkers cost in each look. A failed variant becomes a "failed" row and the next one still
    /// runs; the row is yielded after the try because C# allows no yield inside a try that has a
    /// catch.
    /// </summary>
    static IEnumerable<Row> FigureWindowBench()
    {
        const string label = "figures window 1280×720: 40 walkers 45–85 m away";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row(label, "median frame", "skipped", "DISPLAY is unset");
            yield break;
        }
        foreach (var (figure, count, far) in new[] { ("no figures (the ground alone)", 0, true), ("jointed (every part)", 40, false), ("far look (two pieces)", 40, true) })
        {
            Row row;
            try
            {
                var (ms, drawn) = RunFigureWindow(count, far);
                row = new Row(label, figure, F($"{ms:F2} ms"), F($"median of 300 frames after 120; {drawn} renderers drawn"));
            }
            catch (Exception e) { row = new Row(label, figure, "failed", FirstLine(e.Message)); }
            yield return row;
        }
    }

    /// <summary>
    /// Builds a fresh engine and window for each variant, so nothing loaded for one is left over in
    /// the next. VSync and the frame cap are off, as either would hide the differences behind a
    /// fixed frame time.
    /// </summary>
    static (double Ms, int Drawn) RunFigureWindow(int count, bool farLook)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                Width = 1280, Height = 720, VSync = false, FpsCap = 0, NoSound = true,
                WindowBackend = o => new Blueline.Platform.Window.RaylibBackend(o), DefaultBindings = Actions.DefaultBindings,
            });
            Scene scene = null!;
            engine.Scenes.Register(0, "Figures", s => scene = s);
            engine.Scenes.LoadNow(0);
            var ground = scene.Create("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var cam = scene.Create("Eye").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1.7f, 0);
            cam.Transform.LookAt(new Vector3(0, 1f, -60f));
            // A fixed seed, with three numbers drawn per walker in the same order, gives the
            // jointed and far-look runs identical placements. An extra draw in only one variant
            // would break the comparison.
            var rng = new Random(7);
            for (int i = 0; i < count; i++)
            {
                var f = Figures.Build($"Walker {i}", Pedestrians.Look(i), scene.Create($"Slot {i}"));
                float d = 45f + 40f * rng.NextSingle();
                // The sideways spread grows with distance, up to 0.4 * d either way: a walker 60 m
                // off stands within 24 m of the view's axis.
                f.Transform.Position = new Vector3((rng.NextSingle() - 0.5f) * d * 0.8f, 0, -d);
                f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
                f.GetComponent<Animator>()!.SetBool("IsWalk", true);
                if (!farLook) Figures.JointedAtAnyDistance(f);
            }
            for (int i = 0; i < 120; i++) engine.Step(1f / 60f);
            var times = new List<double>(300);
            for (int i = 0; i < 300; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(1f / 60f);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            // Read before the pictures are taken: the zoomed step below draws a narrower view and
            // would replace the last frame's count.
            int drawn = engine.Render.LastFrame.Drawn;
            if (ShotFolder != null && count > 0)
            {
                // The view as played, and the same through a long lens (the looks are picked from where the eye stands).
                string look = farLook ? "far-look" : "jointed";
                Directory.CreateDirectory(ShotFolder);
                engine.TakeScreenshot(Path.Combine(ShotFolder, $"figures-window-{look}.png"));
                cam.FieldOfView = 9f;
                cam.Transform.LookAt(new Vector3(0, 1f, -55f));
                // The new field of view reaches the picture only once another frame is drawn.
                engine.Step(1f / 60f);
                engine.TakeScreenshot(Path.Combine(ShotFolder, $"figures-window-{look}-zoomed.png"));
            }
            return (Median(times), drawn);
        }
        finally { TryDelete(data); }
    }

    /// <summary>
    /// Taking a FormattableString keeps the numbers unformatted until this point, so 1.25 prints
    /// with a point even where the machine's culture writes a comma.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Each picture has its own engine and its own try, so a setup that throws (no camera, no
    /// rider) costs one "failed" row and the others are still taken.
    /// </summary>
    static IEnumerable<Row> FigureShots()
    {
        var folder = Environment.GetEnvironmentVariable("BLUELINE_SHOTS") ?? Path.Combine(Environment.CurrentDirectory, "shots");
        Directory.CreateDirectory(folder);
        foreach (var (file, mode, level, setup) in new (string, int, int, Func<Engine, string>)[]
        {
            ("figures-city.png", 1, 1, PlaceGroup),
            ("ragdoll.png", 1, 1, PlaceRagdoll),
            ("rider.png", 1, 4, LookAtRiders),
            ("figures-offroad.png", 4, 1, PlaceGroup),
            ("ragdoll-offroad.png", 4, 1, PlaceRagdoll),
            ("rider-day.png", 1, 11, LookAtRiders),
        })
        {
            string result;
            try { result = FigureShot(mode, level, setup, Path.Combine(folder, file)); }
            catch (Exception e) { result = "failed: " + FirstLine(e.Message); }
            yield return new Row("figure-shots " + file, "picture", result);
        }
    }

    /// <summary>
    /// Setup runs after 600 steps, ten seconds of game time, with the level already past its pages.
    /// Its returned note goes into the result row beside the path.
    /// </summary>
    static string FigureShot(int mode, int level, Func<Engine, string> setup, string path)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        try
        {
            using var engine = WindowedLevelPastItsPages(mode, level);
            for (int i = 0; i < 600; i++) engine.Step(1f / 60f);
            CloseAds(engine);
            string note = setup(engine);
            // Closed a second time because setup steps the game further and another ad may have
            // opened meanwhile. The step after it redraws the frame without the ad.
            CloseAds(engine);
            engine.Step(1f / 60f);
            return engine.TakeScreenshot(path) ? $"{path} ({note})" : "not saved";
        }
        finally { TryDelete(data); }
    }

    // The stand-in network's full-screen ads would cover the picture.
    static void CloseAds(Engine engine)
    {
        foreach (var scene in new[] { engine.Scenes.ActiveScene, engine.Scenes.Persistent })
            foreach (var ad in scene.FindAll<Blueline.Platform.Ads.TestAdScreen>(includeInactive: false)) ad.Close();
    }

    // A point on the ground a distance ahead of the police vehicle (or the camera), and its flat forward and right.
    static (Vector3 At, Vector3 Forward, Vector3 Right) AheadOfCamera(float distance)
    {
        var from = LevelManager.Instance?.CurrentBike?.Transform ?? Camera.Main?.Transform ?? throw new InvalidOperationException("no camera");
        // Flattened and normalised again so that distances are measured along the ground even when
        // the vehicle is tilted. The heading must not be vertical, since a zero vector has no
        // direction to normalise.
        var fwd = from.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        // Forward crossed with up gives right: forward (0, 0, -1) gives (1, 0, 0).
        var right = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitY));
        var p = from.Position + fwd * distance;
        return (Ground(p), fwd, right);
    }

    // A camera of its own over everything else, looking at a point from a direction.
    static void ShotCamera(Engine engine, Vector3 look, Vector3 from)
    {
        var o = engine.Scenes.ActiveScene.Create("Shot camera");
        var cam = o.AddComponent<Camera>();
        cam.Depth = 1000;
        cam.FieldOfView = 50;
        o.Transform.Position = from;
        // Must follow the position, because the direction is worked out from where the camera
        // stands.
        o.Transform.LookAt(look);
    }

    /// <summary>
    /// The ray starts 50 m above the point and is 120 m long, so it finds ground from 50 m above to
    /// 70 m below it. With no hit the point falls back to y = 0.
    /// </summary>
    static Vector3 Ground(Vector3 p) =>
        Physics.Raycast(p + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 120f) ? hit.Point : p with { Y = 0 };

    /// <summary>
    /// Yaw that turns local +Z onto the direction: (1, 0, 0) gives Atan2(1, 0), a quarter turn.
    /// Height is ignored and the length does not matter.
    /// </summary>
    static Quaternion Facing(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

    static SceneObject Put(Engine engine, string name, FigureLook look, bool armed, Vector3 at, Vector3 faceDir)
    {
        // Built without a slot object, unlike in the benches, so the figure has to be added to the
        // active scene explicitly.
        var f = Figures.Build(name, look, null, armed);
        engine.Scenes.ActiveScene.Add(f);
        f.Transform.SetPositionAndRotation(Ground(at), Facing(faceDir));
        return f;
    }

    static void Steps(Engine engine, int frames) { for (int i = 0; i < frames; i++) engine.Step(1f / 60f); }

    static string PlaceGroup(Engine engine)
    {
        var bike = LevelManager.Instance?.CurrentBike;
        var (at, fwd, right) = AheadOfCamera(11f);
        var toCam = -fwd;
        // Side is metres to the right of the centre point and Depth metres further from the
        // camera. An empty Param sets no animator flag.
        var poses = new (FigureLook Look, bool Armed, string Param, float Side, float Depth)[]
        {
            (Figures.Enemies[0], true, "IsShooting", -3.2f, 0f),
            (Figures.Enemies[1], true, "IsRun", -1.6f, 1.2f),
            (Figures.Enemies[2], true, "IsIdel", 0f, 0f),
            (Figures.Enemies[0], true, "IsWalk", 1.6f, 1.5f),
            (Figures.Enemies[1], true, "Die", 3.4f, 0.5f),
            (Figures.Civilians[0], false, "IsWalk", -4.6f, 2.5f),
            (Figures.Civilians[1], false, "IsRun", 4.8f, 2.8f),
            (Figures.Civilians[2], false, "", -0.8f, 3.2f),
            (Figures.Civilians[3], false, "IsWalk", 2.2f, 3.6f),
        };
        var made = new List<Animator>();
        foreach (var (look, armed, param, side, depth) in poses)
        {
            // Walkers and runners are turned across the view towards the middle, so they show in
            // profile and move into the picture: side -1.6 faces right, side 1.6 faces left. The
            // rest face the camera.
            var face = param is "IsRun" or "IsWalk" ? right * (side < 0 ? 1 : -1) : toCam;
            var f = Put(engine, look.Name, look, armed, at + right * side + fwd * depth, face);
            var a = f.GetComponent<Animator>()!;
            if (param.Length > 0) a.SetBool(param, true);
            made.Add(a);
        }
        // The centre point is 11 m ahead and the camera 7.5 m back from it, which puts the camera
        // 3.5 m in front of the vehicle, clear of it.
        ShotCamera(engine, at + Vector3.UnitY * 1f + fwd * 1.5f, at - fwd * 7.5f + Vector3.UnitY * 2.6f);
        // Just under a second for the animators to move into their poses before they are stopped.
        Steps(engine, 50);
        foreach (var a in made) a.Speed = 0;   // hold the poses while the picture is taken
        return $"{made.Count} figures at {at.X:F0},{at.Y:F1},{at.Z:F0}{(bike != null ? "" : ", no vehicle")}";
    }

    /// <summary>
    /// Drops two bodies: the first from 0.3 m with no push, the second from 1 m with an impulse set
    /// before any step runs. The camera stands on the far side and looks back.
    /// </summary>
    static string PlaceRagdoll(Engine engine)
    {
        var (at, fwd, right) = AheadOfCamera(6f);
        var tpl = Figures.RagdollTemplate(Figures.Enemies[1]);
        var r = SceneObject.Instantiate(tpl, Ground(at) + Vector3.UnitY * 0.3f, Facing(right));
        var tpl2 = Figures.RagdollTemplate(Figures.Enemies[0]);
        var r2 = SceneObject.Instantiate(tpl2, Ground(at + right * 2.2f + fwd * 1.5f) + Vector3.UnitY * 1f, Facing(-fwd));
        r2.GetComponent<Ragdoll>()!.Impulse = new Vector3(0, 10, 40);
        ShotCamera(engine, at + right * 1f + fwd * 0.7f, at + fwd * 5f + right * 1.5f + Vector3.UnitY * 2.2f);
        // Four seconds for the bodies to fall and settle; the note then gives the first one's hip
        // height above the ground under its drop point and whether it has frozen.
        Steps(engine, 240);
        var hips = r.GetComponent<FigureRig>()![Bone.Hips].Position;
        return $"ragdoll hips at {hips.Y - Ground(at).Y:F2} m over the ground, frozen {r.GetComponent<Ragdoll>()!.IsFrozen}";
    }

    static string LookAtRiders(Engine engine)
    {
        var rider = engine.Scenes.ActiveScene.FindObject("Rider 1") ?? throw new InvalidOperationException("no rider");
        var vehicle = rider.Parent!;
        // The chase may still wait behind its cutscene: switch its objects on.
        for (var o = vehicle; o != null; o = o.Parent) o.SetActive(true);
        // Put the police vehicle 9 m behind the gang's vehicle, looking at its back, and let the chase start.
        var bike = LevelManager.Instance?.CurrentBike;
        // The vehicle's local +Z points out of its back, so adding this vector moves a point
        // behind it.
        var back = Vector3.Transform(Vector3.UnitZ, vehicle.Transform.Rotation);
        if (bike != null)
        {
            // Ten metres behind the vehicle's origin, with the same rotation so that it looks at
            // the back, and 0.6 m up so that it starts clear of the ground.
            bike.Transform.SetPositionAndRotation(Ground(vehicle.Transform.Position + back * 10f) + Vector3.UnitY * 0.6f, vehicle.Transform.Rotation);
            engine.Input.Script.SetAxis(Actions.Vertical, 0.4f);
        }
        Steps(engine, 150);
        // Worked out afresh from the current transform, since the vehicle may have moved during
        // the 150 steps.
        var tail = vehicle.Transform.Position + Vector3.Transform(Vector3.UnitZ, vehicle.Transform.Rotation) * 2.5f;
        var side = Vector3.Transform(Vector3.UnitX, vehicle.Transform.Rotation);
        var cam = engine.Scenes.ActiveScene.Create("Shot camera").AddComponent<Camera>();
        cam.Depth = 1000; cam.FieldOfView = 50;
        // A camera riding with the vehicle, behind and to one side of its tail.
        cam.Owner.SetParent(vehicle, keepWorld: false);
        // Local to the vehicle: 2.6 m to the side, 2.3 m up and 6.5 m behind. Being its child, the
        // camera needs aiming only once and keeps the view through the last steps.
        cam.Transform.LocalPosition = new Vector3(2.6f, 2.3f, 6.5f);
        cam.Transform.LookAt(tail + Vector3.UnitY * 1.1f);
        Steps(engine, 30);
        // The distance from hand to grip puts a number on how well the rider holds on, beside what
        // the picture shows.
        var hand = rider.GetComponent<FigureRig>()![Bone.HandL].Position;
        var grip = vehicle.FindChild("Rider 1 left grip")!.Transform.Position;
        return $"left hand {Vector3.Distance(hand, grip):F3} m from its grip";
    }
}
