namespace Blueline.State;

/// <summary>
/// A small coin record of its own in the preference store, apart from the saved game: six integers read
/// together and written together whenever the coins change. Only the coins are used; the daily reward pays into it.
/// </summary>
public sealed class Preferences
{
    public const string LevelKey = "level", CoinsKey = "coins", RateUsKey = "rateUs", AdsKey = "ads", IsRateKey = "israte", ScoreKey = "score";

    static Preferences? _instance;
    /// <summary>The shared record, read from the store on first use.</summary>
    public static Preferences Instance => _instance ??= Load();

    /// <summary>Forgets the shared record so the next use reads the store again (tests).</summary>
    public static void ResetForTests() => _instance = null;

    public int level, rateUs, ads, israte, score;
    int _coins;

    public int coins
    {
        get => _coins;
        set { _coins = value; Save(); }
    }

    static Preferences Load() => new()
    {
        level = Prefs.GetInt(LevelKey, 1),
        _coins = Prefs.GetInt(CoinsKey, 0),
        rateUs = Prefs.GetInt(RateUsKey, 1),
        ads = Prefs.GetInt(AdsKey, 0),
        israte = Prefs.GetInt(IsRateKey, 0),
        score = Prefs.GetInt(ScoreKey, 0),
    };

    public void Save()
    {
        Prefs.SetInt(LevelKey, level);
        Prefs.SetInt(CoinsKey, _coins);
        Prefs.SetInt(RateUsKey, rateUs);
        Prefs.SetInt(AdsKey, ads);
        Prefs.SetInt(IsRateKey, israte);
        Prefs.SetInt(ScoreKey, score);
    }
}
