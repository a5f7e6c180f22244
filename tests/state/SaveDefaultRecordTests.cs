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
    public void EachCallGivesAnIndependentRecordAndCloneCopiesDeeply()
    {
        var a = GameData.CreateDefault();
        a.chapters[0].unlockLevels = 9;
        Assert.Equal(1, GameData.CreateDefault().chapters[0].unlockLevels);

        var sample = SaveTestSupport.Sample();
        var copy = sample.Clone();
        Assert.Equal(SaveTestSupport.Dump(sample), SaveTestSupport.Dump(copy));
        copy.Guns[0].Ammo = 1;
        copy.oldDate.year = 1;
        Assert.NotEqual(1, sample.Guns[0].Ammo);
        Assert.Equal(2026, sample.oldDate.year);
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
