namespace Blueline.State;

// Placeholder: replaced by the saved-game work.
public static class SaveLoadManager
{
    public static string dataPath = "";
    public static void SaveDate(GameData data) { }
    public static void SaveDefualtData(GameData data) { }
    public static GameData? LoadData() => null;
}
