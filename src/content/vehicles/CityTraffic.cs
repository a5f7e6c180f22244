using System.Numerics;
using Blueline.Content.World;
using Blueline.Mission;

namespace Blueline.Content.Vehicles;

/// <summary>
/// The city's traffic: the lanes of the street grid (two each way, right-hand traffic; a car on the inner
/// lane may go straight on or turn left, on the outer lane straight on or right), the signalled junctions
/// of the city, and plain cars in the city's car colours. Sits on the world's traffic object, which the
/// level manager switches with the city.
/// </summary>
public static class CityTraffic
{
    public const int DefaultCars = 30;
    /// <summary>Cars of the traffic made by the next gameplay scene (the benchmark changes it).</summary>
    public static int CarsForNewScenes = DefaultCars;

    /// <summary>Directions of travel: +X, -X, +Z, -Z.</summary>
    static readonly Vector3[] Dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>The lane's side offset for a direction: heading +X keeps to +Z, +Z to -X, -X to -Z, -Z to +X.</summary>
    static Vector3 RightOf(int dir) => dir switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitX };

    public static TrafficNetwork BuildNetwork()
    {
        var net = new TrafficNetwork();
        const int n = CityWorld.GridMax - CityWorld.GridMin + 1;
        var junction = new int[n, n];
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                int gi = a + CityWorld.GridMin, gj = b + CityWorld.GridMin;
                junction[a, b] = net.AddJunction(new TrafficJunction
                {
                    Center = new Vector3(gi * CityWorld.Spacing, 0, gj * CityWorld.Spacing),
                    Signalled = CityWorld.IsSignalled(gi, gj),
                    SignalOffset = ((gi * 7 + gj * 3) % 5 + 5) % 5 * 2.3f,
                });
            }
        // lane ids by (from junction, direction, lane index)
        var byStart = new Dictionary<(int J, int Dir, int K), int>();
        var laneIndex = new Dictionary<int, int>();
        float edge = CityWorld.RoadHalfWidth;
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                for (int dir = 0; dir < 4; dir++)
                {
                    int ta = a + (dir == 0 ? 1 : dir == 1 ? -1 : 0), tb = b + (dir == 2 ? 1 : dir == 3 ? -1 : 0);
                    if (ta < 0 || tb < 0 || ta >= n || tb >= n) continue;
                    var from = net.Junctions[junction[a, b]].Center;
                    var to = net.Junctions[junction[ta, tb]].Center;
                    var d = Dirs[dir];
                    for (int k = 0; k < 2; k++)
                    {
                        var side = RightOf(dir) * CityWorld.LaneOffsets[k];
                        // from just past the crossing behind, to the stop line ahead
                        var start = from + d * (edge + 4.8f) + side;
                        var end = to - d * (edge + 5.8f) + side;
                        int segments = 6;
                        var pts = new Vector3[segments + 1];
                        for (int i = 0; i <= segments; i++) pts[i] = Vector3.Lerp(start, end, i / (float)segments);
                        int id = net.AddLane(new TrafficLane
                        {
                            Points = pts, FromJunction = junction[a, b], ToJunction = junction[ta, tb],
                            SignalGroup = dir < 2 ? 0 : 1, Approach = dir,
                        });
                        byStart[(junction[a, b], dir, k)] = id;
                        laneIndex[id] = k;
                    }
                }
        foreach (var lane in net.Lanes)
        {
            int dir = lane.Approach;
            int k = laneIndex[lane.Id];
            int j = lane.ToJunction;
            int right = dir switch { 0 => 2, 2 => 1, 1 => 3, _ => 0 };
            int leftTurn = dir switch { 0 => 3, 3 => 1, 1 => 2, _ => 0 };
            if (byStart.TryGetValue((j, dir, k), out var straight)) lane.Next.Add(straight);
            if (k == 1 && byStart.TryGetValue((j, right, 1), out var r)) lane.Next.Add(r);
            if (k == 0 && byStart.TryGetValue((j, leftTurn, 0), out var l)) lane.Next.Add(l);
            // at the edge of the grid the only way on may be the turn the lane does not take: take it from either lane
            if (lane.Next.Count == 0)
            {
                if (byStart.TryGetValue((j, right, k), out var r2)) lane.Next.Add(r2);
                else if (byStart.TryGetValue((j, leftTurn, k), out var l2)) lane.Next.Add(l2);
            }
        }
        return net;
    }

    static readonly Color[] Paint = [new(200, 40, 40), new(40, 80, 170), new(230, 230, 230), new(40, 40, 44), new(220, 180, 40), new(90, 150, 90), new(150, 150, 160)];
    static Mesh[]? _meshes;
    static Mesh[]? _farMeshes;

    static Mesh MeshFor(int i)
    {
        _meshes ??= Paint.Select((c, k) => CarMesh(c, k)).ToArray();
        return _meshes[i % _meshes.Length];
    }

    static Mesh FarMeshFor(int i)
    {
        _farMeshes ??= Paint.Select((c, k) => CarMesh(c, k, far: true)).ToArray();
        return _farMeshes[i % _farMeshes.Length];
    }

    /// <summary>Distance from which a traffic car draws its far look (coarse wheels).</summary>
    public const float CarFarFrom = 40f;

    static Mesh CarMesh(Color paint, int k, bool far = false)
    {
        var mb = new MeshBuilder();
        var glass = new Color(40, 55, 70); var tyre = new Color(28, 28, 30);
        mb.Box(new(0, 0.55f, 0), new(1.8f, 0.6f, 4.3f), paint);
        mb.Box(new(0, 1.1f, 0.2f), new(1.6f, 0.55f, 2.2f), paint);
        mb.Box(new(0, 1.12f, 0.2f), new(1.62f, 0.4f, 2.0f), glass);
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.35f, 1.35f })
                mb.CylinderX(new(x, 0.33f, z), 0.33f, 0.24f, far ? 5 : 8, tyre);
        mb.Box(new(-0.6f, 0.6f, -2.16f), new(0.35f, 0.14f, 0.04f), new Color(255, 245, 210));
        mb.Box(new(0.6f, 0.6f, -2.16f), new(0.35f, 0.14f, 0.04f), new Color(255, 245, 210));
        mb.Box(new(-0.6f, 0.6f, 2.16f), new(0.35f, 0.12f, 0.04f), new Color(220, 20, 20));
        mb.Box(new(0.6f, 0.6f, 2.16f), new(0.35f, 0.12f, 0.04f), new Color(220, 20, 20));
        return mb.ToMesh("TrafficCar" + k + (far ? " far" : ""));
    }

    public static SceneObject BuildCar(int index)
    {
        var o = new SceneObject($"TrafficCar{index}");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFor(index);
        r.Lods = [new LodLevel(FarMeshFor(index), CarFarFrom)];
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 1300f;
        var col = o.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.8f, 0);
        col.Size = new Vector3(1.8f, 1.3f, 4.3f);
        return o;
    }

    /// <summary>
    /// Dark covers over the lenses the city's signal heads draw, so only the light of the running phase
    /// shines: one object per junction, signal group and colour, shown while that colour is off.
    /// </summary>
    public static SignalLamps BuildSignalLamps(SceneObject parent, TrafficNetwork net)
    {
        var root = new SceneObject("SignalLamps", parent);
        var lamps = root.AddComponent<SignalLamps>();
        var cover = new Color(22, 24, 28);
        foreach (var (j, index) in net.Junctions.Select((j, k) => (j, k)))
        {
            if (!j.Signalled) continue;
            var covers = new SceneObject[2, 3];
            for (int group = 0; group < 2; group++)
                for (int k = 0; k < 3; k++)
                {
                    var mb = new MeshBuilder();
                    foreach (var sx in new[] { -1, 1 })
                        foreach (var sz in new[] { -1, 1 })
                        {
                            var foot = j.Center + new Vector3(sx * (CityWorld.RoadHalfWidth + 1), CityWorld.CurbHeight + 0.01f, sz * (CityWorld.RoadHalfWidth + 1));
                            var n = group == 0 ? new Vector3(-sx, 0, 0) : new Vector3(0, 0, -sz);
                            var r = Vector3.Cross(Vector3.UnitY, n);
                            var c = foot + new Vector3(0, 4.8f, 0) + n * 0.245f + new Vector3(0, 0.4f - k * 0.4f, 0);
                            const float h = 0.155f;
                            mb.Quad(c - r * h - Vector3.UnitY * h, c + r * h - Vector3.UnitY * h, c + r * h + Vector3.UnitY * h, c - r * h + Vector3.UnitY * h, cover);
                        }
                    var o = new SceneObject($"Cover_{index}_{group}_{k}", root);
                    var mr = o.AddComponent<MeshRenderer>();
                    mr.Mesh = mb.ToMesh("SignalCover");
                    mr.Material = new Material(cover, "SignalCover") { Unlit = true };
                    covers[group, k] = o;
                }
            lamps.Add(j, covers);
        }
        return lamps;
    }

    /// <summary>Puts the traffic on the city's traffic object; cars are kept around the officer or his vehicle.</summary>
    public static TrafficSystem Attach(SceneObject trafficRoot, int cars = -1)
    {
        var t = trafficRoot.AddComponent<TrafficSystem>();
        t.Network = BuildNetwork();
        t.CarFactory = BuildCar;
        t.CarCount = cars >= 0 ? cars : CarsForNewScenes;
        t.CarLength = 4.3f;
        t.Focus = FocusOfPlayer;
        BuildSignalLamps(trafficRoot, t.Network);
        return t;
    }

    static Vector3? FocusOfPlayer()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return null;
        if (lm.CurrentBike is { } bike && bike.ActiveInHierarchy && !lm.IsEqipedMode) return bike.Transform.Position;
        return lm.PlayerMain?.Transform.Position;
    }
}

/// <summary>Shows, at every signalled junction, which light each direction has now.</summary>
public sealed class SignalLamps : Component
{
    readonly List<(TrafficJunction Junction, SceneObject[,] Covers)> _junctions = new();
    readonly List<TrafficSignals.Light[]> _shown = new();

    public void Add(TrafficJunction j, SceneObject[,] covers)
    {
        _junctions.Add((j, covers));
        _shown.Add([(TrafficSignals.Light)(-1), (TrafficSignals.Light)(-1)]);
    }

    /// <summary>The light shown to a signal group at a junction (index among the signalled ones).</summary>
    public TrafficSignals.Light Shown(int junction, int group) => _shown[junction][group];
    public int Count => _junctions.Count;

    protected override void Update()
    {
        double clock = Time.time;
        for (int i = 0; i < _junctions.Count; i++)
        {
            var (j, covers) = _junctions[i];
            for (int group = 0; group < 2; group++)
            {
                var light = TrafficSignals.LightAt(clock + j.SignalOffset, 0, group == 0);
                if (_shown[i][group] == light) continue;
                _shown[i][group] = light;
                // lens order top to bottom: red, amber, green
                int lit = light switch { TrafficSignals.Light.Red => 0, TrafficSignals.Light.Amber => 1, _ => 2 };
                for (int k = 0; k < 3; k++) covers[group, k].SetActive(k != lit);
            }
        }
    }
}
