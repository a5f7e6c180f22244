/*
 * Runs SaveLoadManager's save and load calls against real files in a TestEngine's DataDir, then
 * checks the bytes on disk, the record handed back and the lines logged. The manager and the
 * DataHandler singleton hold static state, so the constructor resets both before a test builds its
 * engine. Tests that provoke errors open an ExpectErrors scope first, naming the messages they
 * will cause. Records are compared as text through SaveTestSupport.Dump, and raw bytes or a direct
 * NrbfSaveCodec.Decode are used where the file itself has to be proved.
 */
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>The save file on disk: where it lives, when it is written, and what happens when it is missing or damaged.</summary>
public class SaveLoadManagerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this runs before every
    /// case and no record or handler carries over from the previous one.
    /// </summary>
    public SaveLoadManagerTests() { Singleton<DataHandler>.Reset(); SaveLoadManager.ResetForTests(); }

    [Fact]
    public void TheFileIsGameDataInTheDataFolderAndSavingLogsTheFolder()
    {
        using var t = new TestEngine();
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());

        Assert.Equal(DataPaths.Root, SaveLoadManager.dataPath);
        Assert.True(File.Exists(SaveTestSupport.SaveFile(t.DataDir)));
        // The file sits directly in the data folder, not in a "Data" subfolder beneath it.
        Assert.False(Directory.Exists(Path.Combine(t.DataDir, "Data")));
        Assert.True(t.Log.Has(DataPaths.Root));
        Assert.Equal(SaveTestSupport.Dump(SaveTestSupport.Sample()), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void SavingReplacesTheWholeFile()
    {
        using var t = new TestEngine();
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());
        var d = GameData.CreateDefault();
        d.coins = 9;
        SaveLoadManager.SaveDate(d);

        Assert.Equal(SaveTestSupport.Dump(d), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        // Comparing with a fresh encoding shows that nothing of the longer-lived first record
        // remains, neither merged values nor trailing bytes.
        Assert.Equal(NrbfSaveCodec.Encode(d), File.ReadAllBytes(SaveTestSupport.SaveFile(t.DataDir)));
        // Saving goes through a sibling ".tmp" file, which must be gone once the save has
        // succeeded.
        Assert.False(File.Exists(SaveTestSupport.SaveFile(t.DataDir) + ".tmp"));
    }

    [Fact]
    public void SavingIntoAFolderRemovedWhileTheGameRunsRecreatesIt()
    {
        using var t = new TestEngine();
        // Root now names a folder that was never created; to the save that is the same as one
        // deleted during play, since it finds no directory either way.
        DataPaths.Root = Path.Combine(t.DataDir, "gone");
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());

        Assert.Empty(t.Log.Errors);
        Assert.Equal(SaveTestSupport.Dump(SaveTestSupport.Sample()), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
    }

    [Fact]
    public void SaveDefualtDataCreatesAMissingFolderAndNeverOverwrites()
    {
        using var t = new TestEngine();
        DataPaths.Root = Path.Combine(t.DataDir, "nested", "folder");

        SaveLoadManager.SaveDefualtData(SaveTestSupport.Sample());
        Assert.True(t.Log.Has("Data Saved"));
        var path = SaveTestSupport.SaveFile(DataPaths.Root);
        var first = File.ReadAllBytes(path);

        // The second call passes a different record, so unchanged bytes prove that it wrote
        // nothing, and the single "Data Saved" line below proves that it did not claim to.
        SaveLoadManager.SaveDefualtData(GameData.CreateDefault());
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Single(t.Log.Lines, l => l.Line == "Data Saved");
    }

    [Fact]
    public void AMissingFileLogsTheErrorAndYieldsTheFirstLaunchRecordWrittenBack()
    {
        // Declared before the engine, the scope is disposed after it, because using declarations
        // unwind in reverse order.
        using var _ = ExpectErrors("No Data File Saved");
        using var t = new TestEngine();
        var d = SaveLoadManager.LoadData();

        Assert.NotNull(d);
        Assert.Contains("No Data File Saved", t.Log.Errors);
        Assert.Equal(SaveTestSupport.Dump(GameData.CreateDefault()), SaveTestSupport.Dump(d));
        // The next read finds a file and logs nothing.
        var errors = t.Log.Errors.Count();
        // If the first read had only returned the default record without writing it, this one
        // would find no file again and the error count would rise.
        Assert.Equal(SaveTestSupport.Dump(d), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Equal(errors, t.Log.Errors.Count());
    }

    [Fact]
    public void AFileDeletedWhileTheGameRunsIsRestoredFromTheLiveRecord()
    {
        using var _ = ExpectErrors("No Data File Saved");
        using var t = new TestEngine();
        DataHandler handler = null!;
        // The handler is created inside the scene-building callback and captured from there, which
        // is why the variable starts as null! and is usable only after Load.
        t.Load(s => handler = s.Create("Data").AddComponent<DataHandler>());
        handler.Data = SaveTestSupport.Sample();
        SaveLoadManager.SaveDate(handler.Data);
        File.Delete(SaveTestSupport.SaveFile(t.DataDir));

        // LoadData takes no argument and the file is gone, so the sample can only come from what
        // the running game still holds in memory.
        var d = SaveLoadManager.LoadData();

        Assert.Contains("No Data File Saved", t.Log.Errors);
        // The result is a separate object with equal content, not the handler's own instance
        // passed back.
        Assert.NotSame(handler.Data, d);
        Assert.Equal(SaveTestSupport.Dump(SaveTestSupport.Sample()), SaveTestSupport.Dump(d));
        Assert.Equal(NrbfSaveCodec.Encode(d), File.ReadAllBytes(SaveTestSupport.SaveFile(t.DataDir)));
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the rows are forwarded here. A row carries
    /// only a kind, which UndecodableBytes turns into file content.
    /// </summary>
    public static TheoryData<string> Undecodable => SaveFormatTests.Undecodable;

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void ADamagedFileAtTheFirstReadIsMovedAsideAndPlayStartsFromTheDefaultRecord(string kind)
    {
        using var _ = ExpectErrors("The save file could not be read");
        using var t = new TestEngine();
        DataHandler handler = null!;
        t.Load(s => handler = s.Create("Data").AddComponent<DataHandler>());
        // A configured first-launch record unlike the holder's initial one: the first read takes the configured one.
        handler.defaultData.coins = 50;
        var path = SaveTestSupport.SaveFile(t.DataDir);
        var damaged = SaveFormatTests.UndecodableBytes(kind);
        // The damage is in place before the test's first LoadData call, so there is no earlier
        // progress to keep and the configured default is the right answer.
        File.WriteAllBytes(path, damaged);

        handler.Data = SaveLoadManager.LoadData();

        Assert.NotNull(handler.Data);
        Assert.Equal(SaveTestSupport.Dump(handler.defaultData), SaveTestSupport.Dump(handler.Data));
        var aside = Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));
        // The stamp has the form 20261223T061500Z. The pattern ends there because a numeric suffix
        // is added only when that name is already taken.
        Assert.Matches(@"^GameData\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(t.DataDir, aside)));
        Assert.Contains(t.Log.Errors, e => e.Contains(aside));

        // A fresh default file took its place, so the next load is clean.
        var errors = t.Log.Errors.Count();
        Assert.Equal(SaveTestSupport.Dump(handler.defaultData), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Equal(errors, t.Log.Errors.Count());
        Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void AFileDamagedWhileTheGameRunsIsMovedAsideAndTheProgressInMemoryIsKeptAndWritten(string kind)
    {
        using var _ = ExpectErrors("The save file could not be read");
        using var t = new TestEngine();
        DataHandler handler = null!;
        t.Load(s => handler = s.Create("Data").AddComponent<DataHandler>());
        // This read must come before the damage: a first read of a damaged file falls back to the
        // default record, while a later one keeps the progress in memory.
        handler.Data = SaveLoadManager.LoadData();     // the loading scene's read
        handler.Data.coins = 123_456;
        handler.Data.chapters[0].unlockLevels = 2;
        SaveLoadManager.SaveDate(handler.Data);
        // Taken as text now, so it stays fixed when handler.Data is replaced by the result of the
        // next load.
        var progress = SaveTestSupport.Dump(handler.Data);
        var path = SaveTestSupport.SaveFile(t.DataDir);
        var damaged = SaveFormatTests.UndecodableBytes(kind);
        File.WriteAllBytes(path, damaged);
        // Errors logged during the setup above are left out of the count, so the checks below see
        // only what the damaged read reports.
        var errorsBefore = t.Log.Errors.Count();

        handler.Data = SaveLoadManager.LoadData();

        Assert.Equal((123_456, 2), (handler.Data.coins, handler.Data.chapters[0].unlockLevels));
        Assert.Equal(progress, SaveTestSupport.Dump(handler.Data));
        // The file is decoded directly because LoadData could answer from memory and hide a file
        // that was never rewritten.
        Assert.Equal(progress, SaveTestSupport.Dump(NrbfSaveCodec.Decode(File.ReadAllBytes(path))));
        var aside = Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(t.DataDir, aside)));
        var error = Assert.Single(t.Log.Errors.Skip(errorsBefore));
        Assert.Contains(aside, error);

        // The next read finds the progress in the file and has nothing to report.
        Assert.Equal(progress, SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Equal(errorsBefore + 1, t.Log.Errors.Count());
    }

    [Fact]
    public void DamagedFilesAreStampedWithTheUtcTimeAndNeverOverwriteEachOther()
    {
        using var _ = ExpectErrors("The save file could not be read");
        using var t = new TestEngine();
        var path = SaveTestSupport.SaveFile(t.DataDir);
        // With the clock frozen, all three damaged files ask for the same name, which forces the
        // collision the test is about.
        SaveLoadManager.UtcNow = () => new DateTime(2026, 12, 23, 6, 15, 0, DateTimeKind.Utc);
        // UtcNow is static, so the finally block has to restore it even when a load throws;
        // otherwise later tests would run at the frozen time.
        try
        {
            // Each pass overwrites the save with one undecodable byte and loads it, which moves
            // that byte aside and frees the path for the next pass.
            foreach (var content in new byte[] { 1, 2, 3 })
            {
                File.WriteAllBytes(path, [content]);
                SaveLoadManager.LoadData();
            }
        }
        finally { SaveLoadManager.UtcNow = () => DateTime.UtcNow; }

        // The contents 1, 2, 3 follow the order of damage: the first file keeps the plain name,
        // and later ones get -1 and -2 instead of replacing it.
        Assert.Equal(
            [("GameData.corrupt-20261223T061500Z", 1), ("GameData.corrupt-20261223T061500Z-1", 2), ("GameData.corrupt-20261223T061500Z-2", 3)],
            SaveTestSupport.CorruptFiles(t.DataDir).Order().Select(f => (f, (int)File.ReadAllBytes(Path.Combine(t.DataDir, f)).Single())));
    }

    [Fact]
    public void AFailedWriteKeepsThePreviousProgress()
    {
        using var _ = ExpectErrors("Cannot write the save file");
        using var t = new TestEngine();
        var path = SaveTestSupport.SaveFile(t.DataDir);
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());
        var before = File.ReadAllBytes(path);

        // The temporary file cannot be created: the write fails before the old file is touched.
        Directory.CreateDirectory(path + ".tmp");
        SaveLoadManager.SaveDate(GameData.CreateDefault());

        // Equal bytes show that the old save was neither truncated nor replaced by the default
        // record.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(t.Log.Errors, e => e.StartsWith("Cannot write the save file"));
    }

    [Fact]
    public void AfterAFailedWriteReadsKeepTheUnsavedProgressUntilItIsWritten()
    {
        using var _ = ExpectErrors("Cannot write the save file", "The save file is older than the game's progress");
        using var t = new TestEngine();
        var path = SaveTestSupport.SaveFile(t.DataDir);
        // This leaves a valid but older record on disk, so the read below has something readable
        // that it must refuse to prefer.
        SaveLoadManager.SaveDate(GameData.CreateDefault());
        Directory.CreateDirectory(path + ".tmp");       // saving fails from here
        var progress = SaveTestSupport.Sample();
        // This save fails because a directory occupies the temporary file's name, so the sample
        // now exists only in memory.
        SaveLoadManager.SaveDate(progress);

        // The file is older than the progress: reading must not take the progress back.
        Assert.Equal(SaveTestSupport.Dump(progress), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Contains(t.Log.Errors, e => e.StartsWith("The save file is older than the game's progress"));

        // Once saving works again the next read writes the progress out first.
        Directory.Delete(path + ".tmp");
        // No SaveDate call is made after the obstacle is removed; LoadData itself has to write the
        // pending progress, and the direct decode below confirms that it reached the file.
        Assert.Equal(SaveTestSupport.Dump(progress), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Equal(SaveTestSupport.Dump(progress), SaveTestSupport.Dump(NrbfSaveCodec.Decode(File.ReadAllBytes(path))));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileFromACrashDoesNotHarmTheSave()
    {
        using var t = new TestEngine();
        var path = SaveTestSupport.SaveFile(t.DataDir);
        SaveLoadManager.SaveDate(SaveTestSupport.Sample());
        // What a crash in the middle of the next save leaves behind.
        var next = NrbfSaveCodec.Encode(GameData.CreateDefault());
        // Half of an encoded record lies under the temporary name while the real save stays whole,
        // so a load that looked at the leftover would be caught.
        File.WriteAllBytes(path + ".tmp", next[..(next.Length / 2)]);

        Assert.Equal(SaveTestSupport.Dump(SaveTestSupport.Sample()), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Empty(SaveTestSupport.CorruptFiles(t.DataDir));

        // The next save needs the same temporary name, so it must replace the leftover and then
        // clear it; matching bytes show that none of the half record got into the save.
        SaveLoadManager.SaveDate(GameData.CreateDefault());
        Assert.Equal(next, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
