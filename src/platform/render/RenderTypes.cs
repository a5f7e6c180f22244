using System.Numerics;

namespace Blueline.Platform.Render;

/// <summary>8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return hex.Length >= 8 ? new Color(P(0), P(2), P(4), P(6)) : new Color(P(0), P(2), P(4));
    }
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new((byte)Math.Clamp(r * 255f, 0, 255), (byte)Math.Clamp(g * 255f, 0, 255), (byte)Math.Clamp(b * 255f, 0, 255), (byte)Math.Clamp(a * 255f, 0, 255));
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0, 255) };
    public Color Scale(float k) => new((byte)Math.Clamp(R * k, 0, 255), (byte)Math.Clamp(G * k, 0, 255), (byte)Math.Clamp(B * k, 0, 255), A);
    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static readonly Color White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 40), Green = new(40, 180, 70), Blue = new(40, 90, 220);
    public static readonly Color Yellow = new(250, 210, 40), Gray = new(128, 128, 128), DarkGray = new(60, 60, 60);
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public Bounds Encapsulate(Bounds b) => new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    public static Bounds FromPoints(ReadOnlySpan<Vector3> pts)
    {
        if (pts.Length == 0) return default;
        var mn = pts[0]; var mx = pts[0];
        foreach (var p in pts) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Bounds(mn, mx);
    }
}

/// <summary>
/// Triangle mesh data on the CPU. The window backend uploads it on first draw and again when
/// <see cref="Version"/> changes. Vertex colours, when present, multiply the material colour.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[]? Colors { get; set; }
    public Vector2[]? UVs { get; set; }
    /// <summary>Triangles, three indices each, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>Set by the window backend; opaque to everything else.</summary>
    internal object? GpuHandle;

    /// <summary>Call after changing the arrays: recomputes the bounds and asks for a new upload.</summary>
    public void MarkChanged() { Bounds = Bounds.FromPoints(Vertices); Version++; }
}

public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn without lighting (lamps, signs, effects).</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    /// <summary>Added light, 0..1 (head lights, windows at night).</summary>
    public float Emission { get; set; }
    public Material() { }
    public Material(Color color, string name = "material") { Color = color; Name = name; }
}

/// <summary>A sky: vertical gradient, sun and light colours, fog; the day and night skies are two of these.</summary>
public sealed class SkyMaterial
{
    public string Name { get; set; } = "sky";
    public Color Zenith { get; set; } = new(70, 130, 210);
    public Color Horizon { get; set; } = new(190, 215, 235);
    public Color Ground { get; set; } = new(90, 95, 100);
    public Color SunColor { get; set; } = new(255, 245, 225);
    public Color Ambient { get; set; } = new(120, 125, 135);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public float SunIntensity { get; set; } = 1f;
    public bool Stars { get; set; }
    public Color FogColor { get; set; } = new(190, 215, 235);
    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.0025f;
    /// <summary>
    /// The fog is solid from here on and nothing farther is drawn: the draw distance. The fog thickens
    /// towards it over the last <see cref="FogFade"/> of it, so the edge never shows. Zero or less: no limit.
    /// </summary>
    public float FogEnd { get; set; }
    /// <summary>Share of <see cref="FogEnd"/> over which the fog closes in before it.</summary>
    public const float FogFade = 0.35f;
}

/// <summary>
/// Scene-wide look: the sky and its light. Also keeps the enabled cameras and mesh renderers, which
/// register themselves as they are switched on and off, so finding the shown camera or the meshes to
/// draw never walks the scene.
/// </summary>
public sealed class RenderSettings
{
    public SkyMaterial Sky { get; set; } = new();
    public Color ClearColor { get; set; } = new(30, 30, 36);
    /// <summary>Triangles and draw calls of the shown camera's last frame (zero headless).</summary>
    public DrawnFrame LastFrame { get; internal set; }

    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();

    /// <summary>Enabled cameras on live objects, in the order they were switched on.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Enabled mesh renderers on live objects (in no particular order).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    // Renderers come and go by the thousand when a level loads or unloads: each knows its slot, and
    // removing one moves the last into it.
    internal void AddRenderer(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        int i = r.Slot;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.Slot = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.Slot = -1;
    }

    /// <summary>The enabled camera with no target and the highest depth; of equal depths the one switched on first.</summary>
    public Camera? MainCamera()
    {
        Camera? best = null;
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && c.Target == null && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}

/// <summary>An off-screen target a camera draws into (minimaps). The window backend owns the pixels.</summary>
public sealed class RenderTexture
{
    public int Width { get; }
    public int Height { get; }
    internal object? GpuHandle;
    public RenderTexture(int width, int height) { Width = width; Height = height; }
}

public sealed class MeshRenderer : Component
{
    RenderSettings? _registry;
    internal int Slot = -1;
    protected override void OnEnable() { _registry = Engine.CurrentOrNull?.Render; _registry?.AddRenderer(this); }
    protected override void OnDisable() { _registry?.RemoveRenderer(this); _registry = null; }

    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;
    /// <summary>
    /// Cheaper looks from a distance on, nearest first (null: always <see cref="Mesh"/>). Vehicles, figures
    /// and world cells give a simpler mesh here; the switch has a hysteresis band (see <see cref="Lod"/>).
    /// </summary>
    public LodLevel[]? Lods { get; set; }
    /// <summary>The level the shown camera drew last frame (0: <see cref="Mesh"/>).</summary>
    public int CurrentLod { get; internal set; }
    /// <summary>Renderers switching look together with this one (null: it decides alone, by <see cref="Lods"/>).</summary>
    public LodGroup? Group { get; set; }
    /// <summary>Drawn only while its <see cref="Group"/> is far (the others only while it is near).</summary>
    public bool FarPart { get; set; }
}

/// <summary>
/// A view into the scene. The shown camera is the enabled one with no target and the highest depth;
/// cameras with a <see cref="Target"/> draw into it (minimaps) before the shown one.
/// </summary>
public sealed class Camera : Component
{
    RenderSettings? _registry;
    protected override void OnEnable() { _registry = Engine.CurrentOrNull?.Render; _registry?.AddCamera(this); }
    protected override void OnDisable() { _registry?.RemoveCamera(this); _registry = null; }

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1500f;
    public int Depth { get; set; }
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in metres, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 50f;
    public RenderTexture? Target { get; set; }
    /// <summary>
    /// Objects on this layer are drawn only by cameras that ask for it (map overlays such as a route line):
    /// the default <see cref="CullingMask"/> leaves it out.
    /// </summary>
    public const int MinimapLayer = 30;
    /// <summary>Layers drawn (bit n = layer n); all but <see cref="MinimapLayer"/> by default.</summary>
    public int CullingMask { get; set; } = ~(1 << MinimapLayer);
    /// <summary>Null: draw the sky; otherwise clear to this colour.</summary>
    public Color? Background { get; set; }

    /// <summary>The camera the player sees: the enabled one with no target and the highest depth (of equal depths, the one switched on first).</summary>
    public static Camera? Main => Engine.HasCurrent ? Engine.Current.Render.MainCamera() : null;
}
