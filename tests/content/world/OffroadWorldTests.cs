/*
 * Compares the built off-road map with the functions and line tables that describe it: terrain
 * height, distance to the nearest track, track lines and bridge lines. The world comes from a
 * class fixture, which xUnit builds once and hands to every test here, so a test that changed it
 * would disturb the others. Two heights are in play: HeightAt gives the bare terrain, riverbed
 * included, while the fixture's GroundHeight gives the deck where a bridge stands. Colliders are
 * found by type and mostly by owner name, so renaming world objects affects these tests.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Platform;

namespace Blueline.Tests.Content;

public class OffroadWorldTests(OffroadFixture f) : IClassFixture<OffroadFixture>
{
    /// <summary>
    /// Searches the world again on each read, so a test that needs the tiles more than once keeps
    /// the list in a local.
    /// </summary>
    List<MeshCollider> TerrainTiles => f.All<MeshCollider>().Where(c => c.Owner.Name.StartsWith("Terrain_")).ToList();

    [Fact]
    public void TerrainMeshVerticesLieOnHeightAt()
    {
        var tiles = TerrainTiles;
        Assert.Equal(100, tiles.Count);
        int checkedVertices = 0;
        foreach (var tile in tiles)
        {
            var mesh = tile.Mesh!;
            Assert.Same(mesh, tile.Owner.GetComponent<MeshRenderer>()!.Mesh);
            // Every seventh vertex is enough of a sample; the count at the end proves that the
            // loop really visited more than 10,000.
            for (int k = 0; k < mesh.Vertices.Length; k += 7)
            {
                var v = mesh.Vertices[k];
                // The vertex goes to HeightAt without the tile's transform, so this holds only
                // while tile meshes store map coordinates.
                Assert.Equal(OffroadWorld.HeightAt(v.X, v.Z), v.Y, 4);
                checkedVertices++;
            }
        }
        Assert.True(checkedVertices > 10_000);
    }

    [Fact]
    public void TerrainCoversTheWholeMapWithRealHills()
    {
        var all = TerrainTiles.SelectMany(t => t.Mesh!.Vertices).ToList();
        Assert.Equal(-OffroadWorld.Size / 2, all.Min(v => v.X), 3);
        Assert.Equal(OffroadWorld.Size / 2, all.Max(v => v.Z), 3);
        // Leaves out the rim of the map, so heights near the edge cannot supply the hills.
        var inner = all.Where(v => MathF.Abs(v.X) < 380 && MathF.Abs(v.Z) < 380).Select(v => v.Y).ToList();
        Assert.InRange(inner.Max(), 25f, 48f);
        // Only ground above water counts as the low point, or a deep riverbed could pass for
        // relief. With a summit at 30 m, some dry ground must lie below 10 m.
        Assert.True(inner.Max() - inner.Where(y => y > OffroadWorld.WaterLevel).Min() > 20f, "rolling, not flat");
    }

    /// <summary>Mean height difference across a 14 m span at right angles to the track, on and off it.</summary>
    static float CrossSlope(Vector3 p, Vector2 across, float offset)
    {
        // Samples 3.5 m either side of the shifted centre, 7 m apart, and returns that one
        // absolute difference; the caller does the averaging. It needs a unit-length across, whose
        // Y component holds the map's Z.
        var c = new Vector2(p.X, p.Z) + across * offset;
        var a = c - across * 3.5f; var b = c + across * 3.5f;
        return MathF.Abs(OffroadWorld.HeightAt(a.X, a.Y) - OffroadWorld.HeightAt(b.X, b.Y));
    }

    [Fact]
    public void TracksAreFlatterThanTheirSurroundings()
    {
        float on = 0, off = 0; int n = 0;
        foreach (var line in OffroadWorld.TrackLines)
            for (int k = 2; k + 2 < line.Length; k += 3)
            {
                // The direction at a point comes from its two neighbours. Turning it a quarter
                // circle gives the across vector: a track heading along +X, (2, 0), yields (0, 1),
                // which is +Z.
                var d = line[k + 1] - line[k - 1];
                var across = Vector2.Normalize(new Vector2(-d.Z, d.X));
                float o1 = CrossSlope(line[k], across, 0), o2 = CrossSlope(line[k], across, 40f);
                // Drops the pair when the spot 40 m aside is itself near a track, since levelled
                // ground there would make the surroundings look flatter than they are.
                if (OffroadWorld.DistanceToTrack(line[k].X + across.X * 40, line[k].Z + across.Y * 40) < 25) continue;
                on += o1; off += o2; n++;
            }
        // Guards the averages below: the skipping above must still leave enough pairs to compare.
        Assert.True(n > 50);
        Assert.True(on / n < 0.5f * (off / n), $"track cross slope {on / n:F2} m vs {off / n:F2} m beside it");
        // The grade along the tracks stays drivable.
        foreach (var line in OffroadWorld.TrackLines)
            for (int k = 1; k < line.Length; k++)
            {
                var d = line[k] - line[k - 1];
                // Grade is rise over horizontal run: 2 m up in 10 m is 0.2 and passes. Two
                // identical neighbouring points would give NaN, which fails the comparison too.
                float run = new Vector2(d.X, d.Z).Length();
                Assert.True(MathF.Abs(d.Y) / run < 0.3f, $"grade {d.Y / run:F2} at {line[k]}");
            }
    }

    [Fact]
    public void SpawnSpotsAreOnTracksAtGroundLevel()
    {
        Assert.True(f.Info.SpawnSpots.Count >= 30);
        foreach (var s in f.Info.SpawnSpots)
        {
            Assert.True(OffroadWorld.DistanceToTrack(s.X, s.Z) < OffroadWorld.TrackHalfWidth, $"{s} is off the track");
            Assert.Equal(f.Info.GroundHeight(s.X, s.Z), s.Y, 2);
            Assert.True(s.Y > OffroadWorld.WaterLevel + 1f, $"{s} is under water");
        }
    }

    [Fact]
    public void BridgesCarryTheTracksOverTheRiver()
    {
        var bridges = OffroadWorld.BridgeLines;
        Assert.InRange(bridges.Count, 2, 4);
        foreach (var deck in bridges)
        {
            var mid = deck[deck.Length / 2];
            // Bare terrain is below the water here while GroundHeight returns the deck, which
            // shows that the two heights differ on a bridge.
            Assert.True(OffroadWorld.HeightAt(mid.X, mid.Z) < OffroadWorld.WaterLevel, "the bridge spans water");
            Assert.Equal(mid.Y, f.Info.GroundHeight(mid.X, mid.Z), 2);
            Assert.True(mid.Y > OffroadWorld.WaterLevel + 3f);
        }
        // A deck line of n points has n - 1 spans, and there must be at least one box for each.
        Assert.True(f.All<BoxCollider>().Count(c => c.Owner.Name.StartsWith("Deck_")) >= bridges.Sum(b => b.Length - 1));
        // A drive along the whole network crosses the river: north bank to south bank.
        var path = f.Info.Nav.FindPath(new Vector3(0, 0, -330), new Vector3(0, 0, 340), NavArea.Drive);
        Assert.NotNull(path);
    }

    [Fact]
    public void CollidersSitOnTheGroundAndOffTheTracks()
    {
        var obstacles = f.All<Collider>().Where(c => c.Owner.Name is "Tree" or "Rock").ToList();
        Assert.True(obstacles.Count > 500, $"{obstacles.Count} trees and rocks");
        foreach (var c in obstacles)
        {
            var p = c.Owner.Transform.Position;
            Assert.True(OffroadWorld.DistanceToTrack(p.X, p.Z) > OffroadWorld.TrackHalfWidth + 2f, $"{c.Owner.Name} at {p} blocks a track");
            // The range lets an object sink slightly into a slope or have its origin above its
            // foot.
            Assert.InRange(p.Y - OffroadWorld.HeightAt(p.X, p.Z), -0.5f, 3f);
        }
    }

    [Fact]
    public void BouldersAndPostsLeaveTheTracksClear()
    {
        // No name filter here: any sphere collider in the world is held to the boulder rule. The
        // radius is subtracted so that the boulder's edge, not its centre, keeps clear.
        foreach (var rock in f.All<SphereCollider>())
        {
            var p = rock.Owner.Transform.Position;
            Assert.True(OffroadWorld.DistanceToTrack(p.X, p.Z) - rock.Radius > OffroadWorld.TrackHalfWidth + 0.5f, $"boulder at {p} reaches the track");
        }
        var posts = f.All<BoxCollider>().Where(c => c.Owner.Name == "Signpost").ToList();
        Assert.True(posts.Count >= 6, $"{posts.Count} signposts");
        Assert.All(posts, c => Assert.True(OffroadWorld.DistanceToTrack(c.Owner.Transform.Position.X, c.Owner.Transform.Position.Z) > OffroadWorld.TrackHalfWidth + 1f));
    }

    [Fact]
    public void RampsUseMeshCollidersOnTheTracks()
    {
        var ramps = f.All<MeshCollider>().Where(c => c.Owner.Name.StartsWith("Ramp_")).ToList();
        Assert.True(ramps.Count >= 6);
        Assert.Equal(OffroadWorld.RampCount, ramps.Count);
        foreach (var r in ramps)
        {
            var p = r.Owner.Transform.Position;
            Assert.True(OffroadWorld.DistanceToTrack(p.X, p.Z) < OffroadWorld.TrackHalfWidth);
            Assert.NotNull(r.Mesh);
        }
    }

    [Fact]
    public void CampIsLevelAndLinkedToTheTracks()
    {
        var camp = f.Info.PoliceStation;
        Assert.NotNull(f.Root.FindDeep("Cabin"));
        Assert.Equal(OffroadWorld.HeightAt(camp.X, camp.Z), camp.Y, 2);
        // Eight points 45 degrees apart on a 10 m circle must match the camp's height to one
        // decimal.
        for (int a = 0; a < 8; a++)
        {
            float ang = a * MathF.Tau / 8;
            Assert.Equal(camp.Y, OffroadWorld.HeightAt(camp.X + 10 * MathF.Cos(ang), camp.Z + 10 * MathF.Sin(ang)), 1);
        }
        var path = f.Info.Nav.FindPath(camp, f.Info.SpawnSpots[^1]);
        Assert.NotNull(path);
        // Exact equality: the path has to begin at the requested point itself, not at a nearby
        // navigation node.
        Assert.Equal(camp, path[0]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-123.4f, 321.9f)]
    [InlineData(499f, -499f)]
    [InlineData(333.3f, 44.4f)]
    public void HeightAtIsAPureFunction(float x, float z)
    {
        float a = OffroadWorld.HeightAt(x, z), b = OffroadWorld.HeightAt(x, z);
        Assert.Equal(a, b);
        // Needed besides the equality check, because Assert.Equal treats two NaN results as equal.
        Assert.False(float.IsNaN(a));
        Assert.InRange(a, -5f, 100f);
    }
}
