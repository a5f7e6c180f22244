/*
 * Wins milestone levels and checks which item each one unlocks, that the unlock is on disk by the
 * time the pop-up shows, and how the pop-up is left. The main theory takes its cases from one
 * table: Record builds the save a row describes, MissionFixture plays the win, and OnDisk decodes
 * the written file so that UnlockedCount and IsUnlocked judge the stored record. The other tests
 * cover continuing, equipping directly, equipping for a video, and lookups through Find. Item
 * numbers count from 1 in the table and the messages, while the record's arrays count from 0.
 */
using Blueline.Ads;
using Blueline.Mission;
using Blueline.State;
using ItemType = Blueline.Mission.GamePlayItemUnlocked.ItemType;

namespace Blueline.Tests.Mission;

public class ItemUnlockTests
{
    /// <summary>A milestone case: the record's unlocked items beyond the firsts, the won level, and what it gives (null: nothing).</summary>
    public sealed record Row(int Mode, int Level, string Owned, ItemType? Kind, int Number = 0, string Heading = "", string Also = "")
    {
        /// <summary>
        /// Names the case in the test runner. Owned items are part of the name, which keeps "mode 4
        /// level 5" apart from "mode 4 level 5 owning truck 2".
        /// </summary>
        public override string ToString() => $"mode {Mode} level {Level}{(Owned.Length > 0 ? " owning " + Owned : "")}";
    }

    /// <summary>
    /// Short names for the headings; the text itself comes from GamePlayItemUnlocked, so rewording
    /// a heading there needs no change in the table.
    /// </summary>
    const string Truck = GamePlayItemUnlocked.TruckHeading, Car = GamePlayItemUnlocked.CarHeading, Prado = GamePlayItemUnlocked.PradoHeading;
    const string Gun = GamePlayItemUnlocked.GunHeading, Cop = GamePlayItemUnlocked.CopHeading;

    /// <summary>
    /// The order of the cases carries no state from row to row, as each builds its own record. A
    /// row without a kind expects no pop-up at all, and its Number and Heading are not looked at.
    /// </summary>
    public static IEnumerable<object[]> Rows() => new Row[]
    {
        // the vehicle milestones
        new(1, 5, "", ItemType.MonsterTruck, 2, Truck),
        new(4, 5, "", ItemType.MonsterTruck, 2, Truck),
        new(4, 5, "truck 2", null),                       // won again: nothing, the coin offer follows
        new(2, 5, "", ItemType.Car, 2, Car),
        new(6, 5, "", ItemType.Prado, 2, Prado),
        new(1, 10, "", ItemType.MonsterTruck, 3, Truck),
        new(5, 10, "", ItemType.Car, 3, Car),
        new(3, 10, "", ItemType.Prado, 3, Prado),
        new(4, 15, "", ItemType.MonsterTruck, 4, Truck),
        new(2, 15, "", null),
        new(1, 17, "", ItemType.MonsterTruck, 5, Truck, Also: "truck 6"),
        new(1, 17, "truck 5", null),                      // truck 6 still locked, but both must be
        new(4, 17, "truck 6", null),
        // the guns
        new(1, 3, "", ItemType.Gun, 2, Gun),
        new(4, 12, "", ItemType.Gun, 3, Gun),
        new(2, 6, "", ItemType.Gun, 4, Gun),
        new(5, 14, "", ItemType.Gun, 5, Gun),
        new(3, 8, "", ItemType.Gun, 6, Gun),
        new(6, 8, "", ItemType.Gun, 6, Gun),
        new(1, 8, "", null),
        new(6, 16, "", ItemType.Gun, 7, Gun),
        new(6, 16, "gun 7", ItemType.Cop, 5, Cop),        // a later win of the same level falls through to the officer
        new(6, 16, "gun 7, cop 5", null),
        // the officers
        new(1, 7, "", ItemType.Cop, 2, Cop),
        new(4, 19, "", ItemType.Cop, 3, Cop),
        new(5, 12, "", ItemType.Cop, 4, Cop),
        new(2, 12, "", ItemType.Cop, 4, Cop),
        new(1, 12, "gun 3", null),                        // the officer of level 12 belongs to the car chapters
        new(3, 16, "", ItemType.Gun, 7, Gun),
    }.Select(r => new object[] { r });

    /// <summary>
    /// Starts from a new save and unlocks what the row lists. "gun 7, cop 5" becomes two entries
    /// that open Guns[6] and character[4]; an empty string yields no entries and leaves the new
    /// save as it is.
    /// </summary>
    static GameData Record(string owned)
    {
        var d = MissionFixture.NewSave();
        foreach (var item in owned.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The number is turned into an array index here, so "truck 2" means MonsterTruck[1].
            var (kind, n) = (item.Split(' ')[0], int.Parse(item.Split(' ')[1]) - 1);
            // Only these three words are understood and any other is passed over, so a row that
            // owns a car or a prado first needs a case here.
            switch (kind)
            {
                case "truck": d.MonsterTruck[n].isUnlock = true; break;
                case "gun": d.Guns[n].isUnlock = true; break;
                case "cop": d.character[n].isUnlock = true; break;
            }
        }
        return d;
    }

    /// <summary>
    /// Sums over all five lists, so comparing the total before and after a win also reveals an
    /// extra item of a kind the row does not name.
    /// </summary>
    static int UnlockedCount(GameData d) =>
        d.MonsterTruck.Count(b => b.isUnlock) + d.Car.Count(b => b.isUnlock) + d.Prado.Count(b => b.isUnlock)
        + d.Guns.Count(g => g.isUnlock) + d.character.Count(c => c.isUnlock);

    /// <summary>
    /// Takes the item number counted from 1. Guns are the fallback arm, so a new item type would be
    /// looked up among the guns until it gets its own arm.
    /// </summary>
    static bool IsUnlocked(GameData d, ItemType kind, int n) => kind switch
    {
        ItemType.MonsterTruck => d.MonsterTruck[n - 1].isUnlock,
        ItemType.Car => d.Car[n - 1].isUnlock,
        ItemType.Prado => d.Prado[n - 1].isUnlock,
        ItemType.Cop => d.character[n - 1].isUnlock,
        _ => d.Guns[n - 1].isUnlock,
    };

    /// <summary>
    /// Reads and decodes the file anew on each call, so the result is a snapshot of what was saved
    /// at that moment.
    /// </summary>
    static GameData OnDisk() => NrbfSaveCodec.Decode(File.ReadAllBytes(SaveLoadManager.FilePath));

    [Theory]
    [MemberData(nameof(Rows))]
    public void AWonMilestoneLevelUnlocksAndSavesItsItemBeforeThePopUp(Row row)
    {
        var save = Record(row.Owned);
        // Counted before the level is played, since the win may change the record.
        int before = UnlockedCount(save);
        using var f = new MissionFixture(row.Mode, row.Level, save: save);
        // Puts the starting record on disk, so that a row which unlocks nothing still has a file
        // to decode and compare with the count above.
        SaveLoadManager.SaveDate(save);
        var unlocked = f.Lm.gamePlayItemUnlocked!;
        var popup = unlocked.NewItemUnlockedObject!;
        GameData? atPopup = null;
        // With no objectives left, the check below takes the level as won.
        f.Lm.Objectives = 0;
        f.Lm.OnLevelCheck();
        f.T.Engine.StepUntil(() =>
        {
            // The file is read in the first step that finds the pop-up active, and ??= keeps that
            // reading. An unlock saved only later, for instance on Continue, would be missing from
            // it and fail the test.
            if (popup.ActiveSelf) atPopup ??= OnDisk();
            return atPopup != null || f.Lm.Game_Elements.LevelComplete!.ActiveSelf;
        }, 400);

        // Rows that give nothing end here: the level dialog came without a pop-up and the number
        // of unlocked items on disk is unchanged.
        if (row.Kind is not ItemType kind)
        {
            Assert.Null(atPopup);
            Assert.True(f.IsOn("LevelComplete"));   // no remote switches here: the coin offer closes at once
            Assert.Equal(before, UnlockedCount(OnDisk()));
            return;
        }
        Assert.NotNull(atPopup);
        Assert.True(IsUnlocked(atPopup, kind, row.Number));
        // Only the number of Also is used; its kind is taken to be the row's own.
        if (row.Also.Length > 0) Assert.True(IsUnlocked(atPopup, kind, int.Parse(row.Also.Split(' ')[1])));
        // The exact total rules out further unlocks. Mode 1 level 17 gives trucks 5 and 6 and so
        // adds two, while the other rows with an item add one.
        Assert.Equal(before + (row.Also.Length > 0 ? 2 : 1), UnlockedCount(atPopup));
        Assert.Equal(row.Heading, unlocked.headingText!.Text);
        Assert.Equal((kind, row.Number), (unlocked.itemttype, unlocked.index));
        // Only the item's own stand is out: its group, and in it child number - 1.
        var group = unlocked.GroupOf(kind)!;
        Assert.True(group.ActiveInHierarchy);
        Assert.Equal([row.Number - 1], group.ChildList.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i));
        // The groups of the other kinds must be off, which also means that none of them may share
        // the group of the row's kind.
        foreach (var other in Enum.GetValues<ItemType>().Where(k => k != kind).Select(unlocked.GroupOf).Distinct())
            Assert.False(other!.ActiveSelf);
        Assert.Equal(0f, f.HudAlpha);
        Assert.False(f.IsOn("LevelComplete"));
        Assert.False(f.Lm.rewardedVideoPanel!.ActiveSelf);
    }

    [Fact]
    public void ContinuingClosesThePopUpIntoTheLevelDialogWithoutTheAutomaticNextLevel()
    {
        // Level 5 of mode 4 gives truck 2, the one named "Boulder" below.
        using var f = new MissionFixture(4, 5);
        var unlocked = f.Lm.gamePlayItemUnlocked!;
        f.Lm.Objectives = 0;
        f.Lm.OnLevelCheck();
        Assert.True(f.T.Engine.StepUntil(() => unlocked.NewItemUnlockedObject!.ActiveSelf, 400));
        Assert.Equal("Boulder", f.Find("ItemName").GetComponent<UiText>()!.Text);
        // Taken before the pop-up closes, so that the one interstitial expected afterwards can be
        // told from earlier ones.
        int interstitials = f.Interstitials;
        // The pop-up's buttons answer the keyboard and the gamepad: Esc / B continues.
        f.T.Engine.Input.Script.Press(Actions.Cancel);
        f.Step(3);
        Assert.False(unlocked.NewItemUnlockedObject!.ActiveSelf);
        Assert.False(unlocked.Bikes!.ActiveInHierarchy);
        Assert.True(f.IsOn("LevelComplete"));
        Assert.Equal(1f, f.HudAlpha);
        // Continuing is not equipping: the new truck is unlocked, but vehicle 1 stays selected and
        // the preference still reads 1.
        Assert.Equal(1, GameManager.Instance.CurrentBike);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LastBike, 1));
        f.StepSeconds(1f);
        Assert.Equal(interstitials + 1, f.Interstitials);
        // Together with the second above this is 13 seconds, longer than the 10 after which a won
        // level otherwise moves on by itself. The level must still be 5.
        f.StepSeconds(12f);
        Assert.Equal(5, GameManager.Instance.CurrentLevel);
        Assert.True(f.IsOn("LevelComplete"));
    }

    // kind, number, the preference written
    [Theory]
    [InlineData(ItemType.MonsterTruck, 3, "lastBike")]
    [InlineData(ItemType.Car, 2, "lastCar")]
    [InlineData(ItemType.Prado, 3, "lastBoat")]
    [InlineData(ItemType.Cop, 4, "lastCop")]
    [InlineData(ItemType.Gun, 7, "lastGun")]
    public void EquippingWritesTheKindsPreferenceAndSelection(ItemType kind, int number, string key)
    {
        using var t = new TestEngine();
        GameManager.ResetForTests();
        GamePlayItemUnlocked.Equip(kind, number);
        var gm = GameManager.Instance;
        Assert.Equal(number, Prefs.GetInt(key, 1));
        // Trucks, cars and prados share the one vehicle selection, CurrentBike, although each kind
        // has its own preference. Equipping car 2 sets CurrentBike and lastCar to 2 and leaves
        // officer and gun at 1.
        var selection = new Dictionary<string, int> { ["vehicle"] = gm.CurrentBike, ["officer"] = gm.CurrentChracter, ["gun"] = gm.CurrentGun };
        string chosen = kind switch { ItemType.Cop => "officer", ItemType.Gun => "gun", _ => "vehicle" };
        Assert.Equal(number, selection[chosen]);
        // Nothing else changes.
        Assert.All(selection.Where(s => s.Key != chosen), s => Assert.Equal(1, s.Value));
        // A key that was not written reads as the default 1, so a stray write of the equipped
        // number would show here.
        foreach (var other in new[] { PrefKeys.LastBike, PrefKeys.LastCar, PrefKeys.LastBoat, PrefKeys.LastCop, PrefKeys.LastGun }.Where(k => k != key))
            Assert.Equal(1, Prefs.GetInt(other, 1));
        // The selection lives in the shared GameManager and would otherwise carry over into later
        // tests.
        GameManager.ResetForTests();
    }

    public enum Video { WatchedToTheEnd, ClosedEarly, NoneToShow }

    [Theory]
    [InlineData(Video.WatchedToTheEnd)]
    [InlineData(Video.ClosedEarly)]
    [InlineData(Video.NoneToShow)]
    public void EquipForAVideoSelectsTheNewOfficerOnlyForAVideoWatchedToTheEnd(Video video)
    {
        // Level 12 of mode 5: police character 4.
        using var o = new OfferFixture(5, 12, adsJson: video == Video.NoneToShow ? OfferFixture.Offline : OfferFixture.Quick, save: MissionFixture.NewSave());
        var unlocked = o.Lm.gamePlayItemUnlocked!;
        o.Win();
        Assert.True(o.RunUntil(() => unlocked.NewItemUnlockedObject!.ActiveSelf, 6f));
        Assert.Equal(GamePlayItemUnlocked.CopHeading, unlocked.headingText!.Text);
        ClickButton(o.E, "NewItemUnlocked/Panel/Equip");
        var gm = GameManager.Instance;
        switch (video)
        {
            case Video.NoneToShow:
                // With no video to play, the click itself closes the pop-up into the level dialog;
                // no time is run in between, and officer 1 stays selected.
                Assert.False(unlocked.NewItemUnlockedObject!.ActiveSelf);
                Assert.True(o.Lm.Game_Elements.LevelComplete!.ActiveSelf);
                Assert.Equal((1, 1), (gm.CurrentChracter, Prefs.GetInt(PrefKeys.LastCop, 1)));
                return;
            case Video.ClosedEarly:
                o.WatchAndClose(0.7f);
                // Leaves a second for a late grant to arrive, so that the unchanged officer below
                // means something.
                o.Run(1f);
                Assert.True(unlocked.NewItemUnlockedObject!.ActiveSelf);     // the player may choose again
                Assert.Equal((1, 1), (gm.CurrentChracter, Prefs.GetInt(PrefKeys.LastCop, 1)));
                ClickButton(o.E, "NewItemUnlocked/Panel/Continue");
                Assert.True(o.Lm.Game_Elements.LevelComplete!.ActiveSelf);
                Assert.Equal(1, gm.CurrentChracter);
                return;
            default:
                // Just past the length of the video, so that closing it counts as having watched
                // to the end.
                o.WatchAndClose(OfferFixture.VideoSeconds + 0.1f);
                o.Run(0.2f);
                Assert.False(unlocked.NewItemUnlockedObject!.ActiveSelf);
                Assert.True(o.Lm.Game_Elements.LevelComplete!.ActiveSelf);
                Assert.Equal((4, 4), (gm.CurrentChracter, Prefs.GetInt(PrefKeys.LastCop, 1)));
                // Only the officer's preference may change; the gun's still reads its default.
                Assert.Equal(1, Prefs.GetInt(PrefKeys.LastGun, 1));
                return;
        }
    }

    [Fact]
    public void FreeRoamAndPuzzleLevelsAreNoMilestones()
    {
        var d = MissionFixture.NewSave();
        // Each of these levels gives something in another mode, and the new save owns none of
        // those items, so a null result comes from the mode alone.
        foreach (var level in new[] { 3, 5, 7, 12, 16 })
        {
            Assert.Null(GamePlayItemUnlocked.Find(d, 7, level));
            Assert.Null(GamePlayItemUnlocked.Find(d, 8, level));
        }
    }

    [Fact]
    public void ARecordWithoutAnItemLogsItAndUnlocksNothingOfThatRow()
    {
        using var _ = ExpectErrors("the saved record has no Gun 2");
        var d = MissionFixture.NewSave();
        // With a single gun in the list, gun 2 would be at index 1, past the end. Find must log
        // that and return null, not throw.
        d.Guns = [new PlayerGun { isUnlock = true }];
        Assert.Null(GamePlayItemUnlocked.Find(d, 1, 3));
        // The damage stays within its own row: level 7 still finds its officer in the same record.
        Assert.Equal(ItemType.Cop, GamePlayItemUnlocked.Find(d, 1, 7)!.Kind);
    }
}
