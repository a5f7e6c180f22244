/*
 * Builds the city and off-road worlds and checks their size, repeatability, info component, night
 * lights and spawn spots. Each theory case gets a world name from Worlds, turns it into a fixture
 * with Make and disposes of that fixture at its end, so every case pays for its own build. The
 * tests then read the result in two ways: through All, which gathers components under the world's
 * root, and through Info, which holds the navigation graph, spawn spots, lights and traffic.
 */
using Blueline.Content;
using Blueline.Platform;
using Xunit.Abstractions;

namespace Blueline.Tests.Content;

/// <summary>Both worlds stay inside the draw budget and come out the same on every build.</summary>
public class WorldBudgetTests(ITestOutputHelper output)
{
    public static TheoryData<string> Worlds => new() { "city", "offroad" };

    static WorldFixture Make(string world) => world == "city" ? new CityFixture() : new OffroadFixture();

    [Theory, MemberData(nameof(Worlds))]
    public void RenderersAndTrianglesStayUnderBudget(string world)
    {
        using var f = Make(world);
        var renderers = f.All<MeshRenderer>();
        // Counted per renderer and not per mesh: a mesh shared by two renderers adds its triangles
        // twice, since it is drawn twice.
        int triangles = renderers.Sum(r => r.Mesh!.Indices.Length / 3);
        output.WriteLine($"{world}: {renderers.Count} renderers, {triangles} triangles, " +
                         $"{f.All<Collider>().Count} colliders, {f.Info.Nav.NodeCount} nav nodes / {f.Info.Nav.LinkCount} links, " +
                         $"{f.Info.SpawnSpots.Count} spawn spots, built in {f.BuildTime.TotalMilliseconds:F0} ms");
        Assert.InRange(renderers.Count, 20, 300);
        Assert.InRange(triangles, 20_000, 400_000);
        // The sum above divides whole numbers and would silently drop a leftover index, so each
        // mesh must hold full triples and at least one of them.
        Assert.All(renderers, r => Assert.True(r.Mesh!.Indices.Length > 0 && r.Mesh.Indices.Length % 3 == 0, r.Owner.Name));
    }

    [Theory, MemberData(nameof(Worlds))]
    public void BuildingTwiceGivesTheSameGeometry(string world)
    {
        (int Vertices, int Colliders, int Spots, float Sum) Measure()
        {
            // Disposed when Measure returns, so the first world is gone before the second is
            // built.
            using var f = Make(world);
            var meshes = f.All<MeshRenderer>().Select(r => r.Mesh!).Distinct().ToList();
            // The axes have different weights so that swapped coordinates show up: a vertex at (1,
            // 0, 0) adds 0.001 and one at (0, 0, 1) adds 0.002.
            float sum = meshes.Sum(m => m.Vertices.Sum(v => v.X * 0.001f + v.Y + v.Z * 0.002f));
            return (meshes.Sum(m => m.Vertices.Length), f.All<Collider>().Count, f.Info.SpawnSpots.Count, sum);
        }
        var a = Measure();
        var b = Measure();
        // The float sum is compared without tolerance, so even a tiny shift of the vertices can
        // fail this.
        Assert.Equal(a, b);
    }

    [Theory, MemberData(nameof(Worlds))]
    public void WorldRootCarriesItsInfo(string world)
    {
        using var f = Make(world);
        Assert.Equal(world == "city" ? "CityEnvironment" : "OffroadEnvironment", f.Root.Name);
        Assert.True(f.Root.ActiveSelf);
        Assert.True(f.Info.SpawnSpots.Count >= 24, $"{f.Info.SpawnSpots.Count} spawn spots");
        Assert.Equal(f.Info.SpawnSpots.Count, f.Info.SpawnHeadings.Count);
        Assert.True(f.Info.Area.Contains(f.Info.PoliceStation));
        Assert.All(f.Info.SpawnSpots, s => Assert.True(f.Info.Area.Contains(s), s.ToString()));
        Assert.Equal(world == "city", f.Info.Traffic != null);
        if (f.Info.Traffic != null) Assert.Same(f.Root.FindChild("Traffic"), f.Info.Traffic);
    }

    [Theory, MemberData(nameof(Worlds))]
    public void LightsFollowTheSky(string world)
    {
        using var f = Make(world);
        Assert.NotEmpty(f.Info.NightLights);
        // Renderers are found by their material, so a night light material that nothing uses would
        // not be noticed here.
        var lit = f.All<MeshRenderer>().Where(r => f.Info.NightLights.Contains(r.Material)).ToList();
        Assert.NotEmpty(lit);
        var render = f.Engine.Engine.Render;
        // Night comes twice: the last pass proves that the lights come back on after a day.
        foreach (var (sky, night) in new[] { (Skies.Night(), true), (Skies.Day(), false), (Skies.Night(), true) })
        {
            render.Sky = sky;
            // Only the sky is changed; the world has this one step to notice it and switch its
            // lights.
            f.Engine.Step();
            Assert.Equal(night, f.Info.IsNight);
            Assert.All(lit, r => Assert.Equal(night ? WorldInfo.NightGlow : WorldInfo.DayGlow, r.Material.Emission));
        }
        // The loop ended at night, so this direct call has something to change, and the glow must
        // follow without another step.
        f.Info.SetNight(false);
        Assert.All(lit, r => Assert.Equal(WorldInfo.DayGlow, r.Material.Emission));
    }

    [Theory, MemberData(nameof(Worlds))]
    public void SpawnSpotsAreSpreadOverTheWorld(string world)
    {
        using var f = Make(world);
        var spots = f.Info.SpawnSpots;
        // A spot exactly on a centre line has sign 0 and counts for no quarter.
        var area = f.Info.Area;
        // Every quarter of the world has some.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.Contains(spots, s => Math.Sign(s.X - area.Center.X) == sx && Math.Sign(s.Z - area.Center.Z) == sz);
        // No two sit on top of each other.
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                Assert.True(System.Numerics.Vector3.Distance(spots[i], spots[j]) > 8f, $"{spots[i]} and {spots[j]}");
    }
}
