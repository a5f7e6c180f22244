using Blueline.Mission;
using Blueline.State;

namespace Blueline.Vehicles;

/// <summary>
/// The player's hands on the wheel: reads the named driving actions every frame and sets the vehicle
/// controller's throttle, steering and handbrake; the reset action puts the vehicle back on the road.
/// Presses and releases of the driving controls are told to <see cref="DrivingButtons"/>.
/// Keyboard: W/S or the arrows, A/D, Space; gamepad: triggers or the left stick, A for the handbrake.
/// </summary>
public sealed class VehicleDriverInput : Component
{
    /// <summary>Above this an axis counts as a pressed button for <see cref="DrivingButtons"/>.</summary>
    public const float PressedAt = 0.5f;
    public const string Throttle = "Throttle", Reverse = "Reverse", SteerLeft = "SteerLeft", SteerRight = "SteerRight";

    VehicleController? _c;
    bool _throttle, _reverse, _left, _right, _handbrake;

    public VehicleController? Controller => _c.IsAlive() ? _c : _c = Owner.GetComponent<VehicleController>();

    protected override void Update()
    {
        var c = Controller;
        // an AI driver at the wheel (a scripted sequence, say) drives instead
        if (c == null || c.AiDriven) return;
        float gas = Math.Clamp(Input.GetAxis(Actions.Vertical) + Input.GetAxis(Actions.Accelerate) - Input.GetAxis(Actions.Decelerate), -1f, 1f);
        float steer = Input.GetAxis(Actions.Horizontal);
        bool handbrake = Input.GetButton(Actions.Brake);
        c.Throttle = gas;
        c.Steer = steer;
        c.Handbrake = handbrake;
        c.Brake = 0f;
        Edge(ref _throttle, gas > PressedAt, Throttle);
        Edge(ref _reverse, gas < -PressedAt, Reverse);
        Edge(ref _left, steer < -PressedAt, SteerLeft);
        Edge(ref _right, steer > PressedAt, SteerRight);
        Edge(ref _handbrake, handbrake, Actions.Brake);
        foreach (var a in Buttons)
        {
            if (Input.GetButtonDown(a)) DrivingButtons.Report(a, true);
            if (Input.GetButtonUp(a)) DrivingButtons.Report(a, false);
        }
        if (Input.GetButtonDown(Actions.ResetVehicle)) c.ResetNow();
    }

    static readonly string[] Buttons = [Actions.ResetVehicle, Actions.Siren, Actions.Camera, Actions.Horn];

    protected override void OnDisable()
    {
        var c = Controller;
        if (c != null) { c.Throttle = 0; c.Steer = 0; c.Handbrake = false; }
        // whatever was held is let go
        Edge(ref _throttle, false, Throttle);
        Edge(ref _reverse, false, Reverse);
        Edge(ref _left, false, SteerLeft);
        Edge(ref _right, false, SteerRight);
        Edge(ref _handbrake, false, Actions.Brake);
    }

    static void Edge(ref bool state, bool now, string name)
    {
        if (state == now) return;
        state = now;
        DrivingButtons.Report(name, now);
    }
}
