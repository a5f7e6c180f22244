namespace Blueline.Platform.Traffic;

/// <summary>
/// The phase clock of signalled junctions: one direction has green, then amber, then both red for a
/// moment, then the other direction. Junctions are offset by a per-junction delay so the grid does not
/// switch all at once.
/// </summary>
public static class TrafficSignals
{
    public const float Green = 12f, Amber = 3f, AllRed = 1.5f;
    public const float Cycle = 2f * (Green + Amber + AllRed);

    public enum Light { Green, Amber, Red }

    /// <summary>The light shown to traffic moving along X (<paramref name="alongX"/>) or along Z, at a time.</summary>
    public static Light LightAt(double time, float offset, bool alongX)
    {
        float t = (float)((time + offset) % Cycle);
        if (t < 0) t += Cycle;
        if (!alongX) t = (t + Green + Amber + AllRed) % Cycle;
        if (t < Green) return Light.Green;
        if (t < Green + Amber) return Light.Amber;
        return Light.Red;
    }
}
