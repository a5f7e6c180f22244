/*
 * Builds a flat placeholder world, a ground slab with a row of blocks, and describes it in a
 * WorldInfo on the root object. CityWorld and OffroadWorld each hand their name, ground colour and
 * traffic choice to StandInWorld.Build, which creates the objects and returns the root. Skies
 * separately makes a new material per call.
 */
using System.Numerics;
using Blueline.Platform;

// Temporary stand-ins so the gameplay scene compiles and runs before the worlds land.
// This whole folder is deleted when the real types arrive; nothing else belongs here.
namespace Blueline.Content;

public sealed class WorldInfo : Component
{
    public NavGraph Nav = new();
    public Bounds Area;
    public Func<float, float, float> GroundHeight = (_, _) => 0f;
    /// <summary>
    /// Stays null in a world built without traffic, as off-road.
    /// </summary>
    public SceneObject? Traffic;
    public Vector3 PoliceStation;
    public List<Vector3> SpawnSpots = new();
}

public static class CityWorld
{
    public static SceneObject Build(Scene scene) => StandInWorld.Build(scene, "CityEnvironment", new Color(95, 100, 108), true);
}

public static class OffroadWorld
{
    public static float HeightAt(float x, float z) => 0f;
    public static SceneObject Build(Scene scene) => StandInWorld.Build(scene, "OffroadEnvironment", new Color(120, 150, 80), false);
}

public static class Skies
{
    public static SkyMaterial Day() => new() { Name = "Day" };
    public static SkyMaterial Night() => new()
    {
        Name = "Night", Zenith = new Color(8, 12, 30), Horizon = new Color(30, 36, 60), Ambient = new Color(45, 50, 70),
        SunIntensity = 0.25f, Stars = true, FogColor = new Color(20, 24, 40),
    };
}

static class StandInWorld
{
    public static SceneObject Build(Scene scene, string name, Color ground, bool traffic)
    {
        var root = scene.Create(name);
        var info = root.AddComponent<WorldInfo>();
        info.Area = new Bounds(new Vector3(-200, -5, -200), new Vector3(200, 50, 200));
        var mb = new MeshBuilder();
        // Centred at -0.5 and 1 thick, so its top lies at y = 0, the height GroundHeight and
        // HeightAt return.
        mb.Box(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), ground);
        // Blocks stand at x = -90 to 90 in steps of 30; skipping 0 leaves the middle open ahead of
        // the spawn spot.
        for (int i = -3; i <= 3; i++)
            if (i != 0) mb.Box(new Vector3(i * 30, 6, -40), new Vector3(14, 12, 14), new Color(150, 150, 160));
        var g = scene.Create("Ground", root);
        g.AddComponent<MeshRenderer>().Mesh = mb.ToMesh(name + "Ground");
        if (traffic)
        {
            info.Traffic = scene.Create("Traffic", root);
        }
        info.SpawnSpots.Add(Vector3.Zero);
        return root;
    }
}
