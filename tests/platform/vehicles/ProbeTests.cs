/*
 * Drives four catalogue vehicles through one fixed sequence and writes the measurements to the
 * test output; it asserts nothing, so only an exception fails it. Each model gets a fresh fixture,
 * but inside the loop each phase starts from the state the previous one left: settle, full
 * throttle, full brake, turn, handbrake.
 */
using System.Numerics;
using Xunit.Abstractions;
namespace Blueline.Tests.Platform.Vehicles;
public class ProbeTests(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        foreach (var m in new[] { VehicleCatalog.MonsterTruckModels[0], VehicleCatalog.PoliceCarModels[0], VehicleCatalog.PoliceCarModels[5], VehicleCatalog.SuvModels[0] })
        {
            using var f = new DrivingFixture(m);
            f.Run(1);
            o.WriteLine($"{m.Name} rest y={f.Car.Transform.Position.Y:F3} up={f.Car.Transform.Up.Y:F3} grounded={f.C.GroundedWheels} comp={f.C.Wheels[0].Compression:F2}");
            f.C.Throttle = 1;
            float t100 = -1;
            // At 60 steps to the second this is 25 s. t100 keeps the first time at 100 km/h and
            // stays -1 if that is not reached; a line is printed every 300 steps, so every 5 s.
            for (int i = 0; i < 60 * 25; i++) { f.T.Step(); if (t100 < 0 && f.C.SpeedKmh >= 100) t100 = i / 60f; if (i % 300 == 0) o.WriteLine($"  t={i/60f:F0} v={f.C.SpeedKmh:F1} y={f.Car.Transform.Position.Y:F2} up={f.Car.Transform.Up.Y:F3}"); }
            o.WriteLine($"  0-100 {t100:F1}s (model {m.Acceleration0To100}) v40={f.C.SpeedKmh:F1} top {m.TopSpeedKmh}");
            f.C.Throttle = 0; f.C.Brake = 1;
            var p0 = f.Car.Transform.Position; float v0 = f.C.SpeedKmh;
            f.Run(15);
            o.WriteLine($"  brake from {v0:F0}: {Vector3.Distance(p0, f.Car.Transform.Position):F1} m, v={f.C.SpeedKmh:F2}");
            // turn
            f.C.Brake = 0; f.C.Throttle = 1; f.Run(6); f.C.Steer = 1; f.Run(3);
            o.WriteLine($"  turning g={f.C.GroundedWheels} v={f.C.SpeedKmh:F1} up={f.Car.Transform.Up.Y:F3} slip={f.C.MaxSlip:F2}");
            f.C.Handbrake = true; f.Run(1);
            o.WriteLine($"  handbrake v={f.C.SpeedKmh:F1} up={f.Car.Transform.Up.Y:F3} slip={f.C.MaxSlip:F2}");
        }
    }
}
