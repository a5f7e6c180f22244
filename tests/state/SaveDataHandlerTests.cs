/*
 * Checks the life of DataHandler, the one object that holds the player's live record, from the
 * first launch to later scenes. Launch loads a scene with a holder and then puts the record read
 * by SaveLoadManager into it. The holder is reached through a static singleton, which is reset
 * before each test, and again wherever a test plays a second launch in the same process. Records
 * are compared through their dumps, files through the save file in the engine's data folder.
 */
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

/// <summary>The live record's holder: first launch, later launches, duplicates and lookup.</summary>
public class SaveDataHandlerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no holder from an earlier test is found.
    /// </summary>
    public SaveDataHandlerTests() => Singleton<DataHandler>.Reset();

    /// <summary>What the loading scene does: create the holder, then read the file into it.</summary>
    static DataHandler Launch(TestEngine t)
    {
        DataHandler handler = null!;
        t.Load(s => handler = s.Create("DataHandler").AddComponent<DataHandler>(), "Loading", 0);
        // The record goes in through Instance, not through the new component: if an older holder
        // were alive, that one would receive it.
        DataHandler.Instance!.Data = SaveLoadManager.LoadData();
        return handler;
    }

    [Fact]
    public void TheFirstLaunchWritesTheDefaultOnceAndALaterLaunchLeavesTheFileAlone()
    {
        // Both launches share one data folder, so the test makes it (the engines leave it alone).
        using var data = new TempFolder("test");
        string dir = data.Path;
        byte[] bytes;
        DateTime written;
        using (var first = new TestEngine(dataDir: dir))
        {
            var handler = Launch(first);
            // Start-up and the read that follows must together save once, not twice.
            Assert.Single(first.Log.Lines, l => l.Line == "Data Saved");
            Assert.Empty(first.Log.Errors);
            Assert.Equal(SaveTestSupport.Dump(GameData.CreateDefault()), SaveTestSupport.Dump(handler.Data));
            bytes = File.ReadAllBytes(SaveTestSupport.SaveFile(dir));
            // A stamp no write of today can leave: a rewrite on the second launch would change it.
            written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(SaveTestSupport.SaveFile(dir), written);
        }

        // Stands in for the end of the process; the static reference would otherwise outlive the
        // first engine.
        Singleton<DataHandler>.Reset();
        using (var second = new TestEngine(dataDir: dir))
        {
            var handler = Launch(second);
            Assert.DoesNotContain("Data Saved", second.Log.Infos);
            Assert.Empty(second.Log.Errors);
            // Equal bytes alone would not reveal a rewrite with the same content; the time stamp
            // does.
            Assert.Equal(bytes, File.ReadAllBytes(SaveTestSupport.SaveFile(dir)));
            Assert.Equal(written, File.GetLastWriteTimeUtc(SaveTestSupport.SaveFile(dir)));
            Assert.Equal(SaveTestSupport.Dump(GameData.CreateDefault()), SaveTestSupport.Dump(handler.Data));
        }
    }

    [Fact]
    public void ALaterLaunchReadsTheProgressOfTheEarlierOne()
    {
        using var data = new TempFolder("test");
        string dir = data.Path;
        using (var first = new TestEngine(dataDir: dir))
        {
            var handler = Launch(first);
            handler.Data.chapters[0].unlockLevels = 2;
            handler.Data.coins += 500;
            // The changed record is written out here, since the second launch shares nothing with
            // the first but the folder.
            SaveLoadManager.SaveDate(handler.Data);
        }
        Singleton<DataHandler>.Reset();
        using var second = new TestEngine(dataDir: dir);
        var again = Launch(second);
        Assert.Equal(2, again.Data.chapters[0].unlockLevels);
        // The 500 coins come on top of the starting amount, which shows that the saved record
        // replaced the default one.
        Assert.Equal(GameData.StartCoins + 500, again.Data.coins);
    }

    [Fact]
    public void TheHolderSurvivesSceneLoadsAndASecondOneDestroysItsOwnObject()
    {
        using var t = new TestEngine();
        var first = Launch(t);
        first.Data.coins = 77;
        // With the file gone, its return further down can be put down to the second holder's
        // start-up.
        File.Delete(SaveTestSupport.SaveFile(t.DataDir));

        DataHandler second = null!;
        t.Load(s => second = s.Create("DataHandler").AddComponent<DataHandler>(), "Menu", 1);
        // The duplicate's object is checked after a frame has passed, not straight after the load.
        t.Step();

        Assert.True(second.Owner.IsDestroyed);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Same(first, DataHandler.Instance);
        // The duplicate's own default record must not overwrite the live one.
        Assert.Equal(77, first.Data.coins);
        // The duplicate still ran the first-launch write before going.
        Assert.True(File.Exists(SaveTestSupport.SaveFile(t.DataDir)));
    }

    /// <summary>Asks for the holder in its own start-up, which can run before the holder's.</summary>
    sealed class EarlyReader : Component
    {
        public DataHandler? Seen;
        /// <summary>
        /// Stores what the lookup gives at this very moment, so a holder that registers later
        /// cannot change the result.
        /// </summary>
        protected override void Awake() => Seen = DataHandler.Instance;
    }

    [Fact]
    public void InstanceFindsAHolderThatHasNotStartedYetAndItStaysAcrossSceneLoads()
    {
        using var t = new TestEngine();
        EarlyReader reader = null!;
        DataHandler handler = null!;
        t.Load(s =>
        {
            // The reader is added before the holder, so its start-up comes at a time when the
            // holder may not have registered itself. The lookup then has to find the component in
            // the scene.
            reader = s.Create("Reader").AddComponent<EarlyReader>();
            handler = s.Create("DataHandler").AddComponent<DataHandler>();
        }, "Loading", 0);

        Assert.Same(handler, reader.Seen);
        Assert.True(File.Exists(SaveTestSupport.SaveFile(t.DataDir))); // its own start-up still ran
        // Having been found early must not cost the holder its protection: it still has to outlive
        // the next scene load.
        t.Load(s => s.Create("Other"), "Menu", 1);
        t.Step();
        Assert.False(handler.Owner.IsDestroyed);
        Assert.Same(handler, DataHandler.Instance);
    }

    [Fact]
    public void InstanceIsNullWhenNoHolderExists()
    {
        using var t = new TestEngine();
        t.Load(s => s.Create("Empty"));
        // Asking for the instance does not create one, so callers must be ready for null.
        Assert.Null(DataHandler.Instance);
    }

    [Fact]
    public void TheLiveRecordIsNeverNullEvenBeforeTheFirstRead()
    {
        // Built with new, outside a scene, so no start-up code has run and the record comes from
        // construction alone.
        var handler = new DataHandler();
        Assert.NotNull(handler.Data);
        // Two separate objects with equal content: a change to the live record must not reach the
        // defaults.
        Assert.NotSame(handler.defaultData, handler.Data);
        Assert.Equal(SaveTestSupport.Dump(GameData.CreateDefault()), SaveTestSupport.Dump(handler.Data));
    }
}
