using System.Diagnostics;
using System.Numerics;
using Blueline.Platform;
using Xunit.Abstractions;
using Blueline.Platform.Window;

namespace Blueline.Tests.Window;

/// <summary>Triangle meshes and small scenes for the GPU release tests.</summary>
static class GpuFixtures
{
    /// <summary>A loose triangle soup of <paramref name="triangles"/> triangles in front of the origin camera.</summary>
    public static Mesh Soup(int triangles, string name = "soup")
    {
        var v = new Vector3[triangles * 3];
        var n = new Vector3[v.Length];
        var idx = new int[v.Length];
        for (int t = 0; t < triangles; t++)
        {
            float x = (t % 100) * 0.01f - 0.5f, y = (t / 100 % 100) * 0.01f - 0.5f;
            v[3 * t] = new(x, y, -3); v[3 * t + 1] = new(x + 0.01f, y, -3); v[3 * t + 2] = new(x, y + 0.01f, -3);
        }
        for (int i = 0; i < v.Length; i++) { n[i] = Vector3.UnitZ; idx[i] = i; }
        var m = new Mesh { Name = name, Vertices = v, Normals = n, Indices = idx };
        m.MarkChanged();
        return m;
    }

    public static MeshRenderer Draw(Scene scene, string name, Mesh mesh, SceneObject? parent = null)
    {
        var r = scene.Create(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }
}

public class GpuReleaseBookkeepingTests
{
    // Where a mesh or picture sits when the first scene is replaced by the second, and whether its GPU
    // copy may then go. "old:" things live only in the first scene; "new:" ones are made by the second.
    [Theory]
    [InlineData("old:renderer", true)]
    [InlineData("old:persistent", false)]
    [InlineData("old:persistent-off", false)]
    [InlineData("old+new:shared", false)]
    [InlineData("new:renderer", false)]
    [InlineData("new:object-off", false)]
    [InlineData("new:parent-off", false)]
    [InlineData("new:renderer-off", false)]
    [InlineData("new:destroyed", true)]
    [InlineData("new:mesh-dropped", true)]
    [InlineData("new:far-look", false)]
    [InlineData("new:far-look-off", false)]
    public void MeshIsFreedOnlyWhenNoRendererOfTheLoadedScenesHoldsIt(string placement, bool freed)
    {
        using var t = new TestEngine();
        var mesh = GpuFixtures.Soup(1, placement);
        var control = GpuFixtures.Soup(1, "control");
        t.Load(s =>
        {
            if (placement.StartsWith("old")) GpuFixtures.Draw(s, "old", mesh);
            if (placement.StartsWith("old:persistent"))
            {
                var r = GpuFixtures.Draw(s, "kept", mesh);
                SceneObject.DontDestroyOnLoad(r.Owner);
                if (placement.EndsWith("-off")) r.Owner.SetActive(false);
            }
        }, "First", 100);
        t.Step();
        t.Load(s =>
        {
            GpuFixtures.Draw(s, "control", control);
            if (!placement.Contains("new")) return;
            switch (placement.Split(':')[1])
            {
                case "shared": GpuFixtures.Draw(s, "again", mesh); break;
                case "renderer": GpuFixtures.Draw(s, "new", mesh); break;
                case "object-off": GpuFixtures.Draw(s, "new", mesh).Owner.SetActive(false); break;
                case "parent-off":
                    var world = s.Create("World");
                    GpuFixtures.Draw(s, "house", mesh, s.Create("Block", world));
                    world.SetActive(false);
                    break;
                case "renderer-off": GpuFixtures.Draw(s, "new", mesh).Enabled = false; break;
                case "destroyed": SceneObject.Destroy(GpuFixtures.Draw(s, "new", mesh).Owner); break;
                case "mesh-dropped": GpuFixtures.Draw(s, "new", mesh).Mesh = null; break;
                case "far-look": GpuFixtures.Draw(s, "new", control).Lods = [new LodLevel(mesh, 50f)]; break;
                case "far-look-off":
                    var far = GpuFixtures.Draw(s, "new", control);
                    far.Lods = [new LodLevel(null, 20f), new LodLevel(mesh, 50f)];
                    far.Owner.SetActive(false);
                    break;
            }
        }, "Second", 101);
        t.Step();

        var use = GpuRelease.Collect(t.Engine.Scenes, t.Engine.Render);
        var free = GpuRelease.Unused([control, mesh], use.Meshes);
        Assert.Equal(freed ? [mesh] : Array.Empty<Mesh>(), free);
    }

    [Theory]
    [InlineData("old:camera", true)]
    [InlineData("old:persistent-camera", false)]
    [InlineData("new:camera", false)]
    [InlineData("new:camera-off", false)]
    [InlineData("new:object-off", false)]
    [InlineData("new:panel-only", false)]
    [InlineData("new:target-dropped", true)]
    public void RenderTextureIsFreedOnlyWhenNoCameraOrPanelOfTheLoadedScenesUsesIt(string placement, bool freed)
    {
        using var t = new TestEngine();
        var tex = new RenderTexture(16, 16);
        var control = new RenderTexture(16, 16);
        t.Load(s =>
        {
            var c = s.Create("old").AddComponent<Camera>();
            c.Target = tex;
            if (placement == "old:persistent-camera") SceneObject.DontDestroyOnLoad(c.Owner);
        }, "First", 100);
        t.Step();
        t.Load(s =>
        {
            s.Create("control").AddComponent<Camera>().Target = control;
            if (!placement.StartsWith("new")) return;
            var o = s.Create("new");
            switch (placement.Split(':')[1])
            {
                case "camera": o.AddComponent<Camera>().Target = tex; break;
                case "camera-off": var c = o.AddComponent<Camera>(); c.Target = tex; c.Enabled = false; break;
                case "object-off": o.AddComponent<Camera>().Target = tex; o.SetActive(false); break;
                case "panel-only": o.AddComponent<RectTransform>(); o.AddComponent<UiImage>().Texture = tex; break;
                case "target-dropped": var d = o.AddComponent<Camera>(); d.Target = tex; d.Target = null; break;
            }
        }, "Second", 101);
        t.Step();

        var use = GpuRelease.Collect(t.Engine.Scenes, t.Engine.Render);
        var free = GpuRelease.Unused([control, tex], use.Targets);
        Assert.Equal(freed ? [tex] : Array.Empty<RenderTexture>(), free);
    }
}

/// <summary>
/// Reloads scenes in a real window and watches the GPU copies: their number must not grow with the
/// number of loads. Without a display the test runs itself again under xvfb-run.
/// </summary>
public class GpuReleaseWindowTests(ITestOutputHelper output)
{
    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, exe)));

    /// <summary>
    /// True when the caller should run the windowed body here; false when it ran in a child process under
    /// xvfb-run (and passed) or cannot run at all (no display, no xvfb-run: reported and left out).
    /// </summary>
    bool RunHere(string testName)
    {
        if (HasDisplay()) return true;
        if (!OnPath("xvfb-run"))
        {
            output.WriteLine("Left out: no display and no xvfb-run");
            return false;
        }
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "test", typeof(GpuReleaseWindowTests).Assembly.Location,
            "--filter", $"FullyQualifiedName={typeof(GpuReleaseWindowTests).FullName}.{testName}", "--logger", "console;verbosity=detailed" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); Assert.Fail("The windowed run did not finish within four minutes"); }
        output.WriteLine(stdout.Result);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        // A filter that matched nothing also exits 0: the test itself must be reported as passed.
        Assert.Contains($"Passed {typeof(GpuReleaseWindowTests).FullName}.{testName}", stdout.Result);
        return false;
    }

    static TestEngine Windowed() => new(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 640; o.Height = 360; });

    static RaylibBackend Backend(TestEngine t) => Assert.IsType<RaylibBackend>(t.Engine.Backend);

    [Fact]
    public void ReloadingASceneKeepsTheSameNumberOfMeshesAndTargetsOnTheGpu()
    {
        if (!RunHere(nameof(ReloadingASceneKeepsTheSameNumberOfMeshesAndTargetsOnTheGpu))) return;
        using var t = Windowed();
        var backend = Backend(t);
        var kept = GpuFixtures.Soup(2, "kept");          // drawn by a persistent object that is later switched off
        var shared = GpuFixtures.Soup(2, "shared");      // used by every load, twice over
        Mesh big = null!, small = null!;
        RenderTexture map = null!;
        SceneObject? keeper = null;
        t.Engine.Scenes.Register(100, "Level", s =>
        {
            s.Create("Eye").AddComponent<Camera>();
            var mapEye = s.Create("MapEye").AddComponent<Camera>();
            mapEye.Target = map = new RenderTexture(64, 64);
            // Over 65535 vertices: uploaded in two pieces.
            GpuFixtures.Draw(s, "big", big = GpuFixtures.Soup(25_000, "big"));
            GpuFixtures.Draw(s, "small", small = GpuFixtures.Soup(3, "small"));
            GpuFixtures.Draw(s, "a", shared);
            GpuFixtures.Draw(s, "b", shared);
            if (keeper == null)
            {
                keeper = GpuFixtures.Draw(s, "keeper", kept).Owner;
                SceneObject.DontDestroyOnLoad(keeper);
            }
        });

        var counts = new List<(int Meshes, int Targets)>();
        object? sharedGpu = null, keptGpu = null;
        Mesh? oldSmall = null;
        for (int load = 1; load <= 4; load++)
        {
            var (oldBig, oldMap) = (big, map);
            oldSmall = small;
            t.Engine.Scenes.LoadNow(100);
            t.Step(3);
            if (load == 1)
            {
                Assert.Equal(2, Assert.IsType<GpuMesh>(big.GpuHandle).Parts.Length);
                (sharedGpu, keptGpu) = (shared.GpuHandle, kept.GpuHandle);
                Assert.NotNull(keptGpu);
                keeper!.SetActive(false); // a world switched off: not drawn, but it comes back
            }
            else
            {
                // What the old scene alone used is gone and forgotten (the release runs before the new scene is
                // first drawn, so only the shared and the kept meshes remain); what is still held stays uploaded once.
                Assert.Null(oldBig.GpuHandle);
                Assert.Null(oldSmall.GpuHandle);
                Assert.Null(oldMap.GpuHandle);
                Assert.Same(sharedGpu, shared.GpuHandle);
                Assert.Same(keptGpu, kept.GpuHandle);
                Assert.True(t.Log.Has("Renderer: released 2 meshes, 1 targets; 2 meshes, 0 targets on the GPU"),
                    string.Join("\n", t.Log.Infos.Where(l => l.Contains("Renderer"))));
            }
            Assert.NotNull(big.GpuHandle);
            Assert.NotNull(map.GpuHandle);
            counts.Add((backend.MeshesOnGpu, backend.TargetsOnGpu));
            output.WriteLine($"load {load}: {backend.MeshesOnGpu} meshes, {backend.TargetsOnGpu} targets on the GPU");
        }
        Assert.All(counts, c => Assert.Equal((4, 1), c));

        // Code that draws a freed mesh again later gets a fresh upload, not the freed memory.
        GpuFixtures.Draw(t.Scene, "again", oldSmall!);
        keeper!.SetActive(true);
        t.Step();
        Assert.NotNull(oldSmall!.GpuHandle);
        Assert.Same(keptGpu, kept.GpuHandle);
        Assert.Equal(5, backend.MeshesOnGpu);
        Assert.Empty(t.Log.Errors);
    }

    // The retry loop of the reviewer's report: the real gameplay scene, loaded again and again.
    [Fact]
    public void RetryingTheGamePlaySceneDoesNotPileUpCopiesOfTheWorlds()
    {
        if (!RunHere(nameof(RetryingTheGamePlaySceneDoesNotPileUpCopiesOfTheWorlds))) return;
        // A fresh data folder holds no consent, so every analytics event of the level is refused with an error line.
        using var _ = ExpectErrors(Blueline.State.CustomAnalytics.NotReadyLine);
        Blueline.State.GameManager.ResetForTests();
        using var t = Windowed();
        var backend = Backend(t);
        var gm = Blueline.State.GameManager.Instance;
        gm.currentMode = 1; gm.CurrentLevel = 1; gm.SessionStatus = 1;
        SceneList.Register(t.Engine.Scenes);
        var counts = new List<(int Meshes, int Targets)>();
        for (int load = 1; load <= 4; load++)
        {
            t.Engine.Scenes.LoadNow(SceneList.GamePlay);
            t.Step(5);
            counts.Add((backend.MeshesOnGpu, backend.TargetsOnGpu));
            output.WriteLine($"load {load}: {backend.MeshesOnGpu} meshes, {backend.TargetsOnGpu} targets on the GPU");
        }
        output.WriteLine(string.Join("\n", t.Log.Infos.Where(l => l.StartsWith("Renderer:"))));
        Assert.True(counts[0].Meshes > 0, "the gameplay scene drew no meshes");
        // From the second load on nothing is added per load. (The first two may hold different counts: the
        // first load's camera starts over another part of the city, and figures drawn near keep every part's
        // mesh while far ones draw two pieces, so which people stand near the camera changes the count.)
        Assert.All(counts.Skip(2), c => Assert.True(c.Meshes <= counts[1].Meshes && c.Targets <= Math.Max(1, counts[1].Targets),
            $"GPU copies grew across loads: {string.Join(", ", counts)}"));
        Assert.True(counts[1].Meshes <= counts[0].Meshes * 2, $"the second load holds far more than the first: {string.Join(", ", counts)}");
        Assert.Equal(3, t.Log.Infos.Count(l => l.StartsWith("Renderer: released ") && !l.StartsWith("Renderer: released 0 meshes")));
    }
}
