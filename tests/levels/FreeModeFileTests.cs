/*
 * Checks how LevelFileReader turns the calls and markers of free.json into FreeMode data, and
 * which message it gives when one of them is broken. Small helpers build JSON nodes, and File puts
 * them on top of the plain free.json fixture from LevelFixtures. Each test turns the tree into
 * text and parses that, so the reader sees what it would get from disk. The damaged cases change
 * one File tree in place before it is written out.
 */
using System.Text.Json.Nodes;
using Blueline.Levels;

namespace Blueline.Tests.Content;

/// <summary>free.json's calls and markers: read into call missions, and damaged ones named in one line.</summary>
public class FreeModeFileTests
{
    /// <summary>
    /// A call carries no number, spawn or objective count; the reader works these out, as the first
    /// test checks. The helpers build new nodes on each run because a JsonNode can have only one
    /// parent.
    /// </summary>
    static JsonObject Call(string name, params JsonObject[] missions) => new()
    {
        ["name"] = name, ["caller"] = "Dispatch", ["message"] = "Go.", ["missions"] = new JsonArray(missions),
    };

    static JsonObject Checkpoints(params (float X, float Z)[] at) => new()
    {
        ["kind"] = "checkpoints",
        ["instructions"] = new JsonArray { LevelFixtures.Page("Patrol", "Drive.") },
        ["checkpoints"] = new JsonArray([.. at.Select(p => (JsonNode)new JsonObject { ["x"] = p.X, ["z"] = p.Z, ["radius"] = 7 })]),
    };

    static JsonObject Gang() => new()
    {
        ["kind"] = "eliminate",
        ["instructions"] = new JsonArray { LevelFixtures.Page("Raid", "Two men.") },
        ["enemies"] = new JsonArray { new JsonObject { ["type"] = "gunman", ["x"] = 9.5, ["z"] = 9.5 }, new JsonObject { ["type"] = "soldier", ["x"] = 12, ["z"] = 9.5 } },
    };

    /// <summary>
    /// The cast turns each call name into a JSON string node. A marker refers to calls by name, so
    /// the names must match those given to Call.
    /// </summary>
    static JsonObject Marker(float x, float z, params string[] calls) => new()
    {
        ["x"] = x, ["z"] = z, ["radius"] = 6, ["calls"] = new JsonArray([.. calls.Select(c => (JsonNode)c)]),
    };

    /// <summary>
    /// The order matters to the tests below: Patrol is calls[0], Raid calls[1] and Chase calls[2],
    /// while markers[0] names Raid and Chase and markers[1] names Patrol.
    /// </summary>
    static JsonObject File()
    {
        var f = LevelFixtures.For("free.json");
        f["calls"] = new JsonArray { Call("Patrol", Checkpoints((40, 0), (80, 0))), Call("Raid", Gang(), Checkpoints((0, 80))), Call("Chase", LevelFixtures.PureChase()) };
        f["markers"] = new JsonArray { Marker(-80, 120, "Raid", "Chase"), Marker(200, 80, "Patrol") };
        return f;
    }

    [Fact]
    public void Calls_and_markers_are_read_in_order_with_their_objectives()
    {
        var free = LevelFileReader.Parse("free.json", File().ToJsonString()).FreeMode;
        Assert.Equal(["Patrol", "Raid", "Chase"], free.Calls.Select(c => c.Name));
        // Patrol has 2 checkpoints, Raid has 2 enemies and 1 checkpoint, and the chase counts as
        // 1.
        Assert.Equal([2, 3, 1], free.Calls.Select(c => c.Level.Objective));
        Assert.Equal([1, 2, 3], free.Calls.Select(c => c.Level.Number));
        Assert.All(free.Calls, c => Assert.False(c.Level.IsTimeBased));
        Assert.True(free.Calls[2].Level.IsOnlyChase);
        // A call has no spawn of its own: the builder gets its first objective's place.
        Assert.Equal((40f, 0f), (free.Calls[0].Level.Spawn.X, free.Calls[0].Level.Spawn.Z));
        Assert.Equal(["Raid", "Chase"], free.Markers[0].Calls);
        Assert.Equal((200f, 80f, 6f), (free.Markers[1].X, free.Markers[1].Z, free.Markers[1].Radius));
        Assert.Equal(1, free.IndexOf("Raid"));
        Assert.Equal(-1, free.IndexOf("Heist"));
    }

    /// <summary>
    /// Both keys are optional in free.json, and FreeMode is present but empty for a mission file
    /// too, so callers can read its lists without a null check.
    /// </summary>
    [Fact]
    public void Free_mode_without_calls_reads_as_empty_and_the_other_files_have_none()
    {
        Assert.Empty(LevelFileReader.Parse("free.json", LevelFixtures.For("free.json").ToJsonString()).FreeMode.Calls);
        Assert.Empty(LevelFileReader.Parse("city.json", LevelFixtures.For("city.json").ToJsonString()).FreeMode.Markers);
    }

    /// <summary>
    /// Each row holds a label, the file name, the edit that breaks the tree and the whole expected
    /// message. Paths in the messages count from 0. Adding a pure chase to Patrol makes it
    /// missions[1] beside a checkpoint run, so the reader then asks for gangsters. The marker at x
    /// 400 fails because the city ends at 340. In city.json even an empty calls array is refused,
    /// as the field belongs to free.json alone.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>, string> DamagedFiles => new()
    {
        { "calls in a mission file", "city.json", f => f["calls"] = new JsonArray(),
            "levels/city.json: calls is not a known field" },
        { "a call without missions", "free.json", f => f["calls"]![0]!["missions"] = new JsonArray(),
            "levels/free.json: calls[0].missions must hold at least 1 mission" },
        { "a call without a caller", "free.json", f => f["calls"]![1]!.AsObject().Remove("caller"),
            "levels/free.json: calls[1].caller is missing" },
        { "two calls of one name", "free.json", f => f["calls"]![2]!["name"] = "Patrol",
            "levels/free.json: calls[2].name \"Patrol\" is used twice (calls[0] and calls[2])" },
        { "a pure chase beside a checkpoint run", "free.json", f => f["calls"]![0]!["missions"]!.AsArray().Add(LevelFixtures.PureChase()),
            "levels/free.json: calls[0].missions[1].suspect.gangsters must not be empty unless every mission of the level is a chase without a gang" },
        { "a mission of a bad kind", "free.json", f => f["calls"]![1]!["missions"]![0]!["kind"] = "rescue",
            "levels/free.json: calls[1].missions[0].kind must be one of \"eliminate\", \"checkpoints\", \"chase\", \"escort\"" },
        { "a marker naming no call", "free.json", f => f["markers"]![1]!["calls"]![0] = "Heist",
            "levels/free.json: markers[1].calls[0] names no call (\"Heist\")" },
        { "a marker with no calls", "free.json", f => f["markers"]![0]!["calls"] = new JsonArray(),
            "levels/free.json: markers[0].calls must name at least 1 call" },
        { "a marker outside the city", "free.json", f => f["markers"]![0]!["x"] = 400,
            "levels/free.json: markers[0].x is outside the world (-340..340)" },
        { "a marker without radius", "free.json", f => f["markers"]![0]!.AsObject().Remove("radius"),
            "levels/free.json: markers[0].radius is missing" },
        { "an unknown call field", "free.json", f => f["calls"]![0]!["timer"] = 30,
            "levels/free.json: calls[0].timer is not a known field" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_call_or_marker_is_one_line_naming_where(string what, string fileName, Action<JsonObject> damage, string expected)
    {
        // File() holds a single level and already has calls, while city.json needs 20 levels and
        // no calls, so the other file must start from its own fixture.
        var f = fileName == "free.json" ? File() : LevelFixtures.For(fileName);
        damage(f);
        var e = Assert.Throws<LevelDataException>(() => LevelFileReader.Parse(fileName, f.ToJsonString()));
        Assert.True(expected == e.Message, $"{what}: {e.Message}");
    }
}
