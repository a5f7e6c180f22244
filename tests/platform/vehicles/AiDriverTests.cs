using System.Numerics;

namespace Blueline.Tests.Platform.Vehicles;

/// <summary>The kit's AI driver on flat ground: to the end of an open route, round a wall that blocks it.</summary>
public class AiDriverTests
{
    const float WallZ = -25f, End = -70f;

    // A car on a straight open route: it rolls to a stop at the end; with a wall across the route it gets
    // stuck against it, backs off, goes round and still gets there.
    [Theory]
    [InlineData(VehicleKind.PoliceCar, false)]
    [InlineData(VehicleKind.PoliceCar, true)]
    [InlineData(VehicleKind.MonsterTruck, true)]
    public void It_drives_to_the_end_of_its_route_and_stops_there_backing_off_a_wall_in_the_way(VehicleKind kind, bool wall)
    {
        using var f = new DrivingFixture(VehicleCatalog.ModelsOf(kind)[0], extra: scene =>
        {
            if (!wall) return;
            var w = scene.Create("Wall");
            w.Transform.Position = new Vector3(0.5f, 1f, WallZ);
            w.AddComponent<BoxCollider>().Size = new Vector3(5f, 2f, 0.6f);
        });
        f.Run(0.5f);
        var ai = f.Car.AddComponent<AiDriver>();
        ai.CruiseSpeed = 12f;
        ai.SetRoute([Vector3.Zero, new Vector3(0, 0, End)], loop: false);
        for (int i = 0; i < 60 * 40 && !ai.Arrived; i++) f.T.Step();
        Assert.True(ai.Arrived, $"stuck at {f.Car.Transform.Position} after {ai.Recoveries} tries");
        f.Run(3f);
        var at = f.Car.Transform.Position;
        Assert.True(f.Speed < 0.3f, $"still rolling at {f.Speed:F1} m/s");
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0, End)) < ai.ArriveDistance, $"stopped at {at}");
        Assert.True(f.Car.Transform.Up.Y > 0.95f);
        Assert.Equal(0, f.C.Resets);
        if (wall) Assert.InRange(ai.Recoveries, 1, 3);
        else Assert.Equal(0, ai.Recoveries);
    }

    // A driver that looks out for walls sees the same wall coming, or a long low block that would lift one
    // side of the car (the edge of a ramp beside its way), and passes it on the free side without once getting stuck.
    [Theory]
    [InlineData("wall", 0.5f, 5f, 2f, 0.6f)]
    [InlineData("edge", 1.6f, 2.4f, 0.45f, 6f)]
    public void A_driver_that_watches_for_walls_passes_one_without_backing_off(string what, float x, float width, float height, float depth)
    {
        using var f = new DrivingFixture(VehicleCatalog.ModelsOf(VehicleKind.PoliceCar)[0], extra: scene =>
        {
            var w = scene.Create(what);
            w.Transform.Position = new Vector3(x, height / 2, WallZ);
            w.AddComponent<BoxCollider>().Size = new Vector3(width, height, depth);
        });
        f.Run(0.5f);
        var ai = f.Car.AddComponent<AiDriver>();
        ai.CruiseSpeed = 12f;
        ai.AvoidsWalls = true;
        ai.SetRoute([Vector3.Zero, new Vector3(0, 0, End)], loop: false);
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 40 && !ai.Arrived; i++)
        {
            f.T.Step();
            if (f.Car.Transform.Position.Z < WallZ + 3f && f.Car.Transform.Position.Z > WallZ - 3f) lowest = MathF.Min(lowest, f.Car.Transform.Up.Y);
        }
        Assert.True(ai.Arrived, $"stuck at {f.Car.Transform.Position} after {ai.Recoveries} tries");
        Assert.Equal(0, ai.Recoveries);
        // it went round, level: no wheel ran up the block
        Assert.True(lowest > 0.97f, $"tilted to {lowest:F2} passing the {what}");
    }
}
