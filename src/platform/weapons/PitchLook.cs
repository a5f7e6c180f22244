using System.Numerics;

namespace Blueline.Platform.Weapons;

/// <summary>
/// The camera rig's up-and-down look: turns its object about its own x axis from a vertical look
/// axis, within limits, with light smoothing; a held aim button lowers the sensitivity. It also
/// sways the held weapon (<see cref="SwayTarget"/>): the weapon lags a little behind the look and
/// settles back.
/// </summary>
public sealed class PitchLook : Component
{
    public string AxisName = "";
    public string SwayAxisName = "";
    public string AimButton = "";
    public float Sensitivity = 6f;
    public float AimSensitivity = 0.1f;
    /// <summary>Player's factor on top of both sensitivities.</summary>
    public float SensitivityFactor = 1f;
    public bool InvertY;
    /// <summary>Degrees below (negative) and above the horizon.</summary>
    public float Minimum = -80f, Maximum = 80f;
    /// <summary>Share of the remaining turn made per 1/60 s (1: no smoothing).</summary>
    public float Smoothing = 0.6f;
    /// <summary>Below this game speed the look does not move (a paused game).</summary>
    public float PausedBelow = 0.25f;

    public Transform? SwayTarget;
    public float SwayAmount = 1.5f;
    public float SwayMax = 6f;
    public float SwaySettle = 8f;

    float _target, _pitch;
    Vector2 _sway;

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch => _pitch;

    public void SetPitch(float degrees)
    {
        _target = _pitch = Math.Clamp(degrees, Minimum, Maximum);
        Apply();
    }

    // Switched on again (the officer out of his vehicle), the look starts level, not where it was left.
    protected override void OnEnable() => SetPitch(0f);

    protected override void Update()
    {
        if (Time.timeScale < PausedBelow) return;
        float dt = Time.deltaTime;
        bool aiming = AimButton.Length > 0 && Blueline.Platform.Input.Input.GetButton(AimButton);
        float sens = (aiming ? AimSensitivity : Sensitivity) * SensitivityFactor;
        float dy = AxisName.Length > 0 ? Blueline.Platform.Input.Input.GetAxis(AxisName) : 0f;
        if (InvertY) dy = -dy;
        _target = Math.Clamp(_target + dy * sens, Minimum, Maximum);
        float k = 1f - MathF.Pow(1f - Math.Clamp(Smoothing, 0.01f, 1f), dt * 60f);
        _pitch += (_target - _pitch) * k;
        Apply();

        if (SwayTarget != null)
        {
            float dx = SwayAxisName.Length > 0 ? Blueline.Platform.Input.Input.GetAxis(SwayAxisName) : 0f;
            var want = new Vector2(Math.Clamp(-dx * SwayAmount, -SwayMax, SwayMax), Math.Clamp(-dy * SwayAmount, -SwayMax, SwayMax));
            if (aiming) want *= 0.2f;
            _sway = Vector2.Lerp(_sway, want, Math.Clamp(SwaySettle * dt, 0f, 1f));
            SwayTarget.LocalRotation = Transform.FromEuler(_sway.Y, _sway.X, 0f);
        }
    }

    void Apply() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Transform.Deg(_pitch));
}
