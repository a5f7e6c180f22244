using System.Numerics;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Mission;

/// <summary>
/// Shows one minimap camera's picture in the minimap panel. The shown camera is switched between
/// the officer's and the vehicle's; only the shown one draws.
/// </summary>
public sealed class MiniMapRenderer : Component
{
    /// <summary>The panel image the picture goes into.</summary>
    public UiImage? Display;
    public RenderTexture Texture = new(256, 256);
    Camera? _shown;

    public Camera? ShownCamera
    {
        get => _shown.IsAlive() ? _shown : null;
        set
        {
            if (_shown.IsAlive() && _shown != value) { _shown!.Target = null; _shown.Enabled = false; }
            _shown = value;
            if (value != null) { value.Target = Texture; value.Enabled = true; }
        }
    }

    protected override void Start()
    {
        if (ShownCamera != null) return;
        var lm = LevelManager.Instance;
        if (lm == null) return;
        var holder = GameManager.Instance.currentMode == 7 ? lm.PlayerMain : lm.CurrentBike;
        ShownCamera = MinimapCameraOf(holder);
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
