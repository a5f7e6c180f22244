/*
 * Places a ChaseCamera behind a catalog car in a DrivingFixture and checks where it stands and
 * looks after given stretches of time. Setup builds the pair, and each test runs the fixture and
 * reads the camera's transform. The car faces -Z, so a camera behind it has the larger Z.
 */
using System.Numerics;

namespace Blueline.Tests.Platform.Vehicles;

/// <summary>The driving camera: behind and above, pulled in front of walls, smooth between physics steps, two views.</summary>
public class ChaseCameraTests
{
    static (DrivingFixture F, ChaseCamera Cam) Setup(Action<Scene>? extra = null)
    {
        ChaseCamera cam = null!;
        var f = new DrivingFixture(VehicleCatalog.PoliceCarModels[0], extra: scene =>
        {
            extra?.Invoke(scene);
            var o = scene.Create("Chase");
            o.AddComponent<Camera>();
            cam = o.AddComponent<ChaseCamera>();
        });
        // The car does not exist yet while the extra callback runs, so the target can be set only
        // after the fixture is built.
        cam.SetTarget(f.C);
        return (f, cam);
    }

    [Fact]
    public void It_sits_behind_and_above_the_vehicle_looking_at_it()
    {
        var (f, cam) = Setup();
        // The fixture arrives in a tuple, so this extra variable is what gets it disposed.
        using var _ = f;
        f.Run(1f);
        var p = cam.Transform.Position;
        Assert.True(p.Z > 6f, $"behind (the vehicle faces -Z): {p}");
        Assert.True(p.Y > 2f, "above");
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(f.Car.Transform.Position - p)) > 0.9f, "looking at it");
    }

    [Fact]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in_front_of_it()
    {
        var (f, cam) = Setup(scene =>
        {
            var wall = scene.Create("Wall");
            wall.Transform.Position = new Vector3(0, 3, 5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 6, 0.5f);
        });
        using var _ = f;
        f.Run(1f);
        // The wall's near face is at 5 - 0.5 / 2 = 4.75, closer than the 6 or more the camera
        // keeps on open ground.
        Assert.True(cam.Transform.Position.Z < 4.75f, $"in front of the wall at z = 4.75: {cam.Transform.Position}");
    }

    [Fact]
    public void It_follows_the_drawn_pose_and_moves_on_every_frame_between_physics_steps()
    {
        var (f, cam) = Setup();
        using var _ = f;
        f.Run(0.5f);
        f.Rb.Velocity = f.Car.Transform.Forward * 25f;
        f.C.Throttle = 1f;
        f.Run(2f);
        var zs = new List<float>();
        // These frames are a quarter of the usual 1/60 s, so a camera that moved only with physics
        // would stand still in some of them.
        for (int i = 0; i < 12; i++) { f.T.Engine.Step(1f / 240f); zs.Add(cam.Transform.Position.Z); }
        for (int i = 1; i < zs.Count; i++) Assert.True(zs[i] < zs[i - 1], "moves forward every frame");
        // Twelve positions give eleven neighbouring differences, positive because Z falls as the
        // car drives on.
        var steps = zs.Zip(zs.Skip(1), (a, b) => a - b).ToArray();
        Assert.True(steps.Max() < steps.Min() * 3f, "by even amounts, not in jumps at the physics steps");
    }

    [Fact]
    public void The_second_view_sits_over_the_roof_looking_ahead()
    {
        var (f, cam) = Setup();
        using var _ = f;
        f.Run(0.5f);
        cam.NextView();
        f.T.Step();
        var p = cam.Transform.Position;
        var box = f.Car.GetComponent<BoxCollider>()!;
        Assert.True(MathF.Abs(p.Z - f.Car.Transform.Position.Z) < box.Size.Z / 2, "over the body");
        Assert.True(p.Y > box.Center.Y + box.Size.Y / 2, "above the roof");
        Assert.True(cam.Transform.Forward.Z < -0.9f, "looking ahead");
        // A second call returns to the first view, so the two views form a cycle.
        cam.NextView();
        f.Run(0.5f);
        Assert.True(cam.Transform.Position.Z > 6f, "back behind");
    }
}
