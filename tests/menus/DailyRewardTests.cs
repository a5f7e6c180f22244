/*
 * Plays the daily reward through repeated menu starts under a clock the tests control. StartMenu
 * loads a fresh scene holding the dialog, its day buttons and the DailyReward component, and the
 * tests then read Offered and dayCount, collect with GetReward and move the time on. What carries
 * over from one start to the next is the stored preferences, which are cleared before and after
 * each test together with the static clock.
 */
namespace Blueline.Tests.Menus;

public class DailyRewardTests : IDisposable
{
    static readonly int[] Amounts = [100, 200, 300, 400, 500, 600, 700];
    DateTime _now = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);
    readonly TestEngine _t;

    public DailyRewardTests()
    {
        // The delegate reads the field at each call, so assigning _now later moves the clock for
        // components that already exist.
        DailyReward.Now = () => _now;
        Preferences.ResetForTests();
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
        // The clock is static: left as it was, it would go on giving this instance's frozen time
        // to later tests.
        DailyReward.Now = () => DateTime.Now;
        Preferences.ResetForTests();
    }

    /// <summary>One start of the menu scene with the dialog; returns it after its Start ran.</summary>
    DailyReward StartMenu()
    {
        DailyReward reward = null!;
        _t.Load(s =>
        {
            var dialog = s.Create("DailyRewardDialog");
            // The dialog and its buttons start off, so whatever is on after the start was switched
            // on by DailyReward.
            dialog.SetActive(false);
            var o = s.Create("DailyReward");
            reward = o.AddComponent<DailyReward>();
            reward.DailyRewardDilog = dialog;
            reward.DayReward = Amounts;
            reward.DaysButton = Amounts.Select((_, i) =>
            {
                var b = SceneObject.Create($"Day{i + 1}", dialog).AddComponent<UiButton>();
                b.Interactable = false;
                return b;
            }).ToArray();
        }, name: "Menu" + Guid.NewGuid().ToString("N"));
        // One step lets Start run, which settles Offered and dayCount before the caller reads
        // them.
        _t.Step();
        return reward;
    }

    static int Coins => Preferences.Instance.coins;

    [Fact]
    public void TwoStartsWithinADayOfCollectingShowTheDialogOnce()
    {
        var first = StartMenu();
        Assert.True(first.Offered);
        first.GetReward();
        _now = _now.AddHours(23);
        Assert.False(StartMenu().Offered);
        // 23 h and 59 min in total, one minute short of a full day.
        _now = _now.AddMinutes(59);
        Assert.False(StartMenu().Offered);
    }

    [Fact]
    public void ThreeDaysInARowPayTheFirstThreeAmountsAndOpenTheirButtons()
    {
        var paid = new List<int>();
        for (int day = 0; day < 3; day++)
        {
            var r = StartMenu();
            Assert.True(r.Offered);
            Assert.Equal(day, r.dayCount);
            Assert.All(r.DaysButton.Take(day + 1), b => Assert.True(b.Interactable));
            Assert.All(r.DaysButton.Skip(day + 1), b => Assert.False(b.Interactable));
            int before = Coins;
            r.GetReward();
            paid.Add(Coins - before);
            Assert.False(r.DailyRewardDilog!.ActiveSelf);
            // 25 hours is more than one day and less than two, so the next start is due and the
            // streak holds.
            _now = _now.AddHours(25);
        }
        Assert.Equal([100, 200, 300], paid);
        // Reads the stored value and not just the one in memory: 100 + 200 + 300 = 600.
        Assert.Equal(600, Prefs.GetInt(Preferences.CoinsKey));
    }

    /// <summary>
    /// The expected days fit whole days counted without their sign: 47.9 h is 1 and goes on to day
    /// 1, 48 h is 2 and returns to day 0, -30 h counts as 1 and -49 h as 2.
    /// </summary>
    [Theory]
    [InlineData(47.9, 1)]    // within the second day: the streak goes on
    [InlineData(48, 0)]      // two full days: it starts again
    [InlineData(24 * 9, 0)]
    [InlineData(-30, 1)]     // the clock set back by a day counts like a day passed
    [InlineData(-49, 0)]
    public void TheStreakGoesOnTheNextDayAndStartsAgainAfterAMissedOne(double hoursLater, int expectedDay)
    {
        StartMenu().GetReward();
        _now = _now.AddHours(hoursLater);
        var r = StartMenu();
        Assert.True(r.Offered);
        Assert.Equal(expectedDay, r.dayCount);
    }

    [Fact]
    public void AfterTheLastDayIsCollectedTheCycleStartsOverAndEveryAmountWasPaid()
    {
        for (int day = 0; day < Amounts.Length; day++)
        {
            var r = StartMenu();
            Assert.Equal(day, r.dayCount);
            r.GetReward();
            _now = _now.AddHours(25);
        }
        Assert.Equal(Amounts.Sum(), Coins);
        // The seventh collection was at dayCount 6; the next due start wraps to 0 instead of
        // running past the end of the amounts.
        Assert.Equal(0, StartMenu().dayCount);
    }

    [Fact]
    public void ADialogShownButNeverCollectedIsOfferedAgainFromTheFirstDay()
    {
        Assert.True(StartMenu().Offered);      // first run: shown, closed without collecting
        // The clock hasn't moved, so the second offer comes only from the first one not being
        // collected.
        var again = StartMenu();
        Assert.True(again.Offered);
        Assert.Equal(0, again.dayCount);
    }

    [Fact]
    public void TheRewardGoesToItsOwnRecordNotToTheSavedGame()
    {
        // Both records exist here with different coins, so a reward paid into the wrong one would
        // change the 42.
        var handler = _t.Scene.Create("Data").AddComponent<DataHandler>();
        handler.Data.coins = 42;
        StartMenu().GetReward();
        Assert.Equal(100, Coins);
        Assert.Equal(42, handler.Data.coins);
    }
}
