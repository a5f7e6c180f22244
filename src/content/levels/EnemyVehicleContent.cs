using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Content.Vehicles;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Levels;

/// <summary>
/// The gang's machines on the mission levels: chase gates on the suspects' routes, gang cars that escort a
/// suspect and stop dead in front of the police, helicopters that fly with a suspect, stop and fire, gang
/// cars parked at the kill missions' hide-outs, and props at the roadside that break when a vehicle drives
/// into them. None of them is an objective: they burn and fall without touching a mission's count.
/// </summary>
public static class EnemyVehicleContent
{
    /// <summary>Levels (of both worlds) whose chases have a helicopter flying with the suspect.</summary>
    public static readonly int[] HelicopterLevels = [4, 8, 11, 14, 16, 19, 20];
    /// <summary>From this level on a gang car escorts every suspect.</summary>
    public const int EscortFromLevel = 8;
    /// <summary>The escort stops when the police come this close.</summary>
    public const float EscortStopDistance = 14f;
    /// <summary>The helicopter stops when the police come this close (it hovers behind and above the suspect).</summary>
    public const float HelicopterStopDistance = 38f;

    public static readonly VehicleModel GangModel = new("Gang SUV", VehicleKind.Suv, BodyShape.BoxySuv, 150, 10f, 0.62f, 2250,
        new Color(24, 24, 26), new Color(150, 28, 28), new Vector3(1.95f, 1.85f, 4.7f), 0.4f, 0.3f, [], 1);

    /// <summary>Everything on the mission levels of one mode list.</summary>
    public static void Attach(Scene scene, Mode mode, Func<float, float, float> ground)
    {
        DeathSound(scene);
        foreach (var data in mode.levelData)
        {
            var root = data.LevelObject;
            var layout = root?.GetComponent<LevelLayout>();
            if (root == null || layout == null || layout.Missions.Length == 0) continue;
            AttachLevel(root, layout, data, ground);
        }
    }

    /// <summary>The scene's one "DeathSound" source, which every gang car's end plays.</summary>
    public static void DeathSound(Scene scene)
    {
        if (scene.FindObject(EnemyCarHealth.DeathSoundObject) != null) return;
        var death = scene.Create(EnemyCarHealth.DeathSoundObject).AddComponent<AudioSource>();
        death.Clip = SoundLibrary.Shared.Get(WeaponSounds.Blast);
    }

    static void AttachLevel(SceneObject root, LevelLayout layout, Level_Data data, Func<float, float, float> ground)
    {
        var link = root.AddComponent<MissionLink>();
        int n = layout.Number;
        foreach (var mission in layout.Missions)
        {
            var marker = mission.GetComponent<MissionMarker>();
            if (marker == null) continue;
            var group = new SceneObject($"EnemyVehicles {marker.Index + 1}", root);
            group.SetActive(false);
            link.Add(mission, group);
            if (marker.Kind == MissionKind.Chase)
            {
                var suspect = mission.ChildList.Select(c => c.GetComponent<VehicleMarker>()).FirstOrDefault(v => v is { Role: VehicleRole.Suspect });
                if (suspect?.Path == null || suspect.Path.Points.Length < 2) continue;
                ChaseRoute(group, suspect, n, ground);
            }
            else if (marker.Kind == MissionKind.Eliminate)
            {
                var first = mission.GetComponentsInChildren<EnemySpawn>(includeInactive: true).FirstOrDefault();
                if (first != null && data.SpawnPoint != null) HideOut(group, first.Transform.Position, data.SpawnPoint.Position, ground);
            }
        }
    }

    static void ChaseRoute(SceneObject group, VehicleMarker suspect, int level, Func<float, float, float> ground)
    {
        var start = suspect.Owner.Transform.Position;
        var pts = suspect.Path!.Points;
        // gates where the route has run a while: the police are right behind by then
        for (int i = 1; i < pts.Length - 1; i += 2)
        {
            var from = i == 0 ? start : pts[i - 1];
            Gate(group, $"ChaseGate {i}", Vector3.Lerp(from, pts[i], 0.5f), pts[i] - from, ground);
        }
        // props at the outside of the route's first bends, for a driver who cuts the corner
        for (int i = 0; i < pts.Length - 1 && i < 3; i++)
        {
            var inDir = Flat(pts[i] - (i == 0 ? start : pts[i - 1]));
            var outDir = Flat(pts[i + 1] - pts[i]);
            if (Vector3.Dot(inDir, outDir) > 0.7f) continue;
            var corner = pts[i] + (inDir - outDir) * 9f;
            PropRow(group, $"Props {i}", corner, outDir, ground, i);
        }
        // lookouts on the pavement that give chase when the police drive past
        for (int i = 1; i < pts.Length - 1 && i <= 2; i++)
            Chaser(group, $"Lookout {i}", pts[i] + Vector3.Cross(Vector3.UnitY, Flat(pts[i] - pts[i - 1])) * ChaserSide, level + i, ground);
        if (level >= EscortFromLevel) EscortCar(group, suspect, level, ground);
        if (Array.IndexOf(HelicopterLevels, level) >= 0) Helicopter(group, suspect);
    }

    /// <summary>How far from the route's line a lookout stands (the road's half width and a little of the pavement).</summary>
    public const float ChaserSide = 8.5f;

    static void Chaser(SceneObject group, string name, Vector3 at, int look, Func<float, float, float> ground)
    {
        // the holder walks along its forward (-z); the figure, built facing +z, is turned round under it
        var figure = new SceneObject(name, group);
        var body = Figures.Build("Figure", Figures.Enemies[look % Figures.Enemies.Length], figure);
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        at.Y = ground(at.X, at.Z);
        figure.Transform.Position = at;
        var start = new SceneObject("ProbeStart", figure);
        start.Transform.LocalPosition = new Vector3(0, 1f, -0.5f);
        var end = new SceneObject("ProbeEnd", figure);
        end.Transform.LocalPosition = new Vector3(0, 1f, -2f);
        var chase = figure.AddComponent<EnemyChaseScript>();
        chase.start = start.Transform;
        chase.end = end.Transform;
        figure.AddComponent<ChaserStride>().Ground = ground;
    }

    static void HideOut(SceneObject group, Vector3 enemy, Vector3 spawn, Func<float, float, float> ground)
    {
        var toSpawn = Flat(spawn - enemy);
        var side = Vector3.Cross(Vector3.UnitY, toSpawn);
        var at = enemy + toSpawn * 6f + side * 3f;
        at.Y = ground(at.X, at.Z);
        var car = EnemyCar(group, "Gang car", at, Transform.LookRotation(side, Vector3.UnitY));
        car.GetComponent<VehicleController>()!.Frozen = true;
        PropRow(group, "Crates", at + side * 4.5f, toSpawn, ground, 1);
    }

    /// <summary>A gang car: the vehicle kit's body and wheels, its health with a wreck to leave, and its fire.</summary>
    public static SceneObject EnemyCar(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var car = VehicleCatalog.Build(GangModel);
        car.Name = name;
        car.Tag = "Car";
        car.SetParent(parent, keepWorld: false);
        car.Transform.Position = position + Vector3.UnitY * 0.2f;
        car.Transform.Rotation = rotation;
        var body = car.GetComponent<VehicleBody>()!;
        body.LightBar?.SetActive(false);
        var fire = new SceneObject("Fire", car);
        fire.Transform.LocalPosition = new Vector3(0, 0.9f, -1.2f);
        var fx = fire.AddComponent<FireSmoke>();
        fx.Radius = 1.4f; fx.FlameHeight = 2.4f; fx.Flames = 14;
        var health = car.AddComponent<EnemyCarHealth>();
        health.DestroyedCar = WreckTemplate;
        health.HitSound = SoundLibrary.Shared.Get(WeaponSounds.MetalHit);
        if (car.GetComponent<AudioSource>() == null) car.AddComponent<AudioSource>();
        health.DieParticleEfect = fire;
        fire.SetActive(false);
        return car;
    }

    /// <summary>A parked gang car to shoot or ram to a wreck on the range; it is back a while after its wreck has gone.</summary>
    public static EnemyCarHealth RangeCar(SceneObject parent, Vector3 at, Quaternion rotation)
    {
        if (parent.Scene is { } scene) DeathSound(scene);
        var car = EnemyCar(parent, "Gang car", at, rotation);
        car.GetComponent<VehicleController>()!.Frozen = true;
        var health = car.GetComponent<EnemyCarHealth>()!;
        parent.AddComponent<ComesBack>().Watch(health, at + Vector3.UnitY * 0.2f, rotation);
        return health;
    }

    static void EscortCar(SceneObject group, VehicleMarker suspect, int level, Func<float, float, float> ground)
    {
        var s = suspect.Owner.Transform;
        var back = -Flat(s.Forward);
        var at = s.Position + back * 10f;
        at.Y = ground(at.X, at.Z);
        var car = EnemyCar(group, "Escort car", at, s.Rotation);
        var ai = car.AddComponent<AiDriver>();
        ai.Route = [s.Position, .. suspect.Path!.Points];
        ai.Loop = false;
        ai.CruiseSpeed = MissionContent.SuspectSpeed(level) + 1f;
        ai.CornerSpeed = 6f;
        ai.Enabled = false;
        car.GetComponent<VehicleController>()!.Frozen = true;
        // it waits with the suspect and goes when he does
        var go = car.AddComponent<StartWithEscorted>();
        go.Escorted = s;
        go.StopAfter = 6f;
        var stop = car.AddComponent<StopCar>();
        stop.Player = car;
        stop.IsCar = true;
        stop.TargetsOfficer = true;
        stop.Dis = EscortStopDistance;
        stop.Enabled = false;
    }

    static void Helicopter(SceneObject group, VehicleMarker suspect)
    {
        var s = suspect.Owner.Transform;
        var heli = HelicopterModel.Build(group, "Gang helicopter");
        heli.Transform.Position = s.Position + new Vector3(0, 9f, 0) - Flat(s.Forward) * 12f;
        heli.Transform.Rotation = Transform.LookRotation(Flat(s.Forward), Vector3.UnitY);
        heli.GetComponent<HelicopterFlight>()!.Escort = s;
        var stop = heli.GetComponent<StopCar>()!;
        stop.Dis = HelicopterStopDistance;
        // over the waiting suspect it only hovers: it stops for the police once the chase is on
        stop.Enabled = false;
        var go = heli.AddComponent<StartWithEscorted>();
        go.Escorted = s;
        go.StopAfter = 8f;
    }

    /// <summary>A gate across the route: two posts and a banner (the outer trigger), and the inner gate that glows while it is open.</summary>
    static void Gate(SceneObject group, string name, Vector3 at, Vector3 along, Func<float, float, float> ground)
    {
        var dir = Flat(along);
        var o = new SceneObject(name, group);
        at.Y = ground(at.X, at.Z);
        o.Transform.Position = at;
        o.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        const float half = 8.5f, height = 5.5f;
        var mb = new MeshBuilder();
        var post = new Color(60, 62, 70); var band = new Color(240, 190, 40);
        foreach (var x in new[] { -half, half })
        {
            mb.Box(new Vector3(x, height / 2, 0), new Vector3(0.4f, height, 0.4f), post);
            for (int k = 0; k < 4; k++) mb.Box(new Vector3(x, 0.8f + k * 1.2f, 0), new Vector3(0.44f, 0.35f, 0.44f), band);
        }
        mb.Box(new Vector3(0, height, 0), new Vector3(half * 2 + 0.4f, 0.5f, 0.3f), post);
        o.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("ChaseGate");
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2.5f, 0);
        box.Size = new Vector3(half * 2, 5f, 3f);
        o.AddComponent<CheckEnemyCarCrossTrigger>();

        var inner = new SceneObject("InnerGate", o);
        var ib = new MeshBuilder();
        ib.Box(new Vector3(0, height - 0.55f, 0.05f), new Vector3(half * 2 - 0.4f, 0.45f, 0.2f), new Color(60, 235, 110));
        foreach (var x in new[] { -half, half }) ib.Box(new Vector3(x, height / 2, 0), new Vector3(0.5f, height - 0.2f, 0.5f), new Color(60, 235, 110));
        var ir = inner.AddComponent<MeshRenderer>();
        ir.Mesh = ib.ToMesh("ChaseGateOpen");
        ir.Material = new Material(Color.White, "ChaseGateOpen") { Unlit = true, Emission = 1f };
        var ibox = inner.AddComponent<BoxCollider>();
        ibox.IsTrigger = true;
        ibox.Center = new Vector3(0, 2.5f, 0);
        ibox.Size = new Vector3(half * 2, 5f, 3f);
        inner.AddComponent<CheckEnemyCarCrossTrigger>().isChild = true;
        inner.SetActive(false);
    }

    /// <summary>Three props side by side across <paramref name="across"/>'s normal: barriers, crates or barrels by <paramref name="kind"/>.</summary>
    static void PropRow(SceneObject group, string name, Vector3 at, Vector3 across, Func<float, float, float> ground, int kind)
    {
        var side = Vector3.Cross(Vector3.UnitY, across);
        for (int k = -1; k <= 1; k++)
        {
            var p = at + side * (k * 2.2f);
            p.Y = ground(p.X, p.Z);
            BreakableProps.Build(group, $"{name} {k + 2}", p, Transform.LookRotation(across, Vector3.UnitY), (PropKind)(kind % 3));
        }
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : -Vector3.UnitZ;
    }

    static Template? _wreck;

    /// <summary>The blackened shell a gang car leaves: burnt paint, bare rims, no glass.</summary>
    public static Template WreckTemplate => _wreck ??= new Template("Gang car wreck", () =>
    {
        var o = new SceneObject("Gang car wreck") { Tag = "metal" };
        var mb = new MeshBuilder();
        var char1 = new Color(34, 31, 29); var char2 = new Color(58, 44, 36); var rust = new Color(96, 54, 32); var ember = new Color(200, 80, 20);
        var size = GangModel.BodySize;
        mb.Box(new Vector3(0, 0.75f, 0), new Vector3(size.X, 0.85f, size.Z), char1);
        mb.Box(new Vector3(0, 1.2f, 0), new Vector3(size.X * 0.98f, 0.06f, size.Z * 0.9f), rust);
        // the cabin sags to one side, its windows empty holes
        var saved = mb.Placement;
        mb.Placement = Matrix4x4.CreateRotationZ(0.06f) * Matrix4x4.CreateTranslation(0, 1.55f, 0.3f) * saved;
        mb.Box(Vector3.Zero, new Vector3(size.X * 0.9f, 0.7f, size.Z * 0.55f), char2);
        mb.Box(new Vector3(0, 0.02f, 0), new Vector3(size.X * 0.92f, 0.4f, size.Z * 0.5f), new Color(12, 12, 12));
        mb.Placement = saved;
        mb.Box(new Vector3(0, 1.19f, -1.7f), new Vector3(1.1f, 0.05f, 0.6f), ember);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            mb.CylinderX(new Vector3(x * size.X * 0.48f, 0.32f, z * size.Z * 0.32f), 0.3f, 0.2f, 8, new Color(70, 64, 60));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("GangCarWreck");
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1800f;
        var col = o.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.95f, 0);
        col.Size = new Vector3(size.X, 1.3f, size.Z);
        // the wreck smoulders on its own after the car's big fire has gone back
        var embers = new SceneObject("Smoulder", o);
        embers.Transform.LocalPosition = new Vector3(0, 1.2f, -0.6f);
        var fx = embers.AddComponent<FireSmoke>();
        fx.Radius = 1.2f; fx.FlameHeight = 1.9f; fx.Flames = 10; fx.SmokePuffs = 8; fx.SmokeHeight = 6f;
        o.AddComponent<DestroyedCar>();
        return o;
    });
}

/// <summary>Brings a range's gang car back, fresh, <see cref="Delay"/> seconds after it died.</summary>
public sealed class ComesBack : Component
{
    public float Delay = 10f;

    public void Watch(EnemyCarHealth car, Vector3 at, Quaternion rotation) => car.Died += c => Invoke(() =>
    {
        if (!c.IsAlive()) return;
        c.Transform.Position = at;
        c.Transform.Rotation = rotation;
        c.Owner.SetActive(true);
    }, Delay);
}

/// <summary>Switches each mission's enemy vehicles on and off with the mission's object.</summary>
public sealed class MissionLink : Component
{
    readonly List<(SceneObject Mission, SceneObject Group)> _links = new();

    public void Add(SceneObject mission, SceneObject group) => _links.Add((mission, group));

    protected override void Update()
    {
        foreach (var (mission, group) in _links)
        {
            if (!group.IsAlive()) continue;
            bool on = mission.IsAlive() && mission.ActiveInHierarchy;
            if (group.ActiveSelf != on) group.SetActive(on);
        }
    }
}

/// <summary>
/// Keeps a gang machine waiting with the vehicle it escorts: when that drives off, a waiting car starts
/// driving and the machine's stop starts watching for the police.
/// </summary>
public sealed class StartWithEscorted : Component
{
    public Transform? Escorted;
    public float MoveToStart = 2f;
    /// <summary>Seconds of the chase before the stop watches for the police (the police start close behind).</summary>
    public float StopAfter;
    Vector3 _from;
    bool _gone;

    protected override void Start() { if (Escorted != null) _from = Escorted.Position; }

    protected override void Update()
    {
        if (_gone || !Escorted.IsAlive()) return;
        if (Vector3.Distance(Escorted!.Position, _from) < MoveToStart) return;
        _gone = true;
        if (Owner.GetComponent<StopCar>() is { } stop) Invoke(() => stop.Enabled = true, StopAfter);
        if (Owner.GetComponent<AiDriver>() is { } ai)
        {
            if (Owner.GetComponent<VehicleController>() is { } c) c.Frozen = false;
            ai.Enabled = true;
        }
    }
}

/// <summary>
/// How a roadside chaser moves (its chase is <see cref="EnemyChaseScript"/>): it strolls about its spot
/// (the chase script turns it from walls), and once "Chase" is set it runs after the police vehicle for
/// <see cref="ChaseSeconds"/>, then stands. It keeps its feet on the ground it is given and drives the
/// animator's "Speed".
/// </summary>
public sealed class ChaserStride : Component
{
    public float WalkSpeed = 1.1f, RunSpeed = 6.5f, ChaseSeconds = 4f, Roam = 6f;
    public Func<float, float, float>? Ground;
    Animator? _animator;
    EnemyChaseScript? _chase;
    Vector3 _home;
    float _ran;

    protected override void Start()
    {
        _animator = Owner.GetComponentInChildren<Animator>();
        _chase = Owner.GetComponent<EnemyChaseScript>();
        _home = Transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var pos = Transform.Position;
        float speed = WalkSpeed;
        var dir = Transform.Forward with { Y = 0 };
        if (_chase is { isChased: true })
        {
            _ran += dt;
            var target = _chase.player;
            if (_ran > ChaseSeconds || !target.IsAlive()) speed = 0f;
            else
            {
                speed = RunSpeed;
                var to = (target!.Position - pos) with { Y = 0 };
                if (to.LengthSquared() > 1f) dir = Vector3.Normalize(to);
            }
        }
        else if (Vector3.Distance(pos with { Y = 0 }, _home with { Y = 0 }) > Roam)
            dir = Vector3.Normalize((_home - pos) with { Y = 0 });
        if (dir.LengthSquared() > 1e-4f) Transform.Rotation = Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        pos += Transform.Forward with { Y = 0 } * speed * dt;
        if (Ground != null) pos.Y = Ground(pos.X, pos.Z);
        Transform.Position = pos;
        _animator?.SetFloat("Speed", speed);
    }
}
