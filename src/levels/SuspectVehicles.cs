namespace Blueline.Levels;

/// <summary>
/// The bodies a suspect in a chase can drive; a level names one of them in <c>suspect.vehicle</c>
/// and the level builder hands the name on to the vehicle marker unchanged.
/// </summary>
public static class SuspectVehicles
{
    public static readonly IReadOnlyList<string> Names = ["sedan", "coupe", "suv", "van", "truck", "pickup", "jeep", "buggy", "tanker"];

    public static bool IsKnown(string name) => Names.Contains(name);
}
