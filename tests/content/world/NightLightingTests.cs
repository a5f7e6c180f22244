using System.Numerics;
using Blueline.Content.World;
using Blueline.Mission;

namespace Blueline.Tests.Content;

/// <summary>The lights that burn only at night, in both built worlds.</summary>
public class NightLightingTests
{
    // Day, night, day again: the marked lights follow the sky each time it changes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMarkedLightsAreOnUnderANightSkyAndOffByDay(bool city)
    {
        using var t = new TestEngine();
        SceneObject group = null!, root = null!;
        t.Load(s =>
        {
            root = city ? CityWorld.Build(s) : OffroadWorld.Build(s);
            group = city ? NightLighting.City(root) : NightLighting.Offroad(root);
        });
        var lights = group.GetComponentsInChildren<LightsOn_OffScript>(includeInactive: true);
        Assert.NotEmpty(lights);
        var pools = lights.Sum(l => l.Owner.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length / (NightLighting.PoolSegments * 9));
        // Every street lamp of the city has its pool (a pool is its segments of three triangles); the camp has three.
        if (city) Assert.Equal(root.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count(c => c.Owner.Name == "Lamp") + 3, pools);
        else Assert.Equal(3, pools);
        foreach (var (sky, night) in new[] { (Skies.Day(), false), (Skies.Night(), true), (Skies.Day(), false) })
        {
            t.Engine.Render.Sky = sky;
            t.Step();
            Assert.All(lights, l => Assert.Equal(night, l.Owner.ActiveInHierarchy));
        }
    }

    // The lamps' pools lie on the ground under their heads, which reach over the road.
    [Theory]
    [InlineData(40f, 9.3f, 0f, -1f)]
    [InlineData(70.7f, 40f, 1f, 0f)]
    [InlineData(-9.3f, -20f, 1f, 0f)]
    [InlineData(40f, 40f, 0f, 0f)]
    public void ALampsArmReachesOverTheNearerRoad(float x, float z, float dx, float dz) =>
        Assert.Equal(new Vector3(dx, 0, dz), NightLighting.ArmToward(new Vector3(x, 0.15f, z)));
}
