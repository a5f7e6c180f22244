using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>
/// On the driving camera: the camera action switches between the chase view and the bonnet view, and
/// mouse look (with the pointer captured) or the right stick turns the chase view round the vehicle; left
/// alone for <see cref="ReturnDelay"/> seconds it swings back behind.
/// </summary>
public sealed class ChaseCameraSwitch : Component
{
    /// <summary>Degrees of turn per unit of "Mouse X" / "Mouse Y" (the officer's own look turns as much).</summary>
    public float DegreesPerUnit = 6f;
    public float ReturnDelay = 1.5f;
    /// <summary>What the camera key does, when set (the scene's two-camera switch); otherwise the next view.</summary>
    public Action? OnViewKey;
    /// <summary>When set, the view to show (read every frame: the two-camera switch decides it).</summary>
    public Func<int>? ViewFrom;
    ChaseCamera? _cam;
    float _idle;

    protected override void Update()
    {
        _cam ??= Owner.GetComponent<ChaseCamera>();
        if (_cam == null) return;
        if (Input.GetButtonDown(Actions.Camera)) (OnViewKey ?? _cam.NextView)();
        if (ViewFrom != null) _cam.SetView(ViewFrom());
        if (Time.timeScale < 0.25f) return;
        // A free pointer is on its way to a button: its movement is not a look.
        float x = Input.CursorLocked ? Input.GetAxis(Actions.MouseX) : 0f;
        float y = Input.CursorLocked ? Input.GetAxis(Actions.MouseY) : 0f;
        if (MathF.Abs(x) + MathF.Abs(y) > 1e-4f)
        {
            _idle = 0;
            float k = DegreesPerUnit * MathF.PI / 180f;
            _cam.Orbit(-x * k, -y * k);
            return;
        }
        _idle += Time.unscaledDeltaTime;
        if (_idle > ReturnDelay) _cam.EaseOrbitBack(1f - MathF.Exp(-2.5f * Time.unscaledDeltaTime));
    }
}
