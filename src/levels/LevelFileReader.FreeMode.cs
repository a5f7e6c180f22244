/*
 * Turns the optional calls and markers of free.json into a FreeModeData, and stops at the first
 * broken rule. ReadFreeMode handles calls before markers, because a marker may name only calls
 * already in its table. Each call becomes an untimed LevelEntry, so its missions pass through the
 * same ReadMission and CheckMissionMix as a level's.
 */
using System.Text.Json;

namespace Blueline.Levels;

// The free-mode part of free.json: the missions that arrive as phone calls and the mission markers
// in the city that start them too.
//
//   "calls":   [ { "name", "caller", "message", "missions": [ the same mission objects as a level's ] } ]
//   "markers": [ { "x", "z", "y"?, "radius", "calls": [ names of calls ] } ]
public static partial class LevelFileReader
{
    public const string FreeFile = "free.json";
    public const int MaxCalls = 64, MaxMarkers = 64;

    static readonly string[] FreeRootFields = [.. RootFields, "calls", "markers"];
    static readonly string[] CallFields = ["name", "caller", "message", "missions"];
    static readonly string[] MarkerFields = ["x", "y", "z", "radius", "calls"];

    static FreeModeData ReadFreeMode(Ctx c, JsonElement root)
    {
        // Leaving the field out gives an empty list, while an explicit null counts as present and
        // fails in Required. The empty owner path makes entry paths start with a dot, as in
        // ".calls[2]", which ReadCall and ReadMarker strip.
        var calls = root.TryGetProperty("calls", out _)
            ? ReadList(c, root, "calls", "", (cc, el, path) => ReadCall(cc, el, path), minCount: 0, maxCount: MaxCalls)
            : [];
        // Names must match exactly, so "Bank" and "bank" are two calls. The index serves the
        // duplicate message, and the filled table then tells ReadMarker which names exist.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < calls.Length; i++)
        {
            if (seen.TryGetValue(calls[i].Name, out var first))
                c.Fail<int>($"calls[{i}].name", $"\"{calls[i].Name}\" is used twice (calls[{first}] and calls[{i}])");
            seen[calls[i].Name] = i;
        }
        var markers = root.TryGetProperty("markers", out _)
            ? ReadList(c, root, "markers", "", (cc, el, path) => ReadMarker(cc, el, path, seen), minCount: 0, maxCount: MaxMarkers)
            : [];
        return new FreeModeData(calls, markers);
    }

    static FreeCallEntry ReadCall(Ctx c, JsonElement el, string path)
    {
        // ".calls[2]" becomes "calls[2]", the prefix for messages; the digits between the brackets
        // later give level number 2 + 1 = 3, so the path must keep this form.
        path = path.TrimStart('.');
        c.Object(el, path, CallFields);
        var name = c.String(el, "name", path + ".name");
        var caller = c.String(el, "caller", path + ".caller");
        var message = c.String(el, "message", path + ".message");
        var marr = c.Array(el, "missions", path + ".missions");
        if (marr.GetArrayLength() == 0) c.Fail<int>(path + ".missions", "must hold at least 1 mission");
        if (marr.GetArrayLength() > MaxMissions) c.Fail<int>(path + ".missions", $"must hold at most {MaxMissions} missions");
        var missions = new List<MissionEntry>();
        int k = 0;
        foreach (var m in marr.EnumerateArray()) missions.Add(ReadMission(c, m, $"{path}.missions[{k++}]"));

        // The call's number only sets how quick its suspects are; it starts where the player is, untimed.
        int number = int.Parse(path[(path.IndexOf('[') + 1)..path.IndexOf(']')]) + 1;
        // Indexing missions[0] works because an empty list has already failed above.
        var first = FirstPlace(missions[0]);
        var level = new LevelEntry(number, new SpawnEntry(first.X, first.Z, 0, first.Y), 0, false, 0, 0, message, [.. missions]);
        // TotalObjectives is computed from the missions, so the entry is built with 0 and then
        // copied with the real count; a call has no objective field of its own to compare.
        level = level with { Objective = level.TotalObjectives };
        CheckMissionMix(c, level, path + ".");
        return new FreeCallEntry(name, caller, message, level);
    }

    /// <summary>Where a mission's first objective is (a call has no spawn of its own; the builder needs one).</summary>
    static GroundPoint FirstPlace(MissionEntry m) => m.Kind switch
    {
        MissionKind.Eliminate => new GroundPoint(m.Enemies[0].X, m.Enemies[0].Z, m.Enemies[0].Y),
        MissionKind.Checkpoints => new GroundPoint(m.Checkpoints[0].X, m.Checkpoints[0].Z, m.Checkpoints[0].Y),
        MissionKind.Chase => new GroundPoint(m.Chase!.Start.X, m.Chase.Start.Z, m.Chase.Start.Y),
        _ => new GroundPoint(m.Escort!.Bus.X, m.Escort.Bus.Z, m.Escort.Bus.Y),
    };

    /// <summary>
    /// The table must already hold the file's calls, or a valid name would be refused. Names keep
    /// their order, and one listed twice is kept twice.
    /// </summary>
    static FreeMarkerEntry ReadMarker(Ctx c, JsonElement el, string path, Dictionary<string, int> calls)
    {
        path = path.TrimStart('.');
        c.Object(el, path, MarkerFields);
        var (x, z) = c.Position(el, path);
        var radius = c.Number(el, "radius", path + ".radius", positive: true, max: MaxRadius);
        var arr = c.Array(el, "calls", path + ".calls");
        if (arr.GetArrayLength() == 0) c.Fail<int>(path + ".calls", "must name at least 1 call");
        if (arr.GetArrayLength() > MaxCalls) c.Fail<int>(path + ".calls", $"must name at most {MaxCalls} calls");
        var names = new List<string>();
        int i = 0;
        foreach (var n in arr.EnumerateArray())
        {
            var p = $"{path}.calls[{i++}]";
            if (n.ValueKind != JsonValueKind.String) c.Fail<int>(p, "must be a string");
            string name;
            try { name = n.GetString()!; }
            catch (InvalidOperationException) { return c.Fail<FreeMarkerEntry>(p, "is not valid text (" + BadText + ")"); }
            if (!calls.ContainsKey(name)) c.Fail<int>(p, $"names no call (\"{Short(name)}\")");
            names.Add(name);
        }
        return new FreeMarkerEntry(x, z, radius, [.. names], c.Height(el, path));
    }

    /// <summary>
    /// Keeps a long name from swamping the message: 60 characters pass whole, 61 become the first
    /// 60 and an ellipsis.
    /// </summary>
    static string Short(string s) => s.Length <= 60 ? s : s[..60] + "…";
}
