/*
 * Checks the positions stored in the level files against the built city and off-road worlds.
 * LevelPlaces turns a level into places, routes and starts; each class's Problems iterator turns a
 * place into zero or more messages, and the level tests gather their messages before a single
 * assert, so one run reports a level's faults together. Both classes share a built world through
 * an xUnit class fixture and ask WorldObstacles what is solid or wet there. The last test of each
 * class probes spots with known answers, so an empty problem list cannot come from queries that
 * see nothing.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Content.Levels;
using Blueline.Levels;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

/// <summary>
/// The city levels against the built city: vehicles on the asphalt, people on roads, pavements, parks and
/// car parks but never inside anything solid, routes that stay on the streets, spawns facing along the road.
/// </summary>
public class CityLevelPlacementTests(CityFixture f) : IClassFixture<CityFixture>
{
    WorldObstacles Solid => WorldObstacles.Of(f);

    /// <summary>
    /// Each row is a file name and a level number, in the order of the theories' parameters. xUnit
    /// reads it without an instance of the class, so it must stay static and cannot use the
    /// fixture.
    /// </summary>
    public static IEnumerable<object[]> AllLevels => LevelPlaces.Levels("city.json").Concat(LevelPlaces.Levels("free.json")).Concat(LevelPlaces.Calls());

    /// <summary>
    /// Distance from a road's centre line to the outer edge of its pavement.
    /// </summary>
    const float Pavement = CityWorld.RoadHalfWidth + CityWorld.PavementWidth;

    /// <summary>
    /// Nearness to a line on one axis is enough, because a road runs the whole length of the other
    /// axis. The first condition stops this at the outer pavement of the outermost roads, GridMax *
    /// Spacing from the origin on either side. The asphalt itself also counts.
    /// </summary>
    static bool OnPavement(float x, float z) =>
        MathF.Abs(x) <= Pavement + CityWorld.GridMax * CityWorld.Spacing && MathF.Abs(z) <= Pavement + CityWorld.GridMax * CityWorld.Spacing &&
        (CityWorld.DistanceToLine(x) <= Pavement || CityWorld.DistanceToLine(z) <= Pavement);

    /// <summary>Parks and car parks are open to walk in; blocks of buildings and the station only along their pavements.</summary>
    static bool OpenBlock(float x, float z)
    {
        // Floor, not a plain cast, keeps negative coordinates in the right block: a quarter of a
        // block below zero gives -1, where a cast would give 0. There is one block fewer than
        // lines, hence GridMax - 1, and a point beyond the grid takes the nearest edge block.
        int i = Math.Clamp((int)MathF.Floor(x / CityWorld.Spacing), CityWorld.GridMin, CityWorld.GridMax - 1);
        int j = Math.Clamp((int)MathF.Floor(z / CityWorld.Spacing), CityWorld.GridMin, CityWorld.GridMax - 1);
        return CityWorld.KindOf(i, j) is CityWorld.BlockKind.Park or CityWorld.BlockKind.Parking;
    }

    /// <summary>Direction of the road at a point on it; at a junction both roads count.</summary>
    static IEnumerable<Vector2> RoadDirections(float x, float z)
    {
        // Closeness in x means the road runs along z, which is the Y of these ground-plane
        // vectors. Off the road nothing is yielded.
        if (CityWorld.DistanceToLine(x) <= CityWorld.RoadHalfWidth) yield return Vector2.UnitY;
        if (CityWorld.DistanceToLine(z) <= CityWorld.RoadHalfWidth) yield return Vector2.UnitX;
    }

    IEnumerable<string> Problems(Place p)
    {
        var at = $"{p.What} ({p.X}, {p.Z})";
        // Tested at height 0, so the area has to include that height for a place to pass.
        if (!f.Info.Area.Contains(new Vector3(p.X, 0, p.Z))) yield return $"{at} is outside the city";
        switch (p.Kind)
        {
            case PlaceKind.Spawn or PlaceKind.Vehicle or PlaceKind.PathPoint:
                // The solid test runs only for a place on the road, so a vehicle set inside a
                // building gets one message, not two.
                if (!CityWorld.IsOnRoad(p.X, p.Z)) yield return $"{at} is off the road";
                else if (Solid.SolidAt(p.X, p.Z, 1.2f) is { } car) yield return $"{at} is inside {car}";
                // The road test is repeated because Min throws on an empty sequence, and
                // RoadDirections yields nothing off the road.
                if (p.Yaw is float yaw && CityWorld.IsOnRoad(p.X, p.Z))
                {
                    // The smaller angle counts, so at a junction a car lined up with either road
                    // passes.
                    float off = RoadDirections(p.X, p.Z).Min(d => LevelPlaces.AngleToLine(LevelPlaces.Facing(yaw), d));
                    if (off > 30f) yield return $"{at} faces {off:0}° across the road";
                }
                break;
            case PlaceKind.Enemy or PlaceKind.FootCheckpoint:
                if (!CityWorld.IsOnRoad(p.X, p.Z) && !OnPavement(p.X, p.Z) && !OpenBlock(p.X, p.Z)) yield return $"{at} is inside a block of buildings";
                else if (Solid.SolidAt(p.X, p.Z, 0.4f) is { } thing) yield return $"{at} is inside {thing}";
                // Separate from the chain above, because an open block passes that test even where
                // it holds water.
                if (Solid.UnderWater(p.X, p.Z)) yield return $"{at} is under water";
                break;
            case PlaceKind.StationCheckpoint:
                // Measured on the ground plane to the fixture's station point, which is open
                // ground and not the position of the solid PoliceStation object.
                float d = Vector2.Distance(new(p.X, p.Z), new(f.Info.PoliceStation.X, f.Info.PoliceStation.Z));
                if (d > 5f) yield return $"{at} is {d:0} m from the police station";
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_position_lies_where_it_belongs(string fileName, int number)
    {
        // ToList runs the iterators once; the count and the message both read the result.
        var problems = LevelPlaces.Of(LevelPlaces.Level(fileName, number)).SelectMany(Problems).ToList();
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Routes_keep_to_the_streets(string fileName, int number)
    {
        var problems = new List<string>();
        foreach (var r in LevelPlaces.Routes(LevelPlaces.Level(fileName, number)))
        {
            // Several samples of one leg can miss the road, so Distinct leaves one message per
            // leg. Leg 2 runs from Points[2] to Points[3], and the Y of a sample holds world z.
            foreach (var leg in LevelPlaces.Samples(r).Where(s => !CityWorld.IsOnRoad(s.P.X, s.P.Y)).Select(s => s.Leg).Distinct())
                problems.Add($"{r.What}: leg {leg} {r.Points[leg]} -> {r.Points[leg + 1]} leaves the road");
        }
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Vehicles_start_facing_their_route_and_keep_to_the_right(string fileName, int number)
    {
        var level = LevelPlaces.Level(fileName, number);
        var problems = new List<string>();
        // The pattern "is var a" matches every value and only names the angle for the message; the
        // comparison with 45° does the filtering.
        foreach (var (what, start, yaw, first) in LevelPlaces.Starts(level))
            if (LevelPlaces.AngleBetween(LevelPlaces.Facing(yaw), first - start) is var a && a > 45f)
                problems.Add($"{what} at {start} faces {a:0}° away from its first point {first}");
        var spawns = LevelPlaces.Of(level).Where(p => p.Yaw != null);
        foreach (var p in spawns)
        {
            // Off a junction, a vehicle in a lane faces the way that lane's traffic goes: right-hand traffic
            // keeps to the right of the centre line.
            bool alongZ = CityWorld.DistanceToLine(p.X) <= CityWorld.RoadHalfWidth, alongX = CityWorld.DistanceToLine(p.Z) <= CityWorld.RoadHalfWidth;
            // Equal flags mean a junction, where no single lane applies, or a place off the road,
            // which Every_position_lies_where_it_belongs reports.
            if (alongX == alongZ) continue;
            // Signed distance from the nearest centre line, found by rounding to a multiple of
            // Spacing: x = 2 * Spacing + 3 gives 3, and x = 2 * Spacing - 3 gives -3.
            var offset = alongZ ? new Vector2(p.X - CityWorld.Spacing * MathF.Round(p.X / CityWorld.Spacing), 0) : new Vector2(0, p.Z - CityWorld.Spacing * MathF.Round(p.Z / CityWorld.Spacing));
            var h = LevelPlaces.Facing(p.Yaw!.Value);
            // Heading +z, (0, 1), gives right = (-1, 0). An offset of -2 in x then has a dot
            // product of 2 and passes, while +2 gives -2 and is reported. A vehicle exactly on the
            // centre line gives 0 and passes.
            var right = new Vector2(-h.Y, h.X);
            if (Vector2.Dot(offset, right) < 0f) problems.Add($"{p.What} ({p.X}, {p.Z}) drives on the wrong side of the road");
        }
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(17)]
    public void Deliveries_to_headquarters_end_at_the_station(int number)
    {
        // Single throws unless exactly one mission of the level has an escort.
        var bus = LevelPlaces.Level("city.json", number).Missions.Single(m => m.Escort != null).Escort!;
        var end = bus.Route[^1];
        var station = f.Info.PoliceStation;
        Assert.InRange(Vector2.Distance(new(end.X, end.Z), new(station.X, station.Z)), 0f, 25f);
        // Compared exactly, so moving the route's end means moving the last checkpoint with it.
        Assert.Equal((end.X, end.Z), (bus.Checkpoints[^1].X, bus.Checkpoints[^1].Z));
    }

    [Fact]
    public void The_checks_see_the_city_solids()
    {
        // Guards the checks themselves: a building and the station are solid, the forecourt and the pond are not.
        Assert.True(Solid.BoxCount > 1000);
        var station = f.Root.FindDeep("PoliceStation")!.Transform.Position;
        // SolidAt answers with the name of the solid, or null on open ground; Problems prints that
        // name.
        Assert.Equal("PoliceStation", Solid.SolidAt(station.X, station.Z, 0.4f));
        Assert.Null(Solid.SolidAt(f.Info.PoliceStation.X, f.Info.PoliceStation.Z, 0.4f));
        var pond = CityWorld.BlockCenter(-1, -1);
        // The two probes pin the shore between 6 and 20 m from the block's centre along x.
        Assert.True(Solid.UnderWater(pond.X + 6, pond.Z));
        Assert.False(Solid.UnderWater(pond.X + 20, pond.Z));
    }
}

/// <summary>
/// The off-road levels against the built terrain: vehicles on the dirt tracks (not on a bridge, a ramp or
/// in the river), routes that follow the tracks and cross the river only on a deck, people near the tracks
/// on dry, walkable ground clear of trees and rocks, spawns facing along the track.
/// </summary>
public class OffroadLevelPlacementTests(OffroadFixture f) : IClassFixture<OffroadFixture>
{
    WorldObstacles Solid => WorldObstacles.Of(f);
    /// <summary>
    /// Each child of "Ramps" counts as one ramp, so any other object put under it would also close
    /// the ground around it to vehicles. The list is rebuilt on each access.
    /// </summary>
    List<Vector3> Ramps => f.Root.FindDeep("Ramps")!.ChildList.Select(r => r.Transform.Position).ToList();

    public static IEnumerable<object[]> AllLevels => LevelPlaces.Levels("offroad.json");

    /// <summary>A vehicle's position is this close to the track centre line (the track is 9 m wide).</summary>
    const float OnTrack = 3f;
    /// <summary>People may stand off the track, within sight of it.</summary>
    const float NearTrack = 30f;
    /// <summary>Steepest ground a person can stand on, a little under the character controller's limit.</summary>
    const float Walkable = 35f;

    IEnumerable<string> Problems(Place p)
    {
        var at = $"{p.What} ({p.X}, {p.Z})";
        if (!f.Info.Area.Contains(new Vector3(p.X, 0, p.Z))) yield return $"{at} is outside the reserve";
        float track = OffroadWorld.DistanceToTrack(p.X, p.Z);
        // Asked for all kinds of place, unlike in the city, where only people are tested for
        // water.
        bool wet = Solid.UnderWater(p.X, p.Z);
        if (wet) yield return $"{at} is in the river";
        switch (p.Kind)
        {
            case PlaceKind.Spawn or PlaceKind.Vehicle or PlaceKind.PathPoint:
                if (track > OnTrack) yield return $"{at} is {track:0.0} m off the track";
                // Leaves the switch early: a path point only has to be dry and near the centre
                // line, since a route may lead over a bridge or a ramp where no vehicle may start.
                if (p.Kind == PlaceKind.PathPoint) break;
                if (TrackGeometry.DistanceToBridge(p.X, p.Z) < 12f) yield return $"{at} is on a bridge";
                if (Ramps.Any(r => Vector2.Distance(new(r.X, r.Z), new(p.X, p.Z)) < 12f)) yield return $"{at} is on a jump ramp";
                if (Solid.SolidAt(p.X, p.Z, 1.2f) is { } thing) yield return $"{at} is inside {thing}";
                if (p.Yaw is float yaw)
                {
                    // DirectionAt gives one direction, so no guard against an empty sequence is
                    // needed, and a vehicle off the track can get both messages.
                    float off = LevelPlaces.AngleToLine(LevelPlaces.Facing(yaw), TrackGeometry.DirectionAt(p.X, p.Z));
                    if (off > 30f) yield return $"{at} faces {off:0}° across the track";
                }
                break;
            case PlaceKind.Enemy or PlaceKind.FootCheckpoint:
                if (track > NearTrack) yield return $"{at} is {track:0} m from the nearest track";
                float slope = TrackGeometry.SlopeAt(p.X, p.Z);
                if (slope > Walkable) yield return $"{at} stands on a {slope:0}° slope";
                if (Solid.SolidAt(p.X, p.Z, 0.4f) is { } solid) yield return $"{at} is inside {solid}";
                break;
            case PlaceKind.StationCheckpoint:
                float d = Vector2.Distance(new(p.X, p.Z), new(f.Info.PoliceStation.X, f.Info.PoliceStation.Z));
                if (d > 8f) yield return $"{at} is {d:0} m from the ranger camp";
                break;
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_position_lies_where_it_belongs(string fileName, int number)
    {
        var problems = LevelPlaces.Of(LevelPlaces.Level(fileName, number)).SelectMany(Problems).ToList();
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Routes_follow_the_tracks_and_cross_the_river_on_a_bridge(string fileName, int number)
    {
        var problems = new List<string>();
        foreach (var r in LevelPlaces.Routes(LevelPlaces.Level(fileName, number)))
        {
            // Kept as a list because the samples are gone through twice.
            var samples = LevelPlaces.Samples(r).ToList();
            // Samples may use the full half width of the track, while the points themselves are
            // held to the tighter OnTrack by Problems.
            foreach (var leg in samples.Where(s => OffroadWorld.DistanceToTrack(s.P.X, s.P.Y) > OffroadWorld.TrackHalfWidth).Select(s => s.Leg).Distinct())
                problems.Add($"{r.What}: leg {leg} {r.Points[leg]} -> {r.Points[leg + 1]} leaves the track");
            // Depends on UnderWater being false on a bridge deck, which the last test confirms at
            // one deck.
            foreach (var leg in samples.Where(s => Solid.UnderWater(s.P.X, s.P.Y)).Select(s => s.Leg).Distinct())
                problems.Add($"{r.What}: leg {leg} {r.Points[leg]} -> {r.Points[leg + 1]} drives through the river");
        }
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Vehicles_start_facing_their_route(string fileName, int number)
    {
        var problems = new List<string>();
        foreach (var (what, start, yaw, first) in LevelPlaces.Starts(LevelPlaces.Level(fileName, number)))
            if (LevelPlaces.AngleBetween(LevelPlaces.Facing(yaw), first - start) is var a && a > 45f)
                problems.Add($"{what} at {start} faces {a:0}° away from its first point {first}");
        Assert.True(problems.Count == 0, $"{fileName} level {number}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(17)]
    public void Deliveries_to_the_ranger_station_end_at_the_camp(int number)
    {
        var bus = LevelPlaces.Level("offroad.json", number).Missions.Single(m => m.Escort != null).Escort!;
        var end = bus.Route[^1];
        var camp = f.Info.PoliceStation;
        // The route ends where the camp's forecourt meets the track.
        Assert.InRange(Vector2.Distance(new(end.X, end.Z), new(camp.X, camp.Z)), 0f, 40f);
        Assert.Equal((end.X, end.Z), (bus.Checkpoints[^1].X, bus.Checkpoints[^1].Z));
    }

    [Fact]
    public void The_checks_see_the_river_the_bridges_and_the_trees()
    {
        // Guards the checks themselves: the river is wet except on the decks, a tree trunk is solid.
        var deck = OffroadWorld.BridgeLines[0];
        // A middle point of the deck's line, away from the banks: index 2 of 5 points.
        var mid = deck[deck.Length / 2];
        Assert.False(Solid.UnderWater(mid.X, mid.Z));
        // Tries both axes because the deck may run along either, and a step along the deck could
        // stay on it.
        Assert.True(Solid.UnderWater(mid.X + 8f, mid.Z) || Solid.UnderWater(mid.X, mid.Z + 8f), "the river beside the deck");
        var tree = f.Root.FindDeep("Tree")!.Transform.Position;
        Assert.Equal("Tree", Solid.SolidAt(tree.X, tree.Z, 0.4f));
    }
}
