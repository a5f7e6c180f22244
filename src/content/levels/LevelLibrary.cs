using System.Numerics;
using Blueline.Levels;

namespace Blueline.Content.Levels;

/// <summary>
/// Loads the shipped level files and turns them into level objects. Building is separate from loading so that
/// a bad file is reported before any scene content exists.
/// </summary>
public static class LevelLibrary
{
    /// <summary>
    /// Where the build put the level files. The project asks for data/levels, but the build keeps the
    /// source folder (content/data/levels) for files inside the project folder; look in both so the game
    /// keeps working whichever way the copy rule ends up.
    /// </summary>
    public static string Folder
    {
        get
        {
            var wanted = Path.Combine(DataPaths.InstallDir, "data", "levels");
            if (Directory.Exists(wanted)) return wanted;
            var kept = Path.Combine(DataPaths.InstallDir, "content", "data", "levels");
            return Directory.Exists(kept) ? kept : wanted;
        }
    }

    /// <summary>Loads and checks one shipped level file, e.g. "city.json".</summary>
    /// <exception cref="LevelDataException">Missing, unreadable or invalid file; the message is one line for the log.</exception>
    public static LevelFile Load(string fileName) => LoadFrom(Folder, fileName);

    public static LevelFile LoadFrom(string folder, string fileName)
    {
        // Only bare names: the files come from the install folder, never from a path someone passed in.
        if (!LevelFileReader.KnownFiles.ContainsKey(fileName))
            throw new LevelDataException($"levels/{fileName}: not a level file (expected one of {string.Join(", ", LevelFileReader.KnownFiles.Keys)})");
        var path = Path.Combine(folder, fileName);
        string json;
        try { json = File.ReadAllText(path); }
        catch (FileNotFoundException) { throw new LevelDataException($"levels/{fileName}: file not found"); }
        catch (DirectoryNotFoundException) { throw new LevelDataException($"levels/{fileName}: file not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelDataException($"levels/{fileName}: cannot be read ({e.GetType().Name})");
        }
        return LevelFileReader.Parse(fileName, json);
    }

    /// <summary>
    /// Creates one inactive root "Level n" per level under <paramref name="parent"/> (or at the scene's top level)
    /// and returns the filled <see cref="Mode"/> (index = level number - 1). Heights not given in the file come
    /// from <paramref name="groundHeight"/>(x, z).
    /// </summary>
    public static Mode BuildMode(Scene scene, SceneObject? parent, LevelFile file, Func<float, float, float> groundHeight)
    {
        var mode = new Mode { levelData = new Level_Data[file.Levels.Length] };
        for (int i = 0; i < file.Levels.Length; i++)
        {
            var entry = file.Levels[i];
            var root = new SceneObject($"Level {entry.Number}");
            root.SetActive(false);
            if (parent != null) root.SetParent(parent, keepWorld: false);
            else scene.Add(root);
            mode.levelData[i] = BuildLevel(root, entry, file.World, groundHeight);
        }
        return mode;
    }

    internal static Level_Data BuildLevel(SceneObject root, LevelEntry entry, LevelWorld world, Func<float, float, float> ground)
    {
        var layout = root.AddComponent<LevelLayout>();
        layout.Entry = entry;
        layout.World = world;

        var spawn = Place(new SceneObject("SpawnPoint", root), entry.Spawn, ground);
        var cut = new SceneObject("CutScene", root);
        cut.SetActive(false);

        var missions = new List<SceneObject>();
        for (int k = 0; k < entry.Missions.Length; k++)
        {
            var m = entry.Missions[k];
            var mo = new SceneObject($"Mission {k + 1}: {KindName(m.Kind)}", root);
            mo.SetActive(false);
            var ms = mo.AddComponent<MissionMarker>();
            ms.Index = k;
            ms.Kind = m.Kind;
            ms.Entry = m;
            ms.missionDiscription = [.. m.Instructions.Select(p => new Instructions(p.name, p.discription))];
            switch (m.Kind)
            {
                case MissionKind.Eliminate:
                    for (int j = 0; j < m.Enemies.Length; j++) Enemy(mo, $"Enemy {j + 1}", m.Enemies[j], ground);
                    break;
                case MissionKind.Checkpoints:
                    Checkpoints(mo, m.Checkpoints, ground);
                    break;
                case MissionKind.Chase:
                    BuildChase(mo, k + 1, m.Chase!, ground);
                    break;
                case MissionKind.Escort:
                    Checkpoints(mo, m.Escort!.Checkpoints, ground);
                {
                    // The mission controller switches the bus on when the level starts; its route sits
                    // beside it so that it does not travel with the bus.
                    var busRoute = new SceneObject("Bus Route", root);
                    layout.Bus = BuildVehicle(root, busRoute, "Bus", VehicleRole.Bus, "bus", m.Escort.Bus, m.Escort.Route, LevelFileReader.DefaultCatchDistance, ground);
                    layout.Bus.SetActive(false);
                }
                    break;
            }
            missions.Add(mo);
        }
        layout.Missions = [.. missions];

        return new Level_Data
        {
            LevelObject = root,
            SpawnPoint = spawn.Transform,
            CutScene = cut,
            CutSceneTime = entry.CutSceneTime,
            Objective = entry.Objective,
            isTimeBased = entry.IsTimeBased,
            LevelTime = entry.LevelTime,
            Instruction = entry.Instruction,
        };
    }

    public static string KindName(MissionKind kind) => kind switch
    {
        MissionKind.Eliminate => "eliminate",
        MissionKind.Checkpoints => "checkpoints",
        MissionKind.Chase => "chase",
        _ => "escort",
    };

    /// <summary>Yaw in degrees about +Y; 0 faces -Z (the engine's forward), 90 faces -X.</summary>
    public static Quaternion YawRotation(float yawDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    static Vector3 Ground(float x, float z, float? y, Func<float, float, float> ground) => new(x, y ?? ground(x, z), z);

    static SceneObject Place(SceneObject o, SpawnEntry s, Func<float, float, float> ground)
    {
        o.Transform.Position = Ground(s.X, s.Z, s.Y, ground);
        o.Transform.Rotation = YawRotation(s.Yaw);
        return o;
    }

    static SceneObject Enemy(SceneObject parent, string name, EnemyEntry e, Func<float, float, float> ground)
    {
        var o = new SceneObject($"{name}: {(e.Type == EnemyType.Soldier ? "soldier" : "gunman")}", parent) { Tag = "Enemy" };
        o.Transform.Position = Ground(e.X, e.Z, e.Y, ground);
        o.Transform.Rotation = YawRotation(e.Yaw);
        var s = o.AddComponent<EnemySpawn>();
        s.Type = e.Type;
        s.Health = e.Health;
        s.Hunt = e.Hunt;
        s.Guard = e.Guard;
        s.Attack = e.Attack;
        s.Accuracy = e.Accuracy;
        s.Ragdoll = e.Ragdoll;
        s.Level = (parent.Parent?.GetComponent<LevelLayout>()?.Number) ?? 0;
        return o;
    }

    // The first checkpoint of a mission is on and the later ones off: the mission controller switches
    // each next one on as the previous one is reached.
    static void Checkpoints(SceneObject mission, CheckpointEntry[] list, Func<float, float, float> ground)
    {
        for (int j = 0; j < list.Length; j++)
        {
            var o = Checkpoint(mission, $"Checkpoint {j + 1}", list[j], ground);
            o.SetActive(j == 0);
        }
    }

    static SceneObject Checkpoint(SceneObject parent, string name, CheckpointEntry c, Func<float, float, float> ground)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = Ground(c.X, c.Z, c.Y, ground);
        var s = o.AddComponent<CheckpointMarker>();
        s.Radius = c.Radius;
        s.isFPSPoint = c.OnFoot;
        s.isPoliceStationPoint = c.PoliceStation;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = c.Radius;
        return o;
    }

    static void BuildChase(SceneObject mission, int number, ChaseEntry chase, Func<float, float, float> ground)
    {
        // The route and the escape point stay put while the suspect drives, so they live under the level
        // root rather than under the suspect; they are not objectives either, so not under the mission.
        var route = new SceneObject($"Route {number}", mission.Parent);
        route.SetActive(false);
        var suspect = BuildVehicle(mission, route, "Suspect", VehicleRole.Suspect, chase.Vehicle, chase.Start, chase.Path, chase.CatchDistance, ground);
        var marker = suspect.GetComponent<VehicleMarker>()!;

        var last = chase.Path[^1];
        var escape = Checkpoint(route, "LastCheckPoint", new CheckpointEntry(last.X, last.Z, chase.EscapeRadius, false, false, last.Y), ground);
        escape.Tag = "LastCheckPoint";
        escape.GetComponent<CheckpointMarker>()!.IsEscapePoint = true;
        marker.EscapePoint = escape.GetComponent<CheckpointMarker>();

        // The gang are objectives of the mission (so direct children), hidden until the chase ends.
        if (!chase.IsPure)
        {
            marker.IsShootable = true;
            marker.Gangsters = mission;
            for (int j = 0; j < chase.Gangsters.Length; j++)
                Enemy(mission, $"Gangster {j + 1}", chase.Gangsters[j], ground).SetActive(false);
        }
    }

    static SceneObject BuildVehicle(SceneObject parent, SceneObject routeParent, string name, VehicleRole role, string model, SpawnEntry start, GroundPoint[] route, float catchDistance, Func<float, float, float> ground)
    {
        var o = Place(new SceneObject(name, parent), start, ground);
        var marker = o.AddComponent<VehicleMarker>();
        marker.Role = role;
        marker.Model = model;
        marker.CatchDistance = catchDistance;

        var path = new SceneObject("Path", routeParent);
        var ps = path.AddComponent<PathMarker>();
        ps.Points = [.. route.Select(p => Ground(p.X, p.Z, p.Y, ground))];
        for (int i = 0; i < ps.Points.Length; i++)
        {
            var pt = new SceneObject($"Point {i}", path);
            pt.Transform.Position = ps.Points[i];
        }
        marker.Path = ps;
        return o;
    }
}
