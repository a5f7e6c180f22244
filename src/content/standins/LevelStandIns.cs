/*
 * Supplies levels and vehicle templates made in code, without reading any file. LevelLibrary.Load
 * turns a file name into a level count, and BuildMode turns that count into a Mode with one hidden
 * scene branch per level. VehicleCatalog fills its three template arrays through Make when the
 * class is initialised; the objects themselves are made when a template's function runs.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.Platform;

// Temporary stand-ins for the level files and the vehicle catalogue (this folder is deleted when they land).
namespace Blueline.Content;

public sealed class LevelDataException(string message) : Exception(message);

public sealed class LevelFile
{
    public string FileName = "";
    public int LevelCount;
}

public static class LevelLibrary
{
    /// <summary>
    /// The match is exact and case-sensitive: "free.json" gives 1 level, any other name 20.
    /// </summary>
    public static LevelFile Load(string fileName) =>
        new() { FileName = fileName, LevelCount = fileName == "free.json" ? 1 : 20 };

    public static Mode BuildMode(Scene scene, SceneObject parent, LevelFile file, Func<float, float, float> groundHeight)
    {
        var mode = new Mode { levelData = new Level_Data[file.LevelCount] };
        for (int i = 0; i < file.LevelCount; i++)
        {
            var root = scene.Create($"Level{i + 1}", parent);
            root.SetActive(false);
            var spawn = scene.Create("SpawnPoint", root);
            spawn.Transform.Position = new Vector3(i * 2f, groundHeight(i * 2f, 0), 10f);
            // Mission1 is switched off in its own right, so activating the level root does not
            // show it.
            scene.Create("Mission1", root).SetActive(false);
            // Names count from 1 but the array from 0, so index 1 is Level2. The remainder test
            // makes indices 1, 4, 7 and so on timed; LevelTime is filled in for untimed levels
            // too.
            mode.levelData[i] = new Level_Data
            {
                LevelObject = root, SpawnPoint = spawn.Transform, Objective = 1,
                isTimeBased = i % 3 == 1, LevelTime = 120,
            };
        }
        return mode;
    }
}

public static class VehicleCatalog
{
    public static readonly Template[] MonsterTrucks = Make("MonsterTruck", new Color(230, 120, 30), new Vector3(2.6f, 1.8f, 4.6f));
    public static readonly Template[] PoliceCars = Make("PoliceCar", new Color(30, 60, 160), new Vector3(1.9f, 1.3f, 4.4f));
    public static readonly Template[] Suvs = Make("Suv", new Color(40, 40, 48), new Vector3(2.1f, 1.7f, 4.8f));

    static Template[] Make(string kind, Color color, Vector3 size)
    {
        var list = new Template[6];
        for (int n = 0; n < 6; n++)
        {
            var name = $"{kind}{n + 1}";
            // The shade factor rises from 0.75 for the first model to 1.15 for the sixth, which
            // tells them apart.
            var c = color.Scale(0.75f + n * 0.08f);
            list[n] = new Template(name, () =>
            {
                var root = new SceneObject(name) { Tag = "Bike" };
                var mb = new MeshBuilder();
                // Centred at half its height, so the box stands on y = 0.
                mb.Box(new Vector3(0, size.Y / 2, 0), size, c);
                new SceneObject("Body", root).AddComponent<MeshRenderer>().Mesh = mb.ToMesh(name);
                new SceneObject("Seat", root).Transform.LocalPosition = new Vector3(-0.4f, 0.8f, 0);
                new SceneObject("CameraTarget", root).Transform.LocalPosition = new Vector3(0, 1.5f, 0);
                var mm = new SceneObject("MinimapCamera", root);
                mm.Transform.LocalPosition = new Vector3(0, 60, 0);
                // A quarter turn about X points the local -Z axis straight down from 60 above the
                // vehicle.
                mm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                var cam = mm.AddComponent<Camera>();
                cam.Orthographic = true; cam.Enabled = false;
                return root;
            });
        }
        return list;
    }
}
