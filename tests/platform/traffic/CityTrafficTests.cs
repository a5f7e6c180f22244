/*
 * Runs the traffic simulation in the built city and checks the cars from outside, by their
 * positions, lanes and speeds. The tests share one city and its engine through the fixture, so
 * each attaches traffic to a root object of its own and steps once before reading the cars. In its
 * finally block it destroys that root and steps again, so that no cars are left over for the next
 * test. Corners and Overlap turn cars into ground rectangles and compare them, and
 * TrafficNetworkLengths prepares the distances that TrafficNetwork.Sample needs to find a point
 * along a lane.
 */
using System.Numerics;

namespace Blueline.Tests.Platform.Traffic;

/// <summary>
/// xUnit creates one fixture for the whole test class, so the city is built once and its clock runs
/// on from test to test.
/// </summary>
public sealed class TrafficCityFixture : Blueline.Tests.Content.WorldFixture { public TrafficCityFixture() : base(CityWorld.Build) { } }

public class CityTrafficTests(TrafficCityFixture city) : IClassFixture<TrafficCityFixture>
{
    /// <summary>
    /// Half the width and half the length of the footprint in metres, so a car counts as 1.8 by 4.3
    /// m.
    /// </summary>
    static readonly Vector2 HalfSize = new(0.9f, 2.15f);

    /// <summary>
    /// Works on the ground plane, with world Z as the second coordinate. The direction is
    /// normalised again because dropping its height shortens it on a slope. The corners run round
    /// the rectangle, as Overlap takes neighbours for edges: a car at the origin facing +X gives
    /// (2.15, 0.9), (2.15, -0.9), (-2.15, -0.9), (-2.15, 0.9).
    /// </summary>
    static Vector2[] Corners(TrafficSystem.Car c)
    {
        var f = new Vector2(c.Direction.X, c.Direction.Z);
        f = Vector2.Normalize(f);
        var r = new Vector2(-f.Y, f.X);
        var p = new Vector2(c.Position.X, c.Position.Z);
        return [p + f * HalfSize.Y + r * HalfSize.X, p + f * HalfSize.Y - r * HalfSize.X, p - f * HalfSize.Y - r * HalfSize.X, p - f * HalfSize.Y + r * HalfSize.X];
    }

    /// <summary>Separating-axis test of two car footprints.</summary>
    static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                // The axis stands at right angles to the edge. It needs no unit length, since both
                // cars are projected on the same axis and just compared.
                var e = poly[(i + 1) % 4] - poly[i];
                var axis = new Vector2(-e.Y, e.X);
                float amin = a.Min(p => Vector2.Dot(p, axis)), amax = a.Max(p => Vector2.Dot(p, axis));
                float bmin = b.Min(p => Vector2.Dot(p, axis)), bmax = b.Max(p => Vector2.Dot(p, axis));
                // One axis with a gap proves the footprints apart. The comparison is strict, so
                // cars that just touch count as overlapping.
                if (amax < bmin || bmax < amin) return false;
            }
        return true;
    }

    [Fact]
    public void Five_minutes_of_traffic_keep_to_the_lanes_and_the_lights_and_never_meet()
    {
        var root = city.Engine.Scene.Create("TestTraffic");
        // The Focus lambda captures this variable, so assigning it in the loop moves the focus,
        // from -200 to nearly 200 over the run.
        float focusX = -200;
        var traffic = CityTraffic.Attach(root, 30);
        traffic.Focus = () => new Vector3(focusX, 0, 40);
        try
        {
            city.Engine.Step();
            Assert.Equal(30, traffic.Cars.Count);
            var start = traffic.Cars.Select(c => c.Position).ToArray();
            double travelled = 0;
            int redStops = 0, enteredOnRed = 0;
            var wasCrossing = traffic.Cars.Select(c => c.Connector != null).ToArray();
            var last = traffic.Cars.Select(c => c.Position).ToArray();
            // Five minutes at 60 steps a second: 18000 steps.
            const int steps = 60 * 300;
            for (int step = 0; step < steps; step++)
            {
                focusX = -200 + 400f * step / steps;
                // Taken before the step, because the light check needs the lane a car came from,
                // and its Lane may have changed by the time it is on a connector.
                var lanesBefore = traffic.Cars.Select(c => c.Lane).ToArray();
                city.Engine.Step();
                var cars = traffic.Cars;
                for (int i = 0; i < cars.Count; i++)
                {
                    var c = cars[i];
                    bool crossing = c.Connector != null;
                    // A car that was on a lane and now has a connector has just entered a
                    // junction. The light is worked out here from the clock, the junction's offset
                    // and the lane's signal group, independently of what the car decided.
                    if (crossing && !wasCrossing[i])
                    {
                        var lane = traffic.Network.Lanes[lanesBefore[i]];
                        var j = traffic.Network.Junctions[lane.ToJunction];
                        if (j.Signalled && TrafficSignals.LightAt(Time.time + j.SignalOffset, 0, lane.SignalGroup == 0) == TrafficSignals.Light.Red) enteredOnRed++;
                    }
                    wasCrossing[i] = crossing;
                    float moved = Vector3.Distance(last[i], c.Position);
                    // A jump of 10 m in one step would be 600 m/s, so it is a car being put back
                    // elsewhere and does not count as driving.
                    if (moved < 10f) travelled += moved;
                    last[i] = c.Position;
                }
                // The geometry below is checked three times a simulated second; light entries and
                // distance above are followed on every step.
                if (step % 20 != 0) continue;
                var corners = cars.Select(Corners).ToArray();
                for (int i = 0; i < cars.Count; i++)
                {
                    var c = cars[i];
                    foreach (var p in corners[i]) Assert.True(CityWorld.IsOnRoad(p.X, p.Y), $"car {i} off the asphalt at {c.Position} (step {step})");
                    if (c.Connector == null)
                    {
                        // on a lane: its distance from the road's centre line is one of the lane offsets, and it faces along the road
                        bool alongX = MathF.Abs(c.Direction.X) > 0.99f;
                        // For a car driving along X the offset from the centre line is measured in
                        // Z, and the other way round. A car facing diagonally counts as not along
                        // X and then fails the check on its Z direction.
                        float off = CityWorld.DistanceToLine(alongX ? c.Position.Z : c.Position.X);
                        Assert.Contains(CityWorld.LaneOffsets, o => MathF.Abs(o - off) < 0.05f);
                        Assert.True(MathF.Abs(alongX ? c.Direction.X : c.Direction.Z) > 0.99f);
                        var j = traffic.Network.Junctions[traffic.Network.Lanes[c.Lane].ToJunction];
                        // S is the distance driven along the lane, so this means standing within
                        // the last metre before a signalled junction. A long wait is counted at
                        // every sample, so the total is useful only as more than zero.
                        if (c.Speed < 0.1f && j.Signalled && traffic.Network.Lanes[c.Lane].Length - c.S < 1f) redStops++;
                    }
                    for (int k = i + 1; k < cars.Count; k++)
                        Assert.False(Overlap(corners[i], corners[k]), $"cars {i} and {k} overlap at {c.Position} / {cars[k].Position} (step {step})");
                }
            }
            Assert.Equal(0, enteredOnRed);
            Assert.True(redStops > 0, "some car waited at a light");
            // 30 cars for 300 s at an average of 3 m/s make 27000 m, which fails if much of the
            // traffic is stuck.
            Assert.True(travelled > 30 * 300 * 3, $"cars travelled {travelled:N0} m in all");
            Assert.True(traffic.Recycled > 0, "cars left behind were put back near the moving focus");
        }
        finally
        {
            SceneObject.Destroy(root);
            city.Engine.Step();
        }
    }

    [Fact]
    public void Cars_wait_for_a_body_standing_in_their_lane()
    {
        var root = city.Engine.Scene.Create("TestTraffic2");
        var traffic = CityTraffic.Attach(root, 1);
        traffic.Focus = () => null;
        try
        {
            city.Engine.Step();
            var car = traffic.Cars[0];
            var lane = traffic.Network.Lanes[car.Lane];
            // a standing body 15 m ahead in the lane
            var (p, d) = TrafficNetwork.Sample(lane.Points, TrafficNetworkLengths(lane), MathF.Min(lane.Length, car.S + 15f));
            // The sampled point is capped at the lane's end: with 10 m of lane left the block
            // stands 10 m ahead instead of 15. Raising it by 1 m sets the 2 m cube on the road,
            // and being kinematic it neither falls nor gives way.
            var block = city.Engine.Scene.Create("Block");
            block.Transform.Position = p + Vector3.UnitY;
            block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            block.AddComponent<Rigidbody>().IsKinematic = true;
            city.Engine.Engine.StepSeconds(6f);
            Assert.True(Vector3.Distance(car.Position, p) > 2f, $"stopped short of it: {car.Position} / {p}");
            Assert.True(car.Speed < 0.5f, $"speed {car.Speed}, lane {car.Lane} from {lane.Id}, s {car.S}");
            SceneObject.Destroy(block);
            city.Engine.Engine.StepSeconds(3f);
            // Three seconds may be enough to reach the next junction, where the car can be slow
            // again, so being on a connector or another lane also counts as having driven on.
            Assert.True(car.Speed > 3f || car.Connector != null || car.Lane != lane.Id, "drove on once it was gone");
        }
        finally
        {
            SceneObject.Destroy(root);
            city.Engine.Step();
        }
    }

    // What stands in the lane ahead of a car arriving at its cruising speed: a low body only the low ray
    // meets, a high one (a monster truck's body) only the high ray meets, and a car parked against its
    // bumper. The car stops without touching it and never shoves it along.
    [Theory]
    [InlineData("low body", 30f, 0.5f, 1f, 0f)]
    [InlineData("high body", 30f, 1.75f, 0.9f, 0f)]
    [InlineData("against the bumper", 0.05f, 0.8f, 1.4f, 0f)]
    [InlineData("half in the lane", 30f, 0.8f, 1.4f, 1.3f)]
    public void Cars_stop_for_a_body_at_either_height_of_their_look_ahead_without_pushing_it(string what, float ahead, float centreY, float height, float aside)
    {
        var root = city.Engine.Scene.Create("TestTraffic3");
        var traffic = CityTraffic.Attach(root, 1);
        traffic.Focus = () => null;
        try
        {
            city.Engine.Step();
            var car = traffic.Cars[0];
            var lane = traffic.Network.Lanes[car.Lane];
            // The distant bodies are met at cruising speed; the one at the bumper is met from a
            // standstill, to show that the car does not set off against it.
            car.Speed = ahead > 5f ? traffic.CruiseSpeed : 0f;
            // The centre of the body lies the gap, half a car and half the body's 2 m depth beyond
            // the car's centre. With a 4 m car and a gap of 30 that is 33 m along a long enough
            // lane, which puts the car at S = 0.
            float at = MathF.Min(lane.Length - 1f, ahead + traffic.CarLength / 2 + 1f);
            car.S = at - ahead - traffic.CarLength / 2 - 1f;
            var (p, d) = TrafficNetwork.Sample(lane.Points, TrafficNetworkLengths(lane), at);
            // Shifted 1.3 m, the 1.9 m wide body covers 0.35 to 2.25 m from the lane's centre, so
            // it misses the centre line but still stands in the car's way.
            p += Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY)) * aside;
            var block = city.Engine.Scene.Create("Block");
            block.Transform.Position = p + Vector3.UnitY * centreY;
            block.Transform.Rotation = Transform.LookRotation(d, Vector3.UnitY);
            block.AddComponent<BoxCollider>().Size = new Vector3(1.9f, height, 2f);
            var rb = block.AddComponent<Rigidbody>();
            // The high body's underside is at 1.75 - 0.45 = 1.3 m, so it is kinematic. The others
            // start at 0 or 0.1 m and stay free to move, so a shove would show in the last check.
            rb.Mass = 1500f;
            // A body held up off the road (as on tall wheels) stays where it is put.
            rb.IsKinematic = centreY - height / 2 > 0.5f;
            city.Engine.Engine.StepSeconds(5f);
            float left = Vector3.Distance(car.Position with { Y = 0 }, block.Transform.Position with { Y = 0 });
            // Straight ahead, bumpers touch at half a car plus 1 m between centres; 0.9 allows 0.1
            // m of tolerance.
            Assert.True(left > traffic.CarLength / 2 + 0.9f, $"{what}: ran into it ({left:F2} m between centres)");
            Assert.True(car.Speed < 0.5f, $"{what}: speed {car.Speed}");
            Assert.True(Vector3.Distance(block.Transform.Position with { Y = 0 }, p with { Y = 0 }) < 0.3f, $"{what}: pushed it from {p} to {block.Transform.Position}");
            SceneObject.Destroy(block);
        }
        finally
        {
            SceneObject.Destroy(root);
            city.Engine.Step();
        }
    }

    /// <summary>
    /// Gives the distance from the lane's start to each of its points: segments of 3 and 4 m yield
    /// 0, 3, 7. The array must match lane.Points entry for entry.
    /// </summary>
    static float[] TrafficNetworkLengths(TrafficLane lane)
    {
        var cum = new float[lane.Points.Length];
        for (int i = 1; i < cum.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(lane.Points[i - 1], lane.Points[i]);
        return cum;
    }
}
