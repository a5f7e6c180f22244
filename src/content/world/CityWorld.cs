/*
 * Builds the city scene and answers ground queries about it. Build lays the asphalt and markings,
 * fills the 64 blocks, adds the land around them, then fills in a WorldInfo with bounds, height
 * lookup, navigation graph and spawn spots. Shapes are added to mesh builders (near and far, solid
 * and glowing) and emitted as renderers, while colliders are placed separately with WorldKit.Box,
 * so a shape and its collider must be changed together. Layout follows from the grid constants and
 * the seed. IsOnRoad, GroundHeight, KindOf and IsSignalled are computed from those constants alone
 * and need no built scene.
 */
using System.Numerics;
using Blueline.Levels;

namespace Blueline.Content.World;

/// <summary>
/// The city: a 9 × 9 street grid (roads on x = 80·i and z = 80·j, i, j in -4..4) with 64 blocks of
/// buildings, parks and parking lots between them, the police station on the block south-east of the
/// centre junction, street lights, signals and markings. Right-hand traffic, two lanes each way.
/// Every block is drawn by two renderers (solid and lit parts); colliders are plain boxes.
/// </summary>
public static class CityWorld
{
    /// <summary>
    /// The 80 m step is also written out in places as plain numbers: BuildNav sets its road nodes
    /// 20 m apart, three to a section, and the pavement steps rely on them. Changing the spacing
    /// means revisiting those.
    /// </summary>
    public const float Spacing = 80f;
    /// <summary>
    /// These are road line indices, both ends included: nine lines per axis but only eight blocks,
    /// so loops over roads run to &lt;= GridMax and loops over blocks to &lt; GridMax.
    /// </summary>
    public const int GridMin = -4, GridMax = 4;
    public const float RoadHalfWidth = 7f;
    public const float PavementWidth = 3f;
    /// <summary>Top of the pavements and block interiors; roads are at 0.</summary>
    public const float CurbHeight = 0.15f;
    /// <summary>Half the size of the walled city area.</summary>
    public const float Extent = WorldExtents.City;
    /// <summary>Lane centres from the road centre line; traffic keeps to the right.</summary>
    public static readonly float[] LaneOffsets = [1.75f, 5.25f];
    /// <summary>Block of the police station (block (i, j) lies between roads i and i + 1, j and j + 1).</summary>
    public static readonly (int I, int J) PoliceBlock = (0, 0);
    /// <summary>
    /// Seeds the random sequence of the outskirts directly and that of each block through a formula
    /// in Build, so the same seed gives the same city. Adding, removing or reordering a random draw
    /// changes whatever is drawn after it from the same generator.
    /// </summary>
    public const int Seed = 80412;

    static float RoadEdge => GridMax * Spacing + RoadHalfWidth;                 // 327: outer edge of the ring road
    static float OuterPavement => RoadEdge + PavementWidth;                     // 330

    /// <summary>True on the asphalt of any road (junctions included).</summary>
    public static bool IsOnRoad(float x, float z)
    {
        // The roads end at the ring road. Without this test a point such as (400, 0) would count
        // as asphalt, because z = 0 lies on a road line however far out x is.
        if (MathF.Abs(x) > RoadEdge || MathF.Abs(z) > RoadEdge) return false;
        return DistanceToLine(x) <= RoadHalfWidth || DistanceToLine(z) <= RoadHalfWidth;
    }

    /// <summary>Distance from a coordinate to the nearest road centre line of the grid along that axis.</summary>
    public static float DistanceToLine(float v)
    {
        float k = Math.Clamp(MathF.Round(v / Spacing), GridMin, GridMax);
        return MathF.Abs(v - k * Spacing);
    }

    /// <summary>
    /// Gives the height from the layout alone, without a ray cast, and is handed to WorldInfo as a
    /// delegate. It knows only roads, pavements and block interiors; buildings and props do not
    /// count. The values match the colliders: the ground box has its top at 0 and the curb boxes
    /// theirs at CurbHeight.
    /// </summary>
    public static float GroundHeight(float x, float z)
    {
        // Between 327 and 330 m lies the outer pavement, which is not road and so gets the curb
        // height; past 330 m the land is back at 0.
        if (MathF.Abs(x) > OuterPavement || MathF.Abs(z) > OuterPavement) return 0f;
        return IsOnRoad(x, z) ? 0f : CurbHeight;
    }

    /// <summary>Centre of block (i, j) for i, j in -4..3.</summary>
    public static Vector3 BlockCenter(int i, int j) => new(i * Spacing + Spacing / 2, CurbHeight, j * Spacing + Spacing / 2);

    public enum BlockKind { Buildings, Park, Parking, PoliceStation }

    /// <summary>
    /// Blocks are named by the pair (i, j), each index in -4..3. The two lists share no entry with
    /// each other or with PoliceBlock; if they did, the order of tests in KindOf would decide. The
    /// park at (-1, -1) is the one BuildBlock makes big.
    /// </summary>
    static readonly (int, int)[] Parks = [(-1, -1), (2, 1), (-3, 2), (1, -3), (3, -4), (-4, -2), (0, 3)];
    static readonly (int, int)[] Lots = [(-1, 0), (2, -2), (-2, 1), (3, 3), (-3, -4), (1, 2)];

    /// <summary>
    /// Looks the pair up by value, the police block first, then parks, then lots. Whatever is in
    /// neither list is a block of buildings, 50 of the 64, and so is an index outside the grid,
    /// since nothing checks the range.
    /// </summary>
    public static BlockKind KindOf(int i, int j)
    {
        if ((i, j) == PoliceBlock) return BlockKind.PoliceStation;
        if (Array.IndexOf(Parks, (i, j)) >= 0) return BlockKind.Park;
        if (Array.IndexOf(Lots, (i, j)) >= 0) return BlockKind.Parking;
        return BlockKind.Buildings;
    }

    /// <summary>Junctions with signals: inner ones on a checkerboard, so every other crossing has lights.</summary>
    public static bool IsSignalled(int gi, int gj) => Math.Abs(gi) <= 3 && Math.Abs(gj) <= 3 && ((gi + gj) & 1) == 0;

    static readonly Color Pavement = new(176, 176, 170), PavementEdge = new(150, 150, 146);
    static readonly Color Asphalt = new(62, 64, 68), LineWhite = new(232, 232, 226), LineYellow = new(236, 196, 60);
    static readonly Color GrassA = new(96, 160, 76), GrassB = new(86, 148, 70), PathTan = new(204, 186, 150);
    static readonly Color DarkGlass = new(58, 74, 96), LitWindow = new(255, 222, 150), ShopGlass = new(200, 232, 240);
    static readonly Color[] Facades =
    [
        new(233, 214, 180), new(206, 222, 230), new(236, 200, 190), new(200, 215, 185), new(240, 232, 210),
        new(178, 96, 74), new(156, 82, 62), new(160, 168, 176), new(222, 192, 140), new(190, 200, 218),
    ];
    static readonly Color[] Towers = [new(128, 156, 182), new(100, 124, 152), new(170, 184, 196), new(212, 206, 196)];
    static readonly Color[] RoofTiles = [new(176, 84, 62), new(84, 90, 104), new(128, 84, 62), new(150, 70, 56)];
    static readonly Color[] AwningColours = [new(200, 50, 50), new(40, 120, 190), new(50, 150, 80), new(230, 150, 40), new(120, 60, 150)];
    static readonly Color[] CarColours = [new(200, 40, 40), new(40, 80, 170), new(230, 230, 230), new(40, 40, 44), new(220, 180, 40), new(90, 150, 90), new(150, 150, 160)];

    /// <summary>
    /// Creates the whole city under one root object and returns it. The order matters in places:
    /// the station position is set before BuildNav reads it, and the counts go into Stats only
    /// after the last mesh has been emitted. A WorldKit is created per call, so its counts start
    /// afresh with each build.
    /// </summary>
    public static SceneObject Build(Scene scene)
    {
        var kit = new WorldKit();
        var root = scene.Create("CityEnvironment");
        var info = root.AddComponent<WorldInfo>();
        var rng = new Random(Seed);
        var colliders = scene.Create("Colliders", root);
        var blocks = scene.Create("Blocks", root);

        // The box is 1 m thick and centred at -0.5, so its top face is exactly 0, the height of
        // the roads. Its 1800 m side reaches 900 m out, as far as the drawn grass.
        var ground = WorldKit.Box(scene, colliders, "Ground", new Vector3(0, -0.5f, 0), new Vector3(1800, 1, 1800));
        ground.Owner.Tag = "Ground";

        BuildRoads(scene, root, kit);

        for (int i = GridMin; i < GridMax; i++)
            for (int j = GridMin; j < GridMax; j++)
            {
                // Collects one block's shapes in near and far meshes. Emit comes after BuildBlock,
                // because it turns into renderers what BuildBlock has put in the chunk.
                var chunk = new WorldKit.Chunk(WorldKit.CellFarFrom);
                // Every block has its own generator, so a changed draw in one block leaves the
                // others as they were. The seeds cannot collide: j + 10 runs from 6 to 13, far
                // less than the step of 97 between neighbouring values of i.
                var blockRng = new Random(Seed * 31 + (i + 10) * 97 + (j + 10));
                var blockObj = scene.Create($"Block_{i}_{j}", blocks);
                BuildBlock(scene, blockObj, chunk, i, j, blockRng);
                kit.Emit(scene, blockObj, $"Block_{i}_{j}", chunk);
            }

        BuildOutskirts(scene, root, colliders, kit, rng);

        var traffic = scene.Create("Traffic", root);

        info.Area = new Bounds(new Vector3(-Extent, -1, -Extent), new Vector3(Extent, 120, Extent));
        info.GroundHeight = GroundHeight;
        info.Traffic = traffic;
        var police = BlockCenter(PoliceBlock.I, PoliceBlock.J);
        info.PoliceStation = new Vector3(police.X, CurbHeight, police.Z - 20f);
        info.NightLights.Add(kit.Glow);
        // Needs info.PoliceStation to be set already, since it puts a node there and joins it to
        // the street.
        BuildNav(info);
        // Stored as a delegate, so the walkable areas are worked out when it is called and not
        // during the build.
        info.BuildWalkable = () => WalkableAreas.City(root);
        BuildSpawnSpots(info);
        info.SetNight(false);
        root.Tag = "World";
        Stats = (kit.Renderers, kit.Triangles);
        return root;
    }

    /// <summary>Renderers and triangles of the last build (for the budget checks and the build report).</summary>
    public static (int Renderers, int Triangles) Stats { get; private set; }

    // ---------------------------------------------------------------- roads

    static void BuildRoads(Scene scene, SceneObject root, WorldKit kit)
    {
        // The asphalt is one square over the whole city at height 0. No road is cut out on its
        // own: the block slabs stand on the square, and what stays uncovered between them is the
        // street grid.
        var b = new MeshBuilder();
        float e = RoadEdge;
        b.FlatRect(-e, -e, e, e, 0f, Asphalt);
        kit.EmitOne(scene, root, "Roads", b, kit.Solid);
        // The markings go into cells of 2 × 2 blocks, so culling and the draw distance drop whole cells; from
        // afar a cell keeps only the long lines.
        const int cells = (GridMax - GridMin) / 2;
        // Sixteen cells, indexed first by x and then by z. Each has a near mesh with every mark
        // and a far mesh with the few that still show from a distance.
        var near = new MeshBuilder[cells, cells];
        var far = new MeshBuilder[cells, cells];
        for (int a = 0; a < cells; a++) for (int q = 0; q < cells; q++) { near[a, q] = new MeshBuilder(); far[a, q] = new MeshBuilder(); }
        // The markings lie 3 cm above the asphalt, because two surfaces in one plane would flicker
        // against each other.
        const float y = 0.03f;
        for (int line = GridMin; line <= GridMax; line++)
            for (int seg = GridMin; seg < GridMax; seg++)
            {
                // One pass handles one road section in both directions. With line = 1 and seg = 0,
                // c is 80 and the section runs from 0 to 80, once along X at z = 80 and once along
                // Z at x = 80.
                float c = line * Spacing, s0 = seg * Spacing, s1 = s0 + Spacing;
                // Marks along a road: u runs along it, v across it; "along X" roads have u = x, v = z.
                foreach (bool alongX in new[] { true, false })
                {
                    int cu = Math.Clamp((seg - GridMin) / 2, 0, cells - 1), cv = Math.Clamp((line - GridMin) / 2, 0, cells - 1);
                    // For a road along X the section index counts in x and the line index in z;
                    // for a road along Z it is the other way round, so the indices swap to keep
                    // the array in x, z order.
                    var nb = alongX ? near[cu, cv] : near[cv, cu];
                    var fb = alongX ? far[cu, cv] : far[cv, cu];
                    // Takes road coordinates, turns them into x and z for the current direction
                    // and adds the rectangle to the near mesh. With seenFar set it goes into the
                    // far mesh too, so a mark left at the default disappears at a distance.
                    void Mark(float u0, float u1, float v0, float v1, Color col, bool seenFar = false)
                    {
                        if (alongX) nb.FlatRect(u0, c + v0, u1, c + v1, y, col);
                        else nb.FlatRect(c + v0, u0, c + v1, u1, y, col);
                        if (!seenFar) return;
                        if (alongX) fb.FlatRect(u0, c + v0, u1, c + v1, y, col);
                        else fb.FlatRect(c + v0, u0, c + v1, u1, y, col);
                    }
                    // The stretch between two junctions, with half a road's width taken off at
                    // both ends: 7 to 73 for the section from 0 to 80. Crossings, stop lines and
                    // lane lines are measured inwards from these two points.
                    float a = s0 + RoadHalfWidth, z = s1 - RoadHalfWidth;
                    // Zebra crossings just outside each junction, stripes running along the road.
                    // From afar each crossing is one pale patch of the stripes' average shade.
                    foreach (float start in new[] { a + 0.6f, z - 4.6f })
                    {
                        float last = 0;
                        // Stripes start at -6.4 and repeat every 1.25 m, which makes eleven; the
                        // last runs from 6.1 to 6.75 and still fits the 7 m half width. Its outer
                        // edge is kept in last, so that the far patch ends where the stripes do.
                        for (float v = -RoadHalfWidth + 0.6f; v < RoadHalfWidth - 0.6f; v += 1.25f)
                        {
                            Mark(start, start + 4f, v, v + 0.65f, LineWhite);
                            last = v + 0.65f;
                        }
                        // The blend factor is the share of white in the pattern: a 0.65 m stripe
                        // in every 1.25 m is 0.52. It has to follow if the stripe width or step
                        // changes.
                        var patch = Color.Lerp(Asphalt, LineWhite, 0.52f);
                        if (alongX) fb.FlatRect(start, c - RoadHalfWidth + 0.6f, start + 4f, c + last, y, patch);
                        else fb.FlatRect(c - RoadHalfWidth + 0.6f, start, c + last, start + 4f, y, patch);
                    }
                    // Stop lines across the lanes that arrive at each junction. Right-hand traffic heading +X keeps
                    // to +Z, but heading +Z it keeps to -X, so the arriving side flips between the two directions.
                    float side = alongX ? 1f : -1f;
                    // The crossing begins 4.6 m before the end of the stretch, so this line,
                    // ending at 5.1 m, leaves half a metre between the stopped vehicle's line and
                    // the stripes. The next call mirrors it for the opposite direction at the
                    // other end.
                    Mark(z - 5.6f, z - 5.1f, side * 0.2f, side * (RoadHalfWidth - 0.4f), LineWhite);
                    Mark(a + 5.1f, a + 5.6f, -side * 0.2f, -side * (RoadHalfWidth - 0.4f), LineWhite);
                    // Lane lines begin 6 m into the stretch, just past the stop lines that end at
                    // 5.6 m. For the section from 0 to 80 they run from 13 to 67.
                    float m0 = a + 6f, m1 = z - 6f;
                    Mark(m0, m1, -0.28f, -0.14f, LineYellow, seenFar: true);
                    Mark(m0, m1, 0.14f, 0.28f, LineYellow, seenFar: true);
                    Mark(m0, m1, RoadHalfWidth - 0.6f, RoadHalfWidth - 0.45f, LineWhite, seenFar: true);
                    Mark(m0, m1, -RoadHalfWidth + 0.45f, -RoadHalfWidth + 0.6f, LineWhite, seenFar: true);
                    // Dashes of 3 m every 8 m, drawn only if they fit whole: from 14 to 62 on the
                    // first section, seven in all. They sit at 3.5 m either side of the centre,
                    // halfway between the lane centres at 1.75 and 5.25.
                    for (float u = m0 + 1f; u + 3f < m1; u += 8f)
                    {
                        Mark(u, u + 3f, 3.42f, 3.58f, LineWhite);
                        Mark(u, u + 3f, -3.58f, -3.42f, LineWhite);
                    }
                }
            }
        var markings = scene.Create("RoadMarkings", root);
        for (int a = 0; a < cells; a++)
            for (int q = 0; q < cells; q++)
                kit.EmitOne(scene, markings, $"Markings_{a}_{q}", near[a, q], kit.Solid, far[a, q], WorldKit.CellFarFrom);
    }

    // ---------------------------------------------------------------- blocks

    static void BuildBlock(Scene scene, SceneObject blockObj, WorldKit.Chunk chunk, int i, int j, Random rng)
    {
        // The block is what the roads on its four sides leave free, 66 m square. Block (0, 0)
        // spans 7 to 73 on both axes.
        float x0 = i * Spacing + RoadHalfWidth, x1 = (i + 1) * Spacing - RoadHalfWidth;
        float z0 = j * Spacing + RoadHalfWidth, z1 = (j + 1) * Spacing - RoadHalfWidth;
        var s = chunk.Solid;
        // Pavement slab with a darker curb face.
        s.ResetPlacement();
        // Mark remembers how far the mesh has been filled, and CopySince copies what was added
        // after it into another mesh. Most builders here use this pair to reuse near shapes in the
        // far mesh; shapes added outside the pair stay near only.
        var mark = s.Mark;
        s.Box(new Vector3((x0 + x1) / 2, CurbHeight / 2, (z0 + z1) / 2), new Vector3(x1 - x0, CurbHeight, z1 - z0), PavementEdge, Pavement);
        s.CopySince(mark, chunk.FarSolid);
        // The collider has the same box as the drawn slab, so what stands on the block rests at
        // CurbHeight. The "Ground" tag matches that of the large ground box.
        var slab = WorldKit.Box(scene, blockObj, "Curb", new Vector3((x0 + x1) / 2, CurbHeight / 2, (z0 + z1) / 2), new Vector3(x1 - x0, CurbHeight, z1 - z0));
        slab.Owner.Tag = "Ground";
        // The interior left inside the pavement is 60 m square. The block builders get only this
        // area; the pavement strip belongs to BuildStreetFurniture.
        float ix0 = x0 + PavementWidth, ix1 = x1 - PavementWidth, iz0 = z0 + PavementWidth, iz1 = z1 - PavementWidth;

        switch (KindOf(i, j))
        {
            case BlockKind.PoliceStation: BuildPoliceStation(scene, blockObj, chunk, ix0, iz0, ix1, iz1); break;
            case BlockKind.Park: BuildPark(scene, blockObj, chunk, ix0, iz0, ix1, iz1, rng, big: (i, j) == (-1, -1)); break;
            case BlockKind.Parking: BuildParking(scene, blockObj, chunk, ix0, iz0, ix1, iz1, rng); break;
            default: BuildBuildings(scene, blockObj, chunk, i, j, ix0, iz0, ix1, iz1, rng); break;
        }
        // Runs last and draws from the same generator, so a change in the number of random draws
        // for the block's content also moves its trees and bus stop.
        BuildStreetFurniture(scene, blockObj, chunk, i, j, x0, z0, x1, z1, rng);
    }

    /// <summary>
    /// Interiors lie 1 cm above the slab so that their surfaces do not share its plane. Layers on
    /// top of them, such as paths and stall lines, add another centimetre or two for the same
    /// reason.
    /// </summary>
    const float Top = CurbHeight + 0.01f;

    /// <summary>
    /// Cuts the interior into plots and puts a building, or now and then a courtyard, on each. The
    /// distance of the block's centre from the middle of the city decides plot size, height and
    /// style, so a whole block shares one character.
    /// </summary>
    static void BuildBuildings(Scene scene, SceneObject blockObj, WorldKit.Chunk chunk, int i, int j, float ix0, float iz0, float ix1, float iz1, Random rng)
    {
        var centre = BlockCenter(i, j);
        float dist = new Vector2(centre.X, centre.Z).Length();
        // Downtown towers near the centre, mid-rise around it, houses and low shops at the edge.
        int depth = dist < 240 ? 2 : 3;
        var plots = new List<(float X0, float Z0, float X1, float Z1)>();
        Split(ix0, iz0, ix1, iz1, depth, rng, plots);
        var s = chunk.Solid;
        s.ResetPlacement();
        var mark = s.Mark;
        s.FlatRect(ix0, iz0, ix1, iz1, Top, new Color(164, 164, 158));
        s.CopySince(mark, chunk.FarSolid);
        foreach (var p in plots)
        {
            // Only blocks more than 160 m out can get courtyards. The test short-circuits, so
            // nearer blocks do not spend a random draw on it.
            if (dist > 160 && rng.NextDouble() < 0.12)
            {
                // A small green courtyard instead of a building.
                s.ResetPlacement();
                mark = s.Mark;
                s.FlatRect(p.X0 + 1, p.Z0 + 1, p.X1 - 1, p.Z1 - 1, Top + 0.01f, GrassA);
                // The lawn is copied before the tree is added, because LeafTree is handed the far
                // mesh itself. Copying afterwards would put the full near tree into the far mesh
                // as well.
                s.CopySince(mark, chunk.FarSolid);
                var t = new Vector3((p.X0 + p.X1) / 2, Top, (p.Z0 + p.Z1) / 2);
                WorldKit.LeafTree(s, t, WorldKit.Range(rng, 0.9f, 1.3f), GrassB.Scale(0.9f), rng, chunk.FarSolid);
                WorldKit.Box(scene, blockObj, "Tree", t + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f));
                continue;
            }
            // Each building is drawn back from its plot's edges by 0.8 to 2.5 m, which leaves
            // alleys of 1.6 to 5 m between neighbours.
            float inset = WorldKit.Range(rng, 0.8f, 2.5f);
            float bx0 = p.X0 + inset, bx1 = p.X1 - inset, bz0 = p.Z0 + inset, bz1 = p.Z1 - inset;
            // The upper bound of Next is exclusive: 7 to 18 floors within 130 m of the centre, 3
            // to 8 up to 240 m, and 2 to 4 beyond.
            int floors = dist < 130 ? rng.Next(7, 19) : dist < 240 ? rng.Next(3, 9) : rng.Next(2, 5);
            bool tower = dist < 130 && rng.NextDouble() < 0.6;
            var colour = tower ? WorldKit.Pick(rng, Towers) : WorldKit.Pick(rng, Facades);
            // Shops where the plot meets a street.
            var shops = new bool[4];
            // The order +Z, -Z, +X, -X must match the side numbers of Facades4, which AddBuilding
            // uses to index this array. A side faces a street when its plot touches the edge of
            // the interior; the centimetre allows for rounding.
            shops[0] = p.Z1 >= iz1 - 0.01f; shops[1] = p.Z0 <= iz0 + 0.01f; shops[2] = p.X1 >= ix1 - 0.01f; shops[3] = p.X0 <= ix0 + 0.01f;
            bool hasShops = floors <= 10 && rng.NextDouble() < 0.55;
            if (!hasShops) Array.Clear(shops);
            AddBuilding(scene, blockObj, chunk, rng, bx0, bz0, bx1, bz1, floors, colour, shops, tower);
        }
    }

    /// <summary>
    /// Halves a rectangle again and again across its longer side and adds the final pieces to
    /// plots. It stops when the depth is used up or both sides are under 24 m, so depth 2 gives at
    /// most four plots and depth 3 at most eight.
    /// </summary>
    static void Split(float x0, float z0, float x1, float z1, int depth, Random rng, List<(float, float, float, float)> plots)
    {
        float w = x1 - x0, d = z1 - z0;
        if (depth <= 0 || (w < 24 && d < 24))
        {
            plots.Add((x0, z0, x1, z1));
            return;
        }
        // The cut falls between 38 and 62 percent, so neither part becomes a sliver: a 60 m side
        // gives pieces of 22.8 to 37.2 m.
        float t = WorldKit.Range(rng, 0.38f, 0.62f);
        if (w >= d)
        {
            float xm = x0 + w * t;
            Split(x0, z0, xm, z1, depth - 1, rng, plots);
            Split(xm, z0, x1, z1, depth - 1, rng, plots);
        }
        else
        {
            float zm = z0 + d * t;
            Split(x0, z0, x1, zm, depth - 1, rng, plots);
            Split(x0, zm, x1, z1, depth - 1, rng, plots);
        }
    }

    /// <summary>Sides of a box as facades: outward normal, the direction along the facade, its start corner and length.</summary>
    static IEnumerable<(Vector3 N, Vector3 R, Vector3 O, float L, int Side)> Facades4(float x0, float z0, float x1, float z1, float y)
    {
        // On all four sides R runs from left to right as seen from outside, and R crossed with up
        // gives N. FacadeRect depends on this to make its rectangles face outwards, so a new side
        // or changed direction must keep it.
        yield return (Vector3.UnitZ, Vector3.UnitX, new Vector3(x0, y, z1), x1 - x0, 0);
        yield return (-Vector3.UnitZ, -Vector3.UnitX, new Vector3(x1, y, z0), x1 - x0, 1);
        yield return (Vector3.UnitX, -Vector3.UnitZ, new Vector3(x1, y, z1), z1 - z0, 2);
        yield return (-Vector3.UnitX, Vector3.UnitZ, new Vector3(x0, y, z0), z1 - z0, 3);
    }

    /// <summary>A rectangle on a facade: u along it, v up; faces out along the facade normal.</summary>
    static void FacadeRect(MeshBuilder b, Vector3 o, Vector3 r, float u0, float u1, float v0, float v1, Color c)
    {
        var up = Vector3.UnitY;
        // The corners go bottom left, bottom right, top right, top left as seen from outside. The
        // order sets which way the quad faces, so u0 must be less than u1 and v0 less than v1.
        b.Quad(o + r * u0 + up * v0, o + r * u1 + up * v0, o + r * u1 + up * v1, o + r * u0 + up * v1, c);
    }

    const float FloorHeight = 3.2f;

    /// <summary>
    /// Adds one building: walls and collider, then shopfronts and windows side by side, then the
    /// roof. Near and far meshes are filled in the same pass from the same random draws, so both
    /// show the same lit windows. A pitched roof ends the method early; flat roofs carry on to
    /// parapet, plant and aerial.
    /// </summary>
    static void AddBuilding(Scene scene, SceneObject parent, WorldKit.Chunk chunk, Random rng, float x0, float z0, float x1, float z1,
        int floors, Color colour, bool[] shops, bool tower)
    {
        var s = chunk.Solid; var g = chunk.Glow;
        var fs = chunk.FarSolid; var fg = chunk.FarGlow;
        // A placement stays on a builder until it is replaced or reset, and the coordinates below
        // are world coordinates, so all four meshes are reset first.
        s.ResetPlacement(); g.ResetPlacement(); fs.ResetPlacement(); fg.ResetPlacement();
        // The extra 0.6 m leaves some wall above the top row of windows. Five floors give 5 × 3.2
        // + 0.6 = 16.6 m.
        float h = floors * FloorHeight + 0.6f;
        float w = x1 - x0, d = z1 - z0;
        var roof = colour.Scale(0.72f);
        var mark = s.Mark;
        s.Box(new Vector3((x0 + x1) / 2, Top + h / 2, (z0 + z1) / 2), new Vector3(w, h, d), colour, roof);
        s.CopySince(mark, fs);
        WorldKit.Box(scene, parent, "Building", new Vector3((x0 + x1) / 2, Top + h / 2, (z0 + z1) / 2), new Vector3(w, h, d)).Owner.Tag = "Building";

        // Between 22 and 47 percent of the windows are lit, drawn once per building, so some
        // buildings look busier than others.
        double litShare = 0.22 + rng.NextDouble() * 0.25;
        foreach (var (n, r, o0, len, side) in Facades4(x0, z0, x1, z1, Top))
        {
            // Facade parts stand 5 cm off the wall so that they do not flicker against it; the
            // shop plinth sits 1 cm behind its glass for the same reason.
            var o = o0 + n * 0.05f;
            int first = 0;
            if (shops[side])
            {
                first = 1;
                // Shop window band, a darker plinth and a striped awning over the pavement.
                FacadeRect(s, o - n * 0.01f, r, 0, len, 0, 3.6f, colour.Scale(0.6f));
                // The glass goes into the glow mesh, whose material Build registers as a night
                // light; the plinth and awning go into the solid one.
                FacadeRect(g, o, r, 0.6f, len - 0.6f, 0.5f, 2.9f, ShopGlass);
                FacadeRect(fs, o - n * 0.01f, r, 0, len, 0, 3.6f, colour.Scale(0.6f));
                FacadeRect(fg, o, r, 0.6f, len - 0.6f, 0.5f, 2.9f, ShopGlass);
                var a1 = WorldKit.Pick(rng, AwningColours);
                // Stripes are 1.5 m wide, the last one is cut at 0.4 m from the corner, and a
                // remainder of half a metre or less is left out. A 10 m side gets six, from 0.4 to
                // 9.4, with the last 0.2 m uncovered.
                for (float u = 0.4f; u + 0.5f < len - 0.4f; u += 1.5f)
                {
                    float ue = MathF.Min(u + 1.5f, len - 0.4f);
                    var c = ((int)(u / 1.5f) & 1) == 0 ? a1 : new Color(240, 236, 226);
                    Vector3 p0 = o + r * u + Vector3.UnitY * 3.5f, p1 = o + r * ue + Vector3.UnitY * 3.5f;
                    Vector3 p2 = p1 + n * 1.6f - Vector3.UnitY * 0.55f, p3 = p0 + n * 1.6f - Vector3.UnitY * 0.55f;
                    // The awning is a sheet without thickness, so it is drawn twice with opposite
                    // corner order: first the top, then a darker underside for whoever stands
                    // below.
                    s.Quad(p0, p3, p2, p1, c);
                    s.Quad(p0, p1, p2, p3, c.Scale(0.7f));
                }
                {
                    // From afar the stripes blend into one awning.
                    float ue = len - 0.4f;
                    var c = Color.Lerp(a1, new Color(240, 236, 226), 0.5f);
                    Vector3 p0 = o + r * 0.4f + Vector3.UnitY * 3.5f, p1 = o + r * ue + Vector3.UnitY * 3.5f;
                    Vector3 p2 = p1 + n * 1.6f - Vector3.UnitY * 0.55f, p3 = p0 + n * 1.6f - Vector3.UnitY * 0.55f;
                    if (ue > 0.9f) { fs.Quad(p0, p3, p2, p1, c); fs.Quad(p0, p1, p2, p3, c.Scale(0.7f)); }
                }
            }
            // Roughly one window per 3.1 m after a 1.5 m margin, spread evenly: 20 m gives 18.5 /
            // 3.1, so 5 windows 4 m apart. The minimum of one keeps a facade under 4.6 m from
            // dividing by zero in the next line.
            int count = Math.Max(1, (int)((len - 1.5f) / 3.1f));
            float spacing = len / count;
            for (int f = first; f < floors; f++)
            {
                float v0 = f * FloorHeight + 0.9f, v1 = v0 + 1.6f;
                if (tower)
                {
                    // Curtain-wall towers: one glass band per floor, some bands lit.
                    bool lit = rng.NextDouble() < litShare;
                    FacadeRect(lit ? g : s, o, r, 0.4f, len - 0.4f, v0 - 0.3f, v1 + 0.3f, lit ? LitWindow.Scale(0.9f) : DarkGlass);
                    FacadeRect(lit ? fg : fs, o, r, 0.4f, len - 0.4f, v0 - 0.3f, v1 + 0.3f, lit ? LitWindow.Scale(0.9f) : DarkGlass);
                    continue;
                }
                // From afar, each run of dark windows is one strip of their average colour with the wall
                // between them; lit windows stay single, so the night look keeps its pattern.
                int runStart = -1;
                // Closes the current run of dark windows, end being the first window not in it,
                // and does nothing when no run is open. With windows 4 m apart, a run of 1 to 3
                // spans 5.3 to 14.7 m with 4.2 m of glass, a share of 0.45. A single window has a
                // share of 1 and keeps the plain glass colour.
                void FlushRun(int end)
                {
                    if (runStart < 0) return;
                    int k0 = runStart, k1 = end - 1;
                    float u0 = (k0 + 0.5f) * spacing - 0.7f, u1 = (k1 + 0.5f) * spacing + 0.7f;
                    float glass = 1.4f * (k1 - k0 + 1) / (u1 - u0);
                    FacadeRect(fs, o, r, u0, u1, v0, v1, Color.Lerp(colour, DarkGlass, glass));
                    runStart = -1;
                }
                for (int k = 0; k < count; k++)
                {
                    float uc = (k + 0.5f) * spacing;
                    bool lit = rng.NextDouble() < litShare;
                    FacadeRect(lit ? g : s, o, r, uc - 0.7f, uc + 0.7f, v0, v1, lit ? LitWindow : DarkGlass);
                    if (lit)
                    {
                        // A lit window ends the dark run before it, so the run is written out up
                        // to k before the lit window gets its own rectangle.
                        FlushRun(k);
                        FacadeRect(fg, o, r, uc - 0.7f, uc + 0.7f, v0, v1, LitWindow);
                    }
                    else if (runStart < 0) runStart = k;
                }
                // A run that reaches the end of the facade has no lit window to close it, so it is
                // closed here.
                FlushRun(count);
            }
        }

        // Height of the surface on which roof parts stand. A penthouse raises it, so that the
        // aerial below stands on the penthouse roof.
        float ry = Top + h;
        if (tower)
        {
            // A lit crown band makes the towers read as a skyline at night.
            foreach (var (n, r, o0, len, _) in Facades4(x0, z0, x1, z1, ry - 0.55f))
            {
                FacadeRect(g, o0 + n * 0.06f, r, 0, len, 0, 0.35f, new Color(180, 220, 255));
                FacadeRect(fg, o0 + n * 0.06f, r, 0, len, 0, 0.35f, new Color(180, 220, 255));
            }
        }
        if (!tower && floors <= 3 && w < 24 && d < 24 && rng.NextDouble() < 0.6)
        {
            // Small houses get a pitched roof, the ridge along the longer side.
            var roofColour = WorldKit.Pick(rng, RoofTiles);
            bool alongX = w >= d;
            // The roof is always sized with its longer side first. If the building is longer in z,
            // the two sides are swapped and a quarter turn puts them back: 10 by 14 m becomes 14.8
            // by 10.8 m, turned, with a ridge of 3.5 m. The 0.8 m is 0.4 m of eaves on either
            // side. The placement has to be reset before returning.
            s.Place(new Vector3((x0 + x1) / 2, ry, (z0 + z1) / 2), alongX ? null : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            mark = s.Mark;
            s.GableRoof(Vector3.Zero, alongX ? new Vector3(w + 0.8f, MathF.Min(w, d) * 0.35f, d + 0.8f) : new Vector3(d + 0.8f, MathF.Min(w, d) * 0.35f, w + 0.8f), roofColour, colour.Scale(0.95f));
            s.CopySince(mark, fs);
            s.ResetPlacement();
            return;
        }
        // Roof: a parapet, plant boxes, sometimes a water tank or a penthouse and an aerial. From afar only
        // the parapet, the penthouse and the aerial's light remain.
        var rim = colour.Scale(0.85f);
        mark = s.Mark;
        s.Box(new Vector3((x0 + x1) / 2, ry + 0.35f, z0 + 0.2f), new Vector3(w, 0.7f, 0.4f), rim);
        s.Box(new Vector3((x0 + x1) / 2, ry + 0.35f, z1 - 0.2f), new Vector3(w, 0.7f, 0.4f), rim);
        s.Box(new Vector3(x0 + 0.2f, ry + 0.35f, (z0 + z1) / 2), new Vector3(0.4f, 0.7f, d - 0.8f), rim);
        s.Box(new Vector3(x1 - 0.2f, ry + 0.35f, (z0 + z1) / 2), new Vector3(0.4f, 0.7f, d - 0.8f), rim);
        s.CopySince(mark, fs);
        int units = rng.Next(1, 4);
        for (int k = 0; k < units; k++)
        {
            // Centres stay 2 m inside the walls and a unit reaches at most 1.3 m from its centre,
            // so it clears the 0.4 m parapet. These boxes are added after the copy and so are
            // missing from afar.
            var c = new Vector3(WorldKit.Range(rng, x0 + 2, x1 - 2), ry + 0.6f, WorldKit.Range(rng, z0 + 2, z1 - 2));
            s.Box(c, new Vector3(WorldKit.Range(rng, 1.2f, 2.6f), 1.2f, WorldKit.Range(rng, 1.2f, 2.2f)), new Color(170, 172, 176), new Color(140, 142, 146));
        }
        if (!tower && floors >= 4 && rng.NextDouble() < 0.35)
        {
            var c = new Vector3(WorldKit.Range(rng, x0 + 3, x1 - 3), ry, WorldKit.Range(rng, z0 + 3, z1 - 3));
            // The two low bits of leg choose the sign of x and z, which gives the four corners.
            // The drum starts at 1.5 m, where the legs end, and its cone at 3.7 m.
            for (int leg = 0; leg < 4; leg++)
                s.Box(c + new Vector3((leg & 1) == 0 ? -0.8f : 0.8f, 0.75f, (leg & 2) == 0 ? -0.8f : 0.8f), new Vector3(0.15f, 1.5f, 0.15f), new Color(90, 70, 55));
            s.Cylinder(c + new Vector3(0, 1.5f, 0), 1.2f, 2.2f, 8, new Color(130, 95, 70), new Color(100, 80, 60));
            s.Cone(c + new Vector3(0, 3.7f, 0), 1.3f, 0.7f, 8, new Color(100, 80, 60));
            // The tank on its legs, as one coarse drum.
            fs.Cylinder(c, 1.2f, 3.7f, 5, new Color(130, 95, 70), new Color(100, 80, 60));
        }
        // Only towers with more than 14 m on both sides get a penthouse. It takes 55 percent of
        // each side and is two floors high.
        if (tower && w > 14 && d > 14 && rng.NextDouble() < 0.6)
        {
            float pw = w * 0.55f, pd = d * 0.55f, ph = FloorHeight * 2;
            var pc = new Vector3((x0 + x1) / 2, ry + ph / 2, (z0 + z1) / 2);
            mark = s.Mark;
            s.Box(pc, new Vector3(pw, ph, pd), colour.Scale(0.92f), roof);
            s.CopySince(mark, fs);
            // Marks belong to one mesh, so the glowing window band needs its own besides the one
            // for the solid box.
            var gmark = g.Mark;
            foreach (var (n, r, o0, len, _) in Facades4(pc.X - pw / 2, pc.Z - pd / 2, pc.X + pw / 2, pc.Z + pd / 2, ry))
                FacadeRect(g, o0 + n * 0.05f, r, 0.5f, len - 0.5f, 1.2f, 4.4f, LitWindow.Scale(0.8f));
            g.CopySince(gmark, fg);
            ry += ph;
        }
        if (floors >= 10)
        {
            // The point at 70 and 30 percent of the sides lies inside the middle 55 percent a
            // penthouse covers, so the aerial stands on it if there is one and on the flat roof
            // otherwise.
            var c = new Vector3(x0 + w * 0.7f, ry, z0 + d * 0.3f);
            var amark = s.Mark;
            s.Cylinder(c, 0.12f, 9f, 4, new Color(200, 200, 205));
            s.CopySince(amark, fs);
            g.ResetPlacement();
            var gmark = g.Mark;
            g.Box(c + new Vector3(0, 9.1f, 0), new Vector3(0.35f, 0.35f, 0.35f), new Color(255, 60, 50));
            g.CopySince(gmark, fg);
        }
    }

    /// <summary>
    /// Lays out lawn, paths and a centrepiece, then trees and benches. Ground and centrepiece are
    /// copied to the far mesh before the trees are added, since the tree methods receive the far
    /// mesh themselves.
    /// </summary>
    static void BuildPark(Scene scene, SceneObject parent, WorldKit.Chunk chunk, float x0, float z0, float x1, float z1, Random rng, bool big)
    {
        var s = chunk.Solid;
        s.ResetPlacement();
        var mark = s.Mark;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        // Grass in a checker of two greens gives the lawn some texture without extra triangles per metre.
        const int n = 6;
        float dx = (x1 - x0) / n, dz = (z1 - z0) / n;
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                s.FlatRect(x0 + a * dx, z0 + b * dz, x0 + (a + 1) * dx, z0 + (b + 1) * dz, Top, ((a + b) & 1) == 0 ? GrassA : GrassB);
        const float py = Top + 0.02f;
        s.FlatRect(cx - 1.6f, z0, cx + 1.6f, z1, py, PathTan);
        s.FlatRect(x0, cz - 1.6f, x1, cz + 1.6f, py, PathTan);
        // A ring path around the centre.
        var ring = new List<Vector2>();
        // Twenty-five points for 24 steps: the last repeats the first, which closes the ring. The
        // ribbon lies 5 mm above the straight paths, so the crossings do not flicker.
        for (int k = 0; k <= 24; k++) { float t = MathF.Tau * k / 24; ring.Add(new Vector2(cx + 17 * MathF.Cos(t), cz + 17 * MathF.Sin(t))); }
        s.Ribbon(ring, 1.4f, (_, _) => py + 0.005f, PathTan);

        if (big)
        {
            // A pond with a little island in the big central park.
            var pond = new Vector3(cx, Top + 0.03f, cz);
            chunk.Water.ResetPlacement();
            chunk.Water.Cylinder(pond, 11f, 0.02f, 16, new Color(70, 140, 190), new Color(70, 140, 190));
            s.Cylinder(pond - new Vector3(0, 0.1f, 0), 11.6f, 0.16f, 16, new Color(150, 146, 136));
            s.Cylinder(pond, 3f, 0.4f, 8, GrassB, GrassB);
            s.CopySince(mark, chunk.FarSolid);
            WorldKit.LeafTree(s, pond + new Vector3(0, 0.4f, 0), 1.2f, new Color(70, 130, 60), rng, chunk.FarSolid);
        }
        else
        {
            // Fountain at the crossing of the paths.
            var f = new Vector3(cx, Top, cz);
            s.Cylinder(f, 4.5f, 0.7f, 12, new Color(196, 192, 180), new Color(120, 170, 200));
            s.Cylinder(f, 0.5f, 2.4f, 6, new Color(196, 192, 180));
            s.Cylinder(f + new Vector3(0, 2.4f, 0), 1.4f, 0.3f, 8, new Color(196, 192, 180), new Color(120, 170, 200));
            s.CopySince(mark, chunk.FarSolid);
            WorldKit.Box(scene, parent, "Fountain", f + new Vector3(0, 0.35f, 0), new Vector3(8.6f, 0.7f, 8.6f));
        }

        int trees = big ? 40 : 26;
        // Tries random spots and keeps the ones that pass the tests below. Rejected spots count
        // towards the limit of 400, so the loop always ends, if need be with fewer trees than
        // asked for.
        for (int k = 0, tries = 0; k < trees && tries < 400; tries++)
        {
            float x = WorldKit.Range(rng, x0 + 2, x1 - 2), z = WorldKit.Range(rng, z0 + 2, z1 - 2);
            // Keeps trees 3.5 m from the centre lines of both straight paths. The next test keeps
            // them 3 m from the ring and outside the centrepiece, 13 m for the big park and 6 m
            // for the fountain of 4.5 m radius.
            if (MathF.Abs(x - cx) < 3.5f || MathF.Abs(z - cz) < 3.5f) continue;
            float rr = new Vector2(x - cx, z - cz).Length();
            if (MathF.Abs(rr - 17) < 3f || rr < (big ? 13f : 6f)) continue;
            k++;
            var foot = new Vector3(x, Top, z);
            if (rng.NextDouble() < 0.3) WorldKit.Pine(s, foot + new Vector3(0, 0.5f, 0), WorldKit.Range(rng, 6, 9), new Color(60, 120, 70), chunk.FarSolid);
            else WorldKit.LeafTree(s, foot, WorldKit.Range(rng, 0.9f, 1.5f), Color.Lerp(new Color(70, 140, 60), new Color(130, 170, 60), (float)rng.NextDouble()), rng, chunk.FarSolid);
            // Only a narrow post at the trunk blocks movement; the crown has no collider.
            WorldKit.Box(scene, parent, "Tree", foot + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f));
        }
        // Benches face the main paths.
        foreach (var (bx, bz, yaw) in new[] { (cx - 3.2f, cz - 10f, 90f), (cx + 3.2f, cz + 10f, -90f), (cx - 10f, cz + 3.2f, 180f), (cx + 10f, cz - 3.2f, 0f) })
            Bench(s, new Vector3(bx, Top, bz), yaw);
    }

    static void Bench(MeshBuilder b, Vector3 at, float yaw)
    {
        // The parts below are given in the bench's own coordinates, with the seat centred and the
        // backrest on its +Z side; the placement turns and moves them. The reset at the end
        // matters, since what follows in the same builder uses world coordinates.
        b.Place(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var wood = new Color(150, 100, 60); var iron = new Color(50, 52, 56);
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), wood);
        b.Box(new Vector3(0, 0.8f, 0.24f), new Vector3(1.8f, 0.4f, 0.06f), wood);
        b.Box(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.5f), iron);
        b.Box(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.5f), iron);
        b.ResetPlacement();
    }

    /// <summary>A parked car prop: body, cabin, dark windows, wheels. Faces +Z before <paramref name="yaw"/>.</summary>
    static void ParkedCar(MeshBuilder b, Vector3 at, float yaw, Color body, Color? roofBar = null, MeshBuilder? far = null)
    {
        // The far mesh is optional. BuildParking passes it, while BuildPoliceStation leaves it out
        // because it copies all its solid shapes at the end, and passing it there would add the
        // cars twice.
        if (far != null)
        {
            // From afar: body and cabin; the wheels hide under the body's dark lower edge.
            far.Place(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            // This body reaches from 0 to 1 m, where the near one starts at 0.3 m, so that the car
            // does not seem to float without wheels. Both have their top at 1 m.
            far.Box(new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1.0f, 4.3f), body, body);
            far.Box(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), new Color(50, 60, 76), roofBar ?? body);
            far.ResetPlacement();
        }
        b.Place(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        b.Box(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.3f), body);
        b.Box(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), new Color(50, 60, 76), body);
        foreach (var (wx, wz) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            b.CylinderX(new Vector3(wx, 0.36f, wz), 0.36f, 0.3f, 6, new Color(30, 30, 32));
        if (roofBar is Color bar) b.Box(new Vector3(0, 1.6f, -0.2f), new Vector3(1.1f, 0.15f, 0.3f), bar);
        b.ResetPlacement();
    }

    /// <summary>
    /// Fills the interior with asphalt, four rows of stalls and three lamps. Ground and cars are
    /// written to both meshes directly instead of being copied, because the stall lines are meant
    /// for the near mesh only.
    /// </summary>
    static void BuildParking(Scene scene, SceneObject parent, WorldKit.Chunk chunk, float x0, float z0, float x1, float z1, Random rng)
    {
        var s = chunk.Solid;
        s.ResetPlacement();
        s.FlatRect(x0, z0, x1, z1, Top, new Color(78, 80, 84));
        chunk.FarSolid.FlatRect(x0, z0, x1, z1, Top, new Color(78, 80, 84));
        const float ly = Top + 0.02f;
        // Four rows of stalls facing two aisles.
        float[] rows = [z0 + 3f, z0 + 24f, z0 + 36f, z1 - 3f];
        for (int row = 0; row < rows.Length; row++)
        {
            float zc = rows[row];
            bool facingUp = row % 2 == 0;
            // Draws the line on the left of a stall. On a 60 m interior that makes 19 lines and 18
            // stalls; the last line has no next one within the margin, so no car can stand beyond
            // it.
            for (float x = x0 + 4; x <= x1 - 4; x += 2.8f)
            {
                s.FlatRect(x - 0.06f, zc - 2.6f, x + 0.06f, zc + 2.6f, ly, LineWhite);
                if (x + 2.8f <= x1 - 4 && rng.NextDouble() < 0.45)
                {
                    var at = new Vector3(x + 1.4f, Top, zc);
                    float yaw = facingUp ? 0 : 180;
                    ParkedCar(s, at, yaw, WorldKit.Pick(rng, CarColours), far: chunk.FarSolid);
                    WorldKit.Box(scene, parent, "ParkedCar", at + new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.6f, 4.3f));
                }
            }
        }
        // Lamp posts down the middle.
        for (float x = x0 + 10; x < x1 - 5; x += 20)
            StreetLamp(scene, parent, chunk, new Vector3(x, Top, (z0 + z1) / 2), Vector3.UnitZ, 0.1f);
    }

    /// <summary>
    /// Draws no random numbers, so the station looks the same whatever the seed. Solid and glowing
    /// shapes between the marks at the top and the copies at the end go into the far meshes whole;
    /// a part added after the copies would vanish at a distance.
    /// </summary>
    static void BuildPoliceStation(Scene scene, SceneObject parent, WorldKit.Chunk chunk, float x0, float z0, float x1, float z1)
    {
        var s = chunk.Solid; var g = chunk.Glow;
        s.ResetPlacement(); g.ResetPlacement();
        // The station is the player's landmark: it keeps its one look at every distance.
        var mark = s.Mark; var gmark = g.Mark;
        var white = new Color(240, 242, 246); var blue = new Color(30, 70, 160); var lightBlue = new Color(90, 150, 220);
        float cx = (x0 + x1) / 2;
        // Forecourt parking along the road side (north, -Z), the station behind it.
        s.FlatRect(x0, z0, x1, z0 + 24, Top, new Color(74, 76, 82));
        s.FlatRect(x0, z0 + 24, x1, z1, Top, new Color(190, 190, 184));
        const float ly = Top + 0.02f;
        for (float x = x0 + 3; x <= x1 - 3; x += 3f)
        {
            // Leaves 5 m either side of the centre free of stall lines, in line with the gap in
            // the hedge, so the way from the street to the entrance stays open.
            if (MathF.Abs(x - cx) < 5) continue;
            s.FlatRect(x - 0.07f, z0 + 16, x + 0.07f, z0 + 22, ly, LineWhite);
        }
        s.FlatRect(x0 + 3, z0 + 15.9f, x1 - 3, z0 + 16.05f, ly, LineWhite);
        var police = new Color(245, 245, 250);
        // Car centres fall midway between two stall lines, which start 3 m in and repeat every 3
        // m: 4.5 lies between 3 and 6, 10.5 between 9 and 12. The right-hand pair mirrors them.
        foreach (float x in new[] { x0 + 4.5f, x0 + 10.5f, x1 - 10.5f, x1 - 4.5f })
        {
            var at = new Vector3(x, Top, z0 + 19);
            ParkedCar(s, at, 0, police, blue);
            // The blue belt is 2 cm wider and longer than the car body, so it shows 1 cm outside
            // it all round.
            s.Place(at, null); s.Box(new Vector3(0, 0.7f, 0), new Vector3(1.82f, 0.16f, 4.32f), blue); s.ResetPlacement();
            WorldKit.Box(scene, parent, "PoliceCar", at + new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.6f, 4.3f));
        }

        // The station: three floors of white with blue bands, a glass entrance hall in front.
        float bx0 = x0 + 6, bx1 = x1 - 6, bz0 = z0 + 26, bz1 = z1 - 6;
        float h = 3 * FloorHeight + 0.8f;
        s.Box(new Vector3(cx, Top + h / 2, (bz0 + bz1) / 2), new Vector3(bx1 - bx0, h, bz1 - bz0), white, new Color(200, 204, 212));
        WorldKit.Box(scene, parent, "PoliceStation", new Vector3(cx, Top + h / 2, (bz0 + bz1) / 2), new Vector3(bx1 - bx0, h, bz1 - bz0)).Owner.Tag = "Building";
        for (int f = 1; f <= 3; f++)
            s.Box(new Vector3(cx, Top + f * FloorHeight - 0.1f, (bz0 + bz1) / 2), new Vector3(bx1 - bx0 + 0.3f, 0.45f, bz1 - bz0 + 0.3f), blue);
        foreach (var (n, r, o0, len, _) in Facades4(bx0, bz0, bx1, bz1, Top))
            for (int f = 0; f < 3; f++)
                for (float u = 2f; u + 1.6f < len - 1f; u += 3.2f)
                {
                    bool front = n.Z < -0.5f;
                    // Leaves out ground-floor windows that the entrance hall would hide. The hall
                    // reaches 5 m either side of the centre, and a window whose middle is within 6
                    // m would touch or crowd it. The facade's direction is used because this side
                    // runs towards -X.
                    if (front && f == 0 && MathF.Abs(o0.X + r.X * (u + 0.8f) - cx) < 6) continue;
                    // Only the ground floor of the street side glows; the other windows are plain
                    // glass in the solid mesh. At 0.2 m off the wall they also clear the blue
                    // bands, which stand out 0.15 m.
                    FacadeRect(f == 0 && front ? g : s, o0 + n * 0.2f, r, u, u + 1.6f, f * FloorHeight + 0.9f, f * FloorHeight + 2.5f, f == 0 && front ? ShopGlass : lightBlue.Scale(0.75f));
                }
        // Entrance hall with a canopy and the glowing sign above it.
        float ez = bz0;
        s.Box(new Vector3(cx, Top + 1.8f, ez - 2f), new Vector3(10, 3.6f, 4f), new Color(150, 190, 225), white);
        WorldKit.Box(scene, parent, "StationEntrance", new Vector3(cx, Top + 1.8f, ez - 2f), new Vector3(10, 3.6f, 4f)).Owner.Tag = "Building";
        g.Box(new Vector3(cx, Top + 1.4f, ez - 4.06f), new Vector3(3f, 2.6f, 0.1f), ShopGlass);
        s.Box(new Vector3(cx, Top + 3.8f, ez - 3f), new Vector3(13, 0.4f, 6.5f), blue, white);
        s.Box(new Vector3(cx, Top + 6.1f, ez - 0.35f), new Vector3(14, 2.2f, 0.6f), blue);
        g.Box(new Vector3(cx, Top + 6.1f, ez - 0.7f), new Vector3(11.5f, 1.3f, 0.12f), new Color(250, 252, 255));
        // Blue lamp over the door and a light bar along the roof edge.
        g.Box(new Vector3(cx, Top + 7.8f, ez - 0.4f), new Vector3(0.8f, 0.8f, 0.8f), new Color(60, 120, 255));
        g.Box(new Vector3(cx, Top + h + 0.2f, ez + 0.3f), new Vector3(bx1 - bx0 - 2, 0.3f, 0.3f), new Color(90, 150, 255));
        // Radio mast on the roof.
        var mast = new Vector3(bx1 - 5, Top + h, bz1 - 5);
        s.Cylinder(mast, 0.35f, 16f, 4, new Color(210, 210, 215), topRadius: 0.1f);
        g.Box(mast + new Vector3(0, 16.2f, 0), new Vector3(0.4f, 0.4f, 0.4f), new Color(255, 60, 50));
        // Flagpole with a blue-and-white flag by the forecourt.
        var pole = new Vector3(x0 + 3, Top, z0 + 26);
        s.Cylinder(pole, 0.12f, 11f, 6, new Color(220, 220, 225));
        s.Box(pole + new Vector3(1.3f, 10f, 0), new Vector3(2.4f, 0.8f, 0.04f), blue);
        s.Box(pole + new Vector3(1.3f, 9.2f, 0), new Vector3(2.4f, 0.8f, 0.04f), white);
        WorldKit.Box(scene, parent, "Flagpole", pole + new Vector3(0, 5.5f, 0), new Vector3(0.3f, 11f, 0.3f));
        // Low hedge separating the forecourt from the pavement, with an open driveway in the middle.
        foreach (var (a, b) in new[] { (x0 + 0.5f, cx - 8f), (cx + 8f, x1 - 0.5f) })
        {
            // The two hedges stop 8 m from the centre. The route that BuildNav lays from the
            // station to the street passes through this 16 m gap, so the two must stay in line.
            s.Box(new Vector3((a + b) / 2, Top + 0.45f, z0 + 0.6f), new Vector3(b - a, 0.9f, 0.9f), new Color(70, 130, 64));
            WorldKit.Box(scene, parent, "Hedge", new Vector3((a + b) / 2, Top + 0.45f, z0 + 0.6f), new Vector3(b - a, 0.9f, 0.9f));
        }
        s.CopySince(mark, chunk.FarSolid);
        g.CopySince(gmark, chunk.FarGlow);
    }

    // ---------------------------------------------------------------- street furniture

    /// <summary>A street lamp at <paramref name="foot"/>, its arm reaching along <paramref name="toward"/>.</summary>
    static void StreetLamp(Scene scene, SceneObject parent, WorldKit.Chunk chunk, Vector3 foot, Vector3 toward, float armLength = 1.8f)
    {
        var s = chunk.Solid; var g = chunk.Glow;
        s.ResetPlacement(); g.ResetPlacement();
        var metal = new Color(70, 74, 80);
        s.Cylinder(foot, 0.13f, 7f, 5, metal, topRadius: 0.09f);
        var armEnd = foot + new Vector3(0, 7f, 0) + toward * armLength;
        var mid = (foot + new Vector3(0, 7f, 0) + armEnd) / 2;
        // The arm is a box without rotation, so its long side is chosen by axis. This works for
        // directions along X or Z, which are the ones the callers pass; a diagonal would get a
        // wrongly shaped arm.
        var size = MathF.Abs(toward.X) > 0.5f ? new Vector3(armLength + 0.2f, 0.12f, 0.12f) : new Vector3(0.12f, 0.12f, armLength + 0.2f);
        s.Box(mid, size, metal);
        var gmark = g.Mark;
        g.Box(armEnd - new Vector3(0, 0.15f, 0), MathF.Abs(toward.X) > 0.5f ? new Vector3(0.9f, 0.2f, 0.45f) : new Vector3(0.45f, 0.2f, 0.9f), new Color(255, 236, 190));
        g.CopySince(gmark, chunk.FarGlow);
        // From afar: a three-sided pole and the arm; the head glows as near.
        chunk.FarSolid.ResetPlacement();
        chunk.FarSolid.Cylinder(foot, 0.13f, 7f, 3, metal, topRadius: 0.09f);
        chunk.FarSolid.Box(mid, size, metal);
        // The collider covers the pole alone; arm and lamp head, 7 m up, do not block anything.
        WorldKit.Box(scene, parent, "Lamp", foot + new Vector3(0, 3.5f, 0), new Vector3(0.3f, 7f, 0.3f));
    }

    /// <summary>A bus shelter on the pavement, open towards the road (<paramref name="toward"/>).</summary>
    static void BusStop(Scene scene, SceneObject parent, WorldKit.Chunk chunk, Vector3 foot, Vector3 toward)
    {
        // The angle that turns the shelter's own +Z towards the road: a direction of +X gives 90
        // degrees. The rotation takes it in radians, while the collider at the end wants degrees.
        float yaw = MathF.Atan2(toward.X, toward.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var s = chunk.Solid; var g = chunk.Glow;
        var frame = new Color(60, 90, 140);
        s.Place(foot, rot);
        chunk.FarSolid.Place(foot, rot);
        chunk.FarSolid.Box(new Vector3(0, 2.5f, 0), new Vector3(3.2f, 0.12f, 1.3f), frame, new Color(200, 200, 205));
        chunk.FarSolid.Box(new Vector3(0, 1.3f, -0.58f), new Vector3(3f, 1.9f, 0.05f), new Color(160, 200, 220));
        chunk.FarSolid.ResetPlacement();
        s.Box(new Vector3(0, 2.5f, 0), new Vector3(3.2f, 0.12f, 1.3f), frame, new Color(200, 200, 205));
        s.Box(new Vector3(-1.55f, 1.25f, -0.55f), new Vector3(0.08f, 2.5f, 0.08f), frame);
        s.Box(new Vector3(1.55f, 1.25f, -0.55f), new Vector3(0.08f, 2.5f, 0.08f), frame);
        s.Box(new Vector3(0, 1.3f, -0.58f), new Vector3(3f, 1.9f, 0.05f), new Color(160, 200, 220));
        s.Box(new Vector3(0, 0.45f, -0.35f), new Vector3(2.4f, 0.08f, 0.4f), new Color(150, 100, 60));
        s.Box(new Vector3(1.9f, 1.5f, 0.3f), new Vector3(0.08f, 3f, 0.08f), new Color(80, 84, 90));
        s.ResetPlacement();
        g.Place(foot, rot);
        var gmark = g.Mark;
        g.Box(new Vector3(1.9f, 2.8f, 0.3f), new Vector3(0.6f, 0.6f, 0.06f), new Color(250, 200, 40));
        g.Box(new Vector3(-1.1f, 1.3f, -0.54f), new Vector3(0.9f, 1.5f, 0.03f), new Color(240, 240, 250));
        g.CopySince(gmark, chunk.FarGlow);
        g.ResetPlacement();
        // Only the back panel is solid, so the space under the roof can be entered. Its offset has
        // to be rotated by hand, since the builder's placement applies to meshes and not to
        // colliders.
        WorldKit.Box(scene, parent, "BusStop", foot + Vector3.Transform(new Vector3(0, 1.25f, -0.58f), rot), new Vector3(3.2f, 2.5f, 0.12f), yaw * 180f / MathF.PI);
    }

    /// <summary>
    /// One signal post with a head showing lenses on two sides. The lenses are part of the block's
    /// glow mesh with fixed colours, red on top, and nothing here switches them.
    /// </summary>
    static void TrafficSignal(Scene scene, SceneObject parent, WorldKit.Chunk chunk, Vector3 foot, Vector3 outX, Vector3 outZ)
    {
        var s = chunk.Solid; var g = chunk.Glow;
        s.ResetPlacement(); g.ResetPlacement();
        var dark = new Color(40, 42, 46);
        s.Cylinder(foot, 0.1f, 4.2f, 5, new Color(80, 84, 90));
        var head = foot + new Vector3(0, 4.8f, 0);
        s.Box(head, new Vector3(0.45f, 1.3f, 0.45f), dark);
        chunk.FarSolid.ResetPlacement();
        chunk.FarSolid.Cylinder(foot, 0.1f, 4.2f, 3, new Color(80, 84, 90));
        chunk.FarSolid.Box(head, new Vector3(0.45f, 1.3f, 0.45f), dark);
        var gmark = g.Mark;
        Color[] lens = [new(240, 50, 40), new(245, 175, 30), new(40, 225, 100)];
        foreach (var n in new[] { outX, outZ })
        {
            // The direction across the lens, chosen so that it and up give n again; the quad then
            // faces outwards for either road.
            var r = Vector3.Cross(Vector3.UnitY, n);
            for (int k = 0; k < 3; k++)
            {
                // The head is 0.225 m deep from its middle, so the lenses sit 1 cm in front of it,
                // at 0.4, 0 and -0.4 m.
                var c = head + n * 0.235f + new Vector3(0, 0.4f - k * 0.4f, 0);
                g.Quad(c - r * 0.14f - Vector3.UnitY * 0.14f, c + r * 0.14f - Vector3.UnitY * 0.14f, c + r * 0.14f + Vector3.UnitY * 0.14f, c - r * 0.14f + Vector3.UnitY * 0.14f, lens[k]);
            }
        }
        g.CopySince(gmark, chunk.FarGlow);
        WorldKit.Box(scene, parent, "Signal", foot + new Vector3(0, 2.7f, 0), new Vector3(0.3f, 5.4f, 0.3f));
    }

    /// <summary>
    /// Places lamps, trees, at most one bus stop and the signals along the pavement of one block.
    /// It takes the outer edges of the slab, not the interior, and runs after the block's content
    /// with the same generator.
    /// </summary>
    static void BuildStreetFurniture(Scene scene, SceneObject parent, WorldKit.Chunk chunk, int i, int j, float x0, float z0, float x1, float z1, Random rng)
    {
        bool police = KindOf(i, j) == BlockKind.PoliceStation;
        // Parks, lots and the station are leafy anywhere, blocks of buildings only when their
        // centre is more than 200 m out. The pattern with c always matches; it only gives the
        // centre a name inside the expression.
        bool leafy = KindOf(i, j) != BlockKind.Buildings || BlockCenter(i, j) is var c && new Vector2(c.X, c.Z).Length() > 200;
        const float inset = 0.7f;
        // Each side: lamps every ~22 m with their arms over the road; street trees between them on leafy blocks.
        var sides = new (Vector3 A, Vector3 B, Vector3 Out)[]
        {
            (new(x0 + 6, Top, z0 + inset), new(x1 - 6, Top, z0 + inset), -Vector3.UnitZ),
            (new(x0 + 6, Top, z1 - inset), new(x1 - 6, Top, z1 - inset), Vector3.UnitZ),
            (new(x0 + inset, Top, z0 + 6), new(x0 + inset, Top, z1 - 6), -Vector3.UnitX),
            (new(x1 - inset, Top, z0 + 6), new(x1 - inset, Top, z1 - 6), Vector3.UnitX),
        };
        // At most one bus stop per block of buildings, in place of the first street tree of a side.
        int busSide = KindOf(i, j) == BlockKind.Buildings && rng.NextDouble() < 0.5 ? rng.Next(4) : -1;
        for (int side = 0; side < sides.Length; side++)
        {
            var (a, b, o) = sides[side];
            const int n = 3;
            for (int k = 0; k < n; k++)
            {
                // The span is 54 m, so the three lamps stand 15, 33 and 51 m from the edge of the
                // slab, or 22, 40 and 58 m from the road line. BuildNav puts its steps at 20 and
                // 60 m to miss them.
                var p = Vector3.Lerp(a, b, (k + 0.5f) / n);
                // Keeps the middle of the station's street side open for the driveway; the lamp at
                // 33 m, right in the centre, is the one that drops out. Skipping also leaves out
                // the tree that would follow it.
                if (police && o.Z < 0 && MathF.Abs(p.X - (x0 + x1) / 2) < 9) continue;
                StreetLamp(scene, parent, chunk, p, o);
                if (k == 0 && side == busSide)
                {
                    // The shelter takes the spot of the first tree, a third of the way along and
                    // between two lamps, which is why the loop moves on without planting one.
                    BusStop(scene, parent, chunk, Vector3.Lerp(a, b, 1f / n) - o * 0.65f, o);
                    continue;
                }
                // Trees stand between lamps, so there is one place fewer than there are lamps, and
                // the last lamp has none after it.
                if (leafy && k < n - 1 && rng.NextDouble() < 0.7)
                {
                    var t = Vector3.Lerp(a, b, (k + 1f) / n) - o * 0.6f;
                    if (police && o.Z < 0 && MathF.Abs(t.X - (x0 + x1) / 2) < 9) continue;
                    WorldKit.LeafTree(chunk.Solid, t, WorldKit.Range(rng, 0.7f, 0.95f), new Color(80, 150, 64), rng, chunk.FarSolid);
                    WorldKit.Box(scene, parent, "Tree", t + new Vector3(0, 1.4f, 0), new Vector3(0.5f, 2.8f, 0.5f));
                }
            }
        }
        // Signals stand on the block corners of signalled junctions, lenses facing both roads.
        var corners = new (int Gi, int Gj, float X, float Z, Vector3 OutX, Vector3 OutZ)[]
        {
            (i, j, x0 + 1, z0 + 1, -Vector3.UnitX, -Vector3.UnitZ),
            (i + 1, j, x1 - 1, z0 + 1, Vector3.UnitX, -Vector3.UnitZ),
            (i, j + 1, x0 + 1, z1 - 1, -Vector3.UnitX, Vector3.UnitZ),
            (i + 1, j + 1, x1 - 1, z1 - 1, Vector3.UnitX, Vector3.UnitZ),
        };
        // Each block sets up only the posts on its own four corners. A signalled junction is never
        // on the outer ring, so four blocks meet there and it ends up with four posts.
        foreach (var k in corners)
            if (IsSignalled(k.Gi, k.Gj)) TrafficSignal(scene, parent, chunk, new Vector3(k.X, Top, k.Z), k.OutX, k.OutZ);
    }

    // ---------------------------------------------------------------- around the city

    static void BuildOutskirts(Scene scene, SceneObject root, SceneObject colliders, WorldKit kit, Random rng)
    {
        var chunk = new WorldKit.Chunk();
        var s = chunk.Solid;
        float p = OuterPavement, e = RoadEdge;
        // Outer pavement ring and its curb colliders.
        foreach (var (a, b, c, d) in new[] { (-p, -p, p, -e), (-p, e, p, p), (-p, -e, -e, e), (e, -e, p, e) })
        {
            // The strips at the two z ends take the full width and the two at the x ends only the
            // part between, so they do not overlap at the corners.
            s.ResetPlacement();
            var centre = new Vector3((a + c) / 2, CurbHeight / 2, (b + d) / 2);
            var size = new Vector3(c - a, CurbHeight, d - b);
            s.Box(centre, size, PavementEdge, Pavement);
            WorldKit.Box(scene, colliders, "Curb", centre, size).Owner.Tag = "Ground";
        }
        // Grass beyond, out to the horizon, in large squares of two greens.
        const float far = 900f;
        for (float x = -far; x < far; x += 150f)
            for (float z = -far; z < far; z += 150f)
            {
                // The square's column and row, counted from the far corner, add up to odd or even,
                // which gives a checkerboard.
                var col = (((int)((x + far) / 150) + (int)((z + far) / 150)) & 1) == 0 ? GrassA : GrassB;
                // Skip the city square itself; the remaining pieces are clipped against it.
                AddClipped(s, x, z, x + 150, z + 150, p, -0.02f, col);
            }
        // The boundary wall: striped concrete barriers with colliders.
        const float wall = Extent - 1f;
        foreach (var (centre, size) in new[]
                 {
                     (new Vector3(0, 1.5f, -wall), new Vector3(2 * Extent, 3f, 2f)), (new Vector3(0, 1.5f, wall), new Vector3(2 * Extent, 3f, 2f)),
                     (new Vector3(-wall, 1.5f, 0), new Vector3(2f, 3f, 2 * Extent)), (new Vector3(wall, 1.5f, 0), new Vector3(2f, 3f, 2 * Extent)),
                 })
        {
            // The wall is 2 m thick and centred 1 m inside Extent, so its outer face lies on the
            // limit of the city area. The orange stripe is 0.4 m high and 3 cm proud of the wall
            // on either side.
            s.ResetPlacement();
            s.Box(centre, size, new Color(196, 194, 186), new Color(170, 168, 160));
            s.Box(centre + new Vector3(0, 0.9f, 0), size + new Vector3(0.06f, -2.6f, 0.06f), new Color(220, 150, 40));
            WorldKit.Box(scene, colliders, "Boundary", centre, size).Owner.Tag = "Boundary";
        }
        // Trees between wall and horizon, in cells of 260 m, and soft hills far out so the skyline is not bare.
        var woods = new WorldKit.Cells(-520f, 260f, 4, WorldKit.CellFarFrom);
        for (int k = 0; k < 160; k++)
        {
            float ang = WorldKit.Range(rng, 0, MathF.Tau), r = WorldKit.Range(rng, 352, 520);
            var foot = new Vector3(MathF.Cos(ang) * r, -0.02f, MathF.Sin(ang) * r);
            // The ring begins at a radius of 352 m, but the city is square, so a point on the
            // diagonal can fall inside it: at 45 degrees and 400 m, x and z are only 283. Such
            // points are dropped, so fewer than 160 trees come out.
            if (MathF.Max(MathF.Abs(foot.X), MathF.Abs(foot.Z)) < 350) continue;
            var wood = woods.At(foot.X, foot.Z);
            WorldKit.Pine(wood.Solid, foot + new Vector3(0, 0.5f, 0), WorldKit.Range(rng, 7, 13), new Color(56, 116, 66), wood.FarSolid);
        }
        woods.Emit(kit, scene, root, "Woods");
        for (int k = 0; k < 14; k++)
        {
            // One hill per fourteenth of the circle, shifted by up to 0.1 rad. The gap between
            // them is about 0.45 rad, so the shift never changes their order.
            float ang = MathF.Tau * k / 14 + WorldKit.Range(rng, -0.1f, 0.1f), r = WorldKit.Range(rng, 640, 780);
            s.ResetPlacement();
            s.Cylinder(new Vector3(MathF.Cos(ang) * r, -2, MathF.Sin(ang) * r), WorldKit.Range(rng, 110, 170), WorldKit.Range(rng, 40, 80), 9,
                Color.Lerp(new Color(84, 130, 80), new Color(110, 140, 90), (float)rng.NextDouble()), topRadius: WorldKit.Range(rng, 20, 50));
        }
        // Emitted last, after curbs, grass, walls and hills have been added to the same chunk. The
        // woods have their own cells and are emitted separately above.
        kit.Emit(scene, root, "Outskirts", chunk);
    }

    /// <summary>Adds the part of a ground square that lies outside the city square of half-size <paramref name="hole"/>.</summary>
    static void AddClipped(MeshBuilder s, float x0, float z0, float x1, float z1, float hole, float y, Color col)
    {
        s.ResetPlacement();
        // A square that does not reach the hole is drawn whole. Otherwise up to four strips around
        // the hole follow, and a square entirely inside it draws nothing.
        if (x1 <= -hole || x0 >= hole || z1 <= -hole || z0 >= hole) { s.FlatRect(x0, z0, x1, z1, y, col); return; }
        if (z0 < -hole) s.FlatRect(x0, z0, x1, -hole, y, col);
        if (z1 > hole) s.FlatRect(x0, hole, x1, z1, y, col);
        // The side strips are limited to the rows the first two left over, so nothing is drawn
        // twice. For a square from -450 to -300 on both axes and a hole of 330, the strips are z
        // -450 to -330 at full width and x -450 to -330 beside it; the last 30 m corner stays
        // open.
        float za = MathF.Max(z0, -hole), zb = MathF.Min(z1, hole);
        if (x0 < -hole) s.FlatRect(x0, za, -hole, zb, y, col);
        if (x1 > hole) s.FlatRect(hole, za, x1, zb, y, col);
    }

    // ---------------------------------------------------------------- navigation and spawn spots

    static void BuildNav(WorldInfo info)
    {
        // Builds two linked networks: road nodes joined for driving, then pavement rings joined
        // for walking. The road pass has to come first, because the pavement pass looks its nodes
        // up to step down onto the street.
        var nav = info.Nav;
        const int n = GridMax - GridMin + 1;
        var junction = new int[n, n];
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                junction[a, b] = nav.AddNode(new Vector3((a + GridMin) * Spacing, 0, (b + GridMin) * Spacing));
        // Road centre lines, a node every 20 m so routes hug the streets.
        var roadNodes = new Dictionary<(bool AlongX, int Line, int Seg, int K), int>();
        for (int line = 0; line < n; line++)
            for (int seg = 0; seg < n - 1; seg++)
                foreach (bool alongX in new[] { true, false })
                {
                    // Node arrays count from 0 while positions and dictionary keys count from
                    // GridMin, hence the shifts by GridMin below. The chain runs from one junction
                    // over the nodes at 20, 40 and 60 m to the next junction.
                    int prev = alongX ? junction[seg, line] : junction[line, seg];
                    int end = alongX ? junction[seg + 1, line] : junction[line, seg + 1];
                    for (int k = 1; k <= 3; k++)
                    {
                        float u = (seg + GridMin) * Spacing + k * 20f, c = (line + GridMin) * Spacing;
                        int node = nav.AddNode(alongX ? new Vector3(u, 0, c) : new Vector3(c, 0, u));
                        roadNodes[(alongX, line + GridMin, seg + GridMin, k)] = node;
                        nav.Connect(prev, node, area: NavArea.Drive);
                        prev = node;
                    }
                    nav.Connect(prev, end, area: NavArea.Drive);
                }

        // Pavements: a ring of nodes round every block, zebra crossings to the neighbours, and steps
        // down to the road 20 m from each end of a side (between the lamps, which stand at 22, 40 and 58 m).
        var corner = new Dictionary<(int, int, int), int>();   // (block i, block j, corner 0..3)
        for (int i = GridMin; i < GridMax; i++)
            for (int j = GridMin; j < GridMax; j++)
            {
                // Walkers keep to the inner side of the pavement, clear of lamps, trees and shelters.
                const float walk = RoadHalfWidth + 2.5f;
                float x0 = i * Spacing + walk, x1 = (i + 1) * Spacing - walk;
                float z0 = j * Spacing + walk, z1 = (j + 1) * Spacing - walk;
                // Corners go round the block as (x0, z0), (x1, z0), (x1, z1), (x0, z1). The side
                // roads, the ring and the crossings below rely on this order.
                var pts = new[] { new Vector3(x0, CurbHeight, z0), new Vector3(x1, CurbHeight, z0), new Vector3(x1, CurbHeight, z1), new Vector3(x0, CurbHeight, z1) };
                var ids = new int[4];
                for (int k = 0; k < 4; k++) { ids[k] = nav.AddNode(pts[k]); corner[(i, j, k)] = ids[k]; }
                var sideRoad = new (bool, int, int)[] { (true, j, i), (false, i + 1, j), (true, j + 1, i), (false, i, j) };
                for (int k = 0; k < 4; k++)
                {
                    // Side k leads from corner k to the next. Sides 0 and 1 run towards larger
                    // coordinates and meet the road nodes at 20 and then 60 m; sides 2 and 3 run
                    // back and meet them in reverse, so the ring is linked in walking order.
                    var (alongX, line, seg) = sideRoad[k];
                    int prev = ids[k];
                    // Sides 0 and 3 run with the road's direction, 1 and 2 against it.
                    foreach (int rk in k is 0 or 1 ? new[] { 1, 3 } : new[] { 3, 1 })
                    {
                        var road = nav.Position(roadNodes[(alongX, line, seg, rk)]);
                        // A pavement point level with the road node: the position along the road
                        // comes from the node, the position across it from the corner. The link
                        // between the two is the step off the curb.
                        var at = alongX ? new Vector3(road.X, CurbHeight, pts[k].Z) : new Vector3(pts[k].X, CurbHeight, road.Z);
                        int node = nav.AddNode(at);
                        nav.Connect(prev, node, area: NavArea.Walk);
                        nav.Connect(node, roadNodes[(alongX, line, seg, rk)], area: NavArea.Walk);
                        prev = node;
                    }
                    nav.Connect(prev, ids[(k + 1) % 4], area: NavArea.Walk);
                }
            }
        for (int i = GridMin; i < GridMax; i++)
            for (int j = GridMin; j < GridMax; j++)
            {
                // Joins each block to its neighbour at larger i and j only, so no crossing is
                // added twice, and the test keeps the lookup from asking for a block that does not
                // exist.
                if (i + 1 < GridMax)
                {
                    // The link runs 9.5 m from the line of the cross street, inside the zebra
                    // stripes, which cover 7.6 to 11.6 m. Moving either the walkers' line or the
                    // crossings would pull them apart.
                    nav.Connect(corner[(i, j, 1)], corner[(i + 1, j, 0)], area: NavArea.Walk);
                    nav.Connect(corner[(i, j, 2)], corner[(i + 1, j, 3)], area: NavArea.Walk);
                }
                if (j + 1 < GridMax)
                {
                    nav.Connect(corner[(i, j, 3)], corner[(i, j + 1, 0)], area: NavArea.Walk);
                    nav.Connect(corner[(i, j, 2)], corner[(i, j + 1, 1)], area: NavArea.Walk);
                }
            }

        // The police forecourt joins the road in front of it through the driveway.
        var station = nav.AddNode(info.PoliceStation);
        // The gate stands on the pavement in the middle of the block's street side, at (40, 8.5),
        // and is joined to the road node at 40 m, k = 2. These two links give no area and so take
        // the default of Connect, unlike the drive and walk links above.
        var gate = nav.AddNode(new Vector3(info.PoliceStation.X, CurbHeight, PoliceBlock.J * Spacing + RoadHalfWidth + 1.5f));
        nav.Connect(station, gate);
        nav.Connect(gate, roadNodes[(true, PoliceBlock.J, PoliceBlock.I, 2)]);
    }

    /// <summary>
    /// Adds two spots per pass, one for the road along X and one along Z, 144 in all. SpawnSpots
    /// and SpawnHeadings are parallel lists: the heading of a spot has the same index, so every
    /// addition to one needs its partner in the other.
    /// </summary>
    static void BuildSpawnSpots(WorldInfo info)
    {
        // One spot in the middle of every street section, in the inner lane of alternating directions.
        for (int line = GridMin; line <= GridMax; line++)
            for (int seg = GridMin; seg < GridMax; seg++)
            {
                float c = line * Spacing, u = seg * Spacing + Spacing / 2;
                // Neighbouring sections and neighbouring lines differ by one in the sum, so the
                // direction alternates both ways. The first pass, -4 and -4, has an even sum and
                // puts a vehicle heading +X at (-280, -318.25).
                bool flip = ((line + seg) & 1) != 0;
                // Along X: eastbound traffic keeps to +Z and faces yaw -90; westbound keeps to -Z and faces +90.
                info.SpawnSpots.Add(new Vector3(u, 0, c + (flip ? -LaneOffsets[0] : LaneOffsets[0])));
                info.SpawnHeadings.Add(flip ? 90f : -90f);
                // Along Z: northbound (-Z, yaw 0) keeps to +X; southbound (+Z, yaw 180) keeps to -X.
                info.SpawnSpots.Add(new Vector3(c + (flip ? -LaneOffsets[0] : LaneOffsets[0]), 0, u));
                info.SpawnHeadings.Add(flip ? 180f : 0f);
            }
    }
}
