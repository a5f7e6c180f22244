using System.Numerics;

namespace Blueline.Platform.Minimap;

/// <summary>
/// Shows one minimap camera's picture in the minimap panel. The shown camera is switched between
/// the officer's and the vehicle's; only the shown one draws, and only while the panel is on screen.
/// <para>
/// The map is north-up: the shown camera hangs <see cref="Height"/> metres over the object that carries
/// it and looks straight down with world -Z at the top, whatever that object's tilt, so the panel's "N"
/// stays true. The <see cref="Marker"/> in the middle turns with the object's heading.
/// </para>
/// </summary>
public sealed class MiniMapRenderer : Component
{
    /// <summary>The panel image the picture goes into.</summary>
    public UiImage? Display;
    /// <summary>The arrow at the centre of the panel that shows which way the followed object faces.</summary>
    public UiImage? Marker;
    public RenderTexture Texture = new(256, 256);
    /// <summary>Metres of the shown camera above the object it follows.</summary>
    public float Height = 120f;
    Camera? _shown;
    Color? _plainColor;

    // Looking down (-Y) with the picture's top towards world -Z (north) and its right towards +X (east).
    static readonly Quaternion LookDownNorthUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    public Camera? ShownCamera
    {
        get => _shown.IsAlive() ? _shown : null;
        set
        {
            if (_shown.IsAlive() && _shown != value) { _shown!.Target = null; _shown.Enabled = false; }
            _shown = value;
            if (value != null)
            {
                value.Target = Texture;
                value.Orthographic = true;
                value.CullingMask |= 1 << Camera.MinimapLayer;
                value.Near = 1f;
                value.Far = Math.Max(value.Far, Height + 100f);
                value.Enabled = IsActiveAndEnabled;
                Follow();
            }
            ShowPicture();
        }
    }

    /// <summary>The object the shown camera follows: the player or vehicle that carries it.</summary>
    public Transform? Followed => ShownCamera?.Owner.Parent?.Transform;

    /// <summary>Shows the minimap camera carried by <paramref name="holder"/>, when it carries one.</summary>
    public void ShowCameraOf(SceneObject? holder)
    {
        if (MinimapCameraOf(holder) is Camera cam) ShownCamera = cam;
    }

    // The panel hidden (cutscenes, level end): no need to draw the scene a second time.
    protected override void OnEnable() { if (ShownCamera is Camera c) c.Enabled = true; }
    protected override void OnDisable() { if (ShownCamera is Camera c) c.Enabled = false; }

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        var cam = ShownCamera;
        var followed = Followed;
        if (cam == null || followed == null) return;
        cam.Transform.Position = followed.Position + new Vector3(0, Height, 0);
        cam.Transform.Rotation = LookDownNorthUp;
        if (Marker != null) Marker.Rotation = HeadingDegrees(followed.Forward);
    }

    /// <summary>Compass heading of a direction seen from above: 0 north (-Z), 90 east (+X), clockwise on the map.</summary>
    public static float HeadingDegrees(Vector3 forward)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return 0f;
        float deg = MathF.Atan2(forward.X, -forward.Z) * (180f / MathF.PI);
        return deg < 0 ? deg + 360f : deg;
    }

    // The picture replaces the panel colour while a camera is shown; white leaves it untinted.
    void ShowPicture()
    {
        if (Display == null) return;
        _plainColor ??= Display.Color;
        bool showing = _shown != null;
        Display.Texture = showing ? Texture : null;
        Display.Color = showing ? new Color(255, 255, 255, _plainColor.Value.A) : _plainColor.Value;
    }

    /// <summary>
    /// The minimap camera carried by a player or vehicle object: the one nearest to it in the hierarchy,
    /// since a vehicle carries the seated officer, whose own minimap camera sits deeper.
    /// </summary>
    public static Camera? MinimapCameraOf(SceneObject? holder)
    {
        if (!holder.IsAlive()) return null;
        var level = new List<SceneObject> { holder! };
        var next = new List<SceneObject>();
        while (level.Count > 0)
        {
            foreach (var o in level)
                if (o.Name == "MinimapCamera" && o.GetComponent<Camera>() is Camera cam) return cam;
            next.Clear();
            foreach (var o in level) next.AddRange(o.ChildList);
            (level, next) = (next, level);
        }
        return null;
    }
}

/// <summary>
/// The minimap's route line from a starting point to a destination: a glowing ribbon along the
/// world's roads (the navigation graph of the active <see cref="NavWorld"/>), on the layer only minimap cameras draw. It is rebuilt when
/// either end is changed or has moved <see cref="RebuildDistance"/> metres since the last build.
/// </summary>
public sealed class MinimapRoute : Component
{
    public Transform? StartingPoint;
    public Transform? Destination;
    public Color LineColor = new(70, 210, 255);
    public float HalfWidth = 2.2f;
    public float RebuildDistance = 10f;

    readonly List<Vector3> _route = new();
    MeshRenderer? _line;
    Transform? _builtStart, _builtDest;
    Vector3 _builtFrom, _builtTo;

    /// <summary>Straight-line length of the route, 0 while an end is missing.</summary>
    public float Length => StartingPoint != null && Destination != null
        ? Vector3.Distance(StartingPoint.Position, Destination.Position) : 0f;

    /// <summary>The points the line was last built through (start, road nodes, destination); empty while it is hidden.</summary>
    public IReadOnlyList<Vector3> Route => _route;

    /// <summary>The object carrying the line mesh, once a route has been shown.</summary>
    public SceneObject? Line => _line?.Owner;

    protected override void LateUpdate()
    {
        bool ends = StartingPoint != null && Destination != null && StartingPoint.Owner.IsAlive() && Destination.Owner.IsAlive();
        if (!ends)
        {
            if (_route.Count > 0) { _route.Clear(); if (_line != null) _line.Visible = false; }
            _builtStart = _builtDest = null;
            return;
        }
        var from = StartingPoint!.Position; var to = Destination!.Position;
        float far = RebuildDistance * RebuildDistance;
        if (_builtStart == StartingPoint && _builtDest == Destination
            && Vector3.DistanceSquared(from, _builtFrom) < far && Vector3.DistanceSquared(to, _builtTo) < far) return;
        Rebuild(from, to);
    }

    void Rebuild(Vector3 from, Vector3 to)
    {
        _builtStart = StartingPoint; _builtDest = Destination; _builtFrom = from; _builtTo = to;
        // Only on a change of route, not every frame: a path search is not free.
        var world = NavWorld.Shown;
        _route.Clear();
        _route.Add(from);
        if (world?.Nav.FindPath(from, to) is List<Vector3> path) _route.AddRange(path);
        _route.Add(to);

        var points = new List<Vector2>(_route.Count);
        foreach (var p in _route)
        {
            var q = new Vector2(p.X, p.Z);
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], q) > 0.25f) points.Add(q);
        }
        if (_line == null)
        {
            var o = new SceneObject("RouteLine", Owner) { Layer = Camera.MinimapLayer };
            _line = o.AddComponent<MeshRenderer>();
            _line.Material = new Material(LineColor, "MinimapRoute") { Unlit = true, Emission = 1f };
        }
        // The line lies in world coordinates whatever the holder's placement.
        _line.Transform.Position = Vector3.Zero;
        _line.Transform.Rotation = Quaternion.Identity;
        var mb = new MeshBuilder();
        float groundAtStart = from.Y;
        Func<float, float, float> ground = world != null ? world.GroundHeight : (_, _) => groundAtStart;
        mb.Ribbon(points, HalfWidth, ground, Color.White, lift: 2.5f);
        _line.Mesh = mb.ToMesh("MinimapRoute");
        _line.Visible = points.Count >= 2;
    }
}

/// <summary>Marks the minimap's scanner sweep of one world.</summary>
public sealed class MinimapScanner : Component
{
    public float Radius = 120f;
}
