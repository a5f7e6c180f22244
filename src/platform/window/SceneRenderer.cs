using System.Numerics;
using Raylib_cs;
using Color = Blueline.Platform.Render.Color;
using Mesh = Blueline.Platform.Render.Mesh;
using Material = Blueline.Platform.Render.Material;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Blueline.Platform.Window;

/// <summary>GPU copies of one <see cref="Mesh"/>: one or more 16-bit-indexed parts.</summary>
internal sealed class GpuMesh
{
    public int Version = -1;
    public RlMesh[] Parts = [];
}

/// <summary>Draws the sky and the meshes a camera sees.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Counts the views drawn, so a group of renderers decides its look once per view.
    int _pass;
    readonly LitProgram _lit;
    // Many copies of one mesh in one draw; null where the driver cannot build it (then copies draw one by one).
    readonly LitProgram? _instanced;
    readonly InstanceBatches _batches = new();
    Matrix4x4[] _placements = new Matrix4x4[64];
    /// <summary>Fewest copies worth one instanced draw.</summary>
    public const int MinInstances = 2;
    // Keyed by the CPU mesh so a scene change can tell which copies nothing draws any more.
    readonly Dictionary<Mesh, GpuMesh> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<(Mesh Mesh, Material Mat, Matrix4x4 M, float Dist)> _transparent = new();
    readonly Vector3[] _stars;
    // The sky's own shader; null where it did not compile (the library's default then draws the sky).
    readonly Shader? _sky;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();

    /// <summary>Counts the frame's draw calls and triangles; null counts nothing.</summary>
    public DrawCounter? Counter { get; set; }

    /// <summary>
    /// When set, the shown view's draws are listed here (one entry per copy, the model matrix as the
    /// library takes it): the benchmark draws the very same geometry with the bare library to compare.
    /// </summary>
    public List<(RlMesh Part, Matrix4x4 Model)>? Recorder { get; set; }

    /// <summary>Draws the shape batch now; counted, when a counter is set. Also called before every mode change that would flush it.</summary>
    void FlushBatch()
    {
        if (Counter != null) Counter.Flush();
        else Rlgl.DrawRenderBatchActive();
    }


    int _triangles, _calls;
    List<(RlMesh Part, Matrix4x4 Model)>? _recording;
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }
    /// <summary>Meshes with a GPU copy (a mesh split into several pieces counts once).</summary>
    public int MeshesOnGpu => _uploaded.Count;
    /// <summary>Render textures with GPU pixels.</summary>
    public int TargetsOnGpu => _targets.Count;

    public SceneRenderer()
    {
        _lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, instanced: false);
        if (!_lit.Compiled) Log.Error("The lighting shader did not compile; meshes are drawn unlit");
        _instanced = new LitProgram(Shaders.LitVertexInstanced, Shaders.LitFragment, instanced: true);
        if (!_instanced.Compiled)
        {
            Log.Info("Renderer: no instanced drawing on this driver; copies of a mesh are drawn one by one");
            _instanced.Dispose();
            _instanced = null;
        }

        var sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.LitFragment);
        if (sky.Id != Rlgl.GetShaderIdDefault()) _sky = sky;
        // Fixed star field: the same sky every night.
        var rng = new Random(7);
        _stars = new Vector3[350];
        for (int i = 0; i < _stars.Length; i++)
        {
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.95f + 0.05f, rng.NextSingle() * 2 - 1);
            _stars[i] = Vector3.Normalize(d);
        }
    }

    /// <summary>Draws a camera into its render texture (minimaps).</summary>
    public void DrawToTarget(Camera cam, Engine engine)
    {
        var t = cam.Target!;
        if (!_targets.TryGetValue(t, out var rt))
        {
            rt = Raylib.LoadRenderTexture(Math.Max(1, t.Width), Math.Max(1, t.Height));
            _targets[t] = rt;
            t.GpuHandle = rt;
        }
        FlushBatch();
        Raylib.BeginTextureMode(rt);
        DrawView(cam, engine, t.Width, t.Height);
        FlushBatch();
        Raylib.EndTextureMode();
    }

    public void DrawView(Camera cam, Engine engine, int width, int height)
    {
        var sky = engine.Render.Sky;
        var tr = cam.Transform;
        var pos = tr.Position;
        var fwd = tr.Forward;
        var up = tr.Up;
        float aspect = height > 0 ? (float)width / height : 1f;
        float near = Math.Max(0.001f, cam.Near), far = Math.Max(near + 0.01f, cam.Far);

        // Always clear: the sky, drawn after the opaque meshes, covers the colour, but the depth buffer must
        // start empty (after a resize or full-screen switch it holds garbage and would hide every mesh).
        Raylib.ClearBackground(ToRl(cam.Background ?? sky.Horizon));

        var view = Matrix4x4.CreateLookAt(pos, pos + fwd, up);
        var proj = cam.Orthographic
            ? Matrix4x4.CreateOrthographic(cam.OrthographicSize * 2 * aspect, cam.OrthographicSize * 2, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Transform.Deg(Math.Clamp(cam.FieldOfView, 1f, 170f)), aspect, near, far);
        var frustum = Frustum.FromViewProjection(view * proj);

        Rlgl.SetClipPlanes(near, far);
        var rc = new Camera3D(pos, pos + fwd, up,
            cam.Orthographic ? cam.OrthographicSize * 2 : Math.Clamp(cam.FieldOfView, 1f, 170f),
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        FlushBatch();
        Raylib.BeginMode3D(rc);

        // The draw distance: perspective views stop where the fog turns solid. Map views look straight
        // down from high up and keep the whole camera range.
        float drawDistance = cam.Orthographic ? 0f : Math.Max(0f, sky.FogEnd);
        bool shown = cam.Target == null;
        _lit.SetFrame(sky, pos, drawDistance);
        _instanced?.SetFrame(sky, pos, drawDistance);
        _batches.Clear();
        _recording = shown ? Recorder : null;
        _recording?.Clear();
        int drawn = 0, culled = 0, beyond = 0;
        _triangles = 0; _calls = 0;
        _transparent.Clear();
        var renderers = engine.Render.Renderers;
        _pass++;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh is not Mesh mesh || mesh.Indices.Length < 3) continue;
            if ((cam.CullingMask & (1 << (r.Owner.Layer & 31))) == 0) continue;
            // Map views look from afar: the far look of a group.
            if (r.Group is { } group && (cam.Orthographic || group.IsFar(pos, _pass, shown)) != r.FarPart) continue;
            var world = r.Transform.WorldMatrix;
            var box = Frustum.Transform(mesh.Bounds, world);
            if (Lod.BeyondDrawDistance(box, pos, drawDistance)) { beyond++; continue; }
            if (!frustum.Intersects(box)) { culled++; continue; }
            float d = Lod.Distance(box, pos);
            if (r.Lods is { Length: > 0 } lods && !cam.Orthographic)
            {
                int level = shown ? Lod.Select(r.CurrentLod, d, lods) : Lod.SelectFresh(d, lods);
                if (shown) r.CurrentLod = level;
                if (level > 0)
                {
                    if (lods[level - 1].Mesh is not Mesh cheaper || cheaper.Indices.Length < 3) { beyond++; continue; }
                    mesh = cheaper;
                }
            }
            if (r.Material.Transparent || r.Material.Color.A < 255)
            {
                _transparent.Add((mesh, r.Material, world, Vector3.DistanceSquared(pos, world.Translation)));
                continue;
            }
            _batches.Add(mesh, r.Material, world, d);
            drawn++;
        }
        _batches.SortNearestFirst();
        // Opaque meshes replace what is behind them: blending would only make the rasteriser read every
        // covered pixel back for nothing.
        Rlgl.DisableColorBlend();
        int sinceFlush = 0;
        foreach (var batch in _batches.Batches)
        {
            int before = _triangles;
            DrawBatch(batch);
            sinceFlush += _triangles - before;
            if (sinceFlush >= FlushTriangles) { GlFlush.Now(); sinceFlush = 0; }
        }
        Rlgl.EnableColorBlend();
        if (cam.Background == null) DrawSky(sky, cam, fwd, up, width, height);
        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so overlapping glass blends.
            _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));
            FlushBatch();
            Rlgl.DisableDepthMask();
            foreach (var (mesh, mat, m, _) in _transparent) { DrawMesh(mesh, mat, m); drawn++; }
            FlushBatch();
            Rlgl.EnableDepthMask();
        }
        FlushBatch();
        Raylib.EndMode3D();
        DrawnLastFrame = drawn; CulledLastFrame = culled;
        if (shown) engine.Render.LastFrame = new DrawnFrame(_triangles, _calls, drawn, culled, beyond);
    }

    void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        if (gpu.Parts.Length == 0) return;
        _lit.Use(mat);
        // The library's matrices are column-major: hand it the transpose of ours.
        var m = Matrix4x4.Transpose(world);
        foreach (var part in gpu.Parts)
        {
            Raylib.DrawMesh(part, _lit.Material, m);
            _recording?.Add((part, m));
            Counter?.Mesh(part.TriangleCount);
            _triangles += part.TriangleCount; _calls++;
        }
    }

    /// <summary>Copies of one mesh in one material: one draw per piece of the mesh when the driver can, else one per copy.</summary>
    void DrawBatch(InstanceBatches.Batch batch)
    {
        var list = batch.Placements;
        if (_instanced == null || list.Count < MinInstances)
        {
            foreach (var m in list) DrawMesh(batch.Mesh, batch.Material, m);
            return;
        }
        var gpu = Upload(batch.Mesh);
        if (gpu.Parts.Length == 0) return;
        if (_placements.Length < list.Count) _placements = new Matrix4x4[Math.Max(list.Count, _placements.Length * 2)];
        for (int i = 0; i < list.Count; i++) _placements[i] = Matrix4x4.Transpose(list[i]);
        _instanced.Use(batch.Material);
        foreach (var part in gpu.Parts)
        {
            fixed (Matrix4x4* p = _placements) Raylib.DrawMeshInstanced(part, _instanced.Material, p, list.Count);
            if (_recording != null) for (int i = 0; i < list.Count; i++) _recording.Add((part, _placements[i]));
            Counter?.Mesh(part.TriangleCount * list.Count);
            _triangles += part.TriangleCount * list.Count; _calls++;
        }
    }

    GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.GpuHandle = gpu;
            _uploaded[mesh] = gpu;
        }
        if (gpu.Version == mesh.Version) return gpu;
        Unload(gpu);
        gpu.Version = mesh.Version;
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
        var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
        var chunks = MeshChunks.Split(mesh.Indices, verts.Length);
        var parts = new RlMesh[chunks.Count];
        for (int p = 0; p < chunks.Count; p++)
        {
            var (src, idx) = chunks[p];
            var rm = new RlMesh { VertexCount = src.Length, TriangleCount = idx.Length / 3 };
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(src.Length * 3 * sizeof(float)));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(src.Length * 3 * sizeof(float)));
            if (colors != null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(src.Length * 4));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int i = 0; i < src.Length; i++)
            {
                int s = src[i];
                var v = verts[s];
                rm.Vertices[3 * i] = v.X; rm.Vertices[3 * i + 1] = v.Y; rm.Vertices[3 * i + 2] = v.Z;
                var n = normals != null ? normals[s] : Vector3.UnitY;
                rm.Normals[3 * i] = n.X; rm.Normals[3 * i + 1] = n.Y; rm.Normals[3 * i + 2] = n.Z;
                if (colors != null)
                {
                    var col = colors[s];
                    rm.Colors[4 * i] = col.R; rm.Colors[4 * i + 1] = col.G; rm.Colors[4 * i + 2] = col.B; rm.Colors[4 * i + 3] = col.A;
                }
            }
            for (int i = 0; i < idx.Length; i++) rm.Indices[i] = idx[i];
            Raylib.UploadMesh(ref rm, false);
            // The GPU has its copy; keep no second one in native memory. The indices stay: the library
            // draws indexed only while the mesh still points at them (without, it would draw the vertices in
            // order, which only looks right when no two triangles share a corner). Unloading frees them.
            Raylib.MemFree(rm.Vertices); rm.Vertices = null;
            Raylib.MemFree(rm.Normals); rm.Normals = null;
            if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
            parts[p] = rm;
        }
        gpu.Parts = parts;
        return gpu;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.Parts) Raylib.UnloadMesh(p);
        gpu.Parts = [];
    }

    /// <summary>
    /// Opaque triangles handed to the driver between flushes (see <see cref="GlFlush"/>): a few flushes a
    /// frame let a software rasteriser shade the near meshes while the far ones are still being transformed.
    /// </summary>
    const int FlushTriangles = 20000;

    /// <summary>Depth of the sky: just in front of the far plane, so only pixels no mesh covered pass the depth test.</summary>
    const float SkyDepth = 1f - 2e-6f;

    /// <summary>
    /// The sky after the opaque meshes, behind them: a screen-filling gradient at the far plane, so the
    /// depth test skips every pixel a mesh already covers and the sky is shaded only where it shows.
    /// Before the transparent meshes, which do not write depth and must blend over it.
    /// </summary>
    void DrawSky(SkyMaterial sky, Camera cam, Vector3 fwd, Vector3 up, int width, int height)
    {
        FlushBatch();
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        if (_sky is Shader skyShader) Raylib.BeginShaderMode(skyShader);
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float halfFov = cam.Orthographic ? 0.6f : Transform.Deg(Math.Clamp(cam.FieldOfView, 1f, 170f)) * 0.5f;
        float focal = height * 0.5f / MathF.Tan(halfFov);
        const int bands = 12;
        float z = -SkyDepth;
        Rlgl.Begin(DrawMode.Quads);
        float prevY = 0;
        var prevC = SkyAt(sky, pitch + MathF.Atan((height * 0.5f) / focal));
        for (int i = 1; i <= bands; i++)
        {
            float y = height * i / (float)bands;
            var c = SkyAt(sky, pitch + MathF.Atan((height * 0.5f - y) / focal));
            // Counter-clockwise on screen, as the library's own rectangles.
            Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, 255); Rlgl.Vertex3f(0, prevY, z);
            Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(0, y, z);
            Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.Vertex3f(width, y, z);
            Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, 255); Rlgl.Vertex3f(width, prevY, z);
            prevY = y; prevC = c;
        }
        Rlgl.End();
        FlushBatch();
        Rlgl.EnableColorBlend();
        if (sky.Stars)
        {
            var right = Vector3.Normalize(Vector3.Cross(fwd, up));
            var camUp = Vector3.Cross(right, fwd);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 250, 220);
            for (int i = 0; i < _stars.Length; i++)
            {
                var d = _stars[i];
                float dz = Vector3.Dot(d, fwd);
                if (dz <= 0.05f) continue;
                float sx = width * 0.5f + Vector3.Dot(d, right) / dz * focal;
                float sy = height * 0.5f - Vector3.Dot(d, camUp) / dz * focal;
                if (sx < 0 || sy < 0 || sx >= width || sy >= height) continue;
                float size = (i % 7 == 0) ? 2f : 1f;
                Rlgl.Vertex3f(sx, sy, z); Rlgl.Vertex3f(sx, sy + size, z);
                Rlgl.Vertex3f(sx + size, sy + size, z); Rlgl.Vertex3f(sx + size, sy, z);
            }
            Rlgl.End();
            FlushBatch();
        }
        if (_sky != null) Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(proj);
    }

    static RlColor SkyAt(SkyMaterial sky, float elevation)
    {
        if (elevation >= 0)
        {
            float t = MathF.Pow(Math.Clamp(elevation / (MathF.PI * 0.5f), 0f, 1f), 0.55f);
            return ToRl(Color.Lerp(sky.Horizon, sky.Zenith, t));
        }
        float g = Math.Clamp(-elevation * 6f, 0f, 1f);
        return ToRl(Color.Lerp(sky.Horizon, sky.Ground, g));
    }

    static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    public static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Frees the GPU copies of the meshes and render textures <paramref name="inUse"/> does not hold,
    /// and forgets them on the CPU side too, so drawing one again later uploads it afresh instead of
    /// using freed memory. Returns how many of each were freed.
    /// </summary>
    public (int Meshes, int Targets) ReleaseUnused(GpuRelease.InUse inUse)
    {
        var meshes = GpuRelease.Unused(_uploaded.Keys, inUse.Meshes);
        foreach (var mesh in meshes)
        {
            var gpu = _uploaded[mesh];
            _uploaded.Remove(mesh);
            Unload(gpu); // every piece of a split mesh
            gpu.Version = -1;
            if (ReferenceEquals(mesh.GpuHandle, gpu)) mesh.GpuHandle = null;
        }
        var targets = GpuRelease.Unused(_targets.Keys, inUse.Targets);
        foreach (var t in targets)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
            t.GpuHandle = null;
        }
        return (meshes.Count, targets.Count);
    }

    public void Dispose()
    {
        foreach (var (mesh, g) in _uploaded)
        {
            Unload(g);
            if (ReferenceEquals(mesh.GpuHandle, g)) mesh.GpuHandle = null;
        }
        _uploaded.Clear();
        foreach (var (t, rt) in _targets) { Raylib.UnloadRenderTexture(rt); t.GpuHandle = null; }
        _targets.Clear();
        _lit.Dispose();
        _instanced?.Dispose();
        if (_sky is Shader sky) Raylib.UnloadShader(sky);
    }
}
