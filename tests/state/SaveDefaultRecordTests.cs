/*
 * Checks the values a save record and the run state begin with, and that a cloned record shares
 * nothing changeable with its source. The tests on defaults call GameData.CreateDefault, while the
 * tests on fresh values read public fields by reflection, so their tables name members as strings.
 * GameManager is shared static state, so its test resets it before reading and again after
 * spoiling a field. A last test holds the tables against the real field lists, which is why a new
 * public field needs a row here.
 */
using Blueline.State;

namespace Blueline.Tests.State;

public class SaveDefaultRecordTests
{
    public static TheoryData<string, int> Lists => new()
    {
        { "chapters", 6 }, { "MonsterTruck", 6 }, { "Prado", 6 }, { "Car", 6 }, { "Guns", 7 }, { "character", 5 },
    };

    /// <summary>
    /// Maps a list name from the table to its unlock flags in stored order; an unknown name throws,
    /// so a misspelt row cannot pass.
    /// </summary>
    static bool[] Unlocks(GameData d, string list) => list switch
    {
        "chapters" => d.chapters.Select(c => c.isUnlock).ToArray(),
        "MonsterTruck" => d.MonsterTruck.Select(b => b.isUnlock).ToArray(),
        "Prado" => d.Prado.Select(b => b.isUnlock).ToArray(),
        "Car" => d.Car.Select(b => b.isUnlock).ToArray(),
        "Guns" => d.Guns.Select(g => g.isUnlock).ToArray(),
        "character" => d.character.Select(c => c.isUnlock).ToArray(),
        _ => throw new ArgumentException(list),
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EveryListHasItsSizeAndOnlyTheFirstItemUnlocked(string list, int size)
    {
        var unlocks = Unlocks(GameData.CreateDefault(), list);
        Assert.Equal(size, unlocks.Length);
        // Chapters are the exception to the method's name: all six must be unlocked. For the
        // others the first is true and the rest false, so Guns with size 7 expects true and then
        // six false.
        if (list == "chapters") Assert.All(unlocks, Assert.True);
        else Assert.Equal([true, .. Enumerable.Repeat(false, size - 1)], unlocks);
    }

    [Fact]
    public void ChaptersStartAtLevelOneWithoutConsentAndWithTheStartCoins()
    {
        var d = GameData.CreateDefault();
        Assert.All(d.chapters, c => Assert.Equal(1, c.unlockLevels));
        Assert.False(d.isConsentAccept);
        Assert.Equal(GameData.StartCoins, d.coins);
        Assert.NotNull(d.oldDate);
    }

    [Fact]
    public void EachCallGivesAnIndependentRecord()
    {
        // If CreateDefault handed out shared chapter objects, the 9 set on the first record would
        // show up in the second.
        var a = GameData.CreateDefault();
        a.chapters[0].unlockLevels = 9;
        Assert.Equal(1, GameData.CreateDefault().chapters[0].unlockLevels);
    }

    /// <summary>Changes a caller may make to a copy handed out in place of the live record.</summary>
    public static TheoryData<string> CopyChanges => new()
    {
        "chapter level", "chapter replaced", "monster truck", "prado", "car", "gun ammo", "gun replaced", "date", "character",
    };

    /// <summary>
    /// Changing a field of an entry reveals entries shared between copy and original, while
    /// replacing an entry reveals a shared array; a shallow clone can fail one and pass the other.
    /// </summary>
    static void Change(GameData d, string change)
    {
        switch (change)
        {
            case "chapter level": d.chapters[0].unlockLevels = 20; break;
            case "chapter replaced": d.chapters[1] = new Chapters { unlockLevels = 19 }; break;
            case "monster truck": d.MonsterTruck[0].isUnlock = false; break;
            case "prado": d.Prado[0].isUnlock = false; break;
            case "car": d.Car[1].isUnlock = false; break;
            case "gun ammo": d.Guns[0].Ammo = 1; break;
            case "gun replaced": d.Guns[1] = new PlayerGun { Ammo = 5 }; break;
            case "date": d.oldDate.year = 1; break;
            case "character": d.character[0].isUnlock = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(CopyChanges))]
    public void CloneCopiesEqualAndAChangeToTheCopyLeavesTheOriginalAlone(string change)
    {
        var original = SaveTestSupport.Sample();
        // A null entry makes Clone prove that it copies gaps as well as objects.
        original.chapters[2] = null!;
        var before = SaveTestSupport.Dump(original);
        var copy = original.Clone();
        Assert.Equal(before, SaveTestSupport.Dump(copy));

        Change(copy, change);

        // Guards the test itself: a change that sets a value the sample already has would prove
        // nothing about the original.
        Assert.NotEqual(before, SaveTestSupport.Dump(copy));
        Assert.Equal(before, SaveTestSupport.Dump(original));
    }

    // A record made with `new`, before anything is read into it: every flag off, no coins, every list empty.
    public static TheoryData<string, object?> FreshRecord => new()
    {
        { "isFirstTime", false }, { "isConsentAccept", false }, { "isUnlimitedAmmo", false },
        { "coins", 0 }, { "continuesDaysPlaying", 0 },
        { "chapters", "0 items" }, { "MonsterTruck", "0 items" }, { "Prado", "0 items" }, { "Car", "0 items" },
        { "Guns", "0 items" }, { "character", "0 items" }, { "oldDate", "0-0-0 0:0:0" },
    };

    static object? Member(object owner, string name)
    {
        // A field holding null ends in the same exception as a missing one, so a fresh record must
        // hold empty arrays and a date object, not nulls.
        var value = owner.GetType().GetField(name)?.GetValue(owner) ?? throw new ArgumentException($"no member {name}");
        return value switch
        {
            Array a => $"{a.Length} items",
            DateAndTime d => $"{d.year}-{d.month}-{d.day} {d.hour}:{d.minute}:{d.second}",
            _ => value,
        };
    }

    [Theory]
    [MemberData(nameof(FreshRecord))]
    public void AFreshRecordHoldsNothing(string member, object? expected)
    {
        Assert.Equal(expected, Member(new GameData(), member));
    }

    // A new run: mode 1 level 1 without a menu selection, sound on, the first visit of the menu still to come,
    // the first vehicle, gun and officer, the first free-mode mission, no level lost.
    public static TheoryData<string, object?> RunStart => new()
    {
        { "CurrentLevel", 1 }, { "GameStatus", null }, { "SessionStatus", 0 }, { "IsGameStart", false },
        { "soundOnOff", true }, { "CurrentBike", 1 }, { "CurrentGun", 1 }, { "CurrentChracter", 1 },
        { "isFirsttime", true }, { "currentMode", 1 }, { "isFire", false }, { "FreeModeCount", 1 },
    };

    [Theory]
    [MemberData(nameof(RunStart))]
    public void GameManagerStartsARunWithItsStatedValueAndAResetBringsItBack(string member, object? expected)
    {
        GameManager.ResetForTests();
        var field = typeof(GameManager).GetField(member) ?? throw new ArgumentException($"no member {member}");
        // The spoiling below relies on Instance giving the same object on each read.
        Assert.Same(GameManager.Instance, GameManager.Instance);
        Assert.Equal(expected, field.GetValue(GameManager.Instance));
        // Picks a value sure to differ from the expected one: 1 becomes 8, true becomes false, and
        // null becomes a string.
        field.SetValue(GameManager.Instance, expected switch { int i => i + 7, bool b => !b, _ => "Loose" });
        GameManager.ResetForTests();
        Assert.Equal(expected, field.GetValue(GameManager.Instance));
    }

    // A member added without a decided starting value fails here until its row is written.
    [Theory]
    [InlineData(typeof(GameData), nameof(FreshRecord))]
    [InlineData(typeof(GameManager), nameof(RunStart))]
    public void EveryMemberHasAStatedStartingValue(Type type, string table)
    {
        var rows = (TheoryData<string, object?>)typeof(SaveDefaultRecordTests).GetProperty(table)!.GetValue(null)!;
        var stated = rows.Select(r => (string)r[0]).Order();
        var members = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name).Order();
        // Both sides are sorted, so declaration order is free, but a missing, surplus or doubled
        // row fails.
        Assert.Equal(members, stated);
    }
}
