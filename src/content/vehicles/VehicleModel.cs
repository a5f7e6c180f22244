using System.Numerics;
using Blueline.State;

namespace Blueline.Content.Vehicles;

/// <summary>Body outline; decides how the body mesh is put together.</summary>
public enum BodyShape { MonsterPickup, Sedan, Coupe, Interceptor, BoxySuv }

/// <summary>
/// One vehicle's look and handling figures. The handling figures are for the driving code to turn into
/// engine force, drag and tyre friction; they are chosen so that every later unlock of a kind is better.
/// </summary>
public sealed record VehicleModel(
    string Name,
    VehicleKind Kind,
    BodyShape Shape,
    float TopSpeedKmh,
    float Acceleration0To100,
    float Grip,
    float MassKg,
    Color BodyColor,
    Color LiveryColor,
    /// <summary>Width (X), height (Y) and length (Z) of the main body, metres.</summary>
    Vector3 BodySize,
    float WheelRadius,
    /// <summary>Gap between the ground and the bottom of the body.</summary>
    float RideHeight,
    Color[] LightBarColors,
    /// <summary>0 for the first unlock of its kind; each tier adds a piece of kit to the body.</summary>
    int Tier)
{
    /// <summary>
    /// One number to compare vehicles of a kind by: top speed, how quickly it gets there and how well it
    /// holds the road, weighted so none of the three dominates.
    /// </summary>
    public float PerformanceScore => TopSpeedKmh / 10f + 100f / Acceleration0To100 + Grip * 40f;

    public float TopSpeedMs => TopSpeedKmh / 3.6f;
}
