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
}
