using System.Numerics;

namespace Blueline.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel of a <see cref="VehicleController"/>: where its suspension is mounted on the body,
/// how big it is, what it does, and what it touched at the last fixed step.
/// </summary>
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension in the body's local space; the wheel hangs below it along the body's down.</summary>
    public Vector3 Mount;
    public float Radius = 0.35f;
    public bool Steers;
    public bool Driven;
    /// <summary>Locked by the handbrake (the rear wheels).</summary>
    public bool Handbraked;
    /// <summary>The drawn wheel; placed, steered and spun every frame (a child of the vehicle's visual root).</summary>
    public SceneObject? Visual;

    // ---- what the last fixed step found ----
    public bool Grounded { get; internal set; }
    /// <summary>Distance from the mount down to the wheel's centre (0 = fully compressed, travel = hanging).</summary>
    public float Length { get; internal set; }
    /// <summary>0 hanging free, 1 fully compressed.</summary>
    public float Compression { get; internal set; }
    /// <summary>Force the spring pushes the body up with, newtons.</summary>
    public float Load { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? Ground { get; internal set; }
    /// <summary>Speed the tyre slides over the ground beyond what its grip holds, m/s (0 while gripping).</summary>
    public float Slip { get; internal set; }
    /// <summary>Steering angle, degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Rolling angle, radians.</summary>
    public float Spin { get; internal set; }

    internal float LastLength = -1f;
    internal float ShownLength = -1f;
}
