using System.Globalization;
using System.Numerics;
using Blueline.Mission;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Bench;

/// <summary>
/// "drive-shots": the windowed game under the current display, driven by scripted input, with a screenshot
/// at the end of each run (for looking at, not a figure). Each run is a selection, a list of timed inputs
/// and a file name:
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- drive-shots</code>
/// The pictures go to the folder in BLUELINE_SHOTS (default: shots/ in the working folder).
/// </summary>
public static partial class Program
{
    sealed record Shot(string File, int Mode, int Level, float Seconds, float Throttle, float Steer, float SteerFrom, bool Siren, int View = 0, bool Ramp = false);

    static readonly Shot[] Shots =
    [
        new("city-driving.png", 1, 1, 9f, 1f, 0f, 0f, false),
        new("city-police-car.png", 2, 3, 7f, 1f, 0.6f, 4f, false),
        new("offroad-monster.png", 4, 1, 10f, 1f, 0.25f, 3f, false),
        new("night-lightbar.png", 2, 2, 5f, 0.6f, 0f, 0f, true),
        new("suv-bonnet-view.png", 3, 1, 6f, 1f, 0f, 0f, false, 1),
        new("offroad-ramp-jump.png", 4, 3, 6f, 1f, 0f, 0f, false, 0, true),
    ];

    static IEnumerable<Row> DriveShots()
    {
        var folder = Environment.GetEnvironmentVariable("BLUELINE_SHOTS") ?? Path.Combine(Environment.CurrentDirectory, "shots");
        Directory.CreateDirectory(folder);
        foreach (var shot in Shots)
        {
            string result;
            try { result = TakeShot(shot, Path.Combine(folder, shot.File)); }
            catch (Exception e) { result = "failed: " + FirstLine(e.Message); }
            yield return new Row("drive-shots " + shot.File, "picture", result);
        }
    }

    /// <summary>
    /// The game in a window at a level (the debug keys on), its opening skipped and its instruction pages
    /// read with the submit key: where the picture cases start.
    /// </summary>
    static Engine WindowedLevelPastItsPages(int mode, int level)
    {
        var engine = new Engine(new EngineOptions
        {
            Headless = false, NoSound = true, Debug = true, VSync = false, FpsCap = 0,
            DefaultBindings = Actions.DefaultBindings,
            WindowBackend = o => new Blueline.Platform.Window.RaylibBackend(o),
        });
        var options = new GameOptions { Mode = mode, Level = level, Debug = true, NoSound = true };
        if (!Game.Boot(engine, options)) { engine.Dispose(); throw new InvalidOperationException("the game did not accept the selection"); }
        var input = engine.Input.Script;
        engine.StepFrames(30);
        LevelManager.Instance?.SetTimeScale(0f);
        for (int i = 0; i < 90; i++) engine.Step(1f / 60f);
        for (int page = 0; page < 6 && LevelManager.Instance is { currentIns: >= 0 }; page++)
        {
            input.Press(Actions.Submit);
            for (int i = 0; i < 10; i++) engine.Step(1f / 60f);
        }
        for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
        return engine;
    }

    static string TakeShot(Shot shot, string path)
    {
        var data = TempDataDir();
        DataPaths.Root = data;
        GameManager.ResetForTests();
        try
        {
            using var engine = WindowedLevelPastItsPages(shot.Mode, shot.Level);
            var input = engine.Input.Script;
            if (shot.Siren) { input.Press(Actions.Siren); engine.Step(1f / 60f); }
            for (int v = 0; v < shot.View; v++) { input.Press(Actions.Camera); engine.Step(1f / 60f); engine.Step(1f / 60f); }
            var driven = LevelManager.Instance?.CurrentBike?.GetComponent<VehicleController>();
            SceneObject? ramp = null;
            if (shot.Ramp && driven != null)
            {
                // 30 m short of the first jump ramp, facing up it
                ramp = engine.Scenes.ActiveScene.FindObject("Ramp_0") ?? throw new InvalidOperationException("no ramp");
                var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, ramp.Transform.Rotation);
                driven.Transform.SetPositionAndRotation(ramp.Transform.Position - up * 30f + System.Numerics.Vector3.UnitY * 1.5f,
                    ramp.Transform.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI));
                for (int i = 0; i < 60; i++) engine.Step(1f / 60f);
            }
            input.SetAxis(Actions.Vertical, shot.Throttle);
            int frames = (int)(shot.Seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                if (ramp != null && driven != null && i % 20 == 0 && Environment.GetEnvironmentVariable("BLUELINE_SHOTS_TRACE") != null)
                    Console.Error.WriteLine($"{i}: {driven.Transform.Position} {driven.SpeedKmh:F0} km/h wheels {driven.GroundedWheels} to ramp {System.Numerics.Vector3.Distance(driven.Transform.Position, ramp.Transform.Position):F1}");
                if (ramp != null && driven != null && driven.GroundedWheels == 0 && i > 60
                    && System.Numerics.Vector3.Distance(driven.Transform.Position, ramp.Transform.Position) < 12f) { for (int k = 0; k < 12; k++) engine.Step(1f / 60f); break; }
                if (i == (int)(shot.SteerFrom * 60)) input.SetAxis(Actions.Horizontal, shot.Steer);
                engine.Step(1f / 60f);
            }
            var bike = LevelManager.Instance?.CurrentBike?.GetComponent<VehicleController>();
            string state = bike == null ? "no vehicle" : string.Create(CultureInfo.InvariantCulture,
                $"{bike.SpeedKmh:F0} km/h at {bike.Transform.Position.X:F0},{bike.Transform.Position.Y:F1},{bike.Transform.Position.Z:F0}, up {bike.Transform.Up.Y:F2}, resets {bike.Resets}");
            return engine.TakeScreenshot(path) ? $"{path} ({state})" : "not saved";
        }
        finally { TryDelete(data); }
    }
}
