using System.Numerics;
using Blueline.Content.Audio;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.Player;
using Blueline.State;

namespace Blueline.Content.Levels;

/// <summary>
/// The fighters of the tactical kit and what goes with them: the grenade's blast, the slow bullets of their
/// guns, the pickups they drop, and their places in the levels (a pair beside the gang in the first kill
/// mission of a few untimed levels, and a squad following its captain in one of them).
/// </summary>
public static class TacticalContent
{
    /// <summary>City and off-road levels (numbers) whose first kill mission gets tactical fighters.</summary>
    public static readonly int[] CityLevels = [3, 9], OffroadLevels = [3, 9];
    /// <summary>The city level whose fighters come as a squad.</summary>
    public const int SquadLevel = 9;
    /// <summary>Fighters at least this far from the level's start begin protected (the officer needs a while to get there).</summary>
    public const float ProtectedBeyond = 110f;

    public static readonly Color BulletColor = new(255, 170, 60);
    // Pale, glowing and see-through: the fighter reads as shielded whatever it wears.
    static readonly Material CloakMaterial = new(new Color(170, 225, 255, 150), "Cloak") { Unlit = true, Transparent = true, Emission = 1f };

    /// <summary>Puts the fighters into the chosen levels of both mission lists.</summary>
    public static void Attach(Mode city, Mode offroad, Func<float, float, float> cityGround, Func<float, float, float> offroadGround)
    {
        foreach (var n in CityLevels) AttachLevel(city, n, cityGround, true, n == SquadLevel);
        foreach (var n in OffroadLevels) AttachLevel(offroad, n, offroadGround, false, false);
    }

    static void AttachLevel(Mode mode, int number, Func<float, float, float> ground, bool city, bool squad)
    {
        if (number < 1 || number > mode.levelData.Length) return;
        var data = mode.levelData[number - 1];
        var layout = data.LevelObject?.GetComponent<LevelLayout>();
        var mission = layout?.Missions.FirstOrDefault(m => m.GetComponent<MissionMarker>()?.Kind == MissionKind.Eliminate);
        if (mission == null) return;
        var spots = mission.ChildList.Where(c => c.GetComponent<EnemySpawn>() != null).Select(c => c.Transform).ToList();
        if (spots.Count == 0) return;
        var start = data.SpawnPoint?.Position ?? Vector3.Zero;
        int count = squad ? 3 : 2;
        var made = new List<TacticalEnemy>();
        for (int k = 0; k < count; k++)
        {
            var spot = spots[(k * 2 + 1) % spots.Count];
            var at = Beside(spot.Position, k, city, ground);
            bool shielded = !squad && Vector3.Distance(at, start) > ProtectedBeyond && k == 0;
            var e = Fighter(mission, $"Tactical {k + 1}", at, spot.EulerAngles.Y + 180f, Figures.Enemies[(number + k) % Figures.Enemies.Length], shielded, number * 10 + k, ground);
            made.Add(e);
        }
        if (squad) FormSquad(mission, made, ground);
    }

    /// <summary>A free place a few metres from an enemy spot (on the road in the city, where nothing stands).</summary>
    static Vector3 Beside(Vector3 spot, int k, bool city, Func<float, float, float> ground)
    {
        var offsets = new[] { new Vector3(5, 0, 0), new Vector3(-5, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, -5), new Vector3(3, 0, 3) };
        for (int i = 0; i < offsets.Length; i++)
        {
            var p = spot + offsets[(i + k) % offsets.Length];
            if (city && !CityWorld.IsOnRoad(p.X, p.Z)) continue;
            p.Y = ground(p.X, p.Z);
            return p;
        }
        return spot;
    }

    /// <summary>The first fighter leads, the others walk in its wedge; the captain walks a beat until it sees the officer.</summary>
    static void FormSquad(SceneObject mission, List<TacticalEnemy> fighters, Func<float, float, float> ground)
    {
        var captainObject = fighters[0].Owner;
        var captain = captainObject.AddComponent<SquadLeader>();
        captain.Agent = captainObject.GetComponent<NavAgent>();
        captain.Shape = FormationShape.Wedge;
        captain.Spacing = 2.5f;
        var members = new List<SquadFollower>();
        foreach (var f in fighters.Skip(1))
        {
            var follower = f.Owner.AddComponent<SquadFollower>();
            follower.Agent = f.Owner.GetComponent<NavAgent>();
            members.Add(follower);
        }
        var p = captainObject.Transform.Position;
        fighters[0].Patrol = [p, Ground(p + new Vector3(0, 0, 18), ground), Ground(p + new Vector3(18, 0, 18), ground)];
        // The setter hands the members over when the squad's object is made, as the level builds.
        var setterObject = new SceneObject("SquadSetter", captainObject);
        var setter = new SquadMemberSetter { captain = captain, squadMembers = [.. members] };
        setterObject.AddComponent(setter);
    }

    static Vector3 Ground(Vector3 p, Func<float, float, float> ground) => p with { Y = ground(p.X, p.Z) };

    /// <summary>One fighter: a figure with the kit's health, eyes and brain, a walking agent, a projectile gun, a cloak and a drop.</summary>
    public static TacticalEnemy Fighter(SceneObject parent, string name, Vector3 at, float yaw, FigureLook look, bool startInvincible, int seed, Func<float, float, float>? ground)
    {
        GameLayers.MakePeopleTouchless(Engine.Current.Physics);
        var o = Figures.Build(name, look, parent, armed: true);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var rig = o.GetComponent<FigureRig>()!;

        var health = o.AddComponent<TacticalHealth>();
        health.MaxHealth = health.Health = 150f;
        health.StartInvincible = startInvincible;
        health.BodyRemoveTime = 4f;

        var body = rig[Bone.Hips].Owner;
        var cloak = o.AddComponent<InvincibilityCloak>();
        cloak.Health = health;
        cloak.targetRenderer = body;
        cloak.normalMaterial = body.GetComponent<MeshRenderer>()?.Material;
        cloak.invincibilityMaterial = CloakMaterial;
        cloak.Shell = Shell(o, look.Height);

        var spawner = o.AddComponent<PickupSpawner>();
        spawner.pickups = [AmmoDrop, GrenadeDrop, HealthDrop];
        spawner.Body = o.Transform;
        spawner.Offset = new Vector3(0.9f, 0, 0.3f);   // beside the fallen body, not under it
        spawner.Random = new Random(seed);

        var eyes = o.AddComponent<Perception>();
        eyes.Target = OfficerOrVehicle;
        eyes.SightRange = 55f;
        eyes.Mask = LayerMask.DefaultRaycastLayers & ~(1 << GameLayers.People);

        var brain = o.AddComponent<TacticalBrain>();
        brain.Eyes = eyes; brain.Life = health;
        brain.Ground = ground;
        brain.Seed = seed;
        brain.Leash = 12f;
        brain.CoverMask = eyes.Mask;

        var agent = o.AddComponent<NavAgent>();
        agent.Speed = 2f;

        var gun = o.AddComponent<GunScript>();
        gun.FireRate = 3f;
        gun.BulletParticlesystem = Bullet;
        gun.spawnPosition = rig.Muzzle;
        gun.bulletspeed = BulletPush;
        gun.AimHeight = 1.2f;
        gun.Shooter = o;

        // Rays and shots see the capsule; the trigger feels the officer's vehicle.
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var hitBox = new SceneObject("HitBox", o) { Tag = "HitBox", Layer = GameLayers.People };
        var capsule = hitBox.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0); capsule.Radius = 0.35f; capsule.Height = 1.8f;
        var feel = new SceneObject("Feel", o);
        var trigger = feel.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 0.9f, 0); trigger.Radius = 0.6f; trigger.Height = 1.8f;

        var enemy = o.AddComponent<TacticalEnemy>();
        enemy.Figure = body;
        enemy.Fallen = FallenBody(look);
        enemy.MuzzleFlash = rig.MuzzleFlash;
        enemy.Colliders = [capsule, trigger];
        o.AddComponent<SetAutoAim>().AimDistance = 40f;
        return enemy;
    }

    static Mesh? _shellMesh;

    /// <summary>A pale blue glow round a protected fighter.</summary>
    static SceneObject Shell(SceneObject fighter, float height)
    {
        if (_shellMesh == null)
        {
            var mb = new MeshBuilder();
            mb.Cylinder(Vector3.Zero, 0.55f, 1f, 16, new Color(90, 170, 255, 70));
            mb.Sphere(new Vector3(0, 1f, 0), 0.55f, 10, new Color(90, 170, 255, 70));
            _shellMesh = mb.ToMesh("Cloak shell");
        }
        var o = new SceneObject("CloakShell", fighter) { Layer = GameLayers.IgnoreRaycast };
        o.Transform.LocalScale = new Vector3(1f, height - 0.45f, 1f);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = _shellMesh;
        r.Material = new Material(Color.White, "Cloak shell") { Unlit = true, Transparent = true, Emission = 1f };
        return o;
    }

    static readonly Dictionary<string, Template> Fallens = new();

    /// <summary>The fighter lying where it fell, a child of the fighter so it blinks and goes with it.</summary>
    static Template FallenBody(FigureLook look)
    {
        if (Fallens.TryGetValue(look.Name, out var t)) return t;
        var rag = Figures.RagdollTemplate(look);
        return Fallens[look.Name] = new Template(look.Name + " fallen", () =>
        {
            var o = rag.Build();
            o.Name = "Fallen";
            return o;
        });
    }

    static Transform? OfficerOrVehicle()
    {
        var lm = LevelManager.Instance;
        if (lm == null) return null;
        if (lm.PlayerMain is { ActiveInHierarchy: true } p) return p.Transform;
        return lm.CurrentBike is { ActiveInHierarchy: true } v ? v.Transform : null;
    }

    // ---------------------------------------------------------------- bullets, blasts and pickups

    /// <summary>Mass of a bullet and the push it gets: about 18 m/s, slow enough to see and sidestep.</summary>
    public const float BulletMass = 0.02f, BulletPush = 22f;

    static Mesh? _bulletMesh;

    public static readonly Template Bullet = new("EnemyBullet", () =>
    {
        var o = new SceneObject("EnemyBullet") { Layer = GameLayers.IgnoreRaycast };
        if (_bulletMesh == null)
        {
            var mb = new MeshBuilder();
            // A short glowing streak along the flight (forward is -Z).
            mb.Box(new Vector3(0, 0, 0.15f), new Vector3(0.07f, 0.07f, 0.45f), BulletColor);
            mb.Box(Vector3.Zero, new Vector3(0.11f, 0.11f, 0.14f), new Color(255, 235, 170));
            _bulletMesh = mb.ToMesh("EnemyBullet");
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = _bulletMesh;
        r.Material = new Material(Color.White, "EnemyBullet") { Unlit = true, Emission = 1f };
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.1f; c.IsTrigger = true;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = BulletMass; rb.UseGravity = false; rb.ContinuousCollision = true;
        o.AddComponent<GunBullet>();
        return o;
    });

    /// <summary>What a grenade of the officer leaves when it bursts.</summary>
    public static Template GrenadeBlast(bool isPlayerFired) => new("GrenadeBlast", () =>
    {
        var o = new SceneObject("GrenadeBlastForce") { Layer = GameLayers.IgnoreRaycast };
        var f = o.AddComponent<explosionForce>();
        f.isPlayerFired = isPlayerFired;
        // Strong enough to fling a crate or a barrel a few metres (the push is a force over one step).
        f.power = 2400f;
        return o;
    });

    public static readonly Template AmmoDrop = new("AmmoDrop", () =>
        DropLook("AmmoDrop", new Color(70, 90, 50), new Color(220, 190, 60), new AmmoPickup { MessageName = MessageNames.PickAmmo, Amount = 60 }));

    public static readonly Template GrenadeDrop = new("GrenadeDrop", () =>
        DropLook("GrenadeDrop", new Color(50, 70, 45), new Color(150, 150, 150), new GrenadePickup { MessageName = MessageNames.PickGrenade, Amount = 1 }));

    public static readonly Template HealthDrop = new("HealthDrop", () =>
    {
        var o = new SceneObject("HealthDrop");
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.32f, 0.34f), new Color(240, 240, 236));
        mb.Box(new Vector3(0, 0.2f, 0.175f), new Vector3(0.28f, 0.08f, 0.01f), new Color(210, 30, 30));
        mb.Box(new Vector3(0, 0.2f, 0.175f), new Vector3(0.08f, 0.24f, 0.01f), new Color(210, 30, 30));
        mb.Box(new Vector3(0, 0.37f, 0), new Vector3(0.08f, 0.24f, 0.28f), new Color(210, 30, 30));
        mb.Box(new Vector3(0, 0.37f, 0), new Vector3(0.28f, 0.01f, 0.08f), new Color(210, 30, 30));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("HealthDrop");
        r.Material = new Material(Color.White, "HealthDrop") { Emission = 0.3f };
        var t = o.AddComponent<SphereCollider>();
        t.IsTrigger = true; t.Radius = 1f; t.Center = new Vector3(0, 0.5f, 0);
        var h = o.AddComponent<HealthPickup>();
        h.Audio = o.AddComponent<AudioSource>();
        h.Sound = SoundLibrary.Shared.Get(WeaponSounds.Pickup);
        return o;
    });

    static SceneObject DropLook(string name, Color box, Color band, Pickup p)
    {
        var o = new SceneObject(name);
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.18f, 0), new Vector3(0.5f, 0.3f, 0.3f), box);
        mb.Box(new Vector3(0, 0.34f, 0), new Vector3(0.3f, 0.03f, 0.05f), band);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = new Material(Color.White, name) { Emission = 0.25f };
        p.Collector = LevelManager.Instance?.PlayerMain?.Transform;
        p.Audio = o.AddComponent<AudioSource>();
        p.Sound = SoundLibrary.Shared.Get(WeaponSounds.Pickup);
        o.AddComponent(p);
        return o;
    }
}
