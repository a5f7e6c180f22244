/*
 * Sets up an engine with level ground and one catalog vehicle for driving tests, which then steer
 * the vehicle and step time. The constructor does the whole setup, and disposing of the fixture
 * disposes of its engine.
 */
using System.Numerics;

namespace Blueline.Tests.Platform.Vehicles;

/// <summary>A flat test ground (a big box, optionally a ramp and walls) with one catalog vehicle on it.</summary>
public sealed class DrivingFixture : IDisposable
{
    public TestEngine T { get; }
    public SceneObject Car { get; private set; } = null!;
    public VehicleController C { get; private set; } = null!;
    public Rigidbody Rb => C.Body!;

    public DrivingFixture(VehicleModel model, Vector3? at = null, float yaw = 0, Action<Scene>? extra = null)
    {
        T = new TestEngine();
        T.Load(scene =>
        {
            var ground = scene.Create("Ground");
            // Half the box's height of 1 lies above its centre, so the surface is at y = 0, where
            // the car is placed by default.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
            // Runs before the car is built, so a callback must not use Car or C.
            extra?.Invoke(scene);
            Car = VehicleCatalog.Build(model);
            scene.Add(Car);
            Car.Transform.Position = at ?? Vector3.Zero;
            Car.Transform.EulerAngles = new Vector3(0, yaw, 0);
            C = Car.GetComponent<VehicleController>()!;
        });
    }

    public float Speed => Rb.Velocity.Length();

    /// <summary>Steps fixed seconds of game time.</summary>
    public void Run(float seconds) => T.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => T.Dispose();
}
