using System.Numerics;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;

namespace Blueline.Content.Levels;

/// <summary>
/// Turns the enemy spots of a level into enemies: a soldier (<see cref="EnemyBehaviourAI"/> with its figure,
/// agent, collider, voice and floating bar) or a gunman (<see cref="EnemyAi"/>, on a roof when a building stands
/// at its spot, else behind a road block). How well they shoot rises with the level number: each chapter
/// starts gentle and ends hard. The scene gets the soldiers' roster with the first level that has enemies.
/// </summary>
public static class EnemyContent
{
    /// <summary>What a level's soldiers are set up with, from its number (1 to 20).</summary>
    public readonly record struct Difficulty(float Accuracy, float ShotDelay, float BulletDamage, float ShotRange, float RunSpeed, float WalkSpeed, float InjuredSpeed)
    {
        public static Difficulty Of(int level)
        {
            float t = Math.Clamp((level - 1) / 19f, 0f, 1f);
            return new Difficulty(
                Accuracy: 2.4f - 1.4f * t,
                ShotDelay: 1.1f - 0.5f * t,
                BulletDamage: 3f + 4f * t,
                ShotRange: 40f + 20f * t,
                RunSpeed: 4f + t,
                WalkSpeed: 1.5f,
                InjuredSpeed: 2.4f + 0.6f * t);
        }
    }

    public const float SoldierRadius = 0.35f, SoldierHeight = 1.8f, SoldierVolume = 0.25f;
    /// <summary>Patrol points of a fixed-points guard: this many, within this many metres of its spot.</summary>
    public const int PatrolPoints = 3;
    public const float PatrolReach = 14f;
    /// <summary>A gunman goes up on a building whose wall is this close to his spot and whose roof is no higher than <see cref="MaxRoof"/>.</summary>
    public const float RoofReach = 4f, MaxRoof = 30f;

    static Template? _bar;
    /// <summary>The floating bar of soldiers and gunmen: a dark frame with a red fill, facing the camera.</summary>
    public static Template HealthBar => _bar ??= new Template("EnemyHealthCanves", BuildBar);

    /// <summary>Every enemy spot under <paramref name="levelRoot"/> becomes its enemy.</summary>
    public static void Attach(SceneObject levelRoot)
    {
        var spawns = levelRoot.GetComponentsInChildren<EnemySpawn>(includeInactive: true);
        if (spawns.Count == 0) return;
        var scene = levelRoot.Scene;
        if (scene != null) EnsureRoster(scene);
        var buildings = scene == null ? [] : Buildings(scene);
        int k = 0;
        foreach (var s in spawns)
        {
            if (s.Type == EnemyType.Gunman) MakeGunman(s, k++, buildings);
            else MakeSoldier(s, k++);
        }
    }

    /// <summary>Gives the scene the soldiers' roster unless it has one.</summary>
    public static EnemyManager EnsureRoster(Scene scene) =>
        scene.RootObjects.Select(r => r.GetComponent<EnemyManager>()).FirstOrDefault(m => m != null)
        ?? scene.Create("EnemyManager").AddComponent<EnemyManager>();

    /// <summary>Makes the soldier of a spot on the spot's own object (so it stays the mission's objective).</summary>
    public static EnemyBehaviourAI MakeSoldier(EnemySpawn spawn, int index)
    {
        var o = spawn.Owner;
        o.Layer = EnemyLayers.Enemy;
        var world = spawn.Level > 0 ? WorldOf(o) : LevelWorld.City;
        var look = LookFor(world, index);
        // The spot's yaw says which way the forward (-Z) looks; a figure's front is its +Z.
        o.Transform.Rotation = o.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var figure = Figures.Build("Figure", look, o, armed: true);
        var rig = figure.GetComponent<FigureRig>()!;
        var body = o.AddComponent<CapsuleCollider>();
        body.Radius = SoldierRadius;
        body.Height = SoldierHeight;
        body.Center = new Vector3(0, SoldierHeight / 2, 0);
        // Quiet: a squad firing at once must not drown the officer's own gun.
        o.AddComponent<AudioSource>().Volume = SoldierVolume;
        var agent = o.AddComponent<NavAgent>();
        agent.StoppingDistance = 0.3f;
        agent.AngularSpeed = 540f;

        var d = Difficulty.Of(spawn.Level);
        var data = new EnemyData
        {
            m_GuardType = spawn.Guard switch { EnemyGuard.Random => GuardType.RandomGuard, EnemyGuard.Points => GuardType.FixedPointsGuards, _ => GuardType.Idel },
            m_HuntPlayer = spawn.Hunt switch { HuntStart.FirstFire => HuntPlayer.OnFirstFire, HuntStart.Awake => HuntPlayer.OnAwake, _ => HuntPlayer.OnGethHitOrInRange },
            m_AttackType = spawn.Attack == EnemyAttack.Move ? AttackType.AttackFromDifferentPlaces : AttackType.AttackFromSinglePlace,
            Health = spawn.Health,
            ragdol = Figures.RagdollTemplate(look),
            Gun = rig.GunSocket,
            GunPosition = rig[Bone.HandR],
            MuzzelFash = rig.MuzzleFlash,
            shotPos = rig.Muzzle,
        };
        data.m_Booleans.isRagdol = spawn.Ragdoll;
        var v = data.m_SetValues;
        v.runSpeed = d.RunSpeed;
        v.walkSpeed = d.WalkSpeed;
        v.injurdRunSpeed = d.InjuredSpeed;
        v.shotDelay = d.ShotDelay;
        v.shootAccuracy = spawn.Accuracy ?? d.Accuracy;
        v.shotRange = d.ShotRange;
        v.shootDamage = d.BulletDamage;
        if (data.m_GuardType == GuardType.FixedPointsGuards) data.NavMeshPositionsObject = PatrolPointsFor(o, index);

        var ai = new EnemyBehaviourAI { m_Data = data, bulletDamage = d.BulletDamage, random = new Random(Seed(o, index)) };
        o.AddComponent(ai);
        o.AddComponent(new EnemyHealthFiller { BarTemplate = HealthBar });
        return ai;
    }

    /// <summary>Makes the gunman of a spot: up on a nearby roof when there is one, else behind a road block.</summary>
    public static EnemyAi MakeGunman(EnemySpawn spawn, int index, IReadOnlyList<BoxCollider>? buildings = null)
    {
        var o = spawn.Owner;
        o.Layer = EnemyLayers.Enemy;
        var world = spawn.Level > 0 ? WorldOf(o) : LevelWorld.City;
        var look = LookFor(world, index + 1);
        if (buildings != null && RoofNear(o.Transform.Position, buildings) is Vector3 roof) o.Transform.Position = roof;
        else RoadBlock(o);
        // A hair over the ground, so the gunman's own shot does not start inside what he stands on.
        o.Transform.Position += new Vector3(0, 0.05f, 0);
        var figure = Figures.Build("Figure", look, o, armed: true);
        var rig = figure.GetComponent<FigureRig>()!;
        rig.MuzzleFlash?.AddComponent<muzzel_FlashScript>();
        var body = o.AddComponent<CapsuleCollider>();
        body.Radius = SoldierRadius;
        body.Height = SoldierHeight;
        body.Center = new Vector3(0, SoldierHeight / 2, 0);
        o.AddComponent<AudioSource>();
        var ai = new EnemyAi { hitPoints = spawn.Health, BarTemplate = HealthBar, Figure = figure.Transform, random = new Random(Seed(o, index)) };
        o.AddComponent(ai);
        return ai;
    }

    // From where the enemy stands, the same in every run (HashCode is seeded afresh by each process).
    static int Seed(SceneObject o, int index)
    {
        var p = o.Transform.Position;
        unchecked
        {
            int h = (int)(p.X * 10) * 73856093;
            h ^= (int)(p.Z * 10) * 19349663;
            h ^= index * 83492791;
            return h;
        }
    }

    static LevelWorld WorldOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<LevelLayout>() is { } layout) return layout.World;
        return LevelWorld.City;
    }

    /// <summary>Gangs in the city wear red or masks, the men of the hills camouflage or masks.</summary>
    static FigureLook LookFor(LevelWorld world, int index) =>
        world == LevelWorld.City ? Figures.Enemies[index % 2 == 0 ? 0 : 2] : Figures.Enemies[index % 2 == 0 ? 1 : 2];

    /// <summary>Patrol points round a spot, under the level root so they stay where they are while the soldier walks.</summary>
    static Transform PatrolPointsFor(SceneObject soldier, int index)
    {
        var holder = soldier.Parent?.Parent ?? soldier.Parent ?? soldier;
        var points = new SceneObject($"{soldier.Name} patrol", holder);
        var rng = new Random(Seed(soldier, index) ^ 0x5eed);
        var at = soldier.Transform.Position;
        for (int i = 0; i < PatrolPoints; i++)
        {
            float a = i * MathF.Tau / PatrolPoints + rng.NextSingle(), r = PatrolReach * (0.5f + 0.5f * rng.NextSingle());
            var p = new SceneObject($"Point {i}", points);
            p.Transform.Position = at + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        return points.Transform;
    }

    static List<BoxCollider> Buildings(Scene scene)
    {
        var list = new List<BoxCollider>();
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<WorldInfo>() == null) continue;
            foreach (var o in root.SelfAndDescendants())
                if (o.Tag == "Building" && o.GetComponent<BoxCollider>() is { } b) list.Add(b);
        }
        return list;
    }

    /// <summary>A place on the roof of a building beside <paramref name="spot"/>, a little in from the edge nearest to it.</summary>
    public static Vector3? RoofNear(Vector3 spot, IReadOnlyList<BoxCollider> buildings)
    {
        Vector3? best = null;
        float bestD = RoofReach;
        foreach (var b in buildings)
        {
            var t = b.Transform;
            var c = t.TransformPoint(b.Center);
            var half = b.Size * t.LossyScale * 0.5f;
            float top = c.Y + half.Y;
            if (top > MaxRoof || top < spot.Y + 2.5f) continue;
            float nx = Math.Clamp(spot.X, c.X - half.X, c.X + half.X), nz = Math.Clamp(spot.Z, c.Z - half.Z, c.Z + half.Z);
            float d = MathF.Sqrt((nx - spot.X) * (nx - spot.X) + (nz - spot.Z) * (nz - spot.Z));
            if (d > bestD) continue;
            const float inset = 1.2f;
            float ix = Math.Clamp(nx, c.X - half.X + inset, c.X + half.X - inset), iz = Math.Clamp(nz, c.Z - half.Z + inset, c.Z + half.Z - inset);
            best = new Vector3(ix, top, iz);
            bestD = d;
        }
        return best;
    }

    static readonly Color Concrete = new(168, 166, 158), Stripe = new(220, 60, 40);

    /// <summary>Two concrete barriers before the gunman, with a gap in the middle for him to shoot through.</summary>
    static void RoadBlock(SceneObject gunman)
    {
        // Beside the gunman rather than under him (he turns; the block stays), and not a mission child.
        var block = new SceneObject($"{gunman.Name} road block", gunman.Parent?.Parent ?? gunman.Parent);
        block.Transform.Position = gunman.Transform.Position;
        block.Transform.Rotation = gunman.Transform.Rotation;
        var mb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * 1.45f, 0.45f, -1.6f);
            mb.Box(centre, new Vector3(2f, 0.9f, 0.55f), Concrete);
            mb.Box(centre + new Vector3(0, 0.2f, 0), new Vector3(2.02f, 0.14f, 0.57f), Stripe);
            var wall = new SceneObject(side < 0 ? "Barrier L" : "Barrier R", block) { Tag = "concrete" };
            wall.Transform.LocalPosition = centre;
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.9f, 0.55f);
        }
        var r = block.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("Road block");
    }

    static SceneObject BuildBar()
    {
        var root = new SceneObject("EnemyHealthCanves");
        root.AddComponent<EnemyHealthCanves>();
        const float w = 0.9f, h = 0.12f;
        var frame = new MeshBuilder();
        Both(frame, -w / 2 - 0.03f, w / 2 + 0.03f, -h / 2 - 0.03f, h / 2 + 0.03f, 0f, new Color(20, 20, 24));
        var fr = root.AddComponent<MeshRenderer>();
        fr.Mesh = frame.ToMesh("Health bar frame");
        fr.Material = new Material(Color.White, "Health bar") { Unlit = true };
        var fill = new SceneObject("Fill", root);
        fill.Transform.LocalPosition = new Vector3(-w / 2, 0, 0.01f);
        var strip = new SceneObject("Strip", fill);
        var sb = new MeshBuilder();
        Both(sb, 0, w, -h / 2, h / 2, 0f, new Color(225, 40, 35));
        var sr = strip.AddComponent<MeshRenderer>();
        sr.Mesh = sb.ToMesh("Health bar fill");
        sr.Material = new Material(Color.White, "Health bar fill") { Unlit = true, Emission = 0.6f };
        fill.AddComponent<HealthBarFill>().Strip = strip.Transform;
        return root;
    }

    /// <summary>A flat rectangle in the XY plane, seen from both sides.</summary>
    static void Both(MeshBuilder mb, float x0, float x1, float y0, float y1, float z, Color color)
    {
        Vector3 a = new(x0, y0, z), b = new(x1, y0, z), c = new(x1, y1, z), d = new(x0, y1, z);
        mb.Quad(a, b, c, d, color);
        mb.Quad(d, c, b, a, color);
    }
}
