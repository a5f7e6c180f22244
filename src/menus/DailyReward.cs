using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The daily-reward dialog: a row of day buttons for a login streak. At least a full day after the
/// last collection the dialog opens with the days up to the streak's day selectable; collecting pays that
/// day's coins into the <see cref="Preferences"/> record and stores the time. Two or more full days
/// without collecting start the streak again.
/// </summary>
public sealed class DailyReward : Component
{
    public SceneObject? DailyRewardDilog;
    public UiButton[] DaysButton = [];
    public int[] DayReward = [];
    /// <summary>The streak day on offer, from 0; the scene's value is used on a first run and after a missed day.</summary>
    public int dayCount;

    /// <summary>Local time, to the second (tests set it).</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>True once the dialog was offered in this scene.</summary>
    public bool Offered { get; private set; }

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.IsFirstTime, 0) != 1)
        {
            Prefs.SetInt(PrefKeys.IsFirstTime, 1);
            Offer();
            return;
        }
        if (LastCollection() is not DateTime last)
        {
            // Offered before but never collected: no date was stored. Treat it as a fresh streak.
            Prefs.SetInt(PrefKeys.ContinuesDaysPlaying, 0);
            Offer();
            return;
        }
        int days = (int)Math.Floor(Math.Abs((Now() - last).TotalDays));
        if (days == 0) return;
        if (days >= 2)
        {
            Prefs.SetInt(PrefKeys.ContinuesDaysPlaying, 0);
            Offer();
            return;
        }
        int streak = Prefs.GetInt(PrefKeys.ContinuesDaysPlaying, 0);
        // The cycle ends after its last day was collected: every day's amount is paid once a cycle.
        if (streak >= DayCount) { streak = 0; Prefs.SetInt(PrefKeys.ContinuesDaysPlaying, 0); }
        dayCount = streak;
        Offer();
    }

    /// <summary>Days in one cycle: one per reward amount.</summary>
    int DayCount => Math.Max(1, DayReward.Length);

    void Offer()
    {
        Log.Info($"DailyReward_DayCount: {dayCount}");
        Offered = true;
        DailyRewardDilog?.SetActive(true);
        for (int d = 0; d <= dayCount && d < DaysButton.Length; d++) DaysButton[d].Interactable = true;
    }

    /// <summary>The collect button.</summary>
    public void GetReward()
    {
        if (dayCount >= 0 && dayCount < DayReward.Length) Preferences.Instance.coins += DayReward[dayCount];
        else Log.Error($"DailyReward: no reward for day {dayCount + 1} ({DayReward.Length} days)");
        var now = Now();
        Prefs.SetInt(PrefKeys.OldDateYear, now.Year);
        Prefs.SetInt(PrefKeys.OldDateMonth, now.Month);
        Prefs.SetInt(PrefKeys.OldDateDay, now.Day);
        Prefs.SetInt(PrefKeys.OldDateHour, now.Hour);
        Prefs.SetInt(PrefKeys.OldDateMinute, now.Minute);
        Prefs.SetInt(PrefKeys.OldDateSecond, now.Second);
        Prefs.SetInt(PrefKeys.ContinuesDaysPlaying, Prefs.GetInt(PrefKeys.ContinuesDaysPlaying, 0) + 1);
        DailyRewardDilog?.SetActive(false);
    }

    static DateTime? LastCollection()
    {
        int y = Prefs.GetInt(PrefKeys.OldDateYear), mo = Prefs.GetInt(PrefKeys.OldDateMonth), d = Prefs.GetInt(PrefKeys.OldDateDay);
        int h = Prefs.GetInt(PrefKeys.OldDateHour), mi = Prefs.GetInt(PrefKeys.OldDateMinute), s = Prefs.GetInt(PrefKeys.OldDateSecond);
        try { return new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local); }
        catch (ArgumentOutOfRangeException) { return null; }
    }
}
