/*
 * Checks the text and save formats around the puzzle: the level list, the star rating, the saved
 * progress and the purchase of liveries. Bad input must never throw here; it is refused or reset
 * with one logged error, which the tests collect through Log.Capture inside an ExpectErrors scope.
 * The store works directly on a PuzzleProgress, changing its coins and livery, and Save and Load
 * carry those values through a file.
 */
namespace Blueline.Tests.Platform.Puzzle;

/// <summary>The level-list file, the kit's own record and its livery store.</summary>
public class PuzzleRecordTests
{
    [Fact]
    public void ADamagedLevelIsRefusedWithOneLineNamingItAndTheOthersStillLoad()
    {
        // The comment and the blank line take no number, but refused levels do, so the good ones
        // come out as 1 and 5. In level 2 the '#' is the fifth cell of the last row: 5 * 6 + 5 =
        // 35.
        var text = string.Join("\n",
            "# comment",
            "......" + "......" + "AA.B.." + "...B.." + "...B.." + "CC.... 2",
            "",
            "......" + "......" + "AA.B.." + "...B.." + "...B.." + "CC..#. 2",
            "......" + "......" + "AA.B.." + "...B.." + "...B.." + "CC.... two",
            "......" + "......" + "....AA" + "......" + "......" + "...... 1",
            "......" + "......" + "AA...." + "......" + "......" + "...... 1");
        using var log = new Log.Capture();
        List<PuzzleLevel> levels;
        using (ExpectErrors("Puzzle level"))
            levels = LevelList.Parse(text, "levels.txt");
        Assert.Equal([1, 5], levels.Select(l => l.Number));
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Puzzle level 2 of levels.txt is refused: cell 35", errors[0]);
        Assert.Contains("Puzzle level 3 of levels.txt is refused", errors[1]);
        Assert.Contains("Puzzle level 4 of levels.txt is refused: the target car already stands at the exit", errors[2]);
        // What Format writes, Parse reads back.
        var again = LevelList.Parse(LevelList.Format(levels.Select(l => (l.Board, l.Moves))), "again");
        // Format is given only boards and move counts, so the second parse numbers the levels anew
        // and the numbers are left out of the comparison.
        Assert.Equal(levels.Select(l => (l.Board, l.Moves)), again.Select(l => (l.Board, l.Moves)));
    }

    /// <summary>
    /// Three stars need no more than the target. Two stars allow some extra moves, up to 16 for a
    /// target of 12 and up to 6 for a target of 4; beyond that one star remains.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 3)]
    [InlineData(5, 12, 3)]
    [InlineData(13, 12, 2)]
    [InlineData(16, 12, 2)]
    [InlineData(17, 12, 1)]
    [InlineData(6, 4, 2)]
    [InlineData(7, 4, 1)]
    public void StarsByMovesUsed(int used, int target, int stars) => Assert.Equal(stars, PuzzleLevel.StarsFor(used, target));

    [Fact]
    public void TheRecordKeepsItsNumbersAndADamagedOneIsResetWithOneErrorLine()
    {
        using var dir = new TempFolder("puzzle");
        var path = PuzzleProgress.PathIn(dir.Path);
        var p = new PuzzleProgress { Coins = 740, CurrentLevel = 6, UnlockedLevels = 8, TurnsSinceReward = 3, SoundOn = false };
        // Stars are stored by level index, so recording level 2 first fills the skipped levels 0
        // and 1 with zero, as the check on back.Stars shows.
        p.RecordStars(2, 3);
        Assert.Equal(PurchaseResult.Bought, LiveryStore.Buy(p, "sunset"));
        Assert.True(p.Save(path));
        var back = PuzzleProgress.Load(path);
        // The livery costs 150, which turns 740 coins into 590, and buying it also selects it.
        Assert.Equal((590, 6, 8, 3, false, "sunset"), (back.Coins, back.CurrentLevel, back.UnlockedLevels, back.TurnsSinceReward, back.SoundOn, back.Livery));
        Assert.Equal([0, 0, 3], back.Stars);

        // The cases are broken JSON, a root that is not an object, a negative coin count and a
        // star value out of range. Each must give a fresh record with one level unlocked.
        foreach (var damage in new[] { "{ not json", "[]", "{\"coins\": -5}", "{\"stars\": [7]}" })
        {
            File.WriteAllText(path, damage);
            using var log = new Log.Capture();
            using (ExpectErrors("Puzzle record"))
            {
                var reset = PuzzleProgress.Load(path);
                Assert.Equal((0, 0, 1), (reset.Coins, reset.CurrentLevel, reset.UnlockedLevels));
            }
            Assert.Single(log.Errors);
            // The damaged file must be gone from its path after Load, so the next start does not
            // report it again.
            Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void TheStoreSellsAtLeastSixLiveriesForTheKitsCoins()
    {
        Assert.True(LiveryCatalog.All.Count(l => l.Price > 0) >= 6);
        Assert.Equal(LiveryCatalog.All.Count, LiveryCatalog.All.Select(l => l.Id).Distinct().Count());
        var p = new PuzzleProgress { Coins = 200 };
        // A refused purchase must leave the coins alone, and a livery that was not bought cannot
        // be selected.
        Assert.Equal(PurchaseResult.NotEnoughCoins, LiveryStore.Buy(p, "mint"));
        Assert.Equal(200, p.Coins);
        Assert.False(LiveryStore.Select(p, "mint"));
        Assert.Equal(PurchaseResult.Bought, LiveryStore.Buy(p, "sunset"));
        Assert.Equal((50, "sunset"), (p.Coins, p.Livery));
        // Buying the same livery twice is recognised before any coins are taken, so the balance
        // stays at 50.
        Assert.Equal(PurchaseResult.AlreadyOwned, LiveryStore.Buy(p, "sunset"));
        Assert.Equal(50, p.Coins);
        // The default livery can be selected without having been bought.
        Assert.True(LiveryStore.Select(p, LiveryCatalog.DefaultId));
        Assert.Equal(PurchaseResult.Unknown, LiveryStore.Buy(p, "nope"));
    }
}
