using System.Numerics;

namespace Blueline.Content.World;

/// <summary>
/// Shared pieces for building the worlds: the few materials every chunk draws with, chunk meshes that
/// become one renderer per material, and static collider objects.
/// </summary>
internal sealed class WorldKit
{
    /// <summary>Vertex-coloured, lit: nearly everything.</summary>
    public readonly Material Solid = new(Color.White, "WorldSolid");
    /// <summary>Vertex-coloured and glowing: lit windows, lamp heads, signal lenses, signs.</summary>
    public readonly Material Glow = new(Color.White, "WorldGlow") { Emission = WorldInfo.DayGlow };
    public readonly Material Water = new(new Color(255, 255, 255, 190), "WorldWater") { Transparent = true };
    public int Renderers { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>
    /// One cell's geometry, split by material, with a cheaper copy of the solid and glowing parts for seeing
    /// it from <see cref="FarFrom"/> metres on (0: the cell has one look).
    /// </summary>
    public sealed class Chunk
    {
        public readonly MeshBuilder Solid = new(), Glow = new(), Water = new();
        public readonly MeshBuilder FarSolid = new(), FarGlow = new();
        public float FarFrom;
        public Chunk(float farFrom = 0f) { FarFrom = farFrom; }
    }

    /// <summary>Where city blocks and off-road cells switch to their cheaper look (distance to the cell's box).</summary>
    public const float CellFarFrom = 140f;
    /// <summary>Terrain tiles switch to the coarser grid from here on.</summary>
    public const float TerrainFarFrom = 220f;
    /// <summary>And to the coarsest grid from here on.</summary>
    public const float TerrainFarthestFrom = 480f;

    public int FarTriangles { get; private set; }

    /// <summary>
    /// A square grid of chunks over [min, min + count × size]² on x and z: everything put at a point goes into
    /// the one cell holding it (points outside go to the nearest edge cell), so culling and the far look drop
    /// or simplify a whole cell at once, and each cell draws with one renderer per material.
    /// </summary>
    public sealed class Cells
    {
        readonly Chunk[,] _chunks;
        public readonly float Min, Size;
        public readonly int Count;

        public Cells(float min, float size, int count, float farFrom)
        {
            Min = min; Size = size; Count = count;
            _chunks = new Chunk[count, count];
            for (int a = 0; a < count; a++) for (int b = 0; b < count; b++) _chunks[a, b] = new Chunk(farFrom);
        }

        public (int A, int B) IndexOf(float x, float z) =>
            (Math.Clamp((int)MathF.Floor((x - Min) / Size), 0, Count - 1), Math.Clamp((int)MathF.Floor((z - Min) / Size), 0, Count - 1));

        public Chunk At(float x, float z) { var (a, b) = IndexOf(x, z); return _chunks[a, b]; }

        public Chunk this[int a, int b] => _chunks[a, b];

        /// <summary>Renderers for every cell that holds anything, named <c>{prefix}_{a}_{b}</c>.</summary>
        public void Emit(WorldKit kit, Scene scene, SceneObject parent, string prefix)
        {
            for (int a = 0; a < Count; a++)
                for (int b = 0; b < Count; b++)
                    kit.Emit(scene, parent, $"{prefix}_{a}_{b}", _chunks[a, b]);
        }
    }

    /// <summary>Turns a chunk into renderers under <paramref name="parent"/> (one per non-empty material).</summary>
    public void Emit(Scene scene, SceneObject parent, string name, Chunk chunk)
    {
        EmitOne(scene, parent, name, chunk.Solid, Solid, chunk.FarFrom > 0 ? chunk.FarSolid : null, chunk.FarFrom);
        EmitOne(scene, parent, name + "_Lights", chunk.Glow, Glow, chunk.FarFrom > 0 ? chunk.FarGlow : null, chunk.FarFrom);
        EmitOne(scene, parent, name + "_Water", chunk.Water, Water);
    }

    /// <summary>
    /// One renderer for <paramref name="builder"/>; with a <paramref name="far"/> builder it switches to that
    /// mesh from <paramref name="farFrom"/> metres on (an empty far builder: nothing is drawn from there on).
    /// </summary>
    public MeshRenderer? EmitOne(Scene scene, SceneObject parent, string name, MeshBuilder builder, Material material,
        MeshBuilder? far = null, float farFrom = 0f)
    {
        if (builder.IsEmpty) return null;
        var o = scene.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = builder.ToMesh(name);
        r.Material = material;
        if (far != null && farFrom > 0)
        {
            r.Lods = [new LodLevel(far.IsEmpty ? null : far.ToMesh(name + "_Far"), farFrom)];
            FarTriangles += far.TriangleCount;
        }
        Renderers++;
        Triangles += builder.TriangleCount;
        return r;
    }

    /// <summary>One renderer for a finished mesh (made elsewhere, say in parallel).</summary>
    public MeshRenderer EmitMesh(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = scene.Create(name, parent).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        Renderers++;
        Triangles += mesh.Indices.Length / 3;
        return r;
    }

    /// <summary>Counts renderers made outside <see cref="Emit"/> (shared meshes) towards the totals.</summary>
    public void Count(int renderers, int trianglesEach)
    {
        Renderers += renderers;
        Triangles += renderers * trianglesEach;
    }

    /// <summary>A static box collider; <paramref name="yaw"/> in degrees turns it about Y.</summary>
    public static BoxCollider Box(Scene scene, SceneObject parent, string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = center;
        if (yaw != 0f) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(Scene scene, SceneObject parent, string name, Vector3 center, float radius)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = center;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// A low-poly broadleaf tree: tapered trunk and a faceted crown. With <paramref name="far"/>, the same tree
    /// seen from afar goes there: a three-sided trunk and coarser crowns of the same size and colours.
    /// </summary>
    public static void LeafTree(MeshBuilder b, Vector3 foot, float size, Color crown, Random rng, MeshBuilder? far = null)
    {
        b.ResetPlacement();
        b.Cylinder(foot, 0.22f * size, 2.2f * size, 5, new Color(110, 80, 55), topRadius: 0.15f * size);
        b.Sphere(foot + new Vector3(0, 3.1f * size, 0), 1.6f * size, 3, crown);
        bool second = rng.NextDouble() < 0.5;
        if (second)
            b.Sphere(foot + new Vector3(0.7f * size, 2.6f * size, 0.4f * size), 1.0f * size, 3, crown.Scale(1.1f));
        if (far == null) return;
        far.ResetPlacement();
        far.Cylinder(foot, 0.22f * size, 2.2f * size, 3, new Color(110, 80, 55), topRadius: 0.15f * size);
        far.Sphere(foot + new Vector3(0, 3.1f * size, 0), 1.6f * size, 2, crown);
        if (second) far.Sphere(foot + new Vector3(0.7f * size, 2.6f * size, 0.4f * size), 1.0f * size, 2, crown.Scale(1.1f));
    }

    /// <summary>
    /// A low-poly pine: short trunk under three stacked cones. With <paramref name="far"/>, the pine seen from
    /// afar goes there: one cone of the same outline on a three-sided trunk.
    /// </summary>
    public static void Pine(MeshBuilder b, Vector3 foot, float height, Color needles, MeshBuilder? far = null)
    {
        b.ResetPlacement();
        float r = height * 0.3f;
        b.Cylinder(foot - new Vector3(0, 0.5f, 0), height * 0.05f, height * 0.3f, 5, new Color(96, 68, 46));
        b.Cone(foot + new Vector3(0, height * 0.18f, 0), r, height * 0.45f, 6, needles.Scale(0.85f));
        b.Cone(foot + new Vector3(0, height * 0.40f, 0), r * 0.78f, height * 0.38f, 6, needles);
        b.Cone(foot + new Vector3(0, height * 0.62f, 0), r * 0.52f, height * 0.38f, 6, needles.Scale(1.12f));
        if (far == null) return;
        far.ResetPlacement();
        far.Cylinder(foot - new Vector3(0, 0.5f, 0), height * 0.05f, height * 0.3f, 3, new Color(96, 68, 46));
        far.Cone(foot + new Vector3(0, height * 0.18f, 0), r, height * 0.82f, 6, needles);
    }

    public static float Range(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);
    public static T Pick<T>(Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
