/*
 * Checks how world geometry is split into grid cells and batched into renderers, first on small
 * hand-made input and then on the two full worlds. A Cells grid hands out a Chunk for a position,
 * the chunk collects shapes in one builder per material, and Emit turns the filled builders into
 * renderers under a root. The small tests compare what went in with what came out. The world tests
 * look at finished renderers only, for far levels that cost too much or reach too far and for
 * triangles drawn twice.
 */
using System.Numerics;
using Blueline.Content;
using Blueline.Content.World;
using Blueline.Platform;

namespace Blueline.Tests.Content;

/// <summary>World geometry goes into cells, one renderer per cell and material, each with its far look.</summary>
public class WorldCellTests
{
    /// <summary>
    /// The grid starts at -100 and has 8 cells of 25 a side, so it ends at 100. For x = -0.01 the
    /// offset is 99.99, and 99.99 / 25 = 3.9996 gives cell 3; z = 0.01 gives 100.01 / 25 = 4.0004
    /// and cell 4. Results outside 0 to 7 are held at the nearest end.
    /// </summary>
    [Theory]
    [InlineData(-100f, -100f, 0, 0)]
    [InlineData(-0.01f, 0.01f, 3, 4)]
    [InlineData(99.99f, 99.99f, 7, 7)]
    [InlineData(-500f, 30f, 0, 5)]     // outside the grid: the nearest edge cell
    [InlineData(1e6f, -1e6f, 7, 0)]
    public void PointsGoToTheCellHoldingThem(float x, float z, int a, int b)
    {
        var cells = new WorldKit.Cells(-100f, 25f, 8, 0f);
        Assert.Equal((a, b), cells.IndexOf(x, z));
    }

    [Fact]
    public void CellGroupingKeepsEveryTriangleExactlyOnce()
    {
        using var t = new TestEngine();
        var kit = new WorldKit();
        var cells = new WorldKit.Cells(-100f, 25f, 8, WorldKit.CellFarFrom);
        var rng = new Random(3);
        const int n = 3000;
        // A centre worked out again from stored corners can differ in its last bits, so both sides
        // are rounded to three decimals before they are compared.
        static Vector3 Key(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
        var centres = new HashSet<Vector3>();
        for (int k = 0; k < n; k++)
        {
            // Some fall outside the grid and must land in an edge cell, not be lost.
            var p = new Vector3(WorldKit.Range(rng, -120, 120), WorldKit.Range(rng, 0, 20), WorldKit.Range(rng, -120, 120));
            centres.Add(Key(p));
            var chunk = cells.At(p.X, p.Z);
            // A third of the triangles go to the glow builder, so the count also covers cells that
            // need two renderers.
            var b = k % 3 == 0 ? chunk.Glow : chunk.Solid;
            // The first two corners lie 0.1 to either side of p, so their midpoint is p again. The
            // check below finds each triangle's centre that way and needs these two to stay first.
            b.Triangle(p + new Vector3(-0.1f, 0, 0), p + new Vector3(0.1f, 0, 0), p + new Vector3(0, 0.3f, 0), Color.White);
        }
        // If two random points shared a key, the set could not tell a lost triangle from a doubled
        // one. The fixed seed keeps this from changing between runs.
        Assert.Equal(n, centres.Count);
        SceneObject root = null!;
        t.Load(s => { root = s.Create("Cells"); cells.Emit(kit, s, root, "Cell"); });
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(n, renderers.Sum(r => r.Mesh!.Indices.Length / 3));
        // The kit keeps its own triangle count, which must agree with the meshes it emitted.
        Assert.Equal(n, kit.Triangles);
        var seen = new HashSet<Vector3>();
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var c = (m.Vertices[m.Indices[i]] + m.Vertices[m.Indices[i + 1]]) / 2;
                // Add returns false for a key already present, which means the same triangle was
                // emitted before.
                Assert.True(seen.Add(Key(c)), $"a triangle at {c} is drawn twice");
                // Every triangle sits in the cell its renderer is named after (edge cells reach out past the grid).
                var (a, b) = cells.IndexOf(c.X, c.Z);
                // Only the start is compared because a material suffix may follow. Cell numbers
                // have one digit here, so Cell_1_1 cannot match a name that belongs to another
                // cell.
                Assert.StartsWith($"Cell_{a}_{b}", r.Owner.Name);
            }
        }
        // The loop has ruled out doubles; equal sets rule out lost and invented triangles.
        Assert.True(centres.SetEquals(seen));
    }

    [Fact]
    public void AChunkBatchesByMaterialAndCarriesItsFarLook()
    {
        using var t = new TestEngine();
        var kit = new WorldKit();
        // The number is the distance from which the far look takes over, and it comes back below
        // as the level's From.
        var near = new WorldKit.Chunk(120f);
        near.Solid.Box(Vector3.Zero, Vector3.One, Color.Gray);
        near.Solid.Box(new Vector3(3, 0, 0), Vector3.One, Color.Red);     // two boxes, one draw
        near.Glow.Box(new Vector3(0, 2, 0), Vector3.One, Color.Yellow);
        near.Water.FlatRect(-5, -5, 5, 5, 0, Color.Blue);
        near.FarSolid.Box(new Vector3(1.5f, 0, 0), new Vector3(4, 1, 1), Color.Gray);
        // No far glow: the lights are not drawn from afar.
        var single = new WorldKit.Chunk();
        single.Solid.Box(Vector3.Zero, Vector3.One, Color.Gray);
        single.FarSolid.Box(Vector3.Zero, Vector3.One, Color.Gray);       // ignored: the chunk has one look
        SceneObject root = null!;
        t.Load(s =>
        {
            root = s.Create("Root");
            kit.Emit(s, root, "Near", near);
            kit.Emit(s, root, "Single", single);
        });
        // ToDictionary throws on a repeated key, so this also proves that no two renderers have
        // the same name.
        var byName = root.GetComponentsInChildren<MeshRenderer>().ToDictionary(r => r.Owner.Name);
        Assert.Equal(["Near", "Near_Lights", "Near_Water", "Single"], byName.Keys.Order().ToArray());
        Assert.Same(kit.Solid, byName["Near"].Material);
        Assert.Same(kit.Glow, byName["Near_Lights"].Material);
        Assert.Same(kit.Water, byName["Near_Water"].Material);
        Assert.Same(kit.Solid, byName["Single"].Material);
        // Two boxes of 12 triangles each, merged into one mesh.
        Assert.Equal(24, byName["Near"].Mesh!.Indices.Length / 3);

        var farSolid = Assert.Single(byName["Near"].Lods!);
        Assert.Equal(120f, farSolid.From);
        Assert.Equal(12, farSolid.Mesh!.Indices.Length / 3);
        var farGlow = Assert.Single(byName["Near_Lights"].Lods!);
        // A level without a mesh draws nothing from its distance on. That is how the lights go out
        // while the solid part changes to a simpler box.
        Assert.Null(farGlow.Mesh);
        // Water got no far shape, and unlike the lights it has no levels at all, so it keeps its
        // near mesh at any distance.
        Assert.Null(byName["Near_Water"].Lods);
        Assert.Null(byName["Single"].Lods);
    }

    public static TheoryData<string> Worlds => new() { "city", "offroad" };

    [Theory, MemberData(nameof(Worlds))]
    public void FarLooksAreCheaperAndStayInsideTheNearBox(string world)
    {
        using WorldFixture f = world == "city" ? new CityFixture() : new OffroadFixture();
        var withLods = f.All<MeshRenderer>().Where(r => r.Lods != null).ToList();
        Assert.True(withLods.Count > 40, $"{withLods.Count} renderers have far looks");
        int near = 0, far = 0;
        foreach (var r in withLods)
        {
            var box = r.Mesh!.Bounds;
            // Holds the index count of the level before, starting with the near mesh, so each
            // level is measured against its neighbour and not just against the first.
            int previous = r.Mesh.Indices.Length;
            for (int k = 0; k < r.Lods!.Length; k++)
            {
                var l = r.Lods[k];
                if (k > 0) Assert.True(l.From > r.Lods[k - 1].From, $"{r.Owner.Name}: levels out of order");
                // Nothing is drawn from here on, so a later level with triangles would be a step
                // back up; zero makes the count check reject it.
                if (l.Mesh == null) { previous = 0; continue; }
                int count = l.Mesh.Indices.Length;
                Assert.True(count <= previous, $"{r.Owner.Name} level {k + 1}: {count / 3} triangles, more than the level before");
                previous = count;
                // The renderer is culled with its own mesh's box, so a far look must not reach far outside it:
                // coarser outlines of the same size may poke out by a fraction of a metre, and terrain skirts
                // hang a few metres below the tile's lowest point.
                var b = l.Mesh.Bounds;
                const float e = 0.5f;
                Assert.True(b.Min.X >= box.Min.X - e && b.Max.X <= box.Max.X + e && b.Min.Z >= box.Min.Z - e && b.Max.Z <= box.Max.Z + e
                            && b.Max.Y <= box.Max.Y + e && b.Min.Y >= box.Min.Y - 3.01f, $"{r.Owner.Name} level {k + 1} reaches out of {box}: {b}");
            }
            near += r.Mesh.Indices.Length / 3;
            // Only the first far level is counted, and an empty one counts as no triangles.
            far += r.Lods[0].Mesh is { } m ? m.Indices.Length / 3 : 0;
        }
        // With 100,000 near triangles, the first far levels together must stay below 60,000.
        Assert.True(far < near * 0.6, $"{world}: far looks have {far} triangles against {near} near");
    }

    [Theory, MemberData(nameof(Worlds))]
    public void NoTriangleIsDrawnByTwoRenderers(string world)
    {
        using WorldFixture f = world == "city" ? new CityFixture() : new OffroadFixture();
        // Meshes shared by several renderers (ramps) are placed by their objects: each is looked at once.
        var owner = new Dictionary<(Vector3, Vector3, Vector3), MeshRenderer>();
        var done = new HashSet<Mesh>();
        foreach (var r in f.All<MeshRenderer>())
        {
            var m = r.Mesh!;
            if (!done.Add(m)) continue;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                // The key is the three corner positions in index order, compared exactly, so two
                // triangles match only when they list the same corners in the same order.
                var key = (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
                // A repeat inside one renderer passes; only a second renderer with the same
                // triangle fails.
                if (owner.TryGetValue(key, out var other) && other != r)
                    Assert.Fail($"{world}: a triangle at {key.Item1} is in both {other.Owner.Name} and {r.Owner.Name}");
                owner[key] = r;
            }
        }
    }
}
