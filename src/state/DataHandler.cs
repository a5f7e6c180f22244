
namespace Blueline.State;

/// <summary>
/// Holds the live saved record for the whole run. Created in the loading scene and kept across
/// scene loads; a copy met in a later scene destroys its own object. On start-up it writes the
/// configured first-launch record when there is no save file yet.
/// </summary>
public sealed class DataHandler : Component
{
    /// <summary>The registered instance; when none is registered, the first one in the loaded
    /// scenes, which is then registered and kept across scene loads. Null when there is none.</summary>
    public static DataHandler? Instance => PersistentSingleton<DataHandler>.Instance;

    /// <summary>The registered instance without searching the scenes.</summary>
    internal static DataHandler? Registered => PersistentSingleton<DataHandler>.Registered;

    /// <summary>The record a first launch writes (set it before the object goes live).</summary>
    public GameData defaultData = GameData.CreateDefault();

    /// <summary>The live record; replaced by every <see cref="SaveLoadManager.LoadData"/>.</summary>
    public GameData Data
    {
        get => _data;
        set { _data = value; HoldsProgress = true; }
    }

    GameData _data = GameData.CreateDefault();

    /// <summary>
    /// False until the live record is first set (normally by the loading scene's read). Before that
    /// it is only the initial record, so a damaged file read then is replaced by the first-launch
    /// record instead.
    /// </summary>
    internal bool HoldsProgress { get; private set; }

    protected override void Awake()
    {
        // A duplicate only destroys itself; the first-launch write below must still happen either way.
        PersistentSingleton<DataHandler>.Claim(this);
        SaveLoadManager.SaveDefualtData(defaultData);
    }
}
