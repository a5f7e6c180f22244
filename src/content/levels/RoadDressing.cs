using System.Numerics;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;

namespace Blueline.Content.Levels;

public enum RoadProp { Cone, Barrier, Bin }

/// <summary>
/// Loose things along the levels' roads: traffic cones, striped barriers and wheelie bins beside the
/// checkpoints, which a vehicle knocks over as it drives into them, and the push of a blast on the gang
/// cars that throws what lies about when one blows up (a helicopter's crash pushes on its own).
/// </summary>
public static class RoadDressing
{
    public const string GroupName = "RoadWorks", BlastName = "BlastPush";

    /// <summary>Props for the checkpoints of both mission worlds and blast pushes on their gang cars.</summary>
    public static void Attach(Mode city, Mode offroad, Func<float, float, float> cityGround, Func<float, float, float> offroadGround)
    {
        foreach (var data in city.levelData) DressLevel(data.LevelObject, true, cityGround);
        foreach (var data in offroad.levelData) DressLevel(data.LevelObject, false, offroadGround);
    }

    static void DressLevel(SceneObject? root, bool cityWorld, Func<float, float, float> ground)
    {
        if (root == null) return;
        foreach (var cp in root.GetComponentsInChildren<CheckpointMarker>(includeInactive: true))
        {
            if (cp.IsEscapePoint) continue;
            var frame = cityWorld ? CityRoad(cp.Transform.Position) : OffroadTrack(cp.Transform.Position);
            if (frame is { } f) Build(cp.Owner, f, cp.Radius, ground, cityWorld);
        }
        foreach (var car in root.GetComponentsInChildren<EnemyCarHealth>(includeInactive: true))
            if (car.DieParticleEfect != null) AddBlast(car.DieParticleEfect);
    }

    /// <summary>The straight city road through a point (none at a junction or off the roads).</summary>
    public static RoadFrame? CityRoad(Vector3 p)
    {
        bool onX = CityWorld.DistanceToLine(p.Z) <= CityWorld.RoadHalfWidth, onZ = CityWorld.DistanceToLine(p.X) <= CityWorld.RoadHalfWidth;
        if (onX == onZ) return null;
        var origin = p;
        if (onX) origin.Z = MathF.Round(p.Z / CityWorld.Spacing) * CityWorld.Spacing;
        else origin.X = MathF.Round(p.X / CityWorld.Spacing) * CityWorld.Spacing;
        return new RoadFrame(origin, onX ? Vector3.UnitX : Vector3.UnitZ, CityWorld.RoadHalfWidth, CityWorld.PavementWidth, "sedan");
    }

    /// <summary>The off-road track through a point (none away from the tracks).</summary>
    public static RoadFrame? OffroadTrack(Vector3 p)
    {
        if (OffroadWorld.DistanceToTrack(p.X, p.Z) > OffroadWorld.TrackHalfWidth) return null;
        Vector3 best = -Vector3.UnitZ; float bd = float.MaxValue;
        foreach (var line in OffroadWorld.TrackLines)
            for (int i = 0; i < line.Length - 1; i++)
            {
                var mid = (line[i] + line[i + 1]) * 0.5f;
                float d = (mid.X - p.X) * (mid.X - p.X) + (mid.Z - p.Z) * (mid.Z - p.Z);
                if (d < bd) { bd = d; best = line[i + 1] - line[i]; }
            }
        best.Y = 0;
        if (best.LengthSquared() < 1e-6f) return null;
        return new RoadFrame(new Vector3(p.X, 0, p.Z), Vector3.Normalize(best), OffroadWorld.TrackHalfWidth, 3f, "jeep");
    }

    /// <summary>
    /// A row of road works on both edges of the road either side of a checkpoint ring: cones and a
    /// barrier at the kerb, a bin on the pavement in the city. The group sits under the checkpoint so it
    /// appears with it, and leaves it the moment it does, so what was knocked over stays in the street
    /// after the checkpoint is gone.
    /// </summary>
    public static SceneObject Build(SceneObject checkpoint, RoadFrame road, float radius, Func<float, float, float> ground, bool pavement)
    {
        var group = new SceneObject(GroupName, checkpoint);
        group.Transform.Position = checkpoint.Transform.Position;
        group.AddComponent<Reference>();
        group.AddComponent<UnparentScript>();
        int n = 0;
        void Put(RoadProp kind, float along, float across)
        {
            var at = road.At(along, across, ground);
            var o = Prop(group, $"{kind} {++n}", kind);
            o.Transform.Position = at + Vector3.UnitY * 0.02f;
            o.Transform.Rotation = Transform.LookRotation(road.Forward, Vector3.UnitY);
            o.AddComponent<PostionSet>().SetPostion = o.Transform.LocalPosition;
        }
        float edge = road.HalfWidth - 0.45f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Before the ring on the right-hand kerb, after it on the left: each way in passes a row.
            float a = side * (radius + 2.5f);
            float across = side * edge;
            Put(RoadProp.Cone, a, across);
            Put(RoadProp.Barrier, a + side * 2.2f, across);
            Put(RoadProp.Cone, a + side * 4.4f, across);
            if (pavement) Put(RoadProp.Bin, a + side * 3f, side * (road.HalfWidth + 1.1f));
        }
        return group;
    }

    /// <summary>Pushes whatever lies about when <paramref name="effect"/> comes on (a wreck's fire, an explosion).</summary>
    public static SceneObject AddBlast(SceneObject effect)
    {
        var o = new SceneObject(BlastName, effect);
        o.AddComponent<ScriptDemo>();
        return o;
    }

    // ---------------------------------------------------------------- props

    static readonly Dictionary<RoadProp, Mesh> Meshes = new();
    static readonly Material PropMaterial = new(Color.White, "RoadProp");

    /// <summary>Size (width, height, depth) and mass of each prop.</summary>
    public static (Vector3 Size, float Mass) Shape(RoadProp kind) => kind switch
    {
        RoadProp.Cone => (new Vector3(0.42f, 0.75f, 0.42f), 12f),
        RoadProp.Barrier => (new Vector3(1.7f, 1.05f, 0.5f), 30f),
        _ => (new Vector3(0.62f, 1.05f, 0.7f), 25f),
    };

    /// <summary>A loose prop that a vehicle knocks over: its look, a solid box, a body and the knock-over.</summary>
    public static SceneObject Prop(SceneObject parent, string name, RoadProp kind)
    {
        var o = new SceneObject(name, parent) { Tag = kind == RoadProp.Bin ? "metal" : "Untagged" };
        var r = o.AddComponent<MeshRenderer>();
        lock (Meshes)
            if (!Meshes.TryGetValue(kind, out var mesh)) Meshes[kind] = mesh = Look(kind);
        r.Mesh = Meshes[kind];
        r.Material = PropMaterial;
        var (size, mass) = Shape(kind);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CenterOfMass = new Vector3(0, size.Y * (kind == RoadProp.Cone ? 0.3f : 0.45f), 0);
        o.AddComponent<CollisionScript>();
        return o;
    }

    static Mesh Look(RoadProp kind)
    {
        var mb = new MeshBuilder();
        var orange = new Color(245, 110, 30); var white = new Color(240, 240, 236); var red = new Color(210, 40, 40);
        switch (kind)
        {
            case RoadProp.Cone:
                mb.Box(new Vector3(0, 0.025f, 0), new Vector3(0.42f, 0.05f, 0.42f), new Color(40, 40, 42));
                mb.Cone(new Vector3(0, 0.05f, 0), 0.17f, 0.7f, 8, orange);
                mb.Cylinder(new Vector3(0, 0.36f, 0), 0.115f, 0.1f, 8, white);
                break;
            case RoadProp.Barrier:
                // A striped board on two A-frame legs.
                for (int k = 0; k < 5; k++)
                    mb.Box(new Vector3(-0.68f + k * 0.34f, 0.85f, 0), new Vector3(0.34f, 0.26f, 0.06f), k % 2 == 0 ? red : white);
                foreach (float x in new[] { -0.7f, 0.7f })
                {
                    mb.Box(new Vector3(x, 0.45f, 0.14f), new Vector3(0.07f, 0.9f, 0.07f), new Color(200, 200, 196));
                    mb.Box(new Vector3(x, 0.45f, -0.14f), new Vector3(0.07f, 0.9f, 0.07f), new Color(200, 200, 196));
                    mb.Box(new Vector3(x, 0.03f, 0), new Vector3(0.1f, 0.06f, 0.5f), new Color(60, 60, 62));
                }
                break;
            default:
                var green = new Color(40, 100, 60);
                mb.Box(new Vector3(0, 0.48f, 0), new Vector3(0.58f, 0.92f, 0.66f), green);
                mb.Box(new Vector3(0, 0.97f, 0.02f), new Vector3(0.62f, 0.07f, 0.72f), green.Scale(0.8f));
                mb.CylinderX(new Vector3(0, 0.1f, -0.3f), 0.1f, 0.6f, 6, new Color(30, 30, 32));
                break;
        }
        return mb.ToMesh($"Road {kind}");
    }
}
