using System.Numerics;
using Blueline.State;

namespace Blueline.Content.Vehicles;

/// <summary>
/// The vehicles of the people the police deal with: the suspects' getaway cars (by the body names of the
/// level files) and the escorted bus. They are built like the player's vehicles, on the same controller and
/// wheels, in plain paint and without a light bar, so a chase is one real car after another.
/// </summary>
public static class CivilianVehicles
{
    static Color Hex(string h) => Color.FromHex(h);
    static readonly Color[] NoBar = [];

    /// <summary>Body name of the level files → look and handling.</summary>
    static readonly Dictionary<string, VehicleModel> Models = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sedan"] = new("Getaway Sedan", VehicleKind.PoliceCar, BodyShape.Sedan, 150, 9.5f, 0.66f, 1450, Hex("#7f1d1d"), Hex("#7f1d1d"), new(1.82f, 1.42f, 4.6f), 0.33f, 0.17f, NoBar, 0),
        ["coupe"] = new("Getaway Coupe", VehicleKind.PoliceCar, BodyShape.Coupe, 165, 8.5f, 0.68f, 1380, Hex("#a16207"), Hex("#a16207"), new(1.8f, 1.3f, 4.4f), 0.33f, 0.15f, NoBar, 0),
        ["buggy"] = new("Dune Buggy", VehicleKind.Suv, BodyShape.Coupe, 130, 9f, 0.7f, 900, Hex("#ea580c"), Hex("#ea580c"), new(1.7f, 1.2f, 3.6f), 0.42f, 0.35f, NoBar, 0),
        ["suv"] = new("Getaway SUV", VehicleKind.Suv, BodyShape.BoxySuv, 140, 10.5f, 0.62f, 2150, Hex("#334155"), Hex("#334155"), new(1.95f, 1.8f, 4.6f), 0.4f, 0.3f, NoBar, 0),
        ["jeep"] = new("Jeep", VehicleKind.Suv, BodyShape.BoxySuv, 130, 11f, 0.64f, 1900, Hex("#3f6212"), Hex("#3f6212"), new(1.85f, 1.75f, 4.1f), 0.42f, 0.34f, NoBar, 0),
        ["van"] = new("Van", VehicleKind.Suv, BodyShape.BoxySuv, 125, 12f, 0.6f, 2500, Hex("#e7e5e4"), Hex("#e7e5e4"), new(2f, 2.2f, 5.2f), 0.38f, 0.25f, NoBar, 0),
        ["pickup"] = new("Pickup", VehicleKind.Suv, BodyShape.MonsterPickup, 135, 10.5f, 0.62f, 2300, Hex("#1e3a8a"), Hex("#1e3a8a"), new(2f, 1.6f, 5f), 0.42f, 0.45f, NoBar, 0),
        ["truck"] = new("Box Truck", VehicleKind.Suv, BodyShape.BoxySuv, 115, 14f, 0.6f, 4200, Hex("#f5f5f4"), Hex("#b91c1c"), new(2.3f, 2.6f, 6.5f), 0.48f, 0.35f, NoBar, 0),
        ["tanker"] = new("Tanker", VehicleKind.Suv, BodyShape.MonsterPickup, 105, 15f, 0.6f, 5200, Hex("#9ca3af"), Hex("#9ca3af"), new(2.4f, 2f, 7f), 0.5f, 0.5f, NoBar, 0),
        ["bus"] = new("City Bus", VehicleKind.Suv, BodyShape.BoxySuv, 90, 16f, 0.6f, 9000, Hex("#f0b41e"), Hex("#1f2937"), new(2.6f, 2.7f, 10.5f), 0.5f, 0.3f, NoBar, 0),
    };

    /// <summary>The model for a body name; unknown names get the sedan.</summary>
    public static VehicleModel ModelFor(string body) => Models.TryGetValue(body, out var m) ? m : Models["sedan"];

    public static IEnumerable<string> BodyNames => Models.Keys;

    /// <summary>
    /// Makes <paramref name="o"/> (placed where the vehicle starts) a driveable civilian vehicle of
    /// <paramref name="body"/>. It carries no player tag: checkpoints and boarding ignore it.
    /// </summary>
    public static VehicleController Build(SceneObject o, string body)
    {
        var model = ModelFor(body);
        VehicleCatalog.BuildOn(o, model);
        var parts = o.GetComponent<VehicleBody>()!;
        parts.LightBar?.SetActive(false);
        // No camera above a car the player never drives.
        if (parts.MinimapCamera != null) { SceneObject.Destroy(parts.MinimapCamera); parts.MinimapCamera = null; }
        return o.GetComponent<VehicleController>()!;
    }

    /// <summary>Length of the vehicle's body, metres (for look-ahead and spacing).</summary>
    public static float LengthOf(string body) => ModelFor(body).BodySize.Z;

    internal static Vector3 SizeOf(string body) => ModelFor(body).BodySize;
}
