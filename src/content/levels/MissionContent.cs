using System.Numerics;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Content.Vehicles;

namespace Blueline.Content.Levels;

/// <summary>
/// Turns the marker objects of built level roots into play: the mission controller on each root, the
/// checkpoint triggers with their ring and arrow, the placeholder targets on the enemy spots, the suspects'
/// and the bus's cars with their drivers and chase ends, and each level's opening camera path.
/// </summary>
public static class MissionContent
{
    /// <summary>Metres per second of a fleeing suspect: a little faster in every level.</summary>
    public static float SuspectSpeed(int level) => 7.5f + 0.1f * level;
    /// <summary>A suspect bolts when the police come this close.</summary>
    public const float SpotDistance = 90f;
    public const float BusSpeed = 6f;

    public static readonly Color CheckpointColor = new(250, 200, 60), OnFootColor = new(80, 230, 120),
        StationColor = new(70, 150, 255), EscapeColor = new(230, 50, 50);

    /// <summary>Everything on the mission levels of one mode list; <paramref name="cutCamera"/> is the camera the opening paths move.</summary>
    public static void Attach(Mode mode, Transform? cutCamera, Func<float, float, float> ground)
    {
        foreach (var data in mode.levelData)
        {
            var root = data.LevelObject;
            var layout = root?.GetComponent<LevelLayout>();
            if (root == null || layout == null || layout.Missions.Length == 0) continue;
            AttachLevel(root, layout, data, cutCamera, ground);
        }
    }

    internal static void AttachLevel(SceneObject root, LevelLayout layout, Level_Data data, Transform? cutCamera, Func<float, float, float> ground)
    {
        var ls = root.AddComponent<LevelsScript>();
        root.AddComponent<ChaseButtonHold>();
        ls.isOnlyChase = layout.isOnlyChase;
        ls.isBusLevel = layout.isBusLevel;
        ls.bus = layout.Bus?.Transform;
        ls.missionsDetail = [.. layout.Missions.Select(m => new MissionDetail
        {
            mission = m,
            missionDiscription = m.GetComponent<MissionMarker>()?.missionDiscription ?? [],
        })];

        foreach (var c in root.GetComponentsInChildren<CheckpointMarker>(includeInactive: true)) AddCheckpoint(c);
        EnemyContent.Attach(root);
        foreach (var v in root.GetComponentsInChildren<VehicleMarker>(includeInactive: true))
            AddVehicle(v, layout, ground);

        var first = layout.Missions[0];
        ls.StartingDestination = first.ChildList.Count > 0 ? first.ChildList[0] : null;
        if (data.CutScene != null && data.SpawnPoint != null)
        {
            ls.CutScenes = [data.CutScene];
            ls.CutSceneTimer = [data.CutSceneTime];
            BuildCameraPath(data.CutScene, cutCamera, data.SpawnPoint, ls.StartingDestination?.Transform.Position, data.CutSceneTime);
        }
    }

    static void AddCheckpoint(CheckpointMarker marker)
    {
        var o = marker.Owner;
        var cp = o.AddComponent<CheckPoint>();
        cp.isFPSPoint = marker.isFPSPoint;
        cp.isPoliceStationPoint = marker.isPoliceStationPoint;
        var color = marker.IsEscapePoint ? EscapeColor : marker.isPoliceStationPoint ? StationColor : marker.isFPSPoint ? OnFootColor : CheckpointColor;
        cp.Partical = Ring(o, marker.Radius, color);
        Arrow(o, color, 7f);
    }

    /// <summary>A glowing ring on the ground with a see-through column, the marker's effect.</summary>
    public static SceneObject Ring(SceneObject parent, float radius, Color color)
    {
        var fx = new SceneObject("Partical", parent);
        var mb = new MeshBuilder();
        const int n = 32;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var o0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var o1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float r0 = radius - 0.5f, r1 = radius + 0.1f, y = 0.15f;
            var a = o0 * r0 + Vector3.UnitY * y; var b = o1 * r0 + Vector3.UnitY * y;
            var c = o1 * r1 + Vector3.UnitY * y; var d = o0 * r1 + Vector3.UnitY * y;
            mb.Quad(a, b, c, d, color);
            mb.Quad(d, c, b, a, color);
        }
        var ring = fx.AddComponent<MeshRenderer>();
        ring.Mesh = mb.ToMesh("CheckpointRing");
        ring.Material = new Material(Color.White, "CheckpointRing") { Unlit = true, Emission = 1f };

        var column = new SceneObject("Column", fx);
        var cb = new MeshBuilder();
        cb.Cylinder(Vector3.Zero, radius, 3.5f, 32, new Color(color.R, color.G, color.B, 70));
        var cr = column.AddComponent<MeshRenderer>();
        cr.Mesh = cb.ToMesh("CheckpointColumn");
        cr.Material = new Material(Color.White, "CheckpointColumn") { Unlit = true, Transparent = true, Emission = 1f };
        return fx;
    }

    /// <summary>A flat arrow pointing down, hanging over a target and turned with the camera.</summary>
    public static SceneObject Arrow(SceneObject parent, Color color, float height)
    {
        var o = new SceneObject("Arrow", parent);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        var mb = new MeshBuilder();
        Vector3 P(float x, float y) => new(x, y, 0);
        // Shaft and head, both faces.
        void Both(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { mb.Quad(a, b, c, d, color); mb.Quad(d, c, b, a, color); }
        Both(P(-0.45f, 1.2f), P(0.45f, 1.2f), P(0.45f, 3f), P(-0.45f, 3f));
        mb.Triangle(P(-1.3f, 1.2f), P(0, -0.4f), P(1.3f, 1.2f), color);
        mb.Triangle(P(1.3f, 1.2f), P(0, -0.4f), P(-1.3f, 1.2f), color);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Arrow");
        r.Material = new Material(Color.White, "Arrow") { Unlit = true, Emission = 1f };
        o.AddComponent<ArrowLookScript>();
        return o;
    }

    static void AddVehicle(VehicleMarker marker, LevelLayout layout, Func<float, float, float> ground)
    {
        var o = marker.Owner;
        bool bus = marker.Role == VehicleRole.Bus;
        var route = marker.Path?.Points ?? [];
        var driver = Driven(o, bus ? "bus" : marker.Model, route, bus ? BusSpeed : SuspectSpeed(layout.Number), bus);
        if (bus)
        {
            // The bus waits at its stop until the escort begins; its destination ends the ride when it gets there.
            driver.Gate = layout.Missions.FirstOrDefault(m => m.GetComponent<MissionMarker>()?.Kind == MissionKind.Escort);
            if (marker.Path != null && marker.Path.Points.Length > 0)
            {
                var end = new SceneObject("Destination", marker.Path.Owner.Parent ?? marker.Path.Owner);
                end.Transform.Position = marker.Path.Points[^1];
                end.AddComponent<CheckDistance>().Dis = marker.CatchDistance;
            }
            return;
        }
        // The suspect's escape route (with its last checkpoint) shows with the mission.
        driver.Shows = marker.Path?.Owner.Parent;
        driver.StartWhen = () => PoliceWithin(o.Transform.Position, SpotDistance);
        var chase = o.AddComponent<CheckDistance>();
        chase.Dis = marker.CatchDistance;
        chase.Gangsters = marker.Gangsters;
        GangRiders.Seat(o, marker);
        chase.Arrow = Arrow(o, EscapeColor, 5.5f);
        if (marker.IsShootable)
        {
            var wreck = o.AddComponent<PlaceholderTarget>();
            wreck.Radius = 4f;
            wreck.Enabled = false;
        }
    }

    /// <summary>
    /// Makes the marker object a real vehicle of the body it names, with the vehicle kit's AI driver on its
    /// route (from where it stands) and the mission's hand on that driver.
    /// </summary>
    static MissionDriver Driven(SceneObject o, string body, Vector3[] route, float speed, bool steady)
    {
        CivilianVehicles.Build(o, body);
        var ai = o.AddComponent<AiDriver>();
        ai.SetRoute([o.Transform.Position, .. route], loop: false);
        ai.CruiseSpeed = speed;
        ai.CornerSpeed = MathF.Min(speed, steady ? 4.5f : 6.5f);
        ai.Steady = steady;
        // Into the ring at its end: a suspect who gets there has escaped.
        ai.ArriveDistance = 2.5f;
        ai.Enabled = false;
        return o.AddComponent<MissionDriver>();
    }

    /// <summary>Whether the officer, or his vehicle, is within <paramref name="distance"/> of a point.</summary>
    static bool PoliceWithin(Vector3 point, float distance)
    {
        var lm = LevelManager.Instance;
        if (lm == null) return false;
        var who = lm.PlayerMain is { ActiveInHierarchy: true } p ? p : lm.CurrentBike;
        return who.IsAlive() && who!.ActiveInHierarchy && Vector3.Distance(who.Transform.Position, point) < distance;
    }

    /// <summary>
    /// The opening camera path: high over the spawn, over the first objective, then down behind the
    /// waiting vehicle, each leg a third of the cutscene.
    /// </summary>
    public static CutSceneSript BuildCameraPath(SceneObject cutScene, Transform? camera, Transform spawn, Vector3? objective, float length)
    {
        var s = spawn.Position;
        var fwd = spawn.Forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        var goal = objective ?? s + fwd * 60f;
        var toGoal = goal - s; toGoal.Y = 0;
        var dir = toGoal.LengthSquared() > 1e-6f ? Vector3.Normalize(toGoal) : fwd;

        var points = new (Vector3 At, Vector3 Look)[]
        {
            (s - fwd * 4f + Vector3.UnitY * 32f, s + fwd * 30f),
            (goal - dir * 12f + Vector3.UnitY * 42f, goal),
            (s - fwd * 10f + Vector3.UnitY * 4.2f, s + fwd * 20f + Vector3.UnitY * 1.5f),
        };
        var list = new List<CAmPointScript>();
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject($"CamPoint {i}", cutScene);
            p.Transform.Position = points[i].At;
            p.Transform.Rotation = Transform.LookRotation(points[i].Look - points[i].At, Vector3.UnitY);
            list.Add(p.AddComponent<CAmPointScript>());
        }
        var path = cutScene.AddComponent<CutSceneSript>();
        path.camPoints = [.. list];
        path.cam = camera;
        path.StartOnFirstPoint = true;
        path.MoveTime = MathF.Max(0.5f, length / points.Length);
        path.TurnTime = MathF.Min(2f, path.MoveTime);
        return path;
    }
}
