using System.Text;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>
/// Save files that cannot be read at all (a FIFO in its place) or only in part (a damaged member
/// name): whatever happens, the file's content is never lost to the next save.
/// </summary>
public class SaveUnreadableTests
{
    public SaveUnreadableTests() { Singleton<DataHandler>.Reset(); SaveLoadManager.ResetForTests(); }

    static DataHandler Holder(TestEngine t)
    {
        DataHandler handler = null!;
        t.Load(s => handler = s.Create("Data").AddComponent<DataHandler>());
        return handler;
    }

    [Fact]
    public void AFifoInPlaceOfTheSaveIsMovedAsideWithoutWaitingAndTheProgressInMemoryIsWritten()
    {
        using var _ = ExpectErrors("not a regular file");
        using var t = new TestEngine();
        var handler = Holder(t);
        handler.Data = SaveLoadManager.LoadData();
        handler.Data.coins = 4321;
        SaveLoadManager.SaveDate(handler.Data);
        var path = SaveTestSupport.SaveFile(t.DataDir);
        File.Delete(path);
        SaveTestSupport.MakeFifo(path);
        var errors = t.Log.Errors.Count();

        handler.Data = SaveLoadManager.LoadData();

        Assert.Equal(4321, handler.Data.coins);
        var line = Assert.Single(t.Log.Errors.Skip(errors));
        var aside = Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));
        Assert.Contains(aside, line);
        Assert.Equal(4321, NrbfSaveCodec.Decode(File.ReadAllBytes(path)).coins);
    }

    public static TheoryData<string> UnmovableKinds => new() { "fifo", "random", "cut in the root", "coins as string" };

    [Theory]
    [MemberData(nameof(UnmovableKinds))]
    public void ASaveThatCannotBeReadNorMovedAsideIsNeverWrittenOverAndReportedOnce(string kind)
    {
        using var _ = ExpectErrors("nor moved aside");
        using var t = new TestEngine();
        var handler = Holder(t);
        var path = SaveTestSupport.SaveFile(t.DataDir);
        byte[]? damaged = null;
        File.Delete(path);   // the holder wrote the first-launch record
        if (kind == "fifo") SaveTestSupport.MakeFifo(path);
        else File.WriteAllBytes(path, damaged = SaveFormatTests.UndecodableBytes(kind));
        SaveLoadManager.MoveFile = (_, _) => throw new UnauthorizedAccessException("the folder is read-only");

        handler.Data = SaveLoadManager.LoadData();
        handler.Data.coins = 99;
        SaveLoadManager.SaveDate(handler.Data);
        SaveLoadManager.SaveDate(handler.Data);
        Assert.Equal(99, SaveLoadManager.LoadData().coins);   // play goes on from memory

        Assert.Contains("will not be replaced", Assert.Single(t.Log.Errors));
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(path));
        else Assert.Equal(0, new FileInfo(path).Length);       // still the FIFO: nothing was written into its place
        Assert.Empty(SaveTestSupport.CorruptFiles(t.DataDir));

        // Once the player takes the file away, saving goes on.
        File.Delete(path);
        SaveLoadManager.SaveDate(handler.Data);
        Assert.Equal(99, NrbfSaveCodec.Decode(File.ReadAllBytes(path)).coins);
    }

    /// <summary>The sample save with one member name damaged in its last letter, and what then reads as zero.</summary>
    public static TheoryData<string, string> DamagedNames => new()
    {
        { "coins", "GameData.coins" },
        { "unlockLevels", "Chapters.unlockLevels" },
        { "Ammo", "PlayerGun.Ammo" },
        { "year", "DateAndTime.year" },
    };

    static GameData Zeroed(string member)
    {
        var d = SaveTestSupport.Sample();
        switch (member)
        {
            case "coins": d.coins = 0; break;
            case "unlockLevels": foreach (var c in d.chapters) c.unlockLevels = 0; break;
            case "Ammo": foreach (var g in d.Guns) g.Ammo = 0; break;
            case "year": d.oldDate.year = 0; break;
        }
        return d;
    }

    static byte[] WithDamagedName(string member)
    {
        var bytes = NrbfSaveCodec.Encode(SaveTestSupport.Sample());
        byte[] name = [(byte)member.Length, .. Encoding.ASCII.GetBytes(member)];   // with its length prefix: "Ammo" is also in "isUnlimitedAmmo"
        int at = bytes.AsSpan().IndexOf(name);
        Assert.Equal(-1, bytes.AsSpan(at + 1).IndexOf(name));  // the name is written once (later objects reuse the class)
        bytes[at + name.Length - 1] ^= 0x01;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void ADamagedMemberNameReadsLenientlyWithOneLineAndACopyKeptBeforeTheNextSave(string member, string missing)
    {
        using var _ = ExpectErrors("The save file lacks");
        using var t = new TestEngine();
        var path = SaveTestSupport.SaveFile(t.DataDir);
        var damaged = WithDamagedName(member);
        File.WriteAllBytes(path, damaged);

        var loaded = SaveLoadManager.LoadData();

        Assert.Equal(SaveTestSupport.Dump(Zeroed(member)), SaveTestSupport.Dump(loaded));
        var line = Assert.Single(t.Log.Errors);
        Assert.Contains(missing, line);
        var copy = Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));
        Assert.Contains(copy, line);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(t.DataDir, copy)));
        Assert.Equal(damaged, File.ReadAllBytes(path));        // the file itself stays until the game saves
        Assert.Equal(SaveTestSupport.Dump(loaded), SaveTestSupport.Dump(SaveLoadManager.LoadData()));   // another scene's read: nothing new
        Assert.Single(SaveTestSupport.CorruptFiles(t.DataDir));

        SaveLoadManager.SaveDate(loaded);
        Assert.Equal(SaveTestSupport.Dump(loaded), SaveTestSupport.Dump(SaveLoadManager.LoadData()));
        Assert.Single(t.Log.Errors);
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(t.DataDir, copy)));
    }
}
