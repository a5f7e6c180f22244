using System.Diagnostics;
using System.Numerics;
using Blueline.Platform;
using Blueline.Platform.Window;
using Xunit.Abstractions;

namespace Blueline.Tests.Window;

/// <summary>In a real window: what the renderer submits past the draw distance and at each level of detail.</summary>
public class DrawBudgetWindowTests(ITestOutputHelper output)
{
    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, exe)));

    /// <summary>Runs here with a display; without one, once more in a child process under xvfb-run (or left out).</summary>
    bool RunHere(string testName) => RunHere(output, typeof(DrawBudgetWindowTests), testName);

    /// <summary>As <see cref="RunHere(string)"/>, for a window test of any class.</summary>
    internal static bool RunHere(ITestOutputHelper output, Type testClass, string testName)
    {
        if (HasDisplay()) return true;
        if (!OnPath("xvfb-run"))
        {
            output.WriteLine("Left out: no display and no xvfb-run");
            return false;
        }
        var name = $"{testClass.FullName}.{testName}";
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "test", typeof(DrawBudgetWindowTests).Assembly.Location,
            "--filter", $"FullyQualifiedName={name}", "--logger", "console;verbosity=detailed" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); Assert.Fail("The windowed run did not finish within four minutes"); }
        output.WriteLine(stdout.Result);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains($"Passed {name}", stdout.Result);
        return false;
    }

    [Fact]
    public void TheFrameSubmitsTheRightLevelsAndNothingPastTheFog()
    {
        if (!RunHere(nameof(TheFrameSubmitsTheRightLevelsAndNothingPastTheFog))) return;
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        Assert.IsType<RaylibBackend>(t.Engine.Backend);
        var detailed = GpuFixtures.Soup(400, "detailed");
        var cheap = GpuFixtures.Soup(10, "cheap");
        MeshRenderer near = null!, middle = null!, far = null!;
        Camera eye = null!;
        t.Load(s =>
        {
            eye = s.Create("Eye").AddComponent<Camera>();
            // The soups lie 3 m ahead of their objects; the objects stand down the view (-Z).
            near = GpuFixtures.Draw(s, "near", detailed);
            middle = GpuFixtures.Draw(s, "middle", detailed);
            middle.Transform.Position = new Vector3(0, 0, -117);       // 120 m away
            far = GpuFixtures.Draw(s, "far", detailed);
            far.Transform.Position = new Vector3(0, 0, -497);          // 500 m away
            foreach (var r in new[] { near, middle }) r.Lods = [new LodLevel(cheap, 100f), new LodLevel(null, 400f)];
            far.Lods = [new LodLevel(cheap, 100f)];
        });
        var sky = t.Engine.Render.Sky;
        sky.FogEnd = 300f;

        DrawnFrame Frame() { t.Engine.Step(); return t.Engine.Render.LastFrame; }

        // Near: detailed; middle: the cheap look; far: past the fog's end, not submitted at all.
        var f = Frame();
        Assert.Equal((400 + 10, 2, 1), (f.Triangles, f.DrawCalls, f.BeyondDrawDistance));
        Assert.Equal((0, 1), (near.CurrentLod, middle.CurrentLod));

        // Without a fog end the far one is drawn, in its cheap look.
        sky.FogEnd = 0f;
        f = Frame();
        Assert.Equal((400 + 10 + 10, 3, 0), (f.Triangles, f.DrawCalls, f.BeyondDrawDistance));
        Assert.Equal(1, far.CurrentLod);

        // Walking up to the middle one: it stays cheap inside the band and turns detailed past it.
        eye.Transform.Position = new Vector3(0, 0, -15);              // 105 m from it
        f = Frame();
        Assert.Equal(1, middle.CurrentLod);
        eye.Transform.Position = new Vector3(0, 0, -30);              // 90 m
        f = Frame();
        Assert.Equal(0, middle.CurrentLod);
        // The near one is behind the eye now (culled).
        Assert.Equal((400 + 10, 1, 0), (f.Triangles, f.Culled, f.BeyondDrawDistance));

        // A last level without a mesh draws nothing from there on.
        eye.Transform.Position = new Vector3(0, 0, 450);              // the near one 453 m ahead, past 400 m and its band
        f = Frame();
        Assert.Equal((2, 2), (near.CurrentLod, middle.CurrentLod));
        Assert.Equal((10, 2), (f.Triangles, f.BeyondDrawDistance));
    }
    [Fact]
    public void CopiesOfOneMeshDrawInOneCallAndLookLikeSeparateMeshes()
    {
        if (!RunHere(nameof(CopiesOfOneMeshDrawInOneCallAndLookLikeSeparateMeshes))) return;
        using var temp = new TempFolder("instancing");
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        static Mesh Crate()
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, new Vector3(1, 1, 1), new Color(200, 120, 60), new Color(230, 230, 230));
            return b.ToMesh("crate");
        }
        var shared = Crate();
        var material = new Material(Color.White) { Emission = 0.1f };
        var placements = new (Vector3 At, float Yaw, float Scale)[] { (new(-2, 0, -8), 0.3f, 1f), (new(0, 0.5f, -10), 1.1f, 1.5f), (new(2.5f, -0.5f, -7), -0.6f, 0.8f), (new(0, -1.5f, -6), 2f, 1f) };
        var renderers = new List<MeshRenderer>();
        t.Load(s =>
        {
            var eye = s.Create("Eye").AddComponent<Camera>();
            foreach (var (at, yaw, scale) in placements)
            {
                var r = GpuFixtures.Draw(s, "crate", shared);
                r.Material = material;
                r.Transform.Position = at;
                r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.4f, 0);
                r.Transform.LocalScale = new Vector3(scale);
                renderers.Add(r);
            }
        });
        t.Engine.Render.Sky = new SkyMaterial { FogDensity = 0.02f };

        t.Engine.Step();
        var batched = t.Engine.Render.LastFrame;
        Assert.Equal((1, 12 * placements.Length), (batched.DrawCalls, batched.Triangles));
        var one = Path.Combine(temp.Path, "instanced.png");
        Assert.True(t.Engine.TakeScreenshot(one));

        // The same crates as separate meshes: one draw each, and the same picture.
        foreach (var r in renderers) r.Mesh = Crate();
        t.Engine.Step();
        Assert.Equal((placements.Length, 12 * placements.Length), (t.Engine.Render.LastFrame.DrawCalls, t.Engine.Render.LastFrame.Triangles));
        var each = Path.Combine(temp.Path, "separate.png");
        Assert.True(t.Engine.TakeScreenshot(each));

        var (shown, differing) = Compare(one, each);
        Assert.True(shown > 500, $"only {shown} sampled pixels show a crate");
        Assert.True(differing < 20, $"{differing} sampled pixels differ between the instanced and the separate draw");
    }

    [Fact]
    public void TrianglesSharingCornersDrawAsTheyDoApart()
    {
        if (!RunHere(nameof(TrianglesSharingCornersDrawAsTheyDoApart))) return;
        using var temp = new TempFolder("shared");
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        // Stripes and a post: flat quads share their corners in the builder.
        var b = new MeshBuilder();
        for (int k = 0; k < 10; k++) b.FlatRect(-5 + k, -8, -4.6f + k, -2, 0, Color.White);
        b.Cylinder(new Vector3(2, 0, -4), 0.5f, 2, 6, Color.Red);
        var shared = b.ToMesh("shared");
        Assert.True(shared.Vertices.Length < shared.Indices.Length, "the builder shares corners");
        // The same triangles, three corners each.
        var apart = new Mesh
        {
            Vertices = shared.Indices.Select(i => shared.Vertices[i]).ToArray(),
            Normals = shared.Indices.Select(i => shared.Normals[i]).ToArray(),
            Colors = shared.Indices.Select(i => shared.Colors![i]).ToArray(),
            Indices = Enumerable.Range(0, shared.Indices.Length).ToArray(),
        };
        apart.MarkChanged();
        MeshRenderer r = null!;
        t.Load(s =>
        {
            var eye = s.Create("Eye").AddComponent<Camera>();
            eye.Transform.Position = new Vector3(0, 3, 5);
            eye.Transform.LookAt(new Vector3(0, 0, -5));
            r = GpuFixtures.Draw(s, "m", shared);
        });
        t.Engine.Step();
        var one = Path.Combine(temp.Path, "shared.png");
        Assert.True(t.Engine.TakeScreenshot(one));
        r.Mesh = apart;
        t.Engine.Step();
        var two = Path.Combine(temp.Path, "apart.png");
        Assert.True(t.Engine.TakeScreenshot(two));
        var (shown, differing) = Compare(one, two);
        Assert.True(shown > 500, $"only {shown} sampled pixels show the mesh");
        Assert.True(differing < 20, $"{differing} sampled pixels differ between shared and separate corners");
    }

    [Fact]
    public void FogFollowsItsDensityAndEndOnALongGroundAsOnAWall()
    {
        if (!RunHere(nameof(FogFollowsItsDensityAndEndOnALongGroundAsOnAWall))) return;
        using var temp = new TempFolder("fog");
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        t.Load(s =>
        {
            var eye = s.Create("Eye").AddComponent<Camera>();
            eye.Transform.Position = new Vector3(0, 1, 0);
            eye.Far = 2000f;
            // One unlit white wall straight ahead, 200 m away, and one 800 m ground strip running away under the eye.
            var wall = new MeshBuilder();
            wall.Quad(new Vector3(-300, -200, -200), new Vector3(300, -200, -200), new Vector3(300, 300, -200), new Vector3(-300, 300, -200), Color.White);
            var ground = new MeshBuilder();
            ground.FlatRect(-1, 5, 1, -795, 0f, Color.White);
            foreach (var (name, mb) in new[] { ("Wall", wall), ("Ground", ground) })
            {
                var r = s.Create(name).AddComponent<MeshRenderer>();
                r.Mesh = mb.ToMesh(name);
                r.Material = new Material(Color.White, name) { Unlit = true };
            }
        });
        const float density = 0.004f;
        t.Engine.Render.Sky = new SkyMaterial { FogDensity = density, FogColor = new Color(0, 0, 0), Horizon = new Color(0, 0, 0), Zenith = new Color(0, 0, 0), Ground = new Color(0, 0, 0) };
        t.Engine.Step();
        var shot = Path.Combine(temp.Path, "fog.png");
        Assert.True(t.Engine.TakeScreenshot(shot));
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The wall above the horizon: 200 m straight ahead (and a little more off the middle).
            float focal = 180 / MathF.Tan(30 * MathF.PI / 180);
            int wallShade = Raylib_cs.Raylib.GetImageColor(image, 320, 120).R;
            float wallDistance = 200f / MathF.Cos(MathF.Atan(60f / focal));
            Assert.InRange(wallShade, 255 * MathF.Exp(-density * wallDistance) - 12, 255 * MathF.Exp(-density * wallDistance) + 12);
            // The ground strip below the horizon, where it is about 20 m and 60 m away: as foggy as the distance says,
            // not as foggy as its far end.
            foreach (float metres in new[] { 20f, 60f })
            {
                int row = 180 + (int)MathF.Round(focal * 1f / metres);
                int shade = Raylib_cs.Raylib.GetImageColor(image, 320, row).R;
                float expected = 255 * MathF.Exp(-density * MathF.Sqrt(metres * metres + 1));
                Assert.InRange(shade, expected - 16, expected + 16);
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Every other pixel of two same-sized pictures: how many differ from the top-left one (the sky), and how many from each other.</summary>
    static (int Shown, int Differing) Compare(string first, string second)
    {
        var a = Raylib_cs.Raylib.LoadImage(first);
        var b = Raylib_cs.Raylib.LoadImage(second);
        try
        {
            int differing = 0, shown = 0;
            var sky = Raylib_cs.Raylib.GetImageColor(a, 0, 0);
            for (int y = 0; y < a.Height; y += 2)
                for (int x = 0; x < a.Width; x += 2)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) differing++;
                    if (Math.Abs(p.R - sky.R) + Math.Abs(p.G - sky.G) + Math.Abs(p.B - sky.B) > 40) shown++;
                }
            return (shown, differing);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    [Fact]
    public void AGroupOfRenderersSwitchesToItsFarPartsTogether()
    {
        if (!RunHere(nameof(AGroupOfRenderersSwitchesToItsFarPartsTogether))) return;
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });
        var detailed = GpuFixtures.Soup(400, "part");
        var merged = GpuFixtures.Soup(10, "merged");
        Camera eye = null!;
        var group = new LodGroup { From = 100f };
        t.Load(s =>
        {
            eye = s.Create("Eye").AddComponent<Camera>();
            var figure = s.Create("Figure");
            figure.Transform.Position = new Vector3(0, 0, -117);   // 120 m to the soups, 117 m to the anchor
            group.Anchor = figure.Transform;
            // Two parts near, one merged piece far; the second part would pick its own level alone at a
            // nearer distance (its own look stays its business within the near half).
            foreach (var name in new[] { "part A", "part B" })
                GpuFixtures.Draw(s, name, detailed, figure).Group = group;
            var piece = GpuFixtures.Draw(s, "piece", merged, figure);
            piece.Group = group; piece.FarPart = true;
        });
        DrawnFrame At(float z) { eye.Transform.Position = new Vector3(0, 0, z); t.Engine.Step(); return t.Engine.Render.LastFrame; }

        // 117 m: past 100 m and its band, the merged piece alone.
        Assert.Equal((10, 1), (At(0).Triangles, t.Engine.Render.LastFrame.DrawCalls));
        Assert.True(group.Far);
        // Nearer, inside the band (103 m, 95 m): still the piece; past the band (90 m): both parts, no piece.
        Assert.Equal(10, At(-14).Triangles);
        Assert.Equal(10, At(-22).Triangles);
        var f = At(-27);
        Assert.Equal((800, 2), (f.Triangles, f.DrawCalls));
        Assert.False(group.Far);
        // Going away again the parts stay until past the band.
        Assert.Equal(800, At(-10).Triangles);
        Assert.Equal(10, At(-7).Triangles);
        // A map view from above draws the far look whatever the distance.
        eye.Orthographic = true;
        eye.Transform.Position = new Vector3(0, 50, -90);
        eye.Transform.LookAt(new Vector3(0, 0, -117));
        t.Engine.Step();
        Assert.Equal(10, t.Engine.Render.LastFrame.Triangles);
    }
}
