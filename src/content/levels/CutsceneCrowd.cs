using System.Numerics;
using Blueline.Content.Vehicles;
using Blueline.Content.World;
using Blueline.Enemies;
using Blueline.Levels;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Levels;

/// <summary>
/// Bystanders in the openings of some levels: people chatting and watching on the pavement beside the
/// waiting police vehicle, and a car with the vehicle kit's AI driver that comes down the other side of
/// the road during the opening and clips one of them as he steps off the curb. The car and the person
/// it hits belong to the opening and go with it; the bystanders leave the opening the moment it starts
/// and stay at the roadside for the level (the player's car and anything else go through them harmlessly).
/// </summary>
public static class CutsceneCrowd
{
    /// <summary>The dressed levels by world: city and off-road level numbers.</summary>
    public static readonly int[] CityLevels = [1, 4, 8, 14], OffroadLevels = [1, 8];

    public const string GroupName = "CutsceneCrowd", BystandersName = "Bystanders", CarName = "CutsceneCar", VictimName = "Victim";
    /// <summary>Metres per second the opening's car drives at (it is already rolling when the opening starts).</summary>
    public const float CarSpeed = 11f;
    /// <summary>How far ahead of the spawn the car clips the person stepping off the kerb.</summary>
    public const float HitAhead = 22f;
    /// <summary>Seconds before the opening's end that the car gets there: the camera is coming down behind the police vehicle.</summary>
    public const float HitBeforeEnd = 1.3f;

    /// <summary>How far ahead the car starts, so that it gets to the person as the camera comes down.</summary>
    public static float CarStartAhead(float cutSceneTime) => HitAhead + CarSpeed * MathF.Max(1.5f, cutSceneTime - HitBeforeEnd);

    /// <summary>Dresses the chosen levels of the city (<paramref name="city"/>) and the off-road world.</summary>
    public static void Attach(Mode city, Mode offroad, Func<float, float, float> cityGround, Func<float, float, float> offroadGround)
    {
        foreach (var n in CityLevels) Dress(Level(city, n), RoadFrame.City, cityGround, OffCityRoads, n);
        foreach (var n in OffroadLevels) Dress(Level(offroad, n), RoadFrame.Offroad, offroadGround, OffTracks, n);
    }

    static Level_Data? Level(Mode mode, int number) =>
        number >= 1 && number <= mode.levelData.Length ? mode.levelData[number - 1] : null;

    /// <summary>Where a bystander may stand: off the asphalt in the city, clear of every track off-road.</summary>
    public static bool OffCityRoads(Vector3 p) => !CityWorld.IsOnRoad(p.X, p.Z);
    public static bool OffTracks(Vector3 p) => OffroadWorld.DistanceToTrack(p.X, p.Z) > OffroadWorld.TrackHalfWidth + 0.5f;

    static void Dress(Level_Data? data, Func<Vector3, Vector3, RoadFrame> frameAt, Func<float, float, float> ground, Func<Vector3, bool> standable, int number)
    {
        if (data?.CutScene == null || data.SpawnPoint == null) return;
        var frame = frameAt(data.SpawnPoint.Position, data.SpawnPoint.Forward);
        Build(data.CutScene, frame, ground, standable, number, data.CutSceneTime);
    }

    /// <summary>
    /// Puts the crowd of one opening under <paramref name="cutScene"/>, laid out along <paramref name="road"/>
    /// (its origin where the police vehicle waits, its right-hand side the vehicle's kerb); a bystander whose
    /// spot is not <paramref name="standable"/> (a side road, a bend of another track) steps further back.
    /// </summary>
    public static SceneObject Build(SceneObject cutScene, RoadFrame road, Func<float, float, float> ground, Func<Vector3, bool> standable, int seed, float cutSceneTime)
    {
        var group = new SceneObject(GroupName, cutScene);
        group.AddComponent<Reference>();
        float kerb = road.HalfWidth, walk = road.HalfWidth + road.Pavement * 0.5f;

        // The bystanders: a pair chatting by the police vehicle, one watching the road across from it,
        // three talking further on. They leave the opening the moment it starts and stay for the level.
        var stand = new SceneObject(BystandersName, group);
        stand.AddComponent<UnparentScript>();
        int k = seed;
        void Person(float along, float across, Vector3 facing)
        {
            var at = road.At(along, across, ground);
            for (int i = 0; i < 8 && !standable(at); i++) at = road.At(along, across += MathF.Sign(across), ground);
            Bystander(stand, $"Bystander {stand.ChildList.Count + 1}", Pedestrians.Look(k++), at, facing);
        }
        Person(9f, walk, road.Forward); Person(10.2f, walk, -road.Forward);
        Person(16f, -walk - 0.3f, road.Right);
        Person(30f, walk + 0.2f, road.Forward + road.Right * 0.4f);
        Person(31.2f, walk - 0.3f, -road.Forward);
        Person(30.6f, walk + 1.1f, -road.Right);

        // The one who steps off the far kerb as the car comes, just into the path of its near corner: it
        // belongs to the opening and goes with it.
        float lane = -(kerb - 1.75f);
        var victimAt = road.At(HitAhead, lane - 1.1f, ground);
        var victim = Bystander(group, VictimName, Pedestrians.Look(seed + 11), victimAt, road.Right, solid: false);
        victim.AddComponent<OffItem>();

        // The car: on the oncoming lane, rolling towards the police vehicle and past it.
        var car = new SceneObject(CarName, group);
        car.AddComponent<OffItem>();
        float from = CarStartAhead(cutSceneTime);
        var start = road.At(from, lane, ground);
        car.Transform.Position = start + Vector3.UnitY * 0.3f;
        car.Transform.Rotation = Transform.LookRotation(-road.Forward, Vector3.UnitY);
        CivilianVehicles.Build(car, road.CarBody);
        var ai = car.AddComponent<AiDriver>();
        var route = new List<Vector3>();
        for (float a = from; a >= -120f; a -= 10f) route.Add(road.At(a, lane, ground));
        ai.SetRoute(route, loop: false);
        ai.CruiseSpeed = CarSpeed;
        ai.CornerSpeed = 7f;
        // It does not brake for the people it is about to meet.
        ai.ObstacleMask = LayerMask.DefaultRaycastLayers & ~(1 << GameLayers.People);
        car.AddComponent<RollingStart>().Speed = CarSpeed;
        return group;
    }

    /// <summary>
    /// One cutscene civilian standing at <paramref name="at"/> facing <paramref name="facing"/>: a figure with
    /// a trigger that feels what runs into it (clear of the ground) and, when <paramref name="solid"/>, a body
    /// on the people's layer that rays, shots and traffic see.
    /// </summary>
    public static SceneObject Bystander(SceneObject parent, string name, FigureLook look, Vector3 at, Vector3 facing, bool solid = true)
    {
        var o = Figures.Build(name, look, parent);
        o.Tag = "Civilian";
        o.Transform.Position = at;
        facing.Y = 0;
        if (facing.LengthSquared() > 1e-6f) o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (solid)
        {
            var seen = new SceneObject("Body", o) { Layer = GameLayers.People, Tag = "flesh" };
            var body = seen.AddComponent<CapsuleCollider>();
            body.Radius = 0.3f; body.Height = look.Height; body.Center = new Vector3(0, look.Height / 2, 0);
        }
        // Out of the rays' way, so a driver's look-ahead does not brake for it.
        var feel = new SceneObject("Feel", o) { Layer = GameLayers.IgnoreRaycast };
        var capsule = feel.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.4f; capsule.Height = look.Height - 0.45f; capsule.Center = new Vector3(0, 0.45f + (look.Height - 0.45f) / 2, 0);
        o.AddComponent<CutseneCivilianScript>();
        return o;
    }
}

/// <summary>A stretch of road or track to lay things out along: a point on it, its direction, its width.</summary>
public readonly record struct RoadFrame(Vector3 Origin, Vector3 Forward, float HalfWidth, float Pavement, string CarBody, Vector3[]? Line = null)
{
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Forward, Vector3.UnitY));

    /// <summary>The ground point <paramref name="along"/> metres ahead and <paramref name="across"/> to the right of the middle line.</summary>
    public Vector3 At(float along, float across, Func<float, float, float> ground)
    {
        var (p, fwd) = Follow(along);
        var right = Vector3.Normalize(Vector3.Cross(fwd, Vector3.UnitY));
        var q = p + right * across;
        q.Y = ground(q.X, q.Z);
        return q;
    }

    /// <summary>The middle line's point and direction <paramref name="along"/> metres from the origin (straight, or along the track).</summary>
    (Vector3 P, Vector3 Fwd) Follow(float along)
    {
        if (Line is not { Length: > 1 } line) return (Origin + Forward * along, Forward);
        // Walk the track from the segment nearest to the origin, forwards or backwards.
        int i = Nearest(line, Origin);
        int step = along >= 0 ? 1 : -1;
        float left = MathF.Abs(along);
        var p = Origin;
        int j = step > 0 ? i + 1 : i;
        while (j >= 0 && j < line.Length)
        {
            var to = line[j] - p; to.Y = 0;
            float d = to.Length();
            if (d >= left && d > 1e-4f)
            {
                var dir = to / d;
                return (p + dir * left, step > 0 ? dir : -dir);
            }
            left -= d; p = line[j]; j += step;
        }
        var last = step > 0 ? line[^1] - line[^2] : line[0] - line[1];
        last.Y = 0;
        var ldir = Vector3.Normalize(last);
        return (p + ldir * left, step > 0 ? ldir : -ldir);
    }

    static int Nearest(Vector3[] line, Vector3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < line.Length - 1; i++)
        {
            float d = Vector3.DistanceSquared(Flat(line[i]), Flat(p));
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The city street the spawn stands on: the nearest grid road's middle line, along the spawn's heading.</summary>
    public static RoadFrame City(Vector3 spawn, Vector3 heading)
    {
        heading.Y = 0;
        bool alongX = MathF.Abs(heading.X) >= MathF.Abs(heading.Z);
        var fwd = alongX ? new Vector3(MathF.Sign(heading.X), 0, 0) : new Vector3(0, 0, MathF.Sign(heading.Z));
        var origin = spawn;
        if (alongX) origin.Z = MathF.Round(spawn.Z / CityWorld.Spacing) * CityWorld.Spacing;
        else origin.X = MathF.Round(spawn.X / CityWorld.Spacing) * CityWorld.Spacing;
        return new RoadFrame(origin, fwd, CityWorld.RoadHalfWidth, CityWorld.PavementWidth, "sedan");
    }

    /// <summary>The off-road track nearest to the spawn, followed in the spawn's heading.</summary>
    public static RoadFrame Offroad(Vector3 spawn, Vector3 heading)
    {
        Vector3[]? best = null; float bd = float.MaxValue; int bi = 0;
        foreach (var line in OffroadWorld.TrackLines)
            for (int i = 0; i < line.Length - 1; i++)
            {
                float d = Vector3.DistanceSquared(Flat(line[i]), Flat(spawn));
                if (d < bd) { bd = d; best = line; bi = i; }
            }
        if (best == null) return new RoadFrame(spawn, Vector3.Normalize(Flat(heading)), OffroadWorld.TrackHalfWidth, 4f, "jeep");
        var seg = Flat(best[bi + 1] - best[bi]);
        // Follow the track the way the spawn faces.
        var line2 = Vector3.Dot(seg, heading) >= 0 ? best : [.. best.Reverse()];
        var origin = Flat(spawn);
        return new RoadFrame(origin, Vector3.Normalize(Flat(heading)), OffroadWorld.TrackHalfWidth, 4f, "jeep", [.. line2.Select(Flat)]);
    }
}

/// <summary>Sets a vehicle rolling at <see cref="Speed"/> along its forward the first step it is in the simulation.</summary>
public sealed class RollingStart : Component
{
    public float Speed;
    bool _done;

    protected override void FixedUpdate()
    {
        if (_done) return;
        _done = true;
        if (Owner.GetComponent<Rigidbody>() is { IsKinematic: false } rb) rb.Velocity = Transform.Forward * Speed;
    }
}
