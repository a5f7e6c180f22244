namespace Blueline.State;

// Placeholder: replaced by the saved-game work.
public sealed class GameData
{
    public bool isFirstTime;
    public bool isConsentAccept;
    public bool isUnlimitedAmmo;
    public int coins;
    public Chapters[] chapters = [];
    public int continuesDaysPlaying;
    public PlayerBike[] MonsterTruck = [];
    public PlayerBike[] Prado = [];
    public PlayerBike[] Car = [];
    public PlayerGun[] Guns = [];
    public DateAndTime oldDate = new();
    public Character[] character = [];
}
public sealed class Chapters { public bool isUnlock; public int unlockLevels; }
public sealed class PlayerBike { public bool isUnlock; }
public sealed class PlayerGun { public bool isUnlock; public int Ammo; }
public sealed class Character { public bool isUnlock; }
public sealed class DateAndTime { public int year, month, day, hour, minute, second; }
