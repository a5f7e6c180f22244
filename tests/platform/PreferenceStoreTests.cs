/*
 * Checks that preferences reach the disk, survive bad files and failed writes, and cost the player
 * as little as possible when something is wrong. A store loads from its path when built, keeps
 * changes in memory, and writes them on FlushIfDirty through a temporary file beside the real one.
 * Tests therefore build a second store on the same path to see what was really saved. Captured log
 * lines show how often a fault is reported.
 */
using Blueline.Platform;

namespace Blueline.Tests.Core;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesOfEachTypeSurviveAReload()
    {
        using var dir = new TempFolder("prefs");
        using var log = new Log.Capture();
        var path = dir.File("prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("lastGun", 3);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "Officer \"K\"");
        a.FlushIfDirty();
        var b = new PreferenceStore(path);
        Assert.Equal(3, b.GetInt("lastGun"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("Officer \"K\"", b.GetString("name"));
        // This key was not set, so the default passed in comes back.
        Assert.Equal(1, b.GetInt("lastCop", 1));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Errors);
    }

    public static TheoryData<string> DamagedFiles => new() { "", "{", "[1,2]", "\0\0\0\0", "{\"lastGun\": 3,,}" };

    /// <summary>
    /// The damage costs the whole content: the last case holds lastGun 3, yet the read gives the
    /// default 1. "[1,2]" is well-formed JSON but counts as damaged too, as its top level is not an
    /// object.
    /// </summary>
    [Theory, MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndDefaultsAreUsed(string content)
    {
        using var _ = ExpectErrors("is damaged");
        using var dir = new TempFolder("prefs");
        using var log = new Log.Capture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(path);
        Assert.Equal(1, store.GetInt("lastGun", 1));
        Assert.Single(log.Errors);
        Assert.False(File.Exists(path));
        // The file is moved, not deleted, so its content can still be recovered, and the old name
        // is free for the flush below.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.corrupt-*"));
        store.SetInt("lastGun", 2);
        store.FlushIfDirty();
        Assert.Equal(2, new PreferenceStore(path).GetInt("lastGun"));
    }

    // A file the player edited by hand: each fault costs only the key it is in, with one line naming that key.
    public static TheoryData<string, string, string, int> FaultyKeys => new()
    {
        // content, the key read, its expected value (ints; strings are read through GetInt's default), the line's fragment
        { """{"lastBike":2,"lastBike":3,"lastGun":4}""", "lastBike", "names \"lastBike\" more than once", 3 },
        { """{"lastBike":true,"lastGun":4}""", "lastBike", "\"lastBike\" is true or false", 9 },
        { """{"lastBike":[1],"lastGun":4}""", "lastBike", "\"lastBike\" is a list", 9 },
        { """{"lastBike":{"a":1},"lastGun":4}""", "lastBike", "\"lastBike\" is an object", 9 },
        { """{"lastBike":null,"lastGun":4}""", "lastBike", "\"lastBike\" is null", 9 },
        { """{"lastBike":1e400,"lastGun":4}""", "lastBike", "\"lastBike\" is a number out of range", 9 },
        { """{"lastBike":"\uD800","lastGun":4}""", "lastBike", "\"lastBike\" is text that is not valid", 9 },
        { """{"lastBike":"two","lastGun":4}""", "lastBike", "\"lastBike\" is not a whole number", 9 },
        { """{"lastBike":1e30,"lastGun":4}""", "lastBike", "\"lastBike\" is not a whole number", 9 },
    };

    /// <summary>
    /// With a repeated key the last value wins, so lastBike reads 3 and is still reported; the
    /// other faults give the default 9. 1e400 and 1e30 differ in message because the first exceeds
    /// even a double, while the second only fails to fit an int.
    /// </summary>
    [Theory, MemberData(nameof(FaultyKeys))]
    public void AFaultyKeyLogsOneLineNamingItAndTheRestIsKept(string content, string key, string line, int expected)
    {
        using var _ = ExpectErrors(line);
        using var dir = new TempFolder("prefs");
        using var log = new Log.Capture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(path);
        Assert.Equal(expected, store.GetInt(key, 9));
        Assert.Equal(expected, store.GetInt(key, 9));   // read every frame, reported once
        Assert.Equal(4, store.GetInt("lastGun"));
        // Single returns the one entry, so this checks the count and the text together. It comes
        // after the reads because some faults, such as "two", matter only when an int is asked
        // for.
        Assert.Contains(line, Assert.Single(log.Errors));
        // Unlike a damaged file, one with a faulty key stays where it is.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void InterruptedWriteLeavesThePreviousValues()
    {
        using var dir = new TempFolder("prefs");
        using var log = new Log.Capture();
        var path = dir.File("prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("coins", 10);
        a.FlushIfDirty();
        // A crash between writing the temporary file and the rename leaves a half-written temp file behind.
        File.WriteAllText(path + ".tmp", "{\"coins\": 99");
        // The new store must read 10 from the real file and ignore the 99 in the leftover
        // temporary one.
        Assert.Equal(10, new PreferenceStore(path).GetInt("coins"));
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheFrame()
    {
        using var t = new TestEngine();
        Prefs.SetInt("Cutscene", 1);
        Assert.False(File.Exists(t.Engine.Prefs.FilePath));
        t.Step();
        // The match includes the space after the colon, so it depends on how the file is laid out
        // as well as on the value.
        Assert.Contains("\"Cutscene\": 1", File.ReadAllText(t.Engine.Prefs.FilePath));
    }

    [Fact]
    public void AStoreThatCannotWriteLogsOnceKeepsTheValuesAndWritesWhenItCanAgain()
    {
        using var _ = ExpectErrors("Preferences could not be written");
        using var dir = new TempFolder("prefs");
        using var log = new Log.Capture();
        var path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("lastCar", 3);
        Directory.CreateDirectory(path + ".tmp");    // the temporary file cannot be made: every write fails
        // Stands for two seconds of frames, each trying to flush; the failure may be logged once,
        // not 120 times.
        for (int frame = 0; frame < 120; frame++) store.FlushIfDirty();
        Assert.Single(log.Errors, e => e.StartsWith("Preferences could not be written"));
        Assert.Equal(3, store.GetInt("lastCar"));
        Assert.False(File.Exists(path));

        Directory.Delete(path + ".tmp");
        // No value is set again after the failures, so the 3 written here is the one the store
        // held all along.
        store.FlushIfDirty(force: true);
        Assert.Equal(3, new PreferenceStore(path).GetInt("lastCar"));
    }
}
