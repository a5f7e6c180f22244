/*
 * Runs catalog vehicles under physics in the built city and off-road worlds and checks resets, AI
 * driving and put-back points. Tests of one class share the world their fixture built, so a test
 * drops its vehicle with Drop.Vehicle and takes it out in a finally block, even when an assertion
 * fails. The driving tests hand a route to an AiDriver, step the engine in a loop with a step
 * limit, and look at the position after each step. They also demand zero resets, since a reset
 * would lift a failed vehicle back on course and hide the failure.
 */
using System.Numerics;
using Blueline.Vehicles;

namespace Blueline.Tests.Content;

/// <summary>The city with physics, for vehicles dropped into it (each test removes its own).</summary>
public sealed class DrivingCityFixture : WorldFixture { public DrivingCityFixture() : base(CityWorld.Build) { } }
public sealed class DrivingOffroadFixture : WorldFixture { public DrivingOffroadFixture() : base(OffroadWorld.Build) { } }

static class Drop
{
    /// <summary>
    /// Builds the first model of the kind, adds it to the running scene and then places it. The
    /// caller owns the result and must pass the object to Remove. The built vehicle has to carry a
    /// VehicleController, as the tests use it without a null check.
    /// </summary>
    public static (SceneObject Car, VehicleController C) Vehicle(WorldFixture w, VehicleKind kind, Vector3 at, Quaternion rot)
    {
        var car = VehicleCatalog.Build(VehicleCatalog.ModelsOf(kind)[0]);
        w.Engine.Scene.Add(car);
        car.Transform.SetPositionAndRotation(at, rot);
        return (car, car.GetComponent<VehicleController>()!);
    }

    public static void Remove(WorldFixture w, SceneObject car)
    {
        // The extra step runs the engine once without the vehicle before the next test uses the
        // shared world.
        SceneObject.Destroy(car);
        w.Engine.Step();
    }
}

public class DrivingInTheCityTests(DrivingCityFixture city) : IClassFixture<DrivingCityFixture>
{
    /// <summary>
    /// Read from the enum, so a newly added kind is driven here without touching the test.
    /// </summary>
    public static TheoryData<VehicleKind> Kinds => new(Enum.GetValues<VehicleKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_vehicle_dropped_upside_down_is_put_back_on_the_road_after_three_seconds(VehicleKind kind)
    {
        // on its roof on the pavement by a block, between two lamps, beside the road x = 80
        var spot = new Vector3(88.6f, 3, 111);
        // Guards the premise: a lamp or wall within 2.5 m could tip the vehicle over by itself or
        // hold it up. Colliders tagged Ground are allowed.
        Assert.DoesNotContain(Blueline.Platform.Physics.Physics.OverlapSphere(spot, 2.5f), col => col.Owner.Tag != "Ground");
        // The spot must be off the road, otherwise the on-road check at the end would pass without
        // the vehicle having been moved.
        Assert.False(CityWorld.IsOnRoad(spot.X, spot.Z));
        var (car, c) = Drop.Vehicle(city, kind, spot, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Set before time runs, because the automatic reset happens during the steps below and the
        // vehicle is expected on the road afterwards.
        c.FindResetPoint = RoadReset.Nearest;
        try
        {
            // The two runs sit either side of the limit: 2.5 s is too early for a reset, and 4 s
            // in total leaves a second to spare for the fall and landing.
            city.Engine.Engine.StepSeconds(2.5f);
            Assert.Equal(0, c.Resets);
            Assert.True(car.Transform.Up.Y < 0, "still on its roof before the three seconds are up");
            city.Engine.Engine.StepSeconds(1.5f);
            Assert.True(c.Resets == 1, $"resets {c.Resets}, up {car.Transform.Up.Y:F2}, at {car.Transform.Position}, upside down for {c.UpsideDownTime:F1} s");
            // One more second lets the vehicle settle on its suspension, so that four wheels touch
            // the ground when counted.
            city.Engine.Engine.StepSeconds(1f);
            var p = car.Transform.Position;
            Assert.True(car.Transform.Up.Y > 0.98f, "upright");
            Assert.True(CityWorld.IsOnRoad(p.X, p.Z), $"on the road at {p}");
            Assert.Equal(4, c.GroundedWheels);
            // the reset key does the same at once
            c.ResetNow();
            // Resets counts the automatic and the requested reset alike, hence 2, and it rises
            // within the call, without a step.
            Assert.Equal(2, c.Resets);
        }
        finally { Drop.Remove(city, car); }
    }

    /// <summary>Clockwise round block (1, 1), in the right-hand lane, corners eased by a point either side.</summary>
    static Vector3[] BlockLoop()
    {
        // The roads round the block have their centre lines at 80 and 160. The lane lies 1.75 m
        // inside them, at 81.75 and 158.25, and e is how far before and after a corner the easing
        // points sit.
        const float lo = 80 + 1.75f, hi = 160 - 1.75f, e = 9f;
        Vector2[] corners = [new(lo, lo), new(hi, lo), new(hi, hi), new(lo, hi)];
        var pts = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            // Adding 3 modulo 4 gives the previous corner without a negative index: for i = 0 it
            // is corner 3.
            var prev = corners[(i + 3) % 4]; var c = corners[i]; var next = corners[(i + 1) % 4];
            var inDir = Vector2.Normalize(c - prev); var outDir = Vector2.Normalize(next - c);
            var a = c - inDir * e; var b = c + outDir * e;
            // Pulls the middle of the chord from a to b halfway towards the corner. For corner
            // (81.75, 81.75), a is (81.75, 90.75), b is (90.75, 81.75), their middle is (86.25,
            // 86.25) and the point becomes (84, 84). Four corners give twelve points.
            var mid = (a + b) / 2 + (c - (a + b) / 2) * 0.5f;
            foreach (var q in new[] { a, mid, b }) pts.Add(new Vector3(q.X, 0, q.Y));
        }
        return pts.ToArray();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_ai_driver_goes_round_a_city_block_on_the_road(VehicleKind kind)
    {
        var route = BlockLoop();
        // Starts on the side z = 81.75, already past the first corner. A yaw of -90 degrees faces
        // +X, the direction in which the route runs there.
        var (car, c) = Drop.Vehicle(city, kind, new Vector3(100, 0.2f, 81.75f), Transform.FromEuler(0, -90, 0));
        var ai = car.AddComponent<AiDriver>();
        ai.SetRoute(route, loop: true);
        ai.CruiseSpeed = 14f;
        try
        {
            float worst = 0;
            // Stops at the first lap or after 5400 steps. A stalled vehicle thus ends the loop
            // with Laps at 0 and fails below instead of hanging the run.
            for (int i = 0; i < 60 * 90 && ai.Laps < 1; i++)
            {
                city.Engine.Step();
                var p = car.Transform.Position;
                Assert.True(CityWorld.IsOnRoad(p.X, p.Z), $"left the road at {p}");
                // Distance to the nearest of the block's four centre lines: at (81.75, 120) the
                // candidates are 1.75, 78.25, 40 and 40, giving 1.75. IsOnRoad alone would also
                // accept a road elsewhere in the city.
                worst = MathF.Max(worst, MathF.Min(MathF.Abs(p.X - 80), MathF.Min(MathF.Abs(p.X - 160), MathF.Min(MathF.Abs(p.Z - 80), MathF.Abs(p.Z - 160)))));
            }
            Assert.Equal(1, ai.Laps);
            Assert.True(worst < CityWorld.RoadHalfWidth, $"{worst:F1} m from a road centre line");
            Assert.Equal(0, c.Resets);
        }
        finally { Drop.Remove(city, car); }
    }
}

public class LevelRouteDrivingTests(DrivingCityFixture city) : IClassFixture<DrivingCityFixture>
{
    /// <summary>The suspect and bus routes of the shipped city levels (start, route), in file order.</summary>
    static List<(string Name, Vector3 Start, float Yaw, Vector3[] Route)> Routes(WorldFixture w)
    {
        var file = LevelLibrary.Load("city.json");
        var root = w.Engine.Scene.Create("RouteLevels");
        LevelLibrary.BuildMode(w.Engine.Scene, root, file, CityWorld.GroundHeight);
        // Inactive markers count too, and a path needs two points to be a route. The query is
        // lazy, so ToList has to read the markers before the root is destroyed.
        var list = root.GetComponentsInChildren<VehicleMarker>(includeInactive: true)
            .Where(m => m.Path != null && m.Path.Points.Length >= 2)
            .Select(m => (m.Owner.Parent?.Name + "/" + m.Owner.Name, m.Transform.Position, m.Transform.EulerAngles.Y, m.Path!.Points))
            .ToList();
        SceneObject.Destroy(root);
        return list;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_ai_driver_drives_the_route_of_a_level_from_its_start_to_its_end_on_the_road(int which)
    {
        var routes = Routes(city);
        // Turns a missing route into a readable failure instead of an index error.
        Assert.True(routes.Count > which, $"{routes.Count} routes in the city levels");
        var (name, start, yaw, route) = routes[which];
        var (car, c) = Drop.Vehicle(city, VehicleKind.PoliceCar, start + Vector3.UnitY * 0.3f, Transform.FromEuler(0, yaw, 0));
        var ai = car.AddComponent<AiDriver>();
        // The start goes in front of the path, so the first segment leads from the vehicle to the
        // path's first point. That makes route.Length segments, the number the failure message
        // quotes.
        ai.SetRoute([start, .. route], loop: false);
        ai.CruiseSpeed = 15f;
        try
        {
            for (int i = 0; i < 60 * 180 && !ai.Arrived; i++)
            {
                city.Engine.Step();
                var p = car.Transform.Position;
                Assert.True(CityWorld.IsOnRoad(p.X, p.Z), $"{name}: left the road at {p}");
            }
            Assert.True(ai.Arrived, $"{name}: stopped at segment {ai.Segment} of {route.Length}");
            Assert.Equal(0, c.Resets);
        }
        finally { Drop.Remove(city, car); }
    }
}

public class DrivingOffroadTests(DrivingOffroadFixture world) : IClassFixture<DrivingOffroadFixture>
{
    public static TheoryData<VehicleKind> Kinds => new(Enum.GetValues<VehicleKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_ai_driver_follows_a_dirt_track_to_its_end_without_leaving_it(VehicleKind kind)
    {
        // The longest track is the hardest case. Its first three points are needed for the heading
        // below.
        var track = OffroadWorld.TrackLines.OrderByDescending(t => OffroadTrackLength(t)).First();
        var start = track[0];
        var dir = track[2] - track[0];
        // Inverse of forward = (-sin yaw, 0, -cos yaw): a track leaving towards +X gives -90
        // degrees, one towards -Z gives 0. Aiming at the third point evens out a bend at the
        // start.
        float yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        var (car, c) = Drop.Vehicle(world, kind, start + Vector3.UnitY * 0.5f, Transform.FromEuler(0, yaw, 0));
        var ai = car.AddComponent<AiDriver>();
        ai.SetRoute(track, loop: false);
        ai.CruiseSpeed = 12f;
        ai.CornerSpeed = 6f;
        try
        {
            float worst = 0;
            for (int i = 0; i < 60 * 240 && !ai.Arrived; i++)
            {
                world.Engine.Step();
                var p = car.Transform.Position;
                // Only the largest deviation is kept and judged after arrival, with 1 m allowed
                // beyond the track's half width.
                worst = MathF.Max(worst, OffroadWorld.DistanceToTrack(p.X, p.Z));
            }
            Assert.True(ai.Arrived, $"stopped at segment {ai.Segment} of {track.Length - 1}");
            Assert.True(worst < OffroadWorld.TrackHalfWidth + 1f, $"{worst:F1} m off the track's centre line");
            Assert.Equal(0, c.Resets);
        }
        finally { Drop.Remove(world, car); }
    }

    // A vehicle stuck at a ramp is put back on open track near it, never inside the ramp, which is where the
    // nearest track point alone would put it for a ramp standing on its track's line.
    [Fact]
    public void A_vehicle_stuck_at_a_ramp_is_put_back_on_clear_track_beside_it()
    {
        var ramps = world.All<MeshCollider>().Where(m => m.Owner.Name.StartsWith("Ramp_")).ToList();
        Assert.NotEmpty(ramps);
        // Counts ramps that cover their own nearest track point. Without at least one,
        // NearestClear would have nothing to avoid and the test would prove nothing.
        int onTheLine = 0;
        foreach (var ramp in ramps)
        {
            var at = ramp.Owner.Transform.Position;
            var nearest = RoadReset.Nearest(at)!.Value.Position;
            if (Touches(nearest, ramp)) onTheLine++;
            // Null names no body to disregard, so whatever stands at a candidate point is in the
            // way.
            var put = RoadReset.NearestClear(at, null)!.Value.Position;
            Assert.False(Touches(put, ramp), $"put back into {ramp.Owner.Name} at {put}");
            Assert.True(Vector3.Distance(put, nearest) <= RoadReset.ClearSearchRadius, $"put back {Vector3.Distance(put, nearest):F0} m away");
            Assert.True(OffroadWorld.DistanceToTrack(put.X, put.Z) < OffroadWorld.TrackHalfWidth, $"off the track at {put}");
        }
        Assert.True(onTheLine > 0, "no ramp stands where its nearest track point is: the case is not tried");
    }

    // The vehicle being put back does not stand in its own way: on a clear track point it stays there.
    [Fact]
    public void A_vehicle_on_clear_track_is_put_back_where_it_stands()
    {
        var track = OffroadWorld.TrackLines[0];
        // Snaps the middle point of the first track through Nearest, so the later comparison to 1
        // cm is between two results of the same search.
        var here = RoadReset.Nearest(track[track.Length / 2])!.Value.Position;
        var (car, c) = Drop.Vehicle(world, VehicleKind.PoliceCar, here + Vector3.UnitY * 0.6f, Quaternion.Identity);
        try
        {
            world.Engine.Engine.StepSeconds(0.5f);
            // Passing the vehicle's own body leaves it out of the obstacle check. The call with
            // null below makes the same vehicle an obstacle.
            var own = RoadReset.NearestClear(car.Transform.Position, c.Body)!.Value.Position;
            Assert.True(Vector3.Distance(own, here) < 0.01f, $"moved to {own} from {here}");
            // anyone else's vehicle standing there is in the way
            var other = RoadReset.NearestClear(car.Transform.Position, null)!.Value.Position;
            Assert.True(Vector3.Distance(other, here) > 1f, "put back onto the vehicle standing there");
        }
        finally { Drop.Remove(world, car); }
    }

    /// <summary>
    /// The sphere spans 0.2 m to 2.6 m above the point, roughly the room a vehicle needs. Only the
    /// given collider counts, so terrain inside the sphere does not matter.
    /// </summary>
    static bool Touches(Vector3 groundPoint, Collider c) =>
        Blueline.Platform.Physics.Physics.OverlapSphere(groundPoint + Vector3.UnitY * 1.4f, 1.2f).Contains(c);

    static float OffroadTrackLength(Vector3[] t) => NavGraph.PathLength(t);
}
