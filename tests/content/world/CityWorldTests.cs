/*
 * Checks the generated city against its grid constants: buildings, props, spawn spots, ground,
 * road test and navigation graph. The expected roads are worked out here as plain rectangles, and
 * collider footprints are compared with them in plan view, where a Vector2's Y holds the world's
 * Z. Points are tested against colliders with Inside, which ignores height. The tests share one
 * built city, so the one that switches the traffic container off switches it on again.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Platform;
using Blueline.Content.World;

namespace Blueline.Tests.Content;

public class CityWorldTests(CityFixture f) : IClassFixture<CityFixture>
{
    const float Half = CityWorld.RoadHalfWidth;

    /// <summary>Road rectangles (x0, z0, x1, z1) of the grid: nine along X, nine along Z.</summary>
    static IEnumerable<(float X0, float Z0, float X1, float Z1)> Roads()
    {
        // Roads run to the outer edge of the last crossing road, half a width past its centre
        // line, so the corner junctions are covered as well.
        float e = CityWorld.GridMax * CityWorld.Spacing + Half;
        for (int k = CityWorld.GridMin; k <= CityWorld.GridMax; k++)
        {
            float c = k * CityWorld.Spacing;
            yield return (-e, c - Half, e, c + Half);
            yield return (c - Half, -e, c + Half, e);
        }
    }

    static bool Overlaps(Vector2[] corners, (float X0, float Z0, float X1, float Z1) r, float margin)
    {
        // Works on the axis-aligned bounds of the footprint. For a turned collider these are
        // larger than its true outline, so the test may report too much but does not miss an
        // overlap.
        float minX = corners.Min(p => p.X), maxX = corners.Max(p => p.X), minZ = corners.Min(p => p.Y), maxZ = corners.Max(p => p.Y);
        // The margin widens the road on its four sides. Comparisons are strict, so edges that just
        // touch do not overlap.
        return minX < r.X1 + margin && maxX > r.X0 - margin && minZ < r.Z1 + margin && maxZ > r.Z0 - margin;
    }

    /// <summary>
    /// Searches the world at each read, so keep the list in a local when using it in a loop.
    /// </summary>
    List<BoxCollider> Buildings => f.All<BoxCollider>().Where(c => c.Owner.Tag == "Building").ToList();

    [Fact]
    public void NoBuildingStandsOnARoadOrItsPavement()
    {
        var buildings = Buildings;
        // Keeps the loop below from passing on an empty or thinly built city.
        Assert.True(buildings.Count > 150, $"{buildings.Count} buildings");
        foreach (var b in buildings)
        {
            var (corners, minY, _) = WorldFixture.Footprint(b);
            // The pavement counts as part of the road here. The 1 cm taken off lets a building
            // stand exactly on the pavement's outer edge despite rounding.
            foreach (var r in Roads())
                Assert.False(Overlaps(corners, r, CityWorld.PavementWidth - 0.01f), $"{b.Owner.Name} at {b.Owner.Transform.Position} overlaps road {r}");
            Assert.True(minY >= 0f, $"{b.Owner.Name} sinks below the ground");
        }
    }

    [Fact]
    public void StreetPropsStayOffTheAsphalt()
    {
        var props = f.All<BoxCollider>().Where(c => c.Owner.Tag != "Ground" && c.Owner.Tag != "Boundary").ToList();
        // Lamps and signals must be among the colliders, or the loop would say nothing about them.
        // Buildings are in the list too.
        Assert.Contains(props, c => c.Owner.Name == "Lamp");
        Assert.Contains(props, c => c.Owner.Name == "Signal");
        foreach (var c in props)
        {
            var (corners, _, _) = WorldFixture.Footprint(c);
            foreach (var r in Roads())
                Assert.False(Overlaps(corners, r, 0f), $"{c.Owner.Name} at {c.Owner.Transform.Position} stands on road {r}");
        }
    }

    [Fact]
    public void PoliceStationFacesItsForecourtNearTheCentre()
    {
        var station = f.Root.FindDeep("PoliceStation");
        Assert.NotNull(station);
        Assert.NotNull(station.GetComponent<BoxCollider>());
        var p = f.Info.PoliceStation;
        Assert.True(new Vector2(p.X, p.Z).Length() < 120, $"station at {p}");
        // The forecourt point is clear ground between the road and the building.
        Assert.False(CityWorld.IsOnRoad(p.X, p.Z));
        // The point needs 1 m of free room round it, not just to lie outside the walls.
        Assert.DoesNotContain(Buildings, b => Inside(b, p, 1f));
        Assert.True(station.Transform.Position.Z > p.Z, "the forecourt lies in front (north) of the building");
        // And it is reachable by road from anywhere.
        Assert.NotNull(f.Info.Nav.FindPath(new Vector3(-320, 0, 320), p, NavArea.Drive));
    }

    static bool Inside(BoxCollider b, Vector3 p, float margin)
    {
        // Moves the point into the collider's own frame, so turned boxes are measured along their
        // own sides. A matrix that cannot be inverted falls back to world coordinates.
        var local = Vector3.Transform(p, Matrix4x4.Invert(b.Owner.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity) - b.Center;
        // The margin is added in local units, so a scaled owner would scale it as well.
        var h = b.Size / 2 + new Vector3(margin);
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Z) <= h.Z;
    }

    [Fact]
    public void SpawnSpotsAreOnRoadLanesAndClearOfEverything()
    {
        var solids = f.All<BoxCollider>().Where(c => c.Owner.Tag != "Ground" && c.Owner.Tag != "Boundary").ToList();
        for (int k = 0; k < f.Info.SpawnSpots.Count; k++)
        {
            // Spots and headings are parallel lists: entry k of one belongs to entry k of the
            // other, and reordering one alone breaks the lane check.
            var s = f.Info.SpawnSpots[k];
            Assert.True(CityWorld.IsOnRoad(s.X, s.Z), $"{s} is off the road");
            Assert.Equal(0f, f.Info.GroundHeight(s.X, s.Z));
            Assert.DoesNotContain(solids, c => Inside(c, s, 2f));
            // The spot is on the lane that the heading drives in (right-hand traffic).
            float yaw = f.Info.SpawnHeadings[k] * MathF.PI / 180f;
            // Heading 0 gives forward (0, 0, -1) and, from the next line, right (1, 0, 0).
            var forward = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
            var right = new Vector3(-forward.Z, 0, forward.X);
            // Rounds to the nearest grid line on both axes. Only the coordinate across the
            // direction of travel is used below.
            var centre = new Vector3(MathF.Round(s.X / CityWorld.Spacing) * CityWorld.Spacing, 0, MathF.Round(s.Z / CityWorld.Spacing) * CityWorld.Spacing);
            // Signed distance to the right of the centre line. With heading 0, a spot 1.75 m on
            // the +X side gives 1.75 and one on the -X side gives -1.75, which fails as oncoming.
            float offset = MathF.Abs(forward.X) > 0.5f ? (s.Z - centre.Z) * right.Z : (s.X - centre.X) * right.X;
            Assert.True(offset > 0, $"spot {s} heading {f.Info.SpawnHeadings[k]} sits on the oncoming side");
            Assert.Contains(CityWorld.LaneOffsets, o => MathF.Abs(o - offset) < 0.01f);
        }
    }

    /// <summary>
    /// The cases 6.9 and 7.5 bracket the road's edge, and -320 lies on an outer road that -328 has
    /// left. At x = 335 the point is on the line of the road z = 0 but past its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(40f, 6.9f, true)]
    [InlineData(40f, 7.5f, false)]
    [InlineData(-320f, 200f, true)]
    [InlineData(-328f, 200f, false)]
    [InlineData(40f, 40f, false)]
    [InlineData(335f, 0f, false)]
    public void RoadTestMatchesTheGrid(float x, float z, bool onRoad)
    {
        Assert.Equal(onRoad, CityWorld.IsOnRoad(x, z));
        // Three heights are folded into one expression: roads are at 0, so is land beyond 330 on
        // x, and the rest is at curb height. Hence (-328, 200) expects the curb and (335, 0)
        // expects 0.
        Assert.Equal(onRoad || MathF.Abs(x) > 330 ? 0f : CityWorld.CurbHeight, CityWorld.GroundHeight(x, z));
    }

    [Fact]
    public void RoadNetworkJoinsEveryJunction()
    {
        var nav = f.Info.Nav;
        var from = new Vector3(-320, 0, -320);
        for (int i = CityWorld.GridMin; i <= CityWorld.GridMax; i++)
            for (int j = CityWorld.GridMin; j <= CityWorld.GridMax; j++)
            {
                var to = new Vector3(i * CityWorld.Spacing, 0, j * CityWorld.Spacing);
                var path = nav.FindPath(from, to, NavArea.Drive);
                Assert.NotNull(path);
                // The path must end exactly on the junction, not at a node near it.
                Assert.Equal(to, path[^1]);
                // On a grid the shortest drive is the Manhattan distance.
                Assert.Equal(MathF.Abs(to.X - from.X) + MathF.Abs(to.Z - from.Z), NavGraph.PathLength(path), 1);
                Assert.All(path, p => Assert.True(CityWorld.IsOnRoad(p.X, p.Z), $"{p} is off road"));
            }
    }

    [Fact]
    public void WalkersCanCrossTheCityOnPavements()
    {
        var nav = f.Info.Nav;
        var path = nav.FindPath(new Vector3(-300, 0, -300), new Vector3(300, 0, 300), NavArea.Walk);
        Assert.NotNull(path);
        // Rules out a direct link across the city, and gives the loop below hops to measure.
        Assert.True(path.Count > 10);
        for (int k = 1; k < path.Count; k++)
            Assert.True(Vector3.Distance(path[k - 1], path[k]) <= 45f, "walk links are short hops");
    }

    [Fact]
    public void RoutesRunClearOfEveryObstacle()
    {
        // Bucket the solid colliders on a 20 m grid so each sample only meets its neighbours.
        var solids = f.All<BoxCollider>().Where(c => c.Owner.Tag != "Ground" && c.Owner.Tag != "Boundary").ToList();
        var buckets = new Dictionary<(int, int), List<BoxCollider>>();
        foreach (var c in solids)
        {
            var (corners, _, _) = WorldFixture.Footprint(c);
            // Enters the collider in each cell its bounds touch once grown by 1 m: from 19.5 to
            // 20.5 becomes 18.5 to 21.5, cells 0 and 1. The growth must stay above the 0.35 m used
            // below, or a sample near a cell edge could miss its neighbour. Floor is needed
            // because a plain cast would merge the cells either side of 0.
            for (int bx = (int)MathF.Floor((corners.Min(p => p.X) - 1) / 20); bx <= (int)MathF.Floor((corners.Max(p => p.X) + 1) / 20); bx++)
                for (int bz = (int)MathF.Floor((corners.Min(p => p.Y) - 1) / 20); bz <= (int)MathF.Floor((corners.Max(p => p.Y) + 1) / 20); bz++)
                    (buckets.TryGetValue((bx, bz), out var l) ? l : buckets[(bx, bz)] = new()).Add(c);
        }
        Assert.Contains(solids, c => c.Owner.Name == "BusStop");
        var nav = f.Info.Nav;
        int samples = 0;
        for (int i = 0; i < nav.NodeCount; i++)
            foreach (var link in nav.Links(i))
            {
                // Links are taken from their lower-numbered end, which relies on a link being
                // listed at both ends.
                if (link.To < i) continue;
                var a = nav.Position(i); var b = nav.Position(link.To);
                // A link of 3.2 m gets 7 intervals, each under 0.5 m. The added 1 also keeps the
                // division below from dividing by zero on very short links.
                int steps = (int)(Vector3.Distance(a, b) / 0.5f) + 1;
                for (int k = 0; k <= steps; k++)
                {
                    var p = Vector3.Lerp(a, b, k / (float)steps);
                    samples++;
                    // A cell without an entry has no solid near enough to matter.
                    if (!buckets.TryGetValue(((int)MathF.Floor(p.X / 20), (int)MathF.Floor(p.Z / 20)), out var near)) continue;
                    var hit = near.FirstOrDefault(c => Inside(c, p, 0.35f));
                    Assert.True(hit == null, $"link {a} - {b} runs through {hit?.Owner.Name} at {p}");
                }
            }
        // Makes sure the graph was really walked, as one without links would pass the loop.
        Assert.True(samples > 10_000);
    }

    [Fact]
    public void TrafficContainerIsEmptyAndSwitchable()
    {
        var traffic = f.Info.Traffic!;
        Assert.Empty(traffic.ChildList);
        // Switched back on before the test ends, because later tests see the same city.
        traffic.SetActive(false);
        Assert.False(traffic.ActiveInHierarchy);
        traffic.SetActive(true);
        Assert.True(traffic.ActiveInHierarchy);
    }

    [Fact]
    public void GroundColliderCoversTheCity()
    {
        // Single also fails when a second collider of that name exists, so the ground stays one
        // box.
        var ground = f.All<BoxCollider>().Single(c => c.Owner.Name == "Ground");
        var (corners, minY, maxY) = WorldFixture.Footprint(ground);
        // The top face must lie at height 0, the level on which roads and spawn spots are
        // expected.
        Assert.Equal(0f, maxY, 3);
        Assert.True(corners.Min(p => p.X) < -CityWorld.Extent && corners.Max(p => p.X) > CityWorld.Extent);
        Assert.Equal(4, f.All<BoxCollider>().Count(c => c.Owner.Tag == "Boundary"));
    }
}
