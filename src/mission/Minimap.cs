using System.Numerics;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Mission;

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

    protected override void Start()
    {
        if (ShownCamera != null) return;
        var lm = LevelManager.Instance;
        if (lm == null) return;
        var holder = GameManager.Instance.currentMode == 7 ? lm.PlayerMain : lm.CurrentBike;
        ShownCamera = MinimapCameraOf(holder);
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

    /// <summary>The minimap camera carried by a player or vehicle object.</summary>
    public static Camera? MinimapCameraOf(SceneObject? holder) =>
        holder.IsAlive() ? holder!.FindDeep("MinimapCamera")?.GetComponent<Camera>() : null;
}

/// <summary>The minimap's route line from a starting point to a destination.</summary>
public sealed class MinimapRoute : Component
{
    public Transform? StartingPoint;
    public Transform? Destination;

    /// <summary>Straight-line length of the route, 0 while an end is missing.</summary>
    public float Length => StartingPoint != null && Destination != null
        ? Vector3.Distance(StartingPoint.Position, Destination.Position) : 0f;
}

/// <summary>Marks the minimap's scanner sweep of one world.</summary>
public sealed class MinimapScanner : Component
{
    public float Radius = 120f;
}
