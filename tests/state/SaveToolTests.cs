/*
 * Checks the save printer through its exit code, its two output streams and the state of the data
 * folder afterwards. Most tests put a file in a TestEngine's DataDir and call Print, which runs
 * SaveTool.PrintSave with in-memory writers; the last goes through Program.Main and the real
 * console streams. Success means exit 0 with JSON on stdout, failure exit 1 with a single line on
 * stderr. Snapshot, taken before and after, shows that printing left the files as they were.
 */
using System.Text.Json;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>--print-save: the saved record as JSON, or one error line; never a change on disk.</summary>
public class SaveToolTests
{
    public SaveToolTests() => Singleton<DataHandler>.Reset();

    /// <summary>
    /// PrintSave receives no path and finds the save through the current data folder, so the engine
    /// must exist before this is called. Separate writers let a test prove that an error left
    /// stdout empty.
    /// </summary>
    static (int Code, string Out, string Err) Print()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SaveTool.PrintSave(stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Every file in the data folder with its content, to show that nothing changed.</summary>
    static string Snapshot(string dir) => string.Join("\n",
        Directory.GetFiles(dir).Order().Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))));

    [Fact]
    public void ASavedRecordPrintsAsIndentedJsonWithTheMemberNamesOfTheFile()
    {
        using var t = new TestEngine();
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());

        var (code, output, err) = Print();

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The newline and two spaces prove the indentation: compact JSON would hold the same value
        // but fail here.
        Assert.Contains("\n  \"coins\": 123456", output);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // Comparing sequences checks the order of the members as well as their names, with none
        // missing or extra.
        Assert.Equal(
            ["isFirstTime", "isConsentAccept", "isUnlimitedAmmo", "coins", "chapters", "continuesDaysPlaying",
             "MonsterTruck", "Prado", "Car", "Guns", "oldDate", "character"],
            root.EnumerateObject().Select(p => p.Name));
        var sample = SaveTestSupport.Sample();
        Assert.True(root.GetProperty("isConsentAccept").GetBoolean());
        // Sample sets unlockLevels to i * 3 + 2, so the printed list must run 2, 5, 8 and so on.
        Assert.Equal(sample.chapters.Select(c => c.unlockLevels), root.GetProperty("chapters").EnumerateArray().Select(c => c.GetProperty("unlockLevels").GetInt32()));
        Assert.Equal(int.MaxValue, root.GetProperty("Guns")[6].GetProperty("Ammo").GetInt32());
        Assert.Equal(59, root.GetProperty("oldDate").GetProperty("second").GetInt32());
        Assert.Equal(5, root.GetProperty("character").GetArrayLength());
    }

    [Fact]
    public void AForeignSavePrintsAsItIsStoredWithNullsAndShortLists()
    {
        using var t = new TestEngine();
        // The bytes are written directly, not through SaveDate, so the printer meets the nulls and
        // short lists exactly as stored.
        File.WriteAllBytes(SaveTestSupport.SaveFile(t.DataDir), SaveFixtures.ForeignWriterSave());

        var (code, output, _) = Print();

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // GetProperty throws when a name is absent, so this also shows that a null member is
        // printed as null and not dropped.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("Car").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("MonsterTruck")[1].ValueKind);
        // Sample assigns Prado[5], so a default list has at least six entries; a length of 3 shows
        // that the printer does not pad it.
        Assert.Equal(3, root.GetProperty("Prado").GetArrayLength());
        Assert.Equal(1234, root.GetProperty("coins").GetInt32());
    }

    public static TheoryData<string> Undecodable => SaveFormatTests.Undecodable;

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void ADamagedFileGivesOneErrorLineExitOneAndStaysWhereItIs(string kind)
    {
        using var t = new TestEngine();
        File.WriteAllBytes(SaveTestSupport.SaveFile(t.DataDir), SaveFormatTests.UndecodableBytes(kind));
        // Taken after the damaged file is in place. SaveLoadManager.LoadData would move such a
        // file aside and write a new one, and either step would change this text.
        var before = Snapshot(t.DataDir);

        var (code, output, err) = Print();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("The saved game ", err);
        // Dropping empty entries ignores the piece after the final line break, so one printed line
        // counts as exactly one.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, Snapshot(t.DataDir));
    }

    // Files the game itself loads (it never reads the extra member) that the printer, reading everything, must still refuse in one line.
    public static TheoryData<string> LoadableButNotPrintable => new() { "extra member referring to nothing", "extra member nested 1000 deep" };

    static byte[] LoadableButNotPrintableBytes(string kind) => kind switch
    {
        "extra member referring to nothing" => SaveFixtures.ExtraMemberReferringToNothing(),
        "extra member nested 1000 deep" => SaveFixtures.DeeplyNestedExtraMember(1000),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(LoadableButNotPrintable))]
    public void AFileTheGameLoadsButThatCannotBePrintedGivesOneErrorLineAndExitOne(string kind)
    {
        using var t = new TestEngine();
        var bytes = LoadableButNotPrintableBytes(kind);
        // Establishes the premise: the game's decoder accepts these bytes, so the exit code below
        // comes from the printer's fuller reading and not from a save that nobody can load.
        Assert.Equal(77, NrbfSaveCodec.Decode(bytes).coins);
        File.WriteAllBytes(SaveTestSupport.SaveFile(t.DataDir), bytes);
        var before = Snapshot(t.DataDir);

        var (code, output, err) = Print();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("The saved game ", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(before, Snapshot(t.DataDir));
    }

    [Fact]
    public void AFifoInPlaceOfTheSaveGivesOneErrorLineAndExitOneWithoutWaiting()
    {
        using var t = new TestEngine();
        // Nothing ever writes to this pipe, so a printer that opened it for reading would hang the
        // test; the file type has to be checked before opening.
        SaveTestSupport.MakeFifo(SaveTestSupport.SaveFile(t.DataDir));

        var (code, output, err) = Print();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("not a regular file", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void AMissingFileGivesOneErrorLineAndExitOne()
    {
        using var t = new TestEngine();
        var (code, output, err) = Print();

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"No saved game: {SaveTestSupport.SaveFile(t.DataDir)} does not exist{Environment.NewLine}", err);
        // Unlike LoadData, which writes a default record when the file is missing, the printer
        // must leave the folder empty.
        Assert.Empty(Directory.GetFiles(t.DataDir));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheCommandLineFlagPrintsAndExitsWithoutCreatingAnything(bool saved, int expectedCode)
    {
        using var t = new TestEngine();
        // The folder differs from the engine's DataDir, so the saved case succeeds only if
        // --data-dir is obeyed. In the other case it does not exist at all.
        var dir = Path.Combine(t.DataDir, "cli");
        if (saved)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(SaveTestSupport.SaveFile(dir), NrbfSaveCodec.Encode(GameData.CreateDefault()));
        }
        // Without a save the folder is missing and Directory.GetFiles would throw, so there is
        // nothing to snapshot.
        var before = saved ? Snapshot(dir) : null;
        // The console writers belong to the whole process, so the originals are kept for the
        // finally block; otherwise later output would go into this test's buffers.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code;
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            code = Program.Main(["--data-dir", dir, "--print-save"]);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        Assert.Equal(expectedCode, code);
        if (saved)
        {
            Assert.Equal(before, Snapshot(dir)); // no log file, no rewrite
            Assert.Equal(1, JsonDocument.Parse(stdout.ToString()).RootElement.GetProperty("chapters")[0].GetProperty("unlockLevels").GetInt32());
        }
        else
        {
            Assert.False(Directory.Exists(dir));
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
