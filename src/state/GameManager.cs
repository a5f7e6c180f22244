namespace Blueline.State;

/// <summary>
/// The selection and level state of this run: never saved, one instance for the life of the process.
/// </summary>
public sealed class GameManager
{
    static GameManager? _instance;
    public static GameManager Instance => _instance ??= new GameManager();

    /// <summary>Starts over with the defaults (tests, and a fresh run in-process).</summary>
    public static void ResetForTests() => _instance = null;

    /// <summary>What <see cref="GameStatus"/> holds while the running level is lost.</summary>
    public const string Lost = "Loose";

    public int CurrentLevel = 1;
    /// <summary><see cref="Lost"/> while the running level is lost; null or empty otherwise.</summary>
    public string? GameStatus;
    /// <summary>1 once the menus made a selection in this run.</summary>
    public int SessionStatus;
    public bool IsGameStart;
    public bool soundOnOff = true;
    public int CurrentBike = 1;
    public int CurrentGun = 1;
    public int CurrentChracter = 1;
    public bool isFirsttime = true;
    public int currentMode = 1;
    public bool isFire;
    public int FreeModeCount = 1;

    public bool IsLost => GameStatus == Lost;
}
