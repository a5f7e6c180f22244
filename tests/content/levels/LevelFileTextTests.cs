using System.Text.Json.Nodes;
using Blueline.Content.Levels;

namespace Blueline.Tests.Content;

/// <summary>Writes a small level file, built from the valid fixture, for the reader to load from disk.</summary>
static class LevelFixtureFiles
{
    /// <summary>Put inside a string or a field name; replaced in the written file by <c>raw</c>, as it stands in the file.</summary>
    public const string Mark = "@@damage@@";

    public static void Write(string folder, string fileName, Action<JsonObject> damage, string raw = "")
    {
        var file = LevelFixtures.For(fileName);
        damage(file);
        File.WriteAllText(Path.Combine(folder, fileName), file.ToJsonString().Replace(Mark, raw));
    }
}

public class LevelFileTextTests
{
    const string Half = "(an escaped half of a character pair, such as \\uD800, with no other half)";

    // Escapes of one half of a character pair pass the JSON parser and fail only when the text is read.
    public static TheoryData<string, Action<JsonObject>, string, string> BadText => new()
    {
        { "free.json", f => f.L(0)["instruction"] = LevelFixtureFiles.Mark, "\\uD800",
            "levels/free.json: level 1: instruction is not valid text " + Half },
        { "free.json", f => f.L(0)["instruction"] = LevelFixtureFiles.Mark, "Stop \\uDC00 him",
            "levels/free.json: level 1: instruction is not valid text " + Half },
        { "city.json", f => f.L(4).M(1)["instructions"]![0]!["name"] = LevelFixtureFiles.Mark, "\\uD83D",
            "levels/city.json: level 5: missions[1].instructions[0].name is not valid text " + Half },
        { "offroad.json", f => f["world"] = LevelFixtureFiles.Mark, "off\\uD800road",
            "levels/offroad.json: world is not valid text " + Half },
        { "free.json", f => f.L(0)["spawn"]![LevelFixtureFiles.Mark] = 1, "\\uD800",
            "levels/free.json: level 1: spawn holds a field name that is not valid text " + Half },
        { "city.json", f => f.L(2)[LevelFixtureFiles.Mark] = 1, "\\uDFFF",
            "levels/city.json: level 3: holds a field name that is not valid text " + Half },
        // Met while looking for a missing field, before the names are checked: the line says where the reader was.
        { "city.json", f => { f.L(2).Remove("number"); f.L(2)["n" + LevelFixtureFiles.Mark] = 1; }, "\\uD800",
            "levels/city.json: levels[2]: number cannot be read (InvalidOperationException)" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_the_reader_cannot_decode_is_one_line_naming_file_level_and_field(string fileName, Action<JsonObject> damage, string raw, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "blueline-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            LevelFixtureFiles.Write(dir, fileName, damage, raw);
            var e = Assert.Throws<LevelDataException>(() => LevelLibrary.LoadFrom(dir, fileName));
            Assert.Equal(expected, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
