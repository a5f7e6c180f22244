using System.Numerics;
using Blueline.Enemies;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.World;

/// <summary>
/// The city's pedestrians: a crowd of forty people in the civilian looks walking the pavement rings round
/// the blocks and the zebra crossings between them, around the officer (or his vehicle), under the city's
/// root so they go with it. Each is a figure with a probe in front of its chest, a capsule that rays and
/// traffic see (cars stop for it) and a slightly wider trigger that feels what runs into it.
/// </summary>
public static class Pedestrians
{
    public const int DefaultCount = 40;
    /// <summary>People of the crowd made by the next gameplay scene (the benchmark changes it).</summary>
    public static int CountForNewScenes = DefaultCount;

    /// <summary>Adds the crowd to the city; traffic, when given, is waited for at the crossings.</summary>
    public static PedestrianCrowd Attach(SceneObject cityRoot, NavWorld world, TrafficSystem? traffic, int? count = null)
    {
        GameLayers.MakePeopleTouchless(Engine.Current.Physics);
        var o = new SceneObject("Pedestrians", cityRoot);
        var crowd = o.AddComponent<PedestrianCrowd>();
        crowd.Count = count ?? CountForNewScenes;
        crowd.Graph = world.Nav;
        crowd.Ground = world.GroundHeight;
        // Pavement nodes stand on the curb; road nodes (where the steps lead down) are for the drivers.
        crowd.Walkable = p => p.Y > CityWorld.CurbHeight * 0.5f && !CityWorld.IsOnRoad(p.X, p.Z);
        crowd.IsCrossing = (a, b) => CityWorld.IsOnRoad((a.X + b.X) / 2, (a.Z + b.Z) / 2);
        crowd.CrossingBusy = mid => TrafficNear(traffic, mid);
        crowd.Focus = Focus;
        crowd.Factory = i => Person(i);
        return crowd;
    }

    static Vector3? Focus()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return null;
        if (lm.PlayerMain is { ActiveInHierarchy: true } p) return p.Transform.Position;
        if (lm.CurrentBike is { ActiveInHierarchy: true } v) return v.Transform.Position;
        return Engine.Current.Render.MainCamera()?.Transform.Position;
    }

    /// <summary>Seconds a pedestrian needs to walk over a zebra crossing.</summary>
    public const float CrossingSeconds = 11f;

    /// <summary>
    /// A car of the traffic moving near a crossing (turning out of the junction beside it, say), or one
    /// that would reach it before a pedestrian is over; cars standing at the lights do not count (they see
    /// the people in front of them before they move off).
    /// </summary>
    public static bool TrafficNear(TrafficSystem? traffic, Vector3 mid)
    {
        if (traffic == null || !traffic.Owner.ActiveInHierarchy) return false;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c.Speed < 0.3f) continue;
            var to = mid - c.Position; to.Y = 0;
            float d2 = to.LengthSquared();
            if (d2 < 15f * 15f) return true;
            float ahead = Vector3.Dot(to, c.Direction);
            if (ahead <= 0f) continue;
            float side = (to - c.Direction * ahead).Length();
            if (side < 9f && ahead / MathF.Max(c.Speed, traffic.CruiseSpeed * 0.5f) < CrossingSeconds) return true;
        }
        return false;
    }

    static readonly Dictionary<string, Template> Ragdolls = new();

    /// <summary>Pedestrian number <paramref name="i"/>: a civilian figure with its probe, capsules and script.</summary>
    public static SceneObject Person(int i)
    {
        var look = Look(i);
        var o = Figures.Build($"Pedestrian {i + 1}", look);
        o.Tag = "Civilian";
        var rig = o.GetComponent<FigureRig>()!;
        float chest = look.Height * 0.62f;
        var start = new SceneObject(Papulationscript.StartName, o);
        start.Transform.LocalPosition = new Vector3(0, chest, 0.45f);
        var end = new SceneObject(Papulationscript.EndName, o);
        end.Transform.LocalPosition = new Vector3(0, chest, 1.5f);

        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var seen = new SceneObject("Body", o) { Layer = GameLayers.People, Tag = "flesh" };
        var body = seen.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f; body.Height = look.Height; body.Center = new Vector3(0, look.Height / 2, 0);
        var feel = new SceneObject("Feel", o);
        var capsule = feel.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        // Clear of the ground and the curbs (they never count, and need not be looked at), low enough for a car's bumper.
        capsule.Radius = 0.4f; capsule.Height = look.Height - 0.45f; capsule.Center = new Vector3(0, 0.45f + (look.Height - 0.45f) / 2, 0);

        var p = o.AddComponent<Papulationscript>();
        p.capsule = capsule;
        p.body = body;
        p.Figure = rig[Bone.Hips].Owner;
        if (!Ragdolls.TryGetValue(look.Name, out var rag)) Ragdolls[look.Name] = rag = Figures.RagdollTemplate(look);
        p.Ragdoll = rag;
        return o;
    }

    /// <summary>The civilian looks, varied a little in build and height so a crowd is not a row of twins.</summary>
    public static FigureLook Look(int i)
    {
        var baseLook = Figures.Civilians[i % Figures.Civilians.Length];
        int v = i / Figures.Civilians.Length;
        float height = 1.68f + (v * 37 % 7) * 0.035f;
        float build = 0.9f + (v * 53 % 5) * 0.05f;
        return baseLook with { Name = $"{baseLook.Name} {v % 6}", Height = height, Build = build, Top = Shade(baseLook.Top, v) };
    }

    static readonly Color[] Tops =
    [
        new(70, 140, 200), new(200, 80, 60), new(90, 160, 90), new(230, 200, 80), new(150, 90, 170), new(240, 240, 240),
    ];

    static Color Shade(Color c, int v) => v == 0 ? c : Tops[v % Tops.Length];
}
