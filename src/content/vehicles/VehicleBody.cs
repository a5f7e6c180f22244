
namespace Blueline.Content.Vehicles;

/// <summary>On the root of every player vehicle: its figures and the parts the driving and camera code need.</summary>
public sealed class VehicleBody : Component
{
    public VehicleModel Model = null!;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public SceneObject[] Wheels = [];
    public SceneObject? Seat;
    public SceneObject? CameraTarget;
    public SceneObject? MinimapCamera;
    /// <summary>The emissive red/blue bar, for flashing.</summary>
    public SceneObject? LightBar;
    public SceneObject? Lights;
    /// <summary>Pools of headlight on the road ahead, switched on at night.</summary>
    public SceneObject? Beams;
    /// <summary>Parent of every drawn part (blended between physics steps).</summary>
    public SceneObject? Visual;
    /// <summary>The body's mesh, which leans under the suspension.</summary>
    public SceneObject? Shell;

    public SceneObject WheelFL => Wheels[0];
    public SceneObject WheelFR => Wheels[1];
    public SceneObject WheelRL => Wheels[2];
    public SceneObject WheelRR => Wheels[3];
}
