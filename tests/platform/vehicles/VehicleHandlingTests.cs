/*
 * Checks driving behaviour by simulation: each test builds a DrivingFixture, lets the vehicle
 * settle for half a second, sets the controller's inputs or the body's velocity, steps the physics
 * and compares what comes out with bounds. The bounds come from the vehicle's own model, from a
 * table per kind or from fixed tolerances. Vehicles face -Z, so driving forward lowers Z. The ramp
 * tests first check the wedge mesh with rays, then send one vehicle of each kind over a tilted
 * box.
 */
using System.Numerics;

namespace Blueline.Tests.Platform.Vehicles;

/// <summary>How the vehicles drive on flat ground: pace, braking, steering, sliding, freezing.</summary>
public class VehicleHandlingTests
{
    public static TheoryData<VehicleKind, int> EveryVehicle()
    {
        // Index 0 to 5 is used for each kind, so a new kind needs six models in the catalogue and
        // an entry in Stated, or its cases fail on the lookup.
        var d = new TheoryData<VehicleKind, int>();
        foreach (var kind in Enum.GetValues<VehicleKind>())
            for (int i = 0; i < 6; i++) d.Add(kind, i);
        return d;
    }

    /// <summary>Per kind: seconds to 95 % of the top speed, metres to stop from 100 km/h.</summary>
    static readonly Dictionary<VehicleKind, (float To95, float Stop100)> Stated = new()
    {
        [VehicleKind.MonsterTruck] = (15f, 70f),
        [VehicleKind.PoliceCar] = (22f, 40f),
        [VehicleKind.Suv] = (23f, 50f),
    };

    [Theory]
    [MemberData(nameof(EveryVehicle))]
    public void Full_throttle_reaches_the_figures_of_the_template_and_the_brakes_stop_it(VehicleKind kind, int index)
    {
        var model = VehicleCatalog.ModelsOf(kind)[index];
        var (to95, stop100) = Stated[kind];
        float t100 = -1, t95 = -1, top = 0;
        // The run heads towards -Z, so starting at z = 1500 leaves 1500 m before the origin is
        // passed.
        using (var f = new DrivingFixture(model, at: new Vector3(0, 0, 1500)))
        {
            f.Run(0.5f);
            Assert.Equal(4, f.C.GroundedWheels);
            f.C.Throttle = 1;
            // Counting from 1 makes i / 60 the time after the step just taken. The first crossing
            // is kept, while top goes on rising over the full 30 s.
            for (int i = 1; i <= 60 * 30; i++)
            {
                f.T.Step();
                float kmh = f.C.SpeedKmh;
                top = MathF.Max(top, kmh);
                if (t100 < 0 && kmh >= 100) t100 = i / 60f;
                if (t95 < 0 && kmh >= 0.95f * model.TopSpeedKmh) t95 = i / 60f;
            }
            // straight and level all the way
            Assert.True(f.Car.Transform.Up.Y > 0.99f);
            Assert.True(MathF.Abs(f.Car.Transform.Position.X) < 1f, $"drifted {f.Car.Transform.Position.X:F2} m sideways");
        }
        // A model stated at 10 s passes from 9.0 to 11.2 s. A speed that was not reached leaves
        // its time at -1, which is below the lower bound and fails too.
        Assert.InRange(t100, model.Acceleration0To100 * 0.9f, model.Acceleration0To100 * 1.12f);
        Assert.InRange(t95, 1f, to95);
        Assert.InRange(top, 0.95f * model.TopSpeedKmh, 1.05f * model.TopSpeedKmh);

        using var g = new DrivingFixture(model);
        g.Run(0.5f);
        // Setting 100 km/h (27.8 m/s) directly keeps the braking distance independent of how well
        // the vehicle accelerates.
        g.Rb.Velocity = g.Car.Transform.Forward * (100 / 3.6f);
        g.C.Brake = 1;
        var from = g.Car.Transform.Position;
        g.Run(8);
        Assert.True(g.Speed < 0.2f);
        float stopped = Vector3.Distance(from, g.Car.Transform.Position);
        // The lower bound matters as well: stopping 27.8 m/s within 20 m would take a mean
        // deceleration of about 19 m/s², roughly twice gravity.
        Assert.InRange(stopped, 20f, stop100);
    }

    static VehicleModel First(VehicleKind kind) => VehicleCatalog.ModelsOf(kind)[0];

    [Theory]
    [InlineData(VehicleKind.MonsterTruck)]
    [InlineData(VehicleKind.PoliceCar)]
    [InlineData(VehicleKind.Suv)]
    public void Steering_narrows_with_speed_and_the_handbrake_slides_the_rear(VehicleKind kind)
    {
        using var f = new DrivingFixture(First(kind));
        f.Run(0.5f);
        f.C.Steer = 1;
        f.Run(0.5f);
        float standing = f.C.Wheels[0].SteerAngle;
        // At a standstill the steered wheel reaches the full angle, compared to one decimal; wheel
        // 2 must not steer at all. The angle is kept as the yardstick for the check at speed.
        Assert.Equal(f.C.MaxSteerAngle, standing, 1);
        Assert.Equal(0f, f.C.Wheels[2].SteerAngle);

        // on at 70 km/h, a full turn: the wheels turn less and the car goes round without a slide
        f.C.Steer = 0;
        f.Rb.Velocity = f.Car.Transform.Forward * (70 / 3.6f);
        f.C.Throttle = 0.5f;
        // Running 0.3 s with the steering centred lets the wheels come back from full lock before
        // the heading is recorded and the turn begins.
        f.Run(0.3f);
        f.C.Steer = 1;
        float maxSlip = 0, heading0 = f.Car.Transform.EulerAngles.Y;
        for (int i = 0; i < 60; i++) { f.T.Step(); maxSlip = MathF.Max(maxSlip, f.C.MaxSlip); }
        // With 30° at a standstill, the angle at speed would have to stay below 18°.
        Assert.True(f.C.Wheels[0].SteerAngle < standing * 0.6f, $"{f.C.Wheels[0].SteerAngle:F1}° at speed");
        Assert.True(f.Car.Transform.Up.Y > 0.9f, "it stays on its wheels");
        Assert.NotEqual(heading0, f.Car.Transform.EulerAngles.Y);
        Assert.True(maxSlip < 2.5f, $"slid {maxSlip:F1} m/s without the handbrake");

        // the same with the handbrake: the rear lets go
        f.C.Handbrake = true;
        maxSlip = 0;
        // maxSlip was set back to zero, so this half second is judged alone against the same 2.5
        // m/s that the turn without the handbrake had to stay under.
        for (int i = 0; i < 30; i++) { f.T.Step(); maxSlip = MathF.Max(maxSlip, f.C.MaxSlip); }
        Assert.True(maxSlip > 2.5f, $"slid {maxSlip:F1} m/s with the handbrake");
        // Compares the wheels as they are after the last step: the worst slip among the handbraked
        // ones must be at least that of the others.
        Assert.True(f.C.Wheels.Where(w => w.Handbraked).Max(w => w.Slip) >= f.C.Wheels.Where(w => !w.Handbraked).Max(w => w.Slip));
    }

    [Theory]
    [InlineData(VehicleKind.MonsterTruck)]
    [InlineData(VehicleKind.PoliceCar)]
    [InlineData(VehicleKind.Suv)]
    public void A_frozen_body_does_not_move_when_hit(VehicleKind kind)
    {
        // Assigned inside the callback that fills the scene, because the rammer has to be part of
        // the scene before the fixture's first run.
        SceneObject rammer = null!;
        using var f = new DrivingFixture(First(kind), extra: scene =>
        {
            rammer = VehicleCatalog.Build(VehicleCatalog.MonsterTruckModels[5]);
            scene.Add(rammer);
            rammer.Transform.Position = new Vector3(0, 0, 25);
        });
        f.Run(0.5f);
        f.C.Frozen = true;
        var at = f.Car.Transform.Position; var rot = f.Car.Transform.Rotation;
        var ram = rammer.GetComponent<VehicleController>()!;
        // At 15 m/s, 25 m take about 1.7 s, so the 3 s run leaves time for the impact and for
        // pushing on under throttle.
        ram.Body!.Velocity = rammer.Transform.Forward * 15f;
        ram.Throttle = 1;
        bool hit = false;
        // Without proof of contact the test would also pass if the rammer missed and the frozen
        // body was simply left alone.
        ram.Crashed += (_, _) => hit = true;
        f.Run(3);
        Assert.True(hit, "the rammer hit it");
        Assert.True(Vector3.Distance(at, f.Car.Transform.Position) < 1e-3f);
        // The dot product of two unit quaternions is 1 for the same orientation, so this catches a
        // body that turned on the spot.
        Assert.True(Quaternion.Dot(rot, f.Car.Transform.Rotation) > 0.99999f);

        // unfrozen it is pushed
        f.C.Frozen = false;
        // The impact has used up the rammer's speed, so it gets a new push; the distance is still
        // measured from the position before the first hit.
        ram.Body.Velocity = rammer.Transform.Forward * 12f;
        f.Run(2);
        Assert.True(Vector3.Distance(at, f.Car.Transform.Position) > 0.5f);
    }

    [Fact]
    public void The_drawn_vehicle_is_blended_between_physics_steps()
    {
        using var f = new DrivingFixture(First(VehicleKind.PoliceCar));
        f.Run(0.5f);
        f.Rb.Velocity = f.Car.Transform.Forward * 20f;
        f.Run(0.5f);
        // frames of a quarter step: the body moves in steps, its drawn part in between
        var shown = new List<float>();
        var body = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // Eight frames of 1/240 s add up to two physics steps of 1/60 s, so the body can show
            // at most three positions, while the drawn part must show eight different ones, each
            // further towards -Z.
            f.T.Engine.Step(1f / 240f);
            shown.Add(f.Car.FindDeep("Visual")!.Transform.Position.Z);
            body.Add(f.Car.Transform.Position.Z);
        }
        Assert.True(body.Distinct().Count() <= 3, "the body moves only on physics steps");
        Assert.Equal(shown.Count, shown.Distinct().Count());
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] < shown[i - 1], "the drawn car moves on every frame");
    }
}

/// <summary>Ramps: every kind drives up a 15° ramp, flies off its top and comes down on its wheels.</summary>
public class RampTests
{
    [Fact]
    public void A_wedge_mesh_faces_outwards_so_rays_from_above_land_on_its_slope()
    {
        using var t = new TestEngine();
        t.Load(scene =>
        {
            var mb = new MeshBuilder();
            // The wedge is 4 m wide, 2 m high and 8 m long, with its base at y = 0, its low end at
            // z = -4 and its back wall at z = 4.
            mb.Wedge(Vector3.Zero, new Vector3(4, 2, 8), Color.White);
            scene.Create("Ramp").AddComponent<MeshCollider>().Mesh = mb.ToMesh("Ramp");
        });
        t.Step();
        // halfway up the slope it is 1 m high; the back wall stops a ray along -Z from behind
        Assert.True(Blueline.Platform.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(1f, hit.Point.Y, 2);
        // A rise of 2 m over 8 m gives a normal with Y = 8 / √(8² + 2²) ≈ 0.97; a triangle wound
        // the other way would point it downwards.
        Assert.True(hit.Normal.Y > 0.9f && hit.Normal.Z < 0, "the slope faces up and towards the low end");
        Assert.True(Blueline.Platform.Physics.Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var back, 10f));
        Assert.Equal(4f, back.Point.Z, 2);
    }

    [Theory]
    [InlineData(VehicleKind.MonsterTruck)]
    [InlineData(VehicleKind.PoliceCar)]
    [InlineData(VehicleKind.Suv)]
    public void A_vehicle_climbs_a_ramp_jumps_and_lands_upright(VehicleKind kind)
    {
        const float slope = 15f, length = 20f;
        float rad = slope * MathF.PI / 180f;
        using var f = new DrivingFixture(VehicleCatalog.ModelsOf(kind)[0], at: new Vector3(0, 0, 40), extra: scene =>
        {
            // a slab tilted up towards -Z, its lower edge on the ground at z = 10
            var ramp = scene.Create("Ramp");
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rad);
            // The centre is lifted by half the rise and lowered by half the slab's tilted
            // thickness, so that the top face begins at ground level: 2.59 - 0.48 ≈ 2.11 m.
            ramp.Transform.Position = new Vector3(0, MathF.Sin(rad) * length / 2 - 0.5f * MathF.Cos(rad), 10 - MathF.Cos(rad) * length / 2);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(8, 1, length);
        });
        f.Run(0.5f);
        f.C.Throttle = 1;
        float top = 0; bool airborne = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            f.T.Step();
            top = MathF.Max(top, f.Car.Transform.Position.Y);
            // The ramp ends just before z = -10, so wheels off the ground beyond that line mean a
            // jump and not a hop on the slope.
            if (f.Car.Transform.Position.Z < 10 - length && f.C.GroundedWheels == 0) airborne = true;
        }
        f.C.Throttle = 0; f.C.Brake = 1;
        f.Run(3);
        // The ramp rises 20 × sin 15° ≈ 5.18 m, so the vehicle has to get above about 4.66 m.
        Assert.True(top > MathF.Sin(rad) * length * 0.9f, $"reached {top:F1} m");
        Assert.True(airborne, "left the ground at the top");
        Assert.True(f.Car.Transform.Up.Y > 0.95f, "landed on its wheels");
        Assert.Equal(4, f.C.GroundedWheels);
        // A vehicle that was put upright by a reset would pass the checks above, so none may have
        // been counted.
        Assert.Equal(0, f.C.Resets);
    }
}
