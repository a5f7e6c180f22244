namespace Blueline.Levels;

/// <summary>
/// One free-mode mission: who calls about it, what they say, and the missions it plays (read like a
/// level's, so the same builders turn it into play). <see cref="Level"/> carries no spawn or timer of
/// its own: the player is already in the city when it starts.
/// </summary>
public sealed record FreeCallEntry(string Name, string Caller, string Message, LevelEntry Level);

/// <summary>A mission marker in the city: driving or walking into it starts one of <see cref="Calls"/> (names of calls).</summary>
public sealed record FreeMarkerEntry(float X, float Z, float Radius, string[] Calls, float? Y = null);

/// <summary>The free-mode content of free.json: the call missions in call order and the markers.</summary>
public sealed record FreeModeData(FreeCallEntry[] Calls, FreeMarkerEntry[] Markers)
{
    public static readonly FreeModeData Empty = new([], []);

    /// <summary>The index of the call of that name, or -1.</summary>
    public int IndexOf(string name) => Array.FindIndex(Calls, c => c.Name == name);
}
