using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blueline.Content.World;
using Blueline.Platform.Window;
using Blueline.State;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Color = Raylib_cs.Color;
using Camera = Blueline.Platform.Render.Camera;

namespace Blueline.Bench;

/// <summary>
/// "frames": the worlds drawn in a real 1280×720 window from fixed camera points (a street, a junction and a
/// high view: over the centre in the city, above the river canyon off-road), by day and by night. For each
/// point: the median frame time of the game's own frame, the triangles and draw calls it submitted, the
/// median frame of a bare library draw of the very meshes the game drew (timed in runs alternating with the
/// game's, so other work on the machine weighs on both alike), and of a bare draw of as many triangles (boxes
/// merged into a few meshes, the library's default shader, no sky, no interface) in the same window, so the
/// engine's share shows as a ratio.
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- frames [--shots DIR]</code>
/// With <c>--shots DIR</c> (given after the case names) each point is also saved as a PNG for comparing looks.
/// </summary>
public static partial class Program
{
    const int PointWarmupFrames = 40;
    const int PointFrames = 120;
    /// <summary>Frames in a row of the game, then of the bare draw, while the two are timed side by side.</summary>
    const int InterleavedRun = 8;

    /// <summary>Folder for the per-point screenshots; set by <c>--shots DIR</c>.</summary>
    static string? ShotFolder;

    sealed record CameraPoint(string World, string Name, Vector3 Position, Vector3 Target);

    static IEnumerable<CameraPoint> CityPoints()
    {
        // Down the long street x = 0 towards the north edge, at a chase camera's height.
        yield return new("city", "street", new Vector3(1.75f, 2.4f, 70f), new Vector3(1.75f, 1.6f, -200f));
        // A junction, looking diagonally across the centre (the deepest view through the blocks).
        yield return new("city", "junction", new Vector3(80f, 4f, 80f), new Vector3(0f, 0f, 0f));
        yield return new("city", "above", new Vector3(-40f, 70f, 140f), new Vector3(0f, 0f, -40f));
    }

    static IEnumerable<CameraPoint> OffroadPoints()
    {
        var track = OffroadWorld.TrackLines[0];
        var a = track[track.Length / 3]; var b = track[track.Length / 3 + 3];
        var dir = Vector3.Normalize(b - a);
        yield return new("offroad", "track", a + new Vector3(0, 2.4f, 0), a + dir * 200f + new Vector3(0, 0f, 0));
        var j = OffroadWorld.TrackJunctions[0];
        var jp = new Vector3(j.X, OffroadWorld.HeightAt(j.X, j.Y) + 4f, j.Y);
        yield return new("offroad", "junction", jp, new Vector3(0, 0, 0) with { Y = jp.Y - 10f });
        var river = OffroadWorld.RiverLine;
        var r0 = river[river.Count / 2]; var r1 = river[Math.Min(river.Count - 1, river.Count / 2 + 4)];
        var above = new Vector3(r0.X, OffroadWorld.WaterLevel + 35f, r0.Y);
        var along = Vector2.Normalize(r1 - r0) * 150f;
        yield return new("offroad", "above the canyon", above, new Vector3(r0.X + along.X, OffroadWorld.WaterLevel, r0.Y + along.Y));
    }

    static IEnumerable<Row> Frames()
    {
        const string label = "frames (window 1280×720)";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return new Row(label, "median frame", "skipped",
                "DISPLAY is unset; run: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench -- frames");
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
            foreach (var (index, points) in new[] { (0, CityPoints().ToList()), (1, OffroadPoints().ToList()) })
            {
                engine.Scenes.LoadNow(index);
                engine.Step(1f / 60f);
                // The frame without any 3-D drawing: the update, the physics, the interface and the clear.
                cam!.Enabled = false;
                var idle = TimeFrames(() => engine.Step(1f / 60f));
                cam.Enabled = true;
                rows.Add(new Row(label, $"{points[0].World} without 3-D drawing", $"{idle:N2} ms", "update, physics, interface and buffer swap only"));
                foreach (bool night in new[] { false, true })
                {
                    engine.Render.Sky = night ? Skies.Night() : Skies.Day();
                    foreach (var p in points)
                    {
                        cam!.Transform.Position = p.Position;
                        cam.Transform.LookAt(p.Target);
                        for (int i = 0; i < PointWarmupFrames; i++) engine.Step(1f / 60f);
                        var stats = engine.Render.LastFrame;
                        var name = $"{p.World} {(night ? "night" : "day")} {p.Name}";
                        if (ShotFolder != null) engine.TakeScreenshot(Path.Combine(ShotFolder, name.Replace(' ', '-') + ".png"));
                        var (game, same) = GameBesideBareSameGeometry(engine, cam, engine.Render.Sky);
                        var bare = BareDraw(stats.Triangles, p, engine.Render.Sky);
                        rows.Add(new Row(label, name, $"{game:N2} ms",
                            $"{stats.Triangles:N0} triangles, {stats.DrawCalls} draw calls ({stats.Drawn} drawn, {stats.Culled} culled, " +
                            $"{stats.BeyondDrawDistance} beyond the draw distance); bare draw of the same meshes {same:N2} ms, ratio {game / same:N2}; " +
                            $"of as many triangles in small boxes {bare:N2} ms, ratio {game / bare:N2}"));
                    }
                }
            }
        }
        finally { TryDelete(data); }
        foreach (var r in rows) yield return r;
    }

    static double TimeFrames(Action frame)
    {
        for (int i = 0; i < PointWarmupFrames; i++) frame();
        var times = new List<double>(PointFrames);
        for (int i = 0; i < PointFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        return Median(times);
    }

    /// <summary>
    /// The game's frame, and the library alone on the game's own geometry: every mesh copy the game's frame
    /// drew from this camera (the same GPU meshes and placements, so the same pixels are covered), each in its
    /// own draw with the library's default shader, after a plain clear: no sky, fog, lighting shader,
    /// interface or update. The two are timed in alternating runs of <see cref="InterleavedRun"/> frames, so a
    /// machine busy with other work slows both alike and their ratio stays fair.
    /// </summary>
    /// <summary>Scenes 0 and 1 of <paramref name="engine"/>: the city and the off-road world alone, each with a camera of the bench, handed to <paramref name="shown"/> as the world loads.</summary>
    static void RegisterBenchWorlds(Engine engine, Action<Camera> shown)
    {
        void Stage(Scene s, Func<Scene, SceneObject> world)
        {
            world(s);
            shown(s.Create("BenchCamera").AddComponent<Camera>());
        }
        engine.Scenes.Register(0, "CityBench", s => Stage(s, CityWorld.Build));
        engine.Scenes.Register(1, "OffroadBench", s => Stage(s, OffroadWorld.Build));
    }

    static unsafe (double Game, double Bare) GameBesideBareSameGeometry(Engine engine, Camera cam, SkyMaterial sky)
    {
        var backend = (RaylibBackend)engine.Backend;
        var draws = new List<(RlMesh Part, Matrix4x4 Model)>();
        backend.DrawRecorder = draws;
        engine.Step(1f / 60f);
        backend.DrawRecorder = null;
        var material = Raylib.LoadMaterialDefault();
        var tr = cam.Transform;
        var camera = new Camera3D(tr.Position, tr.Position + tr.Forward, tr.Up, Math.Clamp(cam.FieldOfView, 1f, 170f), CameraProjection.Perspective);
        var clear = new Color((int)sky.Horizon.R, sky.Horizon.G, sky.Horizon.B, 255);
        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Rlgl.SetClipPlanes(Math.Max(0.001f, cam.Near), cam.Far);
            Raylib.BeginMode3D(camera);
            foreach (var (part, model) in draws) Raylib.DrawMesh(part, material, model);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        var game = new List<double>(PointFrames);
        var bare = new List<double>(PointFrames);
        for (int i = 0; i < PointWarmupFrames; i++) Bare();
        for (int done = 0; done < PointFrames; done += InterleavedRun)
        {
            foreach (var (frame, times) in new[] { ((Action)(() => engine.Step(1f / 60f)), game), (Bare, bare) })
            {
                frame(); // the first frame after the switch settles the other's state
                for (int i = 0; i < InterleavedRun; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    frame();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        Raylib.MemFree(material.Maps);
        game.Sort(); bare.Sort();
        return (Median(game), Median(bare));
    }

    /// <summary>
    /// The library alone: <paramref name="triangles"/> triangles as boxes of 1 to 4 m standing on a ground quad
    /// in front of the camera (out to 300 m, spread over the view), merged into meshes of up to 64K vertices.
    /// </summary>
    static unsafe double BareDraw(int triangles, CameraPoint p, SkyMaterial sky)
    {
        var rng = new Random(5);
        int boxes = Math.Max(1, (triangles - 2) / 12);
        var fwd = p.Target - p.Position; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var right = Vector3.Cross(fwd, Vector3.UnitY);
        float groundY = p.Position.Y - 2.4f;
        var meshes = new List<RlMesh>();
        const int perMesh = 65535 / 24;
        for (int start = 0; start < boxes; start += perMesh)
        {
            int n = Math.Min(perMesh, boxes - start);
            var m = new RlMesh { VertexCount = n * 24, TriangleCount = n * 12 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 24 * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 24 * 3 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 24 * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(n * 36 * sizeof(ushort)));
            for (int b = 0; b < n; b++)
            {
                float dist = 8f + 292f * MathF.Sqrt(rng.NextSingle()), side = (rng.NextSingle() * 2 - 1) * dist * 0.75f;
                var c = p.Position + fwd * dist + right * side; c.Y = groundY;
                // Small boxes overlap little, so the bare draw shades few pixels twice: a strict yardstick.
                var size = new Vector3(1 + rng.NextSingle() * 3, 1 + rng.NextSingle() * 7, 1 + rng.NextSingle() * 3);
                var col = new Color(rng.Next(120, 240), rng.Next(120, 240), rng.Next(120, 240), 255);
                WriteBox(m, b, c + new Vector3(0, size.Y / 2, 0), size, col);
            }
            Raylib.UploadMesh(ref m, false);
            meshes.Add(m);
        }
        var ground = Raylib.GenMeshPlane(2000, 2000, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(p.Position, p.Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var clear = new Color((int)sky.Horizon.R, sky.Horizon.G, sky.Horizon.B, 255);
        var groundAt = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.Position with { Y = groundY - 0.01f }));
        double ms = TimeFrames(() =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(camera);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(90, 120, 80, 255);
            Raylib.DrawMesh(ground, material, groundAt);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        });
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(ground);
        Raylib.MemFree(material.Maps);
        return ms;
    }

    static readonly Vector3[] BoxNormals = [Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];

    static unsafe void WriteBox(RlMesh m, int box, Vector3 centre, Vector3 size, Color col)
    {
        var h = size / 2;
        for (int f = 0; f < 6; f++)
        {
            var n = BoxNormals[f];
            // Two axes across the face, chosen so the corners run counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int v0 = box * 24 + f * 4;
            Vector3[] corners = [n - u - v, n + u - v, n + u + v, n - u + v];
            for (int k = 0; k < 4; k++)
            {
                var p = centre + corners[k] * h;
                int i = v0 + k;
                m.Vertices[3 * i] = p.X; m.Vertices[3 * i + 1] = p.Y; m.Vertices[3 * i + 2] = p.Z;
                m.Normals[3 * i] = n.X; m.Normals[3 * i + 1] = n.Y; m.Normals[3 * i + 2] = n.Z;
                m.Colors[4 * i] = col.R; m.Colors[4 * i + 1] = col.G; m.Colors[4 * i + 2] = col.B; m.Colors[4 * i + 3] = 255;
            }
            int t = box * 36 + f * 6;
            ushort l0 = (ushort)v0;
            ushort[] idx = [l0, (ushort)(l0 + 1), (ushort)(l0 + 2), l0, (ushort)(l0 + 2), (ushort)(l0 + 3)];
            for (int k = 0; k < 6; k++) m.Indices[t + k] = idx[k];
        }
    }
}
