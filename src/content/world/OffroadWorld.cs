/*
 * Turns the height field and track network held by OffroadTerrain into a scene: meshes, colliders,
 * props, navigation nodes and spawn spots. Build is the entry point; it creates one WorldKit and
 * passes it through the builders, which gather geometry in chunks and emit it, while simpler
 * WorldKit boxes and spheres serve as colliders. Heights come from the shared terrain instance, so
 * the drawn ground, the placed objects and the height queries agree. Order matters in Build: the
 * camp is built before navigation, which starts from the camp's position, and the statistics are
 * read once the builders have finished. Stats and RampCount are static and describe the latest
 * build.
 */
using System.Numerics;
using Blueline.Levels;

namespace Blueline.Content.World;

/// <summary>
/// The off-road world: 1 km² of rolling hills cut by a river canyon, a network of dirt tracks (an outer
/// loop, cross-country links and three bridges), pine forests, boulders, jump ramps and a ranger camp on
/// the south-west side. The terrain is drawn and collided in 100 m tiles built from <see cref="HeightAt"/>.
/// </summary>
public static class OffroadWorld
{
    public const float Size = 2 * OffroadTerrain.Half;
    /// <summary>Half the side of the play area (the terrain runs on past it).</summary>
    public const float Play = WorldExtents.Offroad;
    /// <summary>
    /// The sizes must divide evenly, because the counts are cut to whole numbers: 1000 / 4 gives
    /// 250 cells a side, 100 / 4 gives 25 cells a tile, and 250 / 25 gives 10 tiles a side. A cell
    /// size that left a remainder would leave a strip at the far edges without ground.
    /// </summary>
    public const float CellSize = 4f, TileSize = 100f;
    public const float TrackHalfWidth = OffroadTerrain.TrackHalfWidth;
    public const float WaterLevel = OffroadTerrain.WaterLevel;
    public const int Seed = OffroadTerrain.Seed;

    static OffroadTerrain T => OffroadTerrain.Instance;

    /// <summary>Terrain height at (x, z): the exact function the terrain mesh is built from.</summary>
    public static float HeightAt(float x, float z) => T.Height(x, z);

    /// <summary>Drivable ground: bridge decks where they span the river, the terrain elsewhere.</summary>
    public static float GroundHeight(float x, float z) => T.Ground(x, z);

    /// <summary>Distance from (x, z) to the nearest track centre line.</summary>
    public static float DistanceToTrack(float x, float z) => T.TrackDistance(x, z);

    /// <summary>Track centre lines (junction to junction), heights on the track surface.</summary>
    public static IReadOnlyList<Vector3[]> TrackLines => T.Tracks.Select(t => t.Points).ToList();

    /// <summary>Deck centre lines of the bridges, heights on the deck top.</summary>
    public static IReadOnlyList<Vector3[]> BridgeLines => T.Bridges;

    /// <summary>The river's centre line (x, z), upstream to downstream.</summary>
    public static IReadOnlyList<Vector2> RiverLine => T.River;

    /// <summary>Where tracks meet (x, z).</summary>
    public static IReadOnlyList<Vector2> TrackJunctions => T.Junctions;

    /// <summary>Centre of the ranger camp's level pad.</summary>
    public static Vector3 CampCentre => new(T.CampCentre.X, T.CampHeight, T.CampCentre.Y);

    /// <summary>Renderers and triangles of the last build.</summary>
    public static (int Renderers, int Triangles) Stats { get; private set; }

    static readonly Color GrassLow = new(96, 150, 66), GrassHigh = new(136, 170, 82), Olive = new(116, 134, 80);
    static readonly Color Rock = new(134, 126, 114), Dirt = new(158, 122, 84), DirtEdge = new(134, 132, 82);
    static readonly Color Sand = new(204, 188, 144), WetSand = new(128, 116, 92), Camp = new(170, 150, 108);

    /// <summary>
    /// Builds the whole environment under one root and fills in its WorldInfo. The returned root
    /// carries the tag "World".
    /// </summary>
    public static SceneObject Build(Scene scene)
    {
        var kit = new WorldKit();
        var root = scene.Create("OffroadEnvironment");
        var info = root.AddComponent<WorldInfo>();
        // The fixed seed makes the props land in the same places on each build. BuildProps draws
        // from this one sequence throughout, so adding, removing or reordering a draw there moves
        // whatever is placed after it.
        var rng = new Random(Seed);

        BuildTerrain(scene, root, kit);
        var water = new WorldKit.Chunk();
        // The height callback ignores its position, so the surface is flat at -1. The canyon bed
        // is carved to -3.5, which leaves about 2.5 m of water over the middle of the river.
        water.Water.Ribbon(T.River, OffroadTerrain.RiverHalfWidth + 13f, (_, _) => WaterLevel, new Color(64, 132, 180));
        kit.Emit(scene, root, "River", water);

        BuildBridges(scene, root, kit);
        BuildProps(scene, root, kit, rng);
        BuildRamps(scene, root, kit);
        BuildSignposts(scene, root, kit);
        // The returned camp position becomes info.PoliceStation below, and BuildNav reads it from
        // there, so the camp has to be built and assigned before BuildNav runs.
        var camp = BuildCamp(scene, root, kit);

        info.Area = new Bounds(new Vector3(-Play, -10, -Play), new Vector3(Play, 160, Play));
        info.GroundHeight = GroundHeight;
        info.Traffic = null;
        info.PoliceStation = camp;
        info.NightLights.Add(kit.Glow);
        BuildNav(info);
        // This is a delegate, so the walkable areas are worked out when it is invoked, from the
        // root as it stands then, and not during Build.
        info.BuildWalkable = () => WalkableAreas.Offroad(root);
        BuildSpawnSpots(info);
        info.SetNight(false);
        root.Tag = "World";
        // The kit adds up its counts as the builders emit, so reading them any earlier would miss
        // geometry.
        Stats = (kit.Renderers, kit.Triangles);
        return root;
    }

    // ---------------------------------------------------------------- terrain

    static void BuildTerrain(Scene scene, SceneObject root, WorldKit kit)
    {
        // 250 cells need 251 grid lines, hence the n + 1 in the arrays and the inclusive loops:
        // the last line is the far edge of the last cell.
        int n = (int)(Size / CellSize);
        float x0 = -Size / 2;
        var h = new float[n + 1, n + 1];
        var w = new float[n + 1, n + 1];
        // Rows are independent, so the height grid is filled in parallel; the result does not depend on the order.
        Parallel.For(0, n + 1, i =>
        {
            for (int j = 0; j <= n; j++)
            {
                // Positions come from the index and not from a running sum, so no rounding error
                // builds up across the map. Neighbouring tiles read the same stored height along
                // their common line, which keeps the fine mesh closed.
                h[i, j] = T.Height(x0 + i * CellSize, x0 + j * CellSize, out float tw);
                w[i, j] = tw;
            }
        });

        var terrain = scene.Create("Terrain", root);
        int per = (int)(TileSize / CellSize);
        int tiles = n / per;
        // The tiles' meshes (and their coarser looks) do not depend on each other: they are made in parallel,
        // then put into the scene in order.
        var built = new (Mesh Fine, Mesh Far, Mesh Farthest)[tiles * tiles];
        // The fine triangles' shades, which the coarser looks reuse instead of working them out again.
        var shade = new Color[n, n, 2];
        // k runs over the tiles row by row: k = 37 gives ti = 3 and tj = 7, so cells i 75..99 and
        // j 175..199, or x from -200 to -100 and z from 200 to 300. Each iteration writes only its
        // own tile's shades and its own slot in built, and CoarseTile reads shades from that same
        // tile only, so the iterations need no locking.
        Parallel.For(0, tiles * tiles, k =>
        {
            int ti = k / tiles, tj = k % tiles;
            var b = new MeshBuilder();
            for (int i = ti * per; i < (ti + 1) * per; i++)
                for (int j = tj * per; j < (tj + 1) * per; j++)
                {
                    // The cell's corners are a (low x, low z), bb (low x, high z), c (high x, high
                    // z) and d (high x, low z). Taken in the order used below, both triangles have
                    // an upward normal, which TerrainColour relies on when it judges steepness.
                    float xa = x0 + i * CellSize, xb = xa + CellSize, za = x0 + j * CellSize, zb = za + CellSize;
                    var a = new Vector3(xa, h[i, j], za);
                    var bb = new Vector3(xa, h[i, j + 1], zb);
                    var c = new Vector3(xb, h[i + 1, j + 1], zb);
                    var d = new Vector3(xb, h[i + 1, j], za);
                    // Slot 0 holds the a-bb-c half of the cell and slot 1 the a-c-d half. Both are
                    // stored while the fine mesh is made, which must finish before the CoarseTile
                    // calls below read them. The track weight of a triangle is the mean of its
                    // three corners.
                    b.Triangle(a, bb, c, shade[i, j, 0] = TerrainColour(a, bb, c, (w[i, j] + w[i, j + 1] + w[i + 1, j + 1]) / 3));
                    b.Triangle(a, c, d, shade[i, j, 1] = TerrainColour(a, c, d, (w[i, j] + w[i + 1, j + 1] + w[i + 1, j]) / 3));
                }
            // From afar the tile takes every second and then every fifth grid line; skirts hang from its
            // edges so no gap opens where it meets a finer neighbour.
            built[k] = (b.ToMesh($"Terrain_{ti}_{tj}"),
                CoarseTile(h, shade, x0, ti * per, tj * per, per, 2).ToMesh($"Terrain_{ti}_{tj}_Far"),
                CoarseTile(h, shade, x0, ti * per, tj * per, per, 5).ToMesh($"Terrain_{ti}_{tj}_Farthest"));
        });
        for (int k = 0; k < built.Length; k++)
        {
            var (fine, far, farthest) = built[k];
            var r = kit.EmitMesh(scene, terrain, fine.Name, fine, kit.Solid);
            // The coarser meshes are attached for drawing at a distance only. The collider below
            // takes the renderer's own mesh, so what a car drives on does not change with the
            // viewer's distance.
            r.Lods = [new LodLevel(far, WorldKit.TerrainFarFrom), new LodLevel(farthest, WorldKit.TerrainFarthestFrom)];
            var mc = r.Owner.AddComponent<MeshCollider>();
            mc.Mesh = r.Mesh;
            r.Owner.Tag = "Ground";
        }
    }

    /// <summary>Grid lines of a tile taken every <paramref name="step"/> cells, the last line always kept.</summary>
    internal static List<int> CoarseLines(int first, int per, int step)
    {
        // For first = 0, per = 25 and step = 2 the lines are 0, 2, ... 24, 25, so the last cell is
        // a single fine cell wide. With step = 5 they are 0, 5, ... 20, 25. The loop stops before
        // per, so the closing line is not added twice when step divides per.
        var lines = new List<int>();
        for (int k = 0; k < per; k += step) lines.Add(first + k);
        lines.Add(first + per);
        return lines;
    }

    /// <summary>
    /// A tile of the height grid on every <paramref name="step"/>-th line, with a double-sided skirt 3 m deep
    /// round its edge: the coarser tile's edge cuts corners the finer neighbour keeps, and the skirt fills the slit.
    /// </summary>
    static MeshBuilder CoarseTile(float[,] h, Color[,,] shade, float x0, int i0, int j0, int per, int step)
    {
        var b = new MeshBuilder();
        var xs = CoarseLines(i0, per, step);
        var zs = CoarseLines(j0, per, step);
        // Vertices are taken straight from the fine height grid, so each coarse corner lies
        // exactly on the fine surface; only the ground between corners is simplified.
        Vector3 P(int i, int j) => new(x0 + i * CellSize, h[i, j], x0 + j * CellSize);
        for (int a = 0; a + 1 < xs.Count; a++)
            for (int q = 0; q + 1 < zs.Count; q++)
            {
                int i = xs[a], i1 = xs[a + 1], j = zs[q], j1 = zs[q + 1];
                Vector3 pa = P(i, j), pb = P(i, j1), pc = P(i1, j1), pd = P(i1, j);
                // Each coarse cell wears the shades of the fine cell at its middle.
                int mi = (i + i1 - 1) / 2, mj = (j + j1 - 1) / 2;
                b.Triangle(pa, pb, pc, shade[mi, mj, 0]);
                b.Triangle(pa, pc, pd, shade[mi, mj, 1]);
            }
        var down = new Vector3(0, 3f, 0);
        // The same quad is added twice with opposite winding, so the skirt shows from either side
        // even though back faces are culled.
        void Skirt(Vector3 p, Vector3 q, Color c)
        {
            b.Quad(p, q, q - down, p - down, c);
            b.Quad(q, p, p - down, q - down, c);
        }
        // These are the indices of the last grid lines, not of the last cells. On the map's far
        // edge iEnd is 250, which is valid in h but one past the end of shade, so the skirts below
        // take their colour from iEnd - 1 and jEnd - 1.
        int iEnd = xs[^1], jEnd = zs[^1];
        for (int q = 0; q + 1 < zs.Count; q++)
        {
            int j = zs[q], j1 = zs[q + 1];
            Skirt(P(i0, j), P(i0, j1), shade[i0, j, 0]);
            Skirt(P(iEnd, j), P(iEnd, j1), shade[iEnd - 1, j, 0]);
        }
        for (int a = 0; a + 1 < xs.Count; a++)
        {
            int i = xs[a], i1 = xs[a + 1];
            Skirt(P(i, j0), P(i1, j0), shade[i, j0, 0]);
            Skirt(P(i, jEnd), P(i1, jEnd), shade[i, jEnd - 1, 0]);
        }
        return b;
    }

    /// <summary>
    /// Hashes a position to a repeatable value between -1 and 1. Far from the origin the integer
    /// products overflow and wrap, which is harmless for a hash, and the remainder can be negative,
    /// so the caller takes the absolute value. For X = 0.2 and Z = 0 the first product is 1 *
    /// 73856093, whose remainder by 1000 is 93, giving 0.093.
    /// </summary>
    static float Jitter(Vector3 p) => (((int)(p.X * 7.1f) * 73856093) ^ ((int)(p.Z * 5.3f) * 19349663)) % 1000 / 1000f;

    /// <summary>
    /// Colours a triangle by layers, where each later rule covers the earlier ones: grass, height
    /// and slope tints, sand near the water, the camp's floor, then the track. The order decides
    /// overlaps, so a track crossing the camp stays dirt. The track's verge blends between weights
    /// 0.75 and 0.93: 0.84 gives (0.84 - 0.75) / 0.18 = 0.5, halfway from edge to dirt.
    /// </summary>
    static Color TerrainColour(Vector3 a, Vector3 b, Vector3 c, float track)
    {
        var m = (a + b + c) / 3;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Brightness varies from 0.94 to 1.02. It is applied to the finished colour at the end, so
        // flat areas such as the camp and the tracks get the variation too.
        float j = 0.94f + 0.08f * MathF.Abs(Jitter(m));
        float patch = OffroadTerrain.Fbm(m.X * 3.1f + 400, m.Z * 3.1f - 200);
        var col = Color.Lerp(GrassLow, GrassHigh, Math.Clamp((patch - 0.3f) * 2.2f, 0, 1));
        col = Color.Lerp(col, Olive, WorldKit.SmoothStep(24, 36, m.Y));
        // n.Y is the cosine of the slope, so the limits run from high to low: rock begins to show
        // at 0.86, about 31 degrees, and covers the grass fully at 0.7, about 46 degrees.
        col = Color.Lerp(col, Rock, WorldKit.SmoothStep(0.86f, 0.7f, n.Y));
        col = Color.Lerp(col, Rock.Scale(1.08f), WorldKit.SmoothStep(48, 62, m.Y));
        // With the water at -1, ground below 0.6 is sand and ground below -1.3 is wet sand. This
        // replaces the colour outright, so rock on the lower canyon walls is covered as well.
        if (m.Y < WaterLevel + 1.6f) col = m.Y < WaterLevel - 0.3f ? WetSand : Sand;
        float dc = Vector2.Distance(new Vector2(m.X, m.Z), OffroadTerrain.Instance.CampCentre);
        if (dc < OffroadTerrain.CampRadius) col = Camp;
        // The flattened strip is wider than the track; only its middle is dirt, the rest a worn verge.
        if (track > 0.93f) col = Dirt;
        else if (track > 0.75f) col = Color.Lerp(DirtEdge, Dirt, (track - 0.75f) / 0.18f);
        return col.Scale(j);
    }

    // ---------------------------------------------------------------- bridges

    static float YawOf(Vector2 dir) => MathF.Atan2(dir.X, dir.Y);

    /// <summary>
    /// Builds the visible bridges as one mesh and gives each deck segment its own box colliders for
    /// floor and rails. Deck points are on the driving surface, so the 0.8 m slab is centred 0.4 m
    /// lower to bring its top level with them.
    /// </summary>
    static void BuildBridges(Scene scene, SceneObject root, WorldKit kit)
    {
        var parent = scene.Create("Bridges", root);
        var chunk = new WorldKit.Chunk();
        var s = chunk.Solid;
        var plank = new Color(116, 90, 66); var steel = new Color(90, 96, 104); var stone = new Color(150, 146, 138);
        int id = 0;
        foreach (var deck in T.Bridges)
        {
            for (int k = 0; k + 1 < deck.Length; k++)
            {
                var a = deck[k]; var b = deck[k + 1];
                var dir = new Vector2(b.X - a.X, b.Z - a.Z);
                // Each slab is 0.8 m longer than its segment, 0.4 m at either end, so neighbouring
                // slabs overlap where the deck bends. The yaw turns local +Z onto the segment's
                // direction: a segment running along +X gets 90 degrees, and the box's Z length
                // then lies along the deck.
                float len = dir.Length() + 0.8f, yaw = YawOf(dir);
                var mid = (a + b) / 2;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                s.Place(mid, rot);
                s.Box(new Vector3(0, -0.4f, 0), new Vector3(10f, 0.8f, len), steel, plank);
                s.Box(new Vector3(-4.9f, 0.55f, 0), new Vector3(0.25f, 0.15f, len), steel);
                s.Box(new Vector3(4.9f, 0.55f, 0), new Vector3(0.25f, 0.15f, len), steel);
                s.Box(new Vector3(-4.9f, 0.3f, 0), new Vector3(0.18f, 0.6f, 0.18f), steel);
                s.Box(new Vector3(4.9f, 0.3f, 0), new Vector3(0.18f, 0.6f, 0.18f), steel);
                // The pier below is given in world coordinates, so the segment's placement has to
                // be cleared first.
                s.ResetPlacement();
                float deg = yaw * 180f / MathF.PI;
                WorldKit.Box(scene, parent, $"Deck_{id}_{k}", mid - new Vector3(0, 0.4f, 0), new Vector3(10f, 0.8f, len), deg).Owner.Tag = "Ground";
                // The rail colliders reach from the deck to 1 m above it and run the full length
                // of the segment, closing the openings between the drawn posts.
                WorldKit.Box(scene, parent, $"Rail_{id}_{k}L", mid + Vector3.Transform(new Vector3(-4.9f, 0.5f, 0), rot), new Vector3(0.3f, 1f, len), deg);
                WorldKit.Box(scene, parent, $"Rail_{id}_{k}R", mid + Vector3.Transform(new Vector3(4.9f, 0.5f, 0), rot), new Vector3(0.3f, 1f, len), deg);
                // Piers stand wherever the canyon floor is well below the deck.
                float ground = HeightAt(a.X, a.Z);
                // HeightAt gives the canyon floor here, where GroundHeight would return the deck
                // itself. Piers stand at every second deck point from index 2, never at the first
                // or last point, where the deck meets the banks.
                if (k > 0 && k % 2 == 0 && ground < a.Y - 2f)
                {
                    // The column starts 1 m underground and ends at the slab's underside. With the
                    // deck at 4 and the ground at -3.5 it starts at -4.5 and is 4 - 0.8 + 3.5 + 1
                    // = 7.7 m tall, so its top is at 3.2.
                    s.Cylinder(new Vector3(a.X, ground - 1f, a.Z), 0.8f, a.Y - 0.8f - ground + 1f, 8, stone);
                    WorldKit.Box(scene, parent, $"Pier_{id}_{k}", new Vector3(a.X, (ground + a.Y) / 2, a.Z), new Vector3(1.4f, a.Y - ground, 1.4f));
                }
            }
            id++;
        }
        kit.Emit(scene, parent, "BridgeMesh", chunk);
    }

    // ---------------------------------------------------------------- trees, rocks, bushes

    static void BuildProps(Scene scene, SceneObject root, WorldKit kit, Random rng)
    {
        // Scatters trees, boulders and bushes by drawing random spots and dropping the unsuitable
        // ones. The drawn geometry is collected in one chunk per terrain tile and emitted at the
        // end, while colliders are created one by one as the props are placed.
        var props = scene.Create("Nature", root);
        var colliders = scene.Create("Colliders", props);
        // Cells of one terrain tile each, so culling and the far look go cell by cell.
        var cells = new WorldKit.Cells(-Size / 2, TileSize, (int)(Size / TileSize), WorldKit.CellFarFrom);
        WorldKit.Chunk Cell(float x, float z) => cells.At(x, z);

        // Tells whether a prop may stand at a spot: at least 15 m inside the terrain's edge, 19 m
        // from the river's centre line, 32 m from the camp's centre and clear of the tracks.
        // NearTrack looks no further than 40 m, so half the track's width plus trackClear must
        // stay within that; the largest boulder needs 4.5 + 2 + 7.5 = 14 m.
        bool Free(float x, float z, float trackClear)
        {
            if (MathF.Abs(x) > 485 || MathF.Abs(z) > 485) return false;
            if (T.RiverDistance(x, z) < OffroadTerrain.RiverHalfWidth + 10f) return false;
            if (Vector2.Distance(new Vector2(x, z), T.CampCentre) < OffroadTerrain.CampRadius + 6f) return false;
            return !T.NearTrack(x, z, TrackHalfWidth + trackClear);
        }

        int trees = 0;
        // The limit on tries ends the loop even if too few spots are suitable, so 1500 is a
        // ceiling and not a promised number of trees.
        for (int tries = 0; tries < 16000 && trees < 1500; tries++)
        {
            float x = WorldKit.Range(rng, -485, 485), z = WorldKit.Range(rng, -485, 485);
            // Forests grow in patches; open meadows in between keep sight lines for driving.
            float forest = OffroadTerrain.Fbm(x * 2.2f + 900, z * 2.2f + 300);
            // A spot is kept with a chance of 90 % inside a forest patch and 8 % outside. This
            // cheap test comes before the distance checks in Free and the height lookup.
            if (rng.NextDouble() > (forest > 0.52f ? 0.9 : 0.08)) continue;
            if (!Free(x, z, 5f)) continue;
            float y = HeightAt(x, z);
            if (y < WaterLevel + 2f) continue;
            float height = WorldKit.Range(rng, 7f, 14f);
            var needles = Color.Lerp(new Color(44, 100, 58), new Color(76, 130, 70), (float)rng.NextDouble());
            var cell = Cell(x, z);
            WorldKit.Pine(cell.Solid, new Vector3(x, y, z), height, needles, cell.FarSolid);
            // Only the trunk is solid: a thin box from the ground up to 4 m, so the branches do
            // not stop anything.
            WorldKit.Box(scene, colliders, "Tree", new Vector3(x, y + 2f, z), new Vector3(0.7f, 4f, 0.7f));
            trees++;
        }

        for (int k = 0; k < 320; k++)
        {
            // Boulders gather by the tracks, where they are obstacles worth steering round.
            float x, z;
            // Two of three boulders start from a random track point and are pushed 9 to 30 m away
            // in a random direction; the third lands anywhere in the play area. A push of 9 m can
            // still end too near a track, in which case Free drops the boulder without another
            // try.
            if (k % 3 != 0)
            {
                var tr = T.Tracks[rng.Next(T.Tracks.Count)];
                var p = tr.Points[rng.Next(tr.Points.Length)];
                float ang = WorldKit.Range(rng, 0, MathF.Tau), r = WorldKit.Range(rng, 9, 30);
                x = p.X + MathF.Cos(ang) * r; z = p.Z + MathF.Sin(ang) * r;
            }
            else { x = WorldKit.Range(rng, -Play, Play); z = WorldKit.Range(rng, -Play, Play); }
            float size = k % 17 == 0 ? WorldKit.Range(rng, 3f, 5f) : WorldKit.Range(rng, 0.7f, 2.2f);
            // Keep the whole boulder, not just its centre, a couple of metres off the track.
            if (!Free(x, z, 2f + size * 1.5f)) continue;
            float y = HeightAt(x, z);
            var cell = Cell(x, z);
            var b = cell.Solid;
            var rot = Quaternion.CreateFromYawPitchRoll(WorldKit.Range(rng, 0, 6.28f), WorldKit.Range(rng, -0.3f, 0.3f), WorldKit.Range(rng, -0.3f, 0.3f));
            // The widest horizontal stretch is 1.5 times size, the same factor the clearance test
            // above uses. Raising it here without raising it there would let boulders reach closer
            // to the track.
            var scale = new Vector3(size * WorldKit.Range(rng, 1f, 1.5f), size * WorldKit.Range(rng, 0.6f, 1f), size * WorldKit.Range(rng, 1f, 1.4f));
            var stone = Color.Lerp(new Color(128, 122, 112), new Color(160, 154, 142), (float)rng.NextDouble());
            // The centre sits only 0.2 * size above the ground while the half-height is 0.6 to 1
            // times size, so the lower part is buried and the boulder does not seem to float on a
            // slope.
            b.Place(new Vector3(x, y + size * 0.2f, z), rot, scale);
            b.Sphere(Vector3.Zero, 1f, 3, stone);
            b.ResetPlacement();
            // The far version repeats the same placement with a less detailed sphere, so position,
            // tilt and proportions match when the view changes over. Changes to one must be made
            // to the other.
            cell.FarSolid.Place(new Vector3(x, y + size * 0.2f, z), rot, scale);
            cell.FarSolid.Sphere(Vector3.Zero, 1f, 2, stone);
            cell.FarSolid.ResetPlacement();
            WorldKit.Sphere(scene, colliders, "Rock", new Vector3(x, y + size * 0.2f, z), size * 0.85f);
        }

        // Bushes get no collider, so cars and people pass through them.
        for (int k = 0; k < 300; k++)
        {
            float x = WorldKit.Range(rng, -Play, Play), z = WorldKit.Range(rng, -Play, Play);
            if (!Free(x, z, 2f)) continue;
            float y = HeightAt(x, z);
            if (y < WaterLevel + 1.5f) continue;
            var cell = Cell(x, z);
            var b = cell.Solid;
            float s = WorldKit.Range(rng, 0.6f, 1.3f);
            var leaves = Color.Lerp(new Color(70, 120, 52), new Color(110, 150, 60), (float)rng.NextDouble());
            b.Place(new Vector3(x, y + 0.2f * s, z), null, new Vector3(s * 1.3f, s * 0.8f, s * 1.2f));
            b.Sphere(Vector3.Zero, 1f, 3, leaves);
            b.ResetPlacement();
            cell.FarSolid.Place(new Vector3(x, y + 0.2f * s, z), null, new Vector3(s * 1.3f, s * 0.8f, s * 1.2f));
            cell.FarSolid.Sphere(Vector3.Zero, 1f, 2, leaves);
            cell.FarSolid.ResetPlacement();
        }

        cells.Emit(kit, scene, props, "Nature");
    }

    // ---------------------------------------------------------------- ramps

    /// <summary>(track, fraction along it, sideways offset): jump ramps placed beside the racing line.</summary>
    static readonly (int Track, float At, float Side)[] RampSpots =
    [
        (0, 0.5f, 1.6f), (1, 0.45f, -1.6f), (3, 0.55f, 0f), (7, 0.5f, 1.6f),
        (8, 0.55f, -1.6f), (9, 0.5f, 0f), (11, 0.45f, 1.6f), (12, 0.5f, -1.6f), (4, 0.4f, 0f),
    ];

    /// <summary>
    /// Makes one ramp mesh and places it at the RampSpots, skipping those too close to a bridge.
    /// The ramps share the mesh for drawing and for collision.
    /// </summary>
    static void BuildRamps(Scene scene, SceneObject root, WorldKit kit)
    {
        var parent = scene.Create("Ramps", root);
        // The counter is static and outlives a build, so it must be reset or a second build would
        // add to the first.
        RampCount = 0;
        var size = new Vector3(4.5f, 1.6f, 7f);
        var wb = new MeshBuilder();
        var wood = new Color(172, 124, 74);
        wb.Wedge(Vector3.Zero, size, wood);
        // The tracks are driven both ways: behind the lip the ramp runs down again, steeper, so a car that
        // comes at it from behind climbs it rather than meeting a wall across the track.
        {
            // The lip is at +hz, 1.6 m up. The front climbs over 7 m, about 13 degrees, and the
            // back drops over 4 m, about 22 degrees.
            float hx = size.X / 2, hz = size.Z / 2, back = RampBackLength;
            Vector3 lt = new(-hx, size.Y, hz), rt = new(hx, size.Y, hz), lf = new(-hx, 0, hz), rf = new(hx, 0, hz);
            Vector3 le = new(-hx, 0, hz + back), re = new(hx, 0, hz + back);
            wb.Quad(re, rt, lt, le, wood.Scale(0.85f));   // back slope (+Z)
            wb.Triangle(lf, le, lt, wood.Scale(0.9f));    // left
            wb.Triangle(rf, rt, re, wood.Scale(0.9f));    // right
            wb.Quad(lf, rf, re, le, wood.Scale(0.6f));    // bottom
        }
        // Hazard stripes on the lip.
        for (int k = 0; k < 5; k++)
            wb.Box(new Vector3(-1.8f + k * 0.9f, size.Y + 0.02f, size.Z / 2 - 0.15f), new Vector3(0.45f, 0.04f, 0.3f), k % 2 == 0 ? Color.Yellow : new Color(30, 30, 30));
        var mesh = wb.ToMesh("Ramp");
        int id = 0;
        foreach (var (track, at, side) in RampSpots)
        {
            // The number is a position in T.Tracks, which follows the order of the edge list in
            // OffroadTerrain. Reordering those edges would move the ramps to other tracks.
            var tr = T.Tracks[track];
            // Keeps the ramp off both end points and makes sure that k + 1 exists for the
            // direction below. A track of 41 points with At = 0.5 gives k = 20.
            int k = Math.Clamp((int)(at * (tr.Points.Length - 1)), 1, tr.Points.Length - 2);
            bool nearBridge = false;
            // Checks up to six samples either side, which leaves room to approach and to land
            // before a bridge begins.
            for (int q = Math.Max(0, k - 6); q < Math.Min(tr.Points.Length, k + 7); q++) nearBridge |= tr.OnBridge[q];
            if (nearBridge) continue;
            var p = tr.Points[k]; var nx = tr.Points[k + 1];
            var dir = Vector2.Normalize(new Vector2(nx.X - p.X, nx.Z - p.Z));
            // Turns the direction a quarter round to get the sideways offset: for a track running
            // along +X, a positive Side moves the ramp towards +Z.
            var lateral = new Vector2(-dir.Y, dir.X) * side;
            float cx = p.X + lateral.X, cz = p.Z + lateral.Y;
            float back = HeightAt(cx - dir.X * size.Z / 2, cz - dir.Y * size.Z / 2), front = HeightAt(cx + dir.X * size.Z / 2, cz + dir.Y * size.Z / 2);
            var o = scene.Create($"Ramp_{id++}", parent);
            // The ramp turns with the track but stays level, so it is set from the lower of its
            // two ends, less 0.1 m, and neither end hangs in the air. With 10 m at the back and
            // 10.5 m at the front the base is at 9.9, and the lip at 11.5 stands 1 m above the
            // front ground.
            o.Transform.LocalPosition = new Vector3(cx, MathF.Min(back, front) - 0.1f, cz);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(dir));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.Material = kit.Solid;
            o.AddComponent<MeshCollider>().Mesh = mesh;
            o.Tag = "Ground";
            RampCount++;
        }
        // Ramps are created directly and not through the kit's emit methods, so they have to be
        // reported to its statistics here.
        kit.Count(id, mesh.Indices.Length / 3);
    }

    /// <summary>How far behind its lip a jump ramp runs down to the ground, metres.</summary>
    public const float RampBackLength = 4f;

    /// <summary>Ramps placed by the last build.</summary>
    public static int RampCount { get; private set; }

    // ---------------------------------------------------------------- signposts

    /// <summary>A wooden signpost beside every junction, its boards pointing down the tracks that leave it.</summary>
    static void BuildSignposts(Scene scene, SceneObject root, WorldKit kit)
    {
        var parent = scene.Create("Signposts", root);
        var chunk = new WorldKit.Chunk();
        var s = chunk.Solid;
        var wood = new Color(120, 84, 54); var board = new Color(214, 190, 140);
        for (int j = 0; j < T.Junctions.Length; j++)
        {
            var dirs = new List<Vector2>();
            foreach (var tr in T.Tracks)
            {
                // The direction is measured to the fourth point from the junction rather than the
                // next one, which evens out the curve at the start. Each track therefore needs at
                // least four points.
                if (tr.From == j) dirs.Add(Vector2.Normalize(new Vector2(tr.Points[3].X - tr.Points[0].X, tr.Points[3].Z - tr.Points[0].Z)));
                if (tr.To == j) dirs.Add(Vector2.Normalize(new Vector2(tr.Points[^4].X - tr.Points[^1].X, tr.Points[^4].Z - tr.Points[^1].Z)));
            }
            if (dirs.Count == 0) continue;
            // Stand in the widest gap between the tracks, far enough out to clear them.
            var angles = dirs.Select(d => MathF.Atan2(d.Y, d.X)).OrderBy(a => a).ToList();
            float best = 0, bestGap = -1;
            for (int k = 0; k < angles.Count; k++)
            {
                // The last gap wraps round to the first angle plus a full turn. Tracks at 0, 90
                // and 180 degrees leave gaps of 90, 90 and 180, so the post goes to 270. With a
                // single track the gap is the full turn and the post stands opposite it.
                float a = angles[k], b = k + 1 < angles.Count ? angles[k + 1] : angles[0] + MathF.Tau;
                if (b - a > bestGap) { bestGap = b - a; best = (a + b) / 2; }
            }
            var c = T.Junctions[j];
            Vector2 at = c;
            // Walks outwards a metre at a time until the spot is more than 7.5 m from any track
            // centre line. If none qualifies, the last spot tried, 29 m out, is used.
            for (float r = 9f; r < 30f; r += 1f)
            {
                at = c + new Vector2(MathF.Cos(best), MathF.Sin(best)) * r;
                if (T.TrackDistance(at.X, at.Y) > TrackHalfWidth + 3f) break;
            }
            if (Vector2.Distance(at, T.CampCentre) < OffroadTerrain.CampRadius + 4f) continue;
            float y = HeightAt(at.X, at.Y);
            s.ResetPlacement();
            s.Cylinder(new Vector3(at.X, y - 0.3f, at.Y), 0.12f, 3.2f, 5, wood);
            foreach (var d in dirs.Take(3))
            {
                float yaw = MathF.Atan2(d.X, d.Y);
                // Boards hang 0.45 m apart, at 2.2, 1.75 and 1.3 m for the three that are allowed.
                // Each is shifted along its own +Z, so it sticks out from the post towards its
                // track.
                s.Place(new Vector3(at.X, y + 2.2f - 0.45f * dirs.IndexOf(d), at.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                s.Box(new Vector3(0, 0, 0.7f), new Vector3(0.08f, 0.32f, 1.5f), board);
                s.Box(new Vector3(0, 0, 1.5f), new Vector3(0.07f, 0.22f, 0.22f), board);
            }
            s.ResetPlacement();
            WorldKit.Box(scene, parent, "Signpost", new Vector3(at.X, y + 1.3f, at.Y), new Vector3(0.3f, 2.6f, 0.3f));
        }
        kit.Emit(scene, parent, "SignpostMesh", chunk);
    }

    // ---------------------------------------------------------------- camp

    static Vector3 BuildCamp(Scene scene, SceneObject root, WorldKit kit)
    {
        var parent = scene.Create("RangerCamp", root);
        var chunk = new WorldKit.Chunk();
        var s = chunk.Solid; var g = chunk.Glow;
        var centre = CampCentre;
        // The camp is laid out in a local frame with its origin at the camp's centre and +Z
        // pointing at the track junction, so the cabin at z = -11 stands at the back, facing the
        // track. Moving the camp or the junction turns the whole layout with it.
        var face = Vector2.Normalize(T.CampTrackPoint - T.CampCentre);
        float yaw = YawOf(face), deg = yaw * 180f / MathF.PI;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Vector3 W(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x, y, z), rot);
        // Places the solid builder for the boxes that follow, until the next placement. The
        // glowing builder keeps its own, which is why the cabin and the fire set the same position
        // on both.
        void Solid(float x, float y, float z) => s.Place(W(x, y, z), rot);
        void Glowing(float x, float y, float z) => g.Place(W(x, y, z), rot);

        var log = new Color(130, 88, 56); var roof = new Color(92, 60, 44); var green = new Color(60, 100, 60);
        // Ranger cabin, its door facing the track.
        Solid(0, 0, -11);
        s.Box(new Vector3(0, 1.7f, 0), new Vector3(12, 3.4f, 8), log, roof);
        s.GableRoof(new Vector3(0, 3.4f, 0), new Vector3(13, 2.6f, 9.4f), roof, log.Scale(0.9f));
        s.Box(new Vector3(0, 0.15f, 5.2f), new Vector3(8, 0.3f, 2.4f), new Color(150, 110, 72));
        // The cabin's front wall is at z = 4. The door and the windows are set slightly further
        // out so that their faces do not coincide with the wall and flicker.
        s.Box(new Vector3(0, 1.1f, 4.02f), new Vector3(1.2f, 2.2f, 0.1f), new Color(80, 54, 36));
        s.Box(new Vector3(4.2f, 4.6f, -1.5f), new Vector3(0.8f, 2f, 0.8f), new Color(120, 116, 110));
        Glowing(0, 0, -11);
        g.Box(new Vector3(-3.5f, 1.7f, 4.03f), new Vector3(1.6f, 1.1f, 0.08f), new Color(255, 214, 140));
        g.Box(new Vector3(3.5f, 1.7f, 4.03f), new Vector3(1.6f, 1.1f, 0.08f), new Color(255, 214, 140));
        g.Box(new Vector3(0, 2.6f, 4.2f), new Vector3(0.3f, 0.3f, 0.3f), new Color(255, 236, 190));
        WorldKit.Box(scene, parent, "Cabin", W(0, 1.7f, -11), new Vector3(12, 3.4f, 8), deg).Owner.Tag = "Building";

        // Tents.
        foreach (var (tx, tz, col) in new[] { (-13f, 1f, new Color(220, 120, 50)), (-14f, -9f, new Color(60, 130, 90)), (13f, 2f, new Color(210, 190, 80)) })
        {
            Solid(tx, 0, tz);
            s.GableRoof(Vector3.Zero, new Vector3(3.6f, 2.1f, 3.4f), col, col.Scale(0.8f));
            WorldKit.Box(scene, parent, "Tent", W(tx, 1f, tz), new Vector3(3.6f, 2f, 3.4f), deg);
        }
        // Camp fire: a ring of stones and a glowing flame.
        Solid(0, 0, 3);
        for (int k = 0; k < 8; k++)
        {
            float a = MathF.Tau * k / 8;
            s.Box(new Vector3(MathF.Cos(a) * 1.1f, 0.15f, MathF.Sin(a) * 1.1f), new Vector3(0.45f, 0.3f, 0.45f), new Color(110, 106, 100));
        }
        s.Box(new Vector3(0, 0.15f, 0), new Vector3(1.2f, 0.2f, 0.25f), log);
        Glowing(0, 0, 3);
        g.Cone(new Vector3(0, 0.1f, 0), 0.6f, 1.2f, 5, new Color(255, 150, 40));
        // Logs to sit on.
        foreach (var (lx, lz) in new[] { (-3f, 3f), (3f, 3f) })
        {
            Solid(lx, 0, lz);
            s.Box(new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 2.4f), log);
        }
        // Watchtower.
        Solid(15, 0, -13);
        // The two low bits of k choose the signs of x and z, so 0 to 3 visit the four corners. The
        // posts under the roof use the same scheme.
        for (int k = 0; k < 4; k++)
            s.Box(new Vector3((k & 1) == 0 ? -1.4f : 1.4f, 3.5f, (k & 2) == 0 ? -1.4f : 1.4f), new Vector3(0.3f, 7f, 0.3f), log);
        s.Box(new Vector3(0, 7.1f, 0), new Vector3(3.6f, 0.3f, 3.6f), new Color(150, 110, 72));
        s.Box(new Vector3(0, 7.7f, 1.7f), new Vector3(3.6f, 0.9f, 0.15f), log);
        s.Box(new Vector3(0, 7.7f, -1.7f), new Vector3(3.6f, 0.9f, 0.15f), log);
        s.Cone(new Vector3(0, 9.5f, 0), 2.8f, 1.6f, 4, roof);
        for (int k = 0; k < 4; k++)
            s.Box(new Vector3((k & 1) == 0 ? -1.6f : 1.6f, 8.5f, (k & 2) == 0 ? -1.6f : 1.6f), new Vector3(0.2f, 2f, 0.2f), log);
        Glowing(15, 0, -13);
        g.Box(new Vector3(0, 9.0f, 0), new Vector3(0.4f, 0.4f, 0.4f), new Color(255, 230, 170));
        // The collider is one solid block up to the platform, so nothing passes between the drawn
        // legs.
        WorldKit.Box(scene, parent, "Watchtower", W(15, 3.5f, -13), new Vector3(3.2f, 7f, 3.2f), deg).Owner.Tag = "Building";
        // Flag and a parked ranger truck.
        Solid(-5, 0, 9);
        s.Cylinder(Vector3.Zero, 0.1f, 9f, 6, new Color(220, 220, 225));
        s.Box(new Vector3(1.2f, 8.2f, 0), new Vector3(2.2f, 1.3f, 0.04f), new Color(40, 110, 60));
        WorldKit.Box(scene, parent, "Flagpole", W(-5, 4.5f, 9), new Vector3(0.3f, 9f, 0.3f), deg);
        Solid(9, 0, 8);
        s.Box(new Vector3(0, 1.0f, 0), new Vector3(2.1f, 1.1f, 4.8f), green);
        s.Box(new Vector3(0, 1.9f, -0.6f), new Vector3(1.9f, 0.8f, 2f), new Color(50, 60, 76), green);
        foreach (var (wx, wz) in new[] { (-1f, 1.6f), (1f, 1.6f), (-1f, -1.6f), (1f, -1.6f) })
            s.CylinderX(new Vector3(wx, 0.45f, wz), 0.45f, 0.4f, 6, new Color(30, 30, 32));
        WorldKit.Box(scene, parent, "RangerTruck", W(9, 1.1f, 8), new Vector3(2.1f, 2.2f, 4.8f), deg);
        // Split-rail fence round the back of the camp.
        for (int k = -5; k <= 5; k++)
        {
            Solid(k * 4f, 0, -20);
            s.Box(new Vector3(0, 0.6f, 0), new Vector3(0.2f, 1.2f, 0.2f), log);
            // Eleven posts stand 4 m apart from -20 to 20; each rail runs from its post to the
            // next, so the last post has none.
            if (k < 5) s.Box(new Vector3(2f, 0.85f, 0), new Vector3(4f, 0.12f, 0.12f), log);
        }
        WorldKit.Box(scene, parent, "Fence", W(0, 0.6f, -20), new Vector3(40, 1.2f, 0.3f), deg);
        s.ResetPlacement(); g.ResetPlacement();
        kit.Emit(scene, parent, "Camp", chunk);
        return W(0, 0, 0);
    }

    // ---------------------------------------------------------------- navigation and spawn spots

    static void BuildNav(WorldInfo info)
    {
        // Turns each track into a chain of navigation nodes and links the chains where they share
        // a junction. The camp is joined on last, because its link looks up a node that the tracks
        // have to create first.
        var nav = info.Nav;
        var junction = new int[T.Junctions.Length];
        for (int j = 0; j < junction.Length; j++) junction[j] = -1;
        foreach (var tr in T.Tracks)
        {
            // Creates a junction's node the first time a track reaches it and hands back the same
            // one afterwards; -1 marks a junction without a node. Separate nodes per track would
            // leave the tracks unconnected where they meet.
            int Node(int junctionIndex, Vector3 p)
            {
                if (junction[junctionIndex] < 0) junction[junctionIndex] = nav.AddNode(p);
                return junction[junctionIndex];
            }
            int prev = Node(tr.From, tr.Points[0]);
            for (int k = 1; k < tr.Points.Length - 1; k++)
            {
                int cur = nav.AddNode(tr.Points[k]);
                nav.Connect(prev, cur);
                prev = cur;
            }
            nav.Connect(prev, Node(tr.To, tr.Points[^1]));
        }
        // The camp: the forecourt joins the track junction, footpaths lead to the cabin, the fire and the tower.
        var camp = nav.AddNode(info.PoliceStation);
        // The point searched for is exactly where junction 8 lies, height included, so the lookup
        // finds that junction's node.
        nav.Connect(camp, nav.Nearest(new Vector3(T.CampTrackPoint.X, T.CampHeight, T.CampTrackPoint.Y), NavArea.Drive));
        var face = Vector2.Normalize(T.CampTrackPoint - T.CampCentre);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(face));
        // These offsets use the same local frame as BuildCamp: in front of the cabin's wall, just
        // past the fire and in front of the watchtower. They have to be changed along with the
        // layout there.
        foreach (var local in new[] { new Vector3(0, 0, -5.5f), new Vector3(0, 0, 5.5f), new Vector3(15, 0, -9.5f) })
        {
            int id = nav.AddNode(CampCentre + Vector3.Transform(local, rot));
            nav.Connect(camp, id, area: NavArea.Walk);
        }
    }

    static void BuildSpawnSpots(WorldInfo info)
    {
        // Spawn spots start at least 35 m along a track, keep at least 70 m between them and stop
        // 25 m before its end. On a 200 m track sampled each 9 m they fall at 36 and 108 m; the
        // sample at 180 m is only 20 m from the end and is skipped.
        foreach (var tr in T.Tracks)
        {
            float along = 0, total = 0;
            for (int k = 1; k < tr.Points.Length; k++) total += Vector3.Distance(tr.Points[k - 1], tr.Points[k]);
            float next = 35f;
            for (int k = 1; k < tr.Points.Length - 1; k++)
            {
                along += Vector3.Distance(tr.Points[k - 1], tr.Points[k]);
                if (along < next || total - along < 25f) continue;
                // A bridge sample is passed over without moving next, so the spot shifts to the
                // first sample clear of the bridge instead of being lost.
                if (tr.OnBridge[k] || tr.OnBridge[k - 1] || tr.OnBridge[k + 1]) continue;
                next = along + 70f;
                var p = tr.Points[k];
                var d = tr.Points[k + 1] - tr.Points[k - 1];
                // Spots and headings are parallel lists, so each spot needs its heading added in
                // the same step.
                info.SpawnSpots.Add(new Vector3(p.X, HeightAt(p.X, p.Z), p.Z));
                // Heading 0 means facing -Z, the opposite of YawOf, hence the minus signs: a track
                // running towards +X gives -90 degrees.
                info.SpawnHeadings.Add(MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI);
            }
        }
    }
}
