using System.Numerics;
using Blueline.Content;
using Blueline.Content.Levels;
using Blueline.Platform;
using Blueline.Levels;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

/// <summary>What a level position stands for, which decides where in the world it may lie.</summary>
public enum PlaceKind { Spawn, Vehicle, PathPoint, Enemy, FootCheckpoint, StationCheckpoint }

/// <summary>One position of a level: a label for the failure message, where it is and, for spawns, its heading.</summary>
public sealed record Place(string What, PlaceKind Kind, float X, float Z, float? Yaw = null);

/// <summary>A route some vehicle drives: its start followed by the points of its path.</summary>
public sealed record Route(string What, Vector2[] Points);

/// <summary>Every position and route of a level, labelled for the failure messages.</summary>
public static class LevelPlaces
{
    public static IEnumerable<Place> Of(LevelEntry l)
    {
        yield return new Place("spawn", PlaceKind.Spawn, l.Spawn.X, l.Spawn.Z, l.Spawn.Yaw);
        for (int k = 0; k < l.Missions.Length; k++)
        {
            var m = l.Missions[k];
            var at = $"missions[{k}]";
            foreach (var (e, j) in m.Enemies.Select((e, j) => (e, j))) yield return new Place($"{at} enemy {j}", PlaceKind.Enemy, e.X, e.Z);
            foreach (var (c, j) in m.Checkpoints.Select((c, j) => (c, j))) yield return Checkpoint($"{at} checkpoint {j}", c);
            if (m.Chase is { } ch)
            {
                yield return new Place($"{at} suspect start", PlaceKind.Spawn, ch.Start.X, ch.Start.Z, ch.Start.Yaw);
                foreach (var (p, j) in ch.Path.Select((p, j) => (p, j))) yield return new Place($"{at} suspect path {j}", PlaceKind.PathPoint, p.X, p.Z);
                foreach (var (e, j) in ch.Gangsters.Select((e, j) => (e, j))) yield return new Place($"{at} gangster {j}", PlaceKind.Enemy, e.X, e.Z);
            }
            if (m.Escort is { } es)
            {
                yield return new Place($"{at} bus", PlaceKind.Spawn, es.Bus.X, es.Bus.Z, es.Bus.Yaw);
                foreach (var (p, j) in es.Route.Select((p, j) => (p, j))) yield return new Place($"{at} bus route {j}", PlaceKind.PathPoint, p.X, p.Z);
            }
        }
    }

    static Place Checkpoint(string what, CheckpointEntry c) =>
        new(what, c.PoliceStation ? PlaceKind.StationCheckpoint : c.OnFoot ? PlaceKind.FootCheckpoint : PlaceKind.Vehicle, c.X, c.Z);

    public static IEnumerable<Route> Routes(LevelEntry l)
    {
        for (int k = 0; k < l.Missions.Length; k++)
        {
            var m = l.Missions[k];
            if (m.Chase is { } ch)
                yield return new Route($"missions[{k}] suspect", [new(ch.Start.X, ch.Start.Z), .. ch.Path.Select(p => new Vector2(p.X, p.Z))]);
            if (m.Escort is { } es)
                yield return new Route($"missions[{k}] bus", [new(es.Bus.X, es.Bus.Z), .. es.Route.Select(p => new Vector2(p.X, p.Z))]);
        }
    }

    /// <summary>Each vehicle start with its heading and the first point it drives to.</summary>
    public static IEnumerable<(string What, Vector2 Start, float Yaw, Vector2 First)> Starts(LevelEntry l)
    {
        for (int k = 0; k < l.Missions.Length; k++)
        {
            var m = l.Missions[k];
            if (m.Chase is { } ch) yield return ($"missions[{k}] suspect", new(ch.Start.X, ch.Start.Z), ch.Start.Yaw, new(ch.Path[0].X, ch.Path[0].Z));
            if (m.Escort is { } es) yield return ($"missions[{k}] bus", new(es.Bus.X, es.Bus.Z), es.Bus.Yaw, new(es.Route[0].X, es.Route[0].Z));
        }
    }

    /// <summary>Angle in degrees between a heading and a direction.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Points every <paramref name="step"/> metres along a route, both ends of every leg included.</summary>
    public static IEnumerable<(Vector2 P, int Leg)> Samples(Route r, float step = 2f)
    {
        for (int k = 0; k + 1 < r.Points.Length; k++)
        {
            var a = r.Points[k]; var b = r.Points[k + 1];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int s = 0; s <= n; s++) yield return (Vector2.Lerp(a, b, s / (float)n), k);
        }
    }

    /// <summary>The heading a yaw faces, on the ground plane (yaw 0 faces -Z, 90 faces -X).</summary>
    public static Vector2 Facing(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }

    /// <summary>Angle in degrees between a heading and a line (either way along it).</summary>
    public static float AngleToLine(Vector2 heading, Vector2 line)
    {
        float c = MathF.Abs(Vector2.Dot(Vector2.Normalize(heading), Vector2.Normalize(line)));
        return MathF.Acos(Math.Clamp(c, 0f, 1f)) * 180f / MathF.PI;
    }

    public static IEnumerable<object[]> Levels(string fileName) =>
        LevelLibrary.Load(fileName).Levels.Select(l => new object[] { fileName, l.Number });

    public static LevelEntry Level(string fileName, int number) =>
        fileName == FreeCalls ? CallLevel(number) : LevelLibrary.Load(fileName).Levels.Single(l => l.Number == number);

    /// <summary>Stands for free.json's call missions, numbered from 1, in the level tables.</summary>
    public const string FreeCalls = "free.json calls";

    public static IEnumerable<object[]> Calls() =>
        LevelLibrary.Load("free.json").FreeMode.Calls.Select((c, i) => new object[] { FreeCalls, i + 1 });

    /// <summary>A call mission as a level that starts at free mode's own spawn (a call comes wherever the player is).</summary>
    static LevelEntry CallLevel(int number)
    {
        var free = LevelLibrary.Load("free.json");
        return free.FreeMode.Calls[number - 1].Level with { Spawn = free.Levels[0].Spawn };
    }
}

/// <summary>
/// The solid things of a built world that nobody may stand or park inside (every static box and sphere that is
/// not walkable ground) and its water surfaces, read straight from the scene's colliders and meshes.
/// </summary>
public sealed class WorldObstacles
{
    readonly List<(string Name, Matrix4x4 ToLocal, Vector3 Centre, Vector3 Half, Vector2 Min, Vector2 Max)> _boxes = new();
    readonly List<(string Name, Vector3 Centre, float Radius)> _spheres = new();
    readonly List<(Vector3 A, Vector3 B, Vector3 C)> _water = new();
    readonly Func<float, float, float> _ground;

    public int BoxCount => _boxes.Count;

    // xUnit makes a new test object per test; the obstacles of a fixture's world are read once and kept with it.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WorldFixture, WorldObstacles> Read = new();

    public static WorldObstacles Of(WorldFixture f) => Read.GetValue(f, w => new WorldObstacles(w.Root, w.Info.GroundHeight));

    public WorldObstacles(SceneObject root, Func<float, float, float> ground)
    {
        _ground = ground;
        foreach (var c in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (c.IsTrigger || c.AttachedRigidbody != null || c.Owner.Tag == "Ground") continue;
            var t = c.Owner.Transform;
            Matrix4x4.Invert(t.WorldMatrix, out var inv);
            var half = c.Size / 2;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                {
                    var p = t.TransformPoint(c.Center + new Vector3(sx * half.X, 0, sz * half.Z));
                    min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z));
                }
            _boxes.Add((c.Owner.Name, inv, c.Center, half, min, max));
        }
        foreach (var s in root.GetComponentsInChildren<SphereCollider>(includeInactive: true))
        {
            if (s.IsTrigger || s.AttachedRigidbody != null || s.Owner.Tag == "Ground") continue;
            _spheres.Add((s.Owner.Name, s.Owner.Transform.TransformPoint(s.Center), s.Radius));
        }
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh || r.Material?.Name != "WorldWater") continue;
            var m = r.Owner.Transform.WorldMatrix;
            for (int k = 0; k + 2 < mesh.Indices.Length; k += 3)
                _water.Add((Vector3.Transform(mesh.Vertices[mesh.Indices[k]], m), Vector3.Transform(mesh.Vertices[mesh.Indices[k + 1]], m),
                    Vector3.Transform(mesh.Vertices[mesh.Indices[k + 2]], m)));
        }
    }

    /// <summary>
    /// The name of the solid thing that a body standing at (x, z) on the ground would be inside, or null.
    /// The body is a column <paramref name="radius"/> wide and <paramref name="height"/> tall.
    /// </summary>
    public string? SolidAt(float x, float z, float radius, float height = 1.8f)
    {
        float y0 = _ground(x, z) + 0.1f, y1 = y0 + height;
        foreach (var b in _boxes)
        {
            if (x < b.Min.X - radius || x > b.Max.X + radius || z < b.Min.Y - radius || z > b.Max.Y + radius) continue;
            // The column's foot and head in the box's own frame: inside when both horizontal axes are within
            // the half size plus the radius and the heights overlap.
            for (float y = y0; y <= y1 + 1e-3f; y += (y1 - y0) / 4)
            {
                var l = Vector3.Transform(new Vector3(x, y, z), b.ToLocal) - b.Centre;
                if (MathF.Abs(l.X) <= b.Half.X + radius && MathF.Abs(l.Z) <= b.Half.Z + radius && MathF.Abs(l.Y) <= b.Half.Y) return b.Name;
            }
        }
        foreach (var s in _spheres)
        {
            float dy = Math.Clamp(s.Centre.Y, y0, y1) - s.Centre.Y;
            float dx = x - s.Centre.X, dz = z - s.Centre.Z;
            if (dx * dx + dy * dy + dz * dz <= (s.Radius + radius) * (s.Radius + radius)) return s.Name;
        }
        return null;
    }

    /// <summary>True when a water surface lies above the ground at (x, z).</summary>
    public bool UnderWater(float x, float z)
    {
        float g = _ground(x, z);
        var p = new Vector2(x, z);
        foreach (var (a, b, c) in _water)
        {
            if (a.Y <= g + 0.01f && b.Y <= g + 0.01f && c.Y <= g + 0.01f) continue;
            if (Inside(p, new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z))) return true;
        }
        return false;
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}

/// <summary>Questions about the off-road track network the world answers only in pieces.</summary>
public static class TrackGeometry
{
    /// <summary>Direction of the track centre line nearest to (x, z).</summary>
    public static Vector2 DirectionAt(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue; Vector2 dir = Vector2.UnitX;
        foreach (var line in OffroadWorld.TrackLines)
            for (int k = 0; k + 1 < line.Length; k++)
            {
                var a = new Vector2(line[k].X, line[k].Z); var b = new Vector2(line[k + 1].X, line[k + 1].Z);
                float d = SegmentDistance(p, a, b);
                if (d < best) { best = d; dir = b - a; }
            }
        return dir;
    }

    /// <summary>Distance from (x, z) to the nearest bridge deck centre line.</summary>
    public static float DistanceToBridge(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        foreach (var deck in OffroadWorld.BridgeLines)
            for (int k = 0; k + 1 < deck.Length; k++)
                best = MathF.Min(best, SegmentDistance(p, new(deck[k].X, deck[k].Z), new(deck[k + 1].X, deck[k + 1].Z)));
        return best;
    }

    /// <summary>Steepest slope of the terrain around (x, z) in degrees, from height differences a metre either side.</summary>
    public static float SlopeAt(float x, float z)
    {
        const float h = 1f;
        float dx = (OffroadWorld.HeightAt(x + h, z) - OffroadWorld.HeightAt(x - h, z)) / (2 * h);
        float dz = (OffroadWorld.HeightAt(x, z + h) - OffroadWorld.HeightAt(x, z - h)) / (2 * h);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * 180f / MathF.PI;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
