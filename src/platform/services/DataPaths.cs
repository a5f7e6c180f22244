namespace Blueline.Platform.Services;

/// <summary>
/// The persistent data folder: saves, preferences, the log, screenshots and analytics all live here.
/// On Linux it follows XDG ($XDG_DATA_HOME/blueline, else ~/.local/share/blueline);
/// <c>--data-dir DIR</c> overrides it.
/// </summary>
public static class DataPaths
{
    static string? _root;

    public static string Root
    {
        get => _root ??= DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    public static string DefaultRoot()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Blueline");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "blueline");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "blueline");
    }

    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Where the program's own read-only files (level data, sounds) were installed.</summary>
    public static string InstallDir => AppContext.BaseDirectory;
}
