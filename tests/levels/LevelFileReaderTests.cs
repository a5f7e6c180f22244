/*
 * Checks that LevelFileReader accepts well-formed level files, fills in defaults and refuses
 * broken ones with a one-line LevelDataException naming the place. LevelFixtures builds a valid
 * file as a JSON tree; a test may edit that tree in place, then turns it into text and parses it.
 * The edits go through L and M, which pick a level and a mission by index. Two tests go to
 * LevelLibrary instead, for a missing file and for names it does not accept. The fixtures also
 * serve the free mode tests, so a change to them reaches both classes.
 */
using System.Text.Json.Nodes;
using Blueline.Content.Levels;
using Blueline.Levels;

namespace Blueline.Tests.Content;

/// <summary>Small, valid level files built in code; each damaged-file case breaks exactly one thing.</summary>
static class LevelFixtures
{
    /// <summary>
    /// The objective must equal the sum over the missions: 1 enemy plus 2 checkpoints makes 3.
    /// Change the enemies or checkpoints here and this number has to follow, or each file built
    /// from it is refused. Mission 0 is the raid and mission 1 the patrol, an order the damaged
    /// cases rely on. The level is timed, so levelTime must stay a whole number above 0.
    /// </summary>
    public static JsonObject Level(int number) => new()
    {
        ["number"] = number,
        ["spawn"] = new JsonObject { ["x"] = 1.75, ["z"] = 10, ["yaw"] = 90 },
        ["objective"] = 3,
        ["isTimeBased"] = true,
        ["levelTime"] = 120,
        ["cutSceneTime"] = 5,
        ["instruction"] = $"Level {number}",
        ["missions"] = new JsonArray
        {
            new JsonObject
            {
                ["kind"] = "eliminate",
                ["instructions"] = new JsonArray { Page("Raid", "One armed man.") },
                ["enemies"] = new JsonArray { new JsonObject { ["type"] = "gunman", ["x"] = 9.5, ["z"] = 9.5 } },
            },
            new JsonObject
            {
                ["kind"] = "checkpoints",
                ["instructions"] = new JsonArray { Page("Patrol", "Two markers.") },
                ["checkpoints"] = new JsonArray
                {
                    new JsonObject { ["x"] = 40, ["z"] = 0, ["radius"] = 7 },
                    new JsonObject { ["x"] = 80, ["z"] = 0, ["radius"] = 7 },
                },
            },
        },
    };

    public static JsonObject Page(string name, string text) => new() { ["name"] = name, ["discription"] = text };

    /// <summary>
    /// Numbers run from 1, so levels[i] carries number i + 1 until a test changes it.
    /// </summary>
    public static JsonObject File(string world, int count)
    {
        var levels = new JsonArray();
        for (int i = 1; i <= count; i++) levels.Add(Level(i));
        return new JsonObject { ["world"] = world, ["levels"] = levels };
    }

    /// <summary>
    /// The reader demands exactly 20 levels for the two mission files and exactly 1 for free.json,
    /// which uses the city world and so the city's bounds of -340 to 340.
    /// </summary>
    public static JsonObject For(string fileName) => fileName switch
    {
        "city.json" => File("city", 20),
        "offroad.json" => File("offroad", 20),
        _ => File("city", 1),
    };

    /// <summary>
    /// The index counts from 0 while messages give the level's number, so L(6) is reported as
    /// "level 7". L and M hand back the live node and not a copy, which is why an assignment
    /// through them changes the file. They throw if the entry is missing or is not an object.
    /// </summary>
    public static JsonObject L(this JsonObject file, int index) => file["levels"]![index]!.AsObject();
    public static JsonObject M(this JsonObject level, int index) => level["missions"]![index]!.AsObject();

    /// <summary>
    /// With no gangsters the chase is pure, and the reader allows that only when every mission of
    /// the level is such a chase. It counts as one objective, so a level holding just this needs
    /// its objective set to 1. The path has two points, the fewest allowed, and yaw, height and
    /// catch distance are left out so that the defaults can be tested.
    /// </summary>
    public static JsonObject PureChase() => new()
    {
        ["kind"] = "chase",
        ["instructions"] = new JsonArray { Page("Chase", "Catch it.") },
        ["suspect"] = new JsonObject
        {
            ["vehicle"] = "sedan",
            ["start"] = new JsonObject { ["x"] = 0, ["z"] = 40 },
            ["path"] = new JsonArray { new JsonObject { ["x"] = 0, ["z"] = 80 }, new JsonObject { ["x"] = 80, ["z"] = 80 } },
            ["escapeRadius"] = 8,
        },
    };
}

public class LevelFileReaderTests
{
    /// <summary>
    /// Guards the fixtures themselves: if one were invalid, a damaged case could fail for a reason
    /// other than its own edit. Levels must also come back in number order, with the stated
    /// objective equal to the counted one.
    /// </summary>
    [Theory]
    [InlineData("city.json", 20)]
    [InlineData("offroad.json", 20)]
    [InlineData("free.json", 1)]
    public void Valid_fixture_parses(string fileName, int count)
    {
        var f = LevelFileReader.Parse(fileName, LevelFixtures.For(fileName).ToJsonString());
        Assert.Equal(count, f.Levels.Length);
        Assert.Equal(Enumerable.Range(1, count), f.Levels.Select(l => l.Number));
        Assert.All(f.Levels, l => Assert.Equal(l.TotalObjectives, l.Objective));
    }

    /// <summary>
    /// Where an edit changes the objective count, most chase rows and the 5,000 enemies row also
    /// correct the objective (5000 + 2 checkpoints = 5002). Rows that leave it wrong, such as the
    /// empty enemy list, show that the broken list is reported before the count. The prefix uses
    /// the number in the data: 21 gives "level 21", and a level without a number falls back to its
    /// index, "levels[3]". 1e999 is parsed from text because an infinite double cannot be written
    /// as JSON; its digits survive until the reader overflows on them.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>, string> DamagedFiles => new()
    {
        { "zero radius", "city.json", f => f.L(6).M(1)["checkpoints"]![0]!["radius"] = 0,
            "levels/city.json: level 7: missions[1].checkpoints[0].radius must be greater than 0" },
        { "missing field", "city.json", f => f.L(2).Remove("isTimeBased"),
            "levels/city.json: level 3: isTimeBased is missing" },
        { "wrong type", "city.json", f => f.L(1)["levelTime"] = "long",
            "levels/city.json: level 2: levelTime must be a number" },
        { "string for bool", "offroad.json", f => f.L(1)["isTimeBased"] = "yes",
            "levels/offroad.json: level 2: isTimeBased must be true or false" },
        { "negative cutscene time", "city.json", f => f.L(4)["cutSceneTime"] = -1,
            "levels/city.json: level 5: cutSceneTime must not be negative" },
        { "negative level time", "offroad.json", f => f.L(4)["levelTime"] = -30,
            "levels/offroad.json: level 5: levelTime must not be negative" },
        { "timed without time", "city.json", f => f.L(0)["levelTime"] = 0,
            "levels/city.json: level 1: levelTime must be greater than 0 when isTimeBased is true" },
        { "fractional level time", "city.json", f => f.L(0)["levelTime"] = 90.5,
            "levels/city.json: level 1: levelTime must be a whole number of seconds" },
        { "spawn outside the city", "city.json", f => f.L(8)["spawn"]!["x"] = 500,
            "levels/city.json: level 9: spawn.x is outside the world (-340..340)" },
        { "enemy outside the off-road world", "offroad.json", f => f.L(3).M(0)["enemies"]![0]!["z"] = -481,
            "levels/offroad.json: level 4: missions[0].enemies[0].z is outside the world (-480..480)" },
        { "non-finite number", "city.json", f => f.L(5).M(0)["enemies"]![0]!["x"] = JsonNode.Parse("1e999"),
            "levels/city.json: level 6: missions[0].enemies[0].x must be a finite number" },
        { "one level short", "city.json", f => f["levels"]!.AsArray().RemoveAt(19),
            "levels/city.json: levels must hold exactly 20 levels, found 19" },
        { "free mode with two levels", "free.json", f => f["levels"]!.AsArray().Add(LevelFixtures.Level(2)),
            "levels/free.json: levels must hold exactly 1 level, found 2" },
        { "duplicate number", "city.json", f => f.L(11)["number"] = 11,
            "levels/city.json: level 11: number is used twice (levels[10] and levels[11])" },
        { "number beyond the chapter", "city.json", f => f.L(19)["number"] = 21,
            "levels/city.json: level 21: number must be at most 20" },
        { "number missing", "city.json", f => f.L(3).Remove("number"),
            "levels/city.json: levels[3]: number is missing" },
        { "unknown guard", "city.json", f => f.L(2).M(0)["enemies"]![0]!["guard"] = "sleep",
            "levels/city.json: level 3: missions[0].enemies[0].guard must be \"idle\", \"random\" or \"points\"" },
        { "unknown attack", "offroad.json", f => f.L(2).M(0)["enemies"]![0]!["attack"] = "charge",
            "levels/offroad.json: level 3: missions[0].enemies[0].attack must be \"hold\" or \"move\"" },
        { "negative accuracy", "city.json", f => f.L(2).M(0)["enemies"]![0]!["accuracy"] = -1,
            "levels/city.json: level 3: missions[0].enemies[0].accuracy must not be negative" },
        { "accuracy too wide", "city.json", f => f.L(2).M(0)["enemies"]![0]!["accuracy"] = 25,
            "levels/city.json: level 3: missions[0].enemies[0].accuracy must be at most 20" },
        { "ragdoll as text", "city.json", f => f.L(2).M(0)["enemies"]![0]!["ragdoll"] = "yes",
            "levels/city.json: level 3: missions[0].enemies[0].ragdoll must be true or false" },
        { "objective disagrees with missions", "city.json", f => f.L(3)["objective"] = 5,
            "levels/city.json: level 4: objective must equal the number of mission objectives (3), found 5" },
        { "unknown field", "city.json", f => f.L(0)["spwan"] = 1,
            "levels/city.json: level 1: spwan is not a known field" },
        { "unknown mission kind", "city.json", f => f.L(9).M(0)["kind"] = "rescue",
            "levels/city.json: level 10: missions[0].kind must be one of \"eliminate\", \"checkpoints\", \"chase\", \"escort\"" },
        { "field of another kind", "city.json", f => f.L(9).M(0)["checkpoints"] = new JsonArray(),
            "levels/city.json: level 10: missions[0].checkpoints is not a known field" },
        { "page without name", "city.json", f => f.L(12).M(1)["instructions"]![0]!.AsObject().Remove("name"),
            "levels/city.json: level 13: missions[1].instructions[0].name is missing" },
        { "mission without pages", "city.json", f => f.L(12).M(1)["instructions"] = new JsonArray(),
            "levels/city.json: level 13: missions[1].instructions must hold at least 1 page" },
        { "empty enemy list", "city.json", f => f.L(13).M(0)["enemies"] = new JsonArray(),
            "levels/city.json: level 14: missions[0].enemies must hold at least 1 entry" },
        { "mission level without missions", "city.json", f => f.L(14)["missions"] = new JsonArray(),
            "levels/city.json: level 15: missions must hold at least 1 mission" },
        { "pure chase beside other missions", "city.json", f => f.L(7)["missions"]!.AsArray().Add(LevelFixtures.PureChase()),
            "levels/city.json: level 8: missions[2].suspect.gangsters must not be empty unless every mission of the level is a chase without a gang" },
        { "chase path of one point", "city.json", f => { f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase()); f.L(0)["objective"] = 1; f.L(0).M(0)["suspect"]!["path"]!.AsArray().RemoveAt(1); },
            "levels/city.json: level 1: missions[0].suspect.path must hold at least 2 entries" },
        { "wrong world", "city.json", f => f["world"] = "offroad",
            "levels/city.json: world must be \"city\" for this file" },
        { "levels not an array", "free.json", f => f["levels"] = new JsonObject(),
            "levels/free.json: levels must be an array" },
        // Numbers a world cannot hold: each is refused before anything is built from it.
        { "checkpoint radius of 1e8", "city.json", f => f.L(6).M(1)["checkpoints"]![0]!["radius"] = 1e8,
            "levels/city.json: level 7: missions[1].checkpoints[0].radius must be at most 100" },
        { "spawn height of 1e30", "city.json", f => f.L(2)["spawn"]!["y"] = 1e30,
            "levels/city.json: level 3: spawn.y must be at most 250" },
        { "enemy height of -1e30", "offroad.json", f => f.L(2).M(0)["enemies"]![0]!["y"] = -1e30,
            "levels/offroad.json: level 3: missions[0].enemies[0].y must be at least -50" },
        { "checkpoint height of 1e30", "city.json", f => f.L(2).M(1)["checkpoints"]![1]!["y"] = 1e30,
            "levels/city.json: level 3: missions[1].checkpoints[1].y must be at most 250" },
        { "level time of 1e30", "city.json", f => f.L(3)["levelTime"] = 1e30,
            "levels/city.json: level 4: levelTime must be at most 3600" },
        { "cutscene of a day", "city.json", f => f.L(3)["cutSceneTime"] = 86400,
            "levels/city.json: level 4: cutSceneTime must be at most 600" },
        { "spawn yaw of 1e30", "offroad.json", f => f.L(0)["spawn"]!["yaw"] = 1e30,
            "levels/offroad.json: level 1: spawn.yaw must be at most 360" },
        { "enemy health of 1e30", "city.json", f => f.L(0).M(0)["enemies"]![0]!["health"] = 1e30,
            "levels/city.json: level 1: missions[0].enemies[0].health must be at most 10000" },
        { "unknown suspect vehicle", "city.json", f => { f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase()); f.L(0)["objective"] = 1; f.L(0).M(0)["suspect"]!["vehicle"] = "spaceship"; },
            "levels/city.json: level 1: missions[0].suspect.vehicle must be one of " + string.Join(", ", SuspectVehicles.Names.Select(n => $"\"{n}\"")) },
        { "escape radius of 1e8", "city.json", f => { f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase()); f.L(0)["objective"] = 1; f.L(0).M(0)["suspect"]!["escapeRadius"] = 1e8; },
            "levels/city.json: level 1: missions[0].suspect.escapeRadius must be at most 100" },
        { "catch distance of 1e8", "city.json", f => { f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase()); f.L(0)["objective"] = 1; f.L(0).M(0)["suspect"]!["catchDistance"] = 1e8; },
            "levels/city.json: level 1: missions[0].suspect.catchDistance must be at most 100" },
        { "chase path of 20,000 points", "city.json", f => { f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase()); f.L(0)["objective"] = 1;
                // i % 300 keeps x between 0 and 299, inside the city's 340, so the length of the
                // path is the only thing wrong. Without it the points from 341 on would lie
                // outside the world and could be reported instead.
                f.L(0).M(0)["suspect"]!["path"] = new JsonArray([.. Enumerable.Range(0, 20_000).Select(i => (JsonNode)new JsonObject { ["x"] = i % 300, ["z"] = 0 })]); },
            "levels/city.json: level 1: missions[0].suspect.path must hold at most 256 entries" },
        { "5,000 enemies", "offroad.json", f => { f.L(1).M(0)["enemies"] = new JsonArray([.. Enumerable.Range(0, 5000).Select(i => (JsonNode)new JsonObject { ["type"] = "soldier", ["x"] = 1, ["z"] = 1 })]); f.L(1)["objective"] = 5002; },
            "levels/offroad.json: level 2: missions[0].enemies must hold at most 64 entries" },
        { "100 pages", "city.json", f => f.L(4).M(0)["instructions"] = new JsonArray([.. Enumerable.Range(0, 100).Select(i => (JsonNode)LevelFixtures.Page("P", "p"))]),
            "levels/city.json: level 5: missions[0].instructions must hold at most 16 pages" },
        { "a field name with a line break", "city.json", f => f.L(0)["i\nstruction"] = "x",
            "levels/city.json: level 1: i\\u000astruction is not a known field" },
        { "an instruction of 5,000 characters", "city.json", f => f.L(4)["instruction"] = new string('x', 5000),
            "levels/city.json: level 5: instruction must be at most 2000 characters long" },
    };

    /// <summary>
    /// The edit runs on a fresh fixture for each row, so rows cannot affect one another. The whole
    /// message is compared, which makes wording, path and limits part of what the reader must keep.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_gives_one_line_naming_file_level_and_field(string what, string fileName, Action<JsonObject> damage, string expected)
    {
        var file = LevelFixtures.For(fileName);
        damage(file);
        var e = Assert.Throws<LevelDataException>(() => LevelFileReader.Parse(fileName, file.ToJsonString()));
        // True with a message of its own is used here so that a failure shows the label of the row
        // beside the text received.
        Assert.True(expected == e.Message, $"{what}: got \"{e.Message}\"");
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Line and position both count from 1 and point at the first character that cannot follow. In
    /// the first text the third line has two spaces, "levels" in quotes up to 10, the colon at 11,
    /// the bracket at 13 and the stray brace at 15. In the second a comma is missing, so the error
    /// is the quote that opens "levels" at 19. Empty text is reported at 1, 1 and not as a missing
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"world\": \"city\",\n  \"levels\": [ }", 3, 15)]
    [InlineData("{ \"world\": \"city\" \"levels\": [] }", 1, 19)]
    [InlineData("", 1, 1)]
    public void Malformed_json_reports_line_and_position(string json, int line, int position)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelFileReader.Parse("city.json", json));
        Assert.Equal($"levels/city.json: malformed JSON at line {line}, position {position}", e.Message);
    }

    /// <summary>
    /// The name is an accepted one, so the failure comes from the folder lacking the file. The
    /// message gives levels/city.json and not the temporary folder's path.
    /// </summary>
    [Fact]
    public void Missing_file_is_reported_by_name()
    {
        using var dir = new TempFolder("levels");
        var e = Assert.Throws<LevelDataException>(() => LevelLibrary.LoadFrom(dir.Path, "city.json"));
        Assert.Equal("levels/city.json: file not found", e.Message);
    }

    /// <summary>
    /// The name is checked against the known files, which stops a path that climbs out of the
    /// folder, a schema file and an unknown name alike. Only the start of the message is fixed;
    /// what follows it may change.
    /// </summary>
    [Theory]
    [InlineData("../city.json")]
    [InlineData("levels.schema.json")]
    [InlineData("dungeon.json")]
    public void Only_the_shipped_file_names_are_accepted(string name)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelLibrary.Load(name));
        Assert.StartsWith($"levels/{name}: not a level file", e.Message);
    }

    /// <summary>
    /// Reads two files, since no single fixture leaves out both kinds of optional field: a lone
    /// pure chase for the suspect's defaults and the untouched city file for the enemy's. The
    /// objective drops to 1 to match the single chase, or the reader would refuse the file.
    /// </summary>
    [Fact]
    public void Optional_fields_take_their_defaults()
    {
        var f = LevelFixtures.For("free.json");
        f.L(0)["missions"] = new JsonArray(LevelFixtures.PureChase());
        f.L(0)["objective"] = 1;
        var level = LevelFileReader.Parse("free.json", f.ToJsonString()).Levels[0];
        var chase = level.Missions[0].Chase!;
        Assert.Equal(LevelFileReader.DefaultCatchDistance, chase.CatchDistance);
        Assert.True(chase.IsPure);
        Assert.True(level.IsOnlyChase);
        // A missing height stays null, so it can be told apart from a height of 0, while a missing
        // yaw simply becomes 0.
        Assert.Null(chase.Start.Y);
        Assert.Equal(0f, chase.Start.Yaw);
        var enemy = LevelFileReader.Parse("city.json", LevelFixtures.For("city.json").ToJsonString()).Levels[0].Missions[0].Enemies[0];
        Assert.Equal((LevelFileReader.DefaultEnemyHealth, HuntStart.InRange), (enemy.Health, enemy.Hunt));
        // Accuracy also stays null when left out. The cast gives the tuple's null a type, so that
        // both sides have the same tuple type.
        Assert.Equal((EnemyGuard.Idle, EnemyAttack.Hold, (float?)null, false), (enemy.Guard, enemy.Attack, enemy.Accuracy, enemy.Ragdoll));
    }

    [Fact]
    public void A_soldiers_guard_attack_accuracy_and_ragdoll_are_read()
    {
        var f = LevelFixtures.For("city.json");
        var e = f.L(0).M(0)["enemies"]![0]!.AsObject();
        // Editing the one enemy in place leaves the objective count at 3, so the level stays
        // valid. The values all differ from the defaults in the test above, so a field the reader
        // skipped would show up, and 0.8 lies within the accepted accuracy of 0 to 20.
        e["type"] = "soldier"; e["guard"] = "points"; e["attack"] = "move"; e["accuracy"] = 0.8; e["ragdoll"] = true;
        var enemy = LevelFileReader.Parse("city.json", f.ToJsonString()).Levels[0].Missions[0].Enemies[0];
        Assert.Equal((EnemyGuard.Points, EnemyAttack.Move, (float?)0.8f, true), (enemy.Guard, enemy.Attack, enemy.Accuracy, enemy.Ragdoll));
    }
}
