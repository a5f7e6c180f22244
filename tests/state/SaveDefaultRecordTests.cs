using Blueline.State;

namespace Blueline.Tests.State;

public class SaveDefaultRecordTests
{
    public static TheoryData<string, int> Lists => new()
    {
        { "chapters", 6 }, { "MonsterTruck", 6 }, { "Prado", 6 }, { "Car", 6 }, { "Guns", 7 }, { "character", 5 },
    };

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
        var a = GameData.CreateDefault();
        a.chapters[0].unlockLevels = 9;
        Assert.Equal(1, GameData.CreateDefault().chapters[0].unlockLevels);
    }

    /// <summary>Changes a caller may make to a copy handed out in place of the live record.</summary>
    public static TheoryData<string> CopyChanges => new()
    {
        "chapter level", "chapter replaced", "monster truck", "prado", "car", "gun ammo", "gun replaced", "date", "character",
    };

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
        original.chapters[2] = null!;
        var before = SaveTestSupport.Dump(original);
        var copy = original.Clone();
        Assert.Equal(before, SaveTestSupport.Dump(copy));

        Change(copy, change);

        Assert.NotEqual(before, SaveTestSupport.Dump(copy));
        Assert.Equal(before, SaveTestSupport.Dump(original));
    }

    [Fact]
    public void AFreshRecordHasEveryMemberAtItsZeroValue()
    {
        var d = new GameData();
        Assert.Equal((false, false, false, 0, 0), (d.isFirstTime, d.isConsentAccept, d.isUnlimitedAmmo, d.coins, d.continuesDaysPlaying));
        Assert.Empty(d.chapters);
    }

    [Fact]
    public void GameManagerStartsWithItsDefaultsAndResets()
    {
        GameManager.ResetForTests();
        var g = GameManager.Instance;
        Assert.Same(g, GameManager.Instance);
        Assert.Equal((1, (string?)null, 0, false, true, 1, 1, 1, true, 1, false, 1),
            (g.CurrentLevel, g.GameStatus, g.SessionStatus, g.IsGameStart, g.soundOnOff, g.CurrentBike, g.CurrentGun,
             g.CurrentChracter, g.isFirsttime, g.currentMode, g.isFire, g.FreeModeCount));
        g.CurrentLevel = 5;
        GameManager.ResetForTests();
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }
}
