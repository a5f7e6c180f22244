using System.Numerics;
using Blueline.State;

namespace Blueline.Content.Vehicles;

/// <summary>
/// Turns a vehicle's figures into the controller's settings. Each kind has its own character: monster
/// trucks are heavy on long soft springs and climb anything, police cars sit low and stiff and are quick
/// and steady, sport-utility vehicles are between the two. Within a kind the figures of the model
/// (top speed, 0-100 time, grip, mass) make every later unlock faster and surer.
/// </summary>
public static class VehicleTuning
{
    /// <summary>Per kind: suspension travel, damping, anti-roll per tonne, grip factor, steering lock at rest and the least at speed, downforce, tyre force height, centre of mass above the wheel centres, brake in g.</summary>
    public readonly record struct KindFeel(float Travel, float Damping, float AntiRollPerTonne, float GripFactor,
        float SteerLock, float SteerAtSpeed, float Downforce, float TyreForceHeight, float ComAboveWheels, float BrakeG);

    public static KindFeel FeelOf(VehicleKind kind) => kind switch
    {
        VehicleKind.MonsterTruck => new(0.62f, 0.38f, 2500f, 1.45f, 30f, 2.5f, 1.5f, 0.8f, 0.1f, 0.75f),
        VehicleKind.PoliceCar => new(0.2f, 0.55f, 9000f, 1.55f, 36f, 1.5f, 3.5f, 0.8f, 0.05f, 1.0f),
        _ => new(0.32f, 0.45f, 6000f, 1.5f, 33f, 2f, 2.5f, 0.65f, 0.12f, 0.9f),
    };

    public static void Apply(VehicleController c, Rigidbody rb, VehicleModel s, SceneObject[] wheels)
    {
        var feel = FeelOf(s.Kind);
        c.TopSpeed = s.TopSpeedMs;
        c.ReverseSpeed = MathF.Min(9f, s.TopSpeedMs * 0.25f);
        c.EngineForce = VehicleController.ForceFor(s.MassKg, s.TopSpeedMs, 100f / 3.6f, s.Acceleration0To100);
        c.Grip = s.Grip * feel.GripFactor;
        c.BrakeForce = s.MassKg * 9.81f * feel.BrakeG * MathF.Min(1.2f, c.Grip);
        c.Travel = feel.Travel;
        c.DampingRatio = feel.Damping;
        c.AntiRoll = feel.AntiRollPerTonne * s.MassKg / 1000f;
        c.MaxSteerAngle = feel.SteerLock;
        c.HighSpeedSteerAngle = feel.SteerAtSpeed;
        c.Downforce = feel.Downforce;
        c.TyreForceHeight = feel.TyreForceHeight;
        rb.CenterOfMass = new Vector3(0, s.WheelRadius + feel.ComAboveWheels, 0);
        c.Wheels.Clear();
        for (int i = 0; i < wheels.Length; i++)
        {
            var p = wheels[i].Transform.LocalPosition;
            // the wheel is drawn where it sits at rest, with half its travel used up
            var mount = p + Vector3.UnitY * (feel.Travel * 0.5f);
            c.AddWheel(mount, s.WheelRadius, steers: i < 2, driven: true, handbraked: i >= 2, visual: wheels[i]);
        }
    }
}
