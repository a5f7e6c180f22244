using Blueline.Platform;

namespace Blueline.State;

// Placeholder: replaced by the saved-game work.
public sealed class DataHandler : Component
{
    public static DataHandler? Instance => Singleton<DataHandler>.Instance;
    public GameData? Data;
}
