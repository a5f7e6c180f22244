/*
 * Breaks the frame time into parts at fixed camera points, using one window for both worlds.
 * FrameSplit loads a world, sets sky and camera, then calls Split to time the engine's own frames
 * and BareSplit to replay that view's meshes through the library alone. The camera comes from the
 * callback given to RegisterBenchWorlds, which runs as a world loads, so it is set only after
 * LoadNow. Rows are gathered first and yielded once the engine is disposed and the temporary
 * folder dealt with.
 */
using System.Diagnostics;
using Blueline.Content.World;
using Blueline.Platform.Window;
using Blueline.State;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Blueline.Bench;

/// <summary>
/// "frames-split": where the game's frame goes at the frames bench's camera points (day): the update before
/// drawing, the physics steps, building the draw (sky, culling, submitting) and the rest of the frame (the
/// wait for the software rasteriser and the buffer swap), each the median over the timed frames; and the
/// bare library's empty frame (clear and swap) in the same window.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- frames-split</code>
/// </summary>
public static partial class Program
{
    static IEnumerable<Row> FrameSplit()
    {
        const string label = "frames split (window 1280×720)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row(label, "split", "skipped", "DISPLAY is unset");
            yield break;
        }
        var rows = new List<Row>();
        var data = TempDataDir();
        DataPaths.Root = data;
        try
        {
            using var engine = PictureWindow();
            Camera? cam = null;
            RegisterBenchWorlds(engine, c => cam = c);
            // Timed before a world is loaded, as the floor that any frame in this window has to
            // pay.
            double empty = TimeFrames(() =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(120, 150, 200, 255));
                Raylib.EndDrawing();
            });
            rows.Add(new Row(label, "bare empty frame", $"{empty:N2} ms", "clear and buffer swap"));
            // The numbers are the scene indices used by RegisterBenchWorlds, so each must stay
            // paired with its own world's points.
            foreach (var (index, points) in new[] { (0, CityPoints().ToList()), (1, OffroadPoints().ToList()) })
            {
                engine.Scenes.LoadNow(index);
                engine.Step(1f / 60f);
                rows.Add(new Row(label, $"{points[0].World} objects", $"{engine.UpdatingComponents}",
                    $"updating components; {engine.Physics.BodyCount} bodies, {engine.Physics.ColliderCount} colliders, {engine.Render.Renderers.Count} renderers"));
                // With the camera off the same split shows the cost without the world's drawing,
                // to compare with the points below.
                cam!.Enabled = false;
                rows.Add(Split(label, $"{points[0].World} without 3-D drawing", engine));
                cam.Enabled = true;
                foreach (bool night in new[] { false, true })
                {
                    engine.Render.Sky = night ? Skies.Night() : Skies.Day();
                    foreach (var p in points)
                    {
                        cam.Transform.Position = p.Position;
                        cam.Transform.LookAt(p.Target);
                        rows.Add(Split(label, $"{p.World} {(night ? "night" : "day")} {p.Name}", engine));
                        // Must follow the camera's placing: it records whatever the engine draws
                        // from the current view.
                        rows.Add(BareSplit(label, $"  bare same meshes", engine, cam));
                    }
                }
            }
        }
        finally { TryDelete(data); }
        foreach (var r in rows) yield return r;
    }

    static unsafe Row BareSplit(string label, string name, Engine engine, Camera cam)
    {
        var backend = (RaylibBackend)engine.Backend;
        var draws = new List<(Raylib_cs.Mesh Part, System.Numerics.Matrix4x4 Model)>();
        // The recorder is attached for a single step, so the list holds one frame's draws and
        // stops growing before the timing starts.
        backend.DrawRecorder = draws;
        engine.Step(1f / 60f);
        backend.DrawRecorder = null;
        var material = Raylib.LoadMaterialDefault();
        var tr = cam.Transform;
        var camera = new Camera3D(tr.Position, tr.Position + tr.Forward, tr.Up, Math.Clamp(cam.FieldOfView, 1f, 170f), CameraProjection.Perspective);
        var build = new List<double>(); var total = new List<double>();
        for (int i = 0; i < PointWarmupFrames + PointFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 150, 200, 255));
            // Set before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(Math.Max(0.001f, cam.Near), cam.Far);
            Raylib.BeginMode3D(camera);
            foreach (var (part, model) in draws) Raylib.DrawMesh(part, material, model);
            Raylib.EndMode3D();
            // Taken before EndDrawing, so it covers issuing the draws, while the total from the
            // same start also takes in the flush and buffer swap.
            double b = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Raylib.EndDrawing();
            if (i >= PointWarmupFrames) { build.Add(b); total.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
        }
        // Only the maps array was allocated for this material; the default shader and texture
        // belong to the library.
        Raylib.MemFree(material.Maps);
        static double M(List<double> l) { l.Sort(); return Median(l); }
        // The wait is a difference of two medians, not a median of differences: totals 10, 12, 20
        // with builds 2, 6, 3 give 12 - 3 = 9, though the per-frame waits 8, 6, 17 have a median
        // of 8.
        return new Row(label, name, $"{M(total):N2} ms", $"draw building {M(build):N2}, raster wait and swap {M(total) - M(build):N2}");
    }

    static Row Split(string label, string name, Engine engine)
    {
        var total = new List<double>(); var update = new List<double>(); var physics = new List<double>();
        var build = new List<double>(); var rest = new List<double>();
        for (int i = 0; i < PointWarmupFrames; i++) engine.Step(1f / 60f);
        for (int i = 0; i < PointFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var f = engine.LastFrame;
            total.Add(ms); update.Add(f.UpdateMs); physics.Add(f.PhysicsMs); build.Add(f.DrawMs);
            // What the engine's own three timings leave of the measured step: 16 ms with 3, 1 and
            // 4 leaves 8.
            rest.Add(ms - f.UpdateMs - f.PhysicsMs - f.DrawMs);
        }
        // Sorts the list in place and takes each part's median on its own, so the printed parts
        // need not add up to the total.
        static double M(List<double> l) { l.Sort(); return Median(l); }
        return new Row(label, name, $"{M(total):N2} ms",
            $"update {M(update):N2}, physics {M(physics):N2}, draw building {M(build):N2}, raster wait and swap {M(rest):N2}");
    }
}
