using System.Numerics;
using Blueline.Mission;

namespace Blueline.Content.World;

/// <summary>
/// The lights that are only on at night: pools of lamplight on the ground under the city's street lamps and
/// in front of the police station, and the glow of the ranger camp's fire, door and watchtower off-road. Each
/// patch of them carries the <see cref="LightsOn_OffScript"/> mark; a <see cref="NightLightSwitch"/> beside
/// them switches the marked ones on under a night sky and off by day.
/// </summary>
public static class NightLighting
{
    public const string GroupName = "NightLights";
    /// <summary>Side of the square patches the city's lamp pools are merged into, metres.</summary>
    public const float PatchSize = 160f;
    public const float LampPool = 4.6f;
    /// <summary>Segments round a pool; each is three triangles.</summary>
    public const int PoolSegments = 12;
    static readonly Color Lamplight = new(255, 214, 140), Firelight = new(255, 150, 60), StationLight = new(200, 225, 255);

    /// <summary>Adds the night lights of both worlds (either root may be missing).</summary>
    public static void Attach(SceneObject? cityRoot, SceneObject? offroadRoot)
    {
        if (cityRoot != null) City(cityRoot);
        if (offroadRoot != null) Offroad(offroadRoot);
    }

    /// <summary>The city's: a pool under every street lamp (found by their posts' colliders) and the station forecourt.</summary>
    public static SceneObject City(SceneObject cityRoot)
    {
        var group = Group(cityRoot);
        var pools = new Dictionary<(int, int), PoolMesh>();
        foreach (var post in cityRoot.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (post.Owner.Name != "Lamp") continue;
            var foot = post.Transform.Position;
            var head = foot + ArmToward(foot) * 1.8f;
            var key = ((int)MathF.Floor(head.X / PatchSize), (int)MathF.Floor(head.Z / PatchSize));
            if (!pools.TryGetValue(key, out var mb)) pools[key] = mb = new PoolMesh();
            Pool(mb, head, LampPool, Lamplight, CityWorld.GroundHeight);
        }
        foreach (var ((i, j), mb) in pools) Patch(group, $"Lamps {i} {j}", mb);
        if (cityRoot.GetComponent<WorldInfo>() is { } info)
        {
            var mb = new PoolMesh();
            var at = info.PoliceStation;
            for (int k = -1; k <= 1; k++) Pool(mb, at + new Vector3(k * 9f, 0, 4f), 6f, StationLight, CityWorld.GroundHeight);
            Patch(group, "PoliceStation", mb);
        }
        return group;
    }

    /// <summary>The ranger camp's: firelight round the camp fire, the cabin's porch and the foot of the watchtower.</summary>
    public static SceneObject Offroad(SceneObject offroadRoot)
    {
        var group = Group(offroadRoot);
        var camp = offroadRoot.ChildList.FirstOrDefault(c => c.Name == "RangerCamp");
        var centre = OffroadWorld.CampCentre;
        var cabin = camp?.ChildList.FirstOrDefault(c => c.Name == "Cabin")?.Transform.Position;
        var tower = camp?.ChildList.FirstOrDefault(c => c.Name == "Watchtower")?.Transform.Position;
        // The cabin stands 11 m behind the centre, the fire 3 m in front of it.
        var back = cabin is { } cb ? Flat(cb - centre) / 11f : -Vector3.UnitZ;
        var mb = new PoolMesh();
        Pool(mb, centre - back * 3f, 7f, Firelight, OffroadWorld.GroundHeight);
        Pool(mb, centre + back * 6.5f, 4.5f, Lamplight, OffroadWorld.GroundHeight);
        if (tower is { } t) Pool(mb, t, 5f, Lamplight, OffroadWorld.GroundHeight);
        Patch(group, "RangerCamp", mb);
        return group;
    }

    static SceneObject Group(SceneObject root)
    {
        var group = new SceneObject(GroupName, root);
        group.AddComponent<NightLightSwitch>();
        return group;
    }

    static void Patch(SceneObject group, string name, PoolMesh mb)
    {
        var o = new SceneObject(name, group);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh($"Night light {name}");
        r.Material = PoolMaterial;
        o.AddComponent<LightsOn_OffScript>();
        o.SetActive(false);
    }

    static readonly Material PoolMaterial = new(Color.White, "NightLightPool") { Unlit = true, Transparent = true, Emission = 1f };

    /// <summary>Which way a lamp's arm reaches: over the nearer road (none for the lamps in the middle of a car park).</summary>
    public static Vector3 ArmToward(Vector3 foot)
    {
        float lx = MathF.Round(foot.X / CityWorld.Spacing) * CityWorld.Spacing, lz = MathF.Round(foot.Z / CityWorld.Spacing) * CityWorld.Spacing;
        float dx = MathF.Abs(foot.X - lx), dz = MathF.Abs(foot.Z - lz);
        if (MathF.Min(dx, dz) > CityWorld.RoadHalfWidth + CityWorld.PavementWidth + 1f) return Vector3.Zero;
        return dx < dz ? new Vector3(MathF.Sign(lx - foot.X), 0, 0) : new Vector3(0, 0, MathF.Sign(lz - foot.Z));
    }

    /// <summary>A soft disc of light on the ground: bright in the middle, fading out at <paramref name="radius"/>.</summary>
    static void Pool(PoolMesh mb, Vector3 centre, float radius, Color color, Func<float, float, float> ground)
    {
        const int n = PoolSegments;
        Vector3 G(float x, float z) => new(x, ground(x, z) + 0.06f, z);
        var c = G(centre.X, centre.Z);
        var inner = color.WithAlpha(0.42f);
        var mid = color.WithAlpha(0.22f);
        var edge = color.WithAlpha(0f);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 P(float a, float r) => G(centre.X + MathF.Cos(a) * r, centre.Z + MathF.Sin(a) * r);
            var m0 = P(a0, radius * 0.5f); var m1 = P(a1, radius * 0.5f);
            var e0 = P(a0, radius); var e1 = P(a1, radius);
            mb.Triangle(c, m1, m0, inner, mid, mid);
            mb.Triangle(m0, m1, e1, mid, mid, edge);
            mb.Triangle(m0, e1, e0, mid, edge, edge);
        }
    }

    /// <summary>Upward-facing triangles with a colour per corner (the soft edges of the pools).</summary>
    sealed class PoolMesh
    {
        readonly List<Vector3> _v = new();
        readonly List<Color> _c = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
        {
            if (Vector3.Cross(b - a, c - a).Y < 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
            _v.Add(a); _v.Add(b); _v.Add(c);
            _c.Add(ca); _c.Add(cb); _c.Add(cc);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh
            {
                Name = name,
                Vertices = [.. _v],
                Normals = [.. _v.Select(_ => Vector3.UnitY)],
                Colors = [.. _c],
                Indices = [.. Enumerable.Range(0, _v.Count)],
            };
            m.MarkChanged();
            return m;
        }
    }

    static Vector3 Flat(Vector3 v) { v.Y = 0; return v; }
}

/// <summary>
/// Switches the <see cref="LightsOn_OffScript"/>-marked objects under its own on while the sky is a night sky
/// and off by day, looking again whenever the sky changes.
/// </summary>
public sealed class NightLightSwitch : Component
{
    bool? _night;
    LightsOn_OffScript[] _lights = [];

    public bool? IsNight => _night;

    protected override void Start() => _lights = [.. Owner.GetComponentsInChildren<LightsOn_OffScript>(includeInactive: true)];

    protected override void Update()
    {
        if (!Engine.HasCurrent) return;
        bool night = WorldInfo.IsNightSky(Engine.Current.Render.Sky);
        if (_night == night) return;
        _night = night;
        foreach (var l in _lights) if (l.IsAlive()) l.Owner.SetActive(night);
    }
}
