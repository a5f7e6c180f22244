namespace Blueline.State;

/// <summary>
/// The lasting progress of the player, as stored in the "GameData" save file. The member order is
/// the order in the file; a fresh instance has every member at its zero value (see
/// <see cref="CreateDefault"/> for the record of a first launch).
/// Lists are indexed from 0: entry n - 1 belongs to item number n.
/// </summary>
public sealed class GameData
{
    /// <summary>Carried in the file; nothing reads or changes it.</summary>
    public bool isFirstTime;
    /// <summary>The player accepted the privacy consent.</summary>
    public bool isConsentAccept;
    /// <summary>Carried in the file; nothing reads or changes it.</summary>
    public bool isUnlimitedAmmo;
    public int coins;
    /// <summary>Entry m - 1 belongs to mode m (modes 1 to 6).</summary>
    public Chapters[] chapters = [];
    /// <summary>Carried in the file (the daily reward counts days in a preference key instead).</summary>
    public int continuesDaysPlaying;
    public PlayerBike[] MonsterTruck = [];
    public PlayerBike[] Prado = [];
    public PlayerBike[] Car = [];
    public PlayerGun[] Guns = [];
    /// <summary>Carried in the file; nothing reads or changes it.</summary>
    public DateAndTime oldDate = new();
    public Character[] character = [];

    // List sizes the rest of the game indexes without checking.
    public const int ChapterCount = 6;
    public const int VehiclesPerKind = 6;
    public const int GunCount = 7;
    public const int CharacterCount = 5;

    /// <summary>Coins on a first launch. The menus earn the first coins through rewarded videos.</summary>
    public const int StartCoins = 0;

    /// <summary>
    /// The record of a first launch: every chapter open at level 1, the first vehicle of each kind,
    /// the first gun and the first character unlocked, consent not yet given. Progress only ever
    /// unlocks item 2 and up and raises a chapter one level at a time, so these firsts must be open.
    /// </summary>
    public static GameData CreateDefault()
    {
        static T[] List<T>(int count, Func<int, T> make) => Enumerable.Range(0, count).Select(make).ToArray();
        return new GameData
        {
            isFirstTime = true,
            isConsentAccept = false,
            isUnlimitedAmmo = false,
            coins = StartCoins,
            chapters = List(ChapterCount, _ => new Chapters { isUnlock = true, unlockLevels = 1 }),
            continuesDaysPlaying = 0,
            MonsterTruck = List(VehiclesPerKind, i => new PlayerBike { isUnlock = i == 0 }),
            Prado = List(VehiclesPerKind, i => new PlayerBike { isUnlock = i == 0 }),
            Car = List(VehiclesPerKind, i => new PlayerBike { isUnlock = i == 0 }),
            Guns = List(GunCount, i => new PlayerGun { isUnlock = i == 0, Ammo = 0 }),
            oldDate = new DateAndTime(),
            character = List(CharacterCount, i => new Character { isUnlock = i == 0 }),
        };
    }

    /// <summary>A deep copy, so a fallback record handed out never aliases the live one.</summary>
    public GameData Clone() => new()
    {
        isFirstTime = isFirstTime,
        isConsentAccept = isConsentAccept,
        isUnlimitedAmmo = isUnlimitedAmmo,
        coins = coins,
        chapters = chapters?.Select(c => c == null ? null! : new Chapters { isUnlock = c.isUnlock, unlockLevels = c.unlockLevels }).ToArray()!,
        continuesDaysPlaying = continuesDaysPlaying,
        MonsterTruck = CloneBikes(MonsterTruck),
        Prado = CloneBikes(Prado),
        Car = CloneBikes(Car),
        Guns = Guns?.Select(g => g == null ? null! : new PlayerGun { isUnlock = g.isUnlock, Ammo = g.Ammo }).ToArray()!,
        oldDate = oldDate == null ? null! : new DateAndTime
        {
            year = oldDate.year, month = oldDate.month, day = oldDate.day,
            hour = oldDate.hour, minute = oldDate.minute, second = oldDate.second,
        },
        character = character?.Select(c => c == null ? null! : new Character { isUnlock = c.isUnlock }).ToArray()!,
    };

    static PlayerBike[] CloneBikes(PlayerBike[] list) =>
        list?.Select(b => b == null ? null! : new PlayerBike { isUnlock = b.isUnlock }).ToArray()!;
}

/// <summary>Progress of one mission chapter.</summary>
public sealed class Chapters
{
    /// <summary>Carried in the file; nothing reads it.</summary>
    public bool isUnlock;
    /// <summary>Highest open level (1 to 20); levels 1 to this may be played.</summary>
    public int unlockLevels;
}

/// <summary>Unlock state of one vehicle (every kind of vehicle shares this record).</summary>
public sealed class PlayerBike
{
    public bool isUnlock;
}

public sealed class PlayerGun
{
    public bool isUnlock;
    /// <summary>Carried in the file; nothing reads it.</summary>
    public int Ammo;
}

/// <summary>Unlock state of one police character.</summary>
public sealed class Character
{
    public bool isUnlock;
}

public sealed class DateAndTime
{
    public int year, month, day, hour, minute, second;
}
