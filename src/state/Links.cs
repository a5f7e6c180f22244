namespace Blueline.State;

/// <summary>
/// The addresses the game opens: settings in the preference store (string values under these keys),
/// with the defaults below. Only https and mailto addresses are ever opened.
/// </summary>
public static class Links
{
    public const string StorePageKey = "link.storePage", DeveloperPageKey = "link.developerPage";
    public const string PrivacyPolicyKey = "link.privacyPolicy", SupportMailKey = "link.supportMail";

    public const string DefaultStorePage = "https://blueline.example.org/";
    public const string DefaultDeveloperPage = "https://blueline.example.org/games";
    public const string DefaultPrivacyPolicy = "https://blueline.example.org/privacy";
    public const string DefaultSupportMail = "support@blueline.example.org";

    public const string ProductName = "Blueline";
    public const string PackageId = "org.example.blueline";

    public static string StorePage => Setting(StorePageKey, DefaultStorePage);
    public static string DeveloperPage => Setting(DeveloperPageKey, DefaultDeveloperPage);
    public static string PrivacyPolicy => Setting(PrivacyPolicyKey, DefaultPrivacyPolicy);
    public static string SupportMail => Setting(SupportMailKey, DefaultSupportMail);

    static string Setting(string key, string fallback)
    {
        if (!Engine.HasCurrent) return fallback;
        var v = Prefs.GetString(key, fallback);
        return string.IsNullOrWhiteSpace(v) ? fallback : v;
    }

    /// <summary>
    /// The feedback mail: "Feedback :" + product + "|" + package + "|" + platform as the subject, an empty
    /// body, both escaped for an address with every "+" written as "%20".
    /// </summary>
    public static string FeedbackMail(string supportAddress, string platform)
    {
        static string Escape(string s) => Uri.EscapeDataString(s).Replace("+", "%20");
        var subject = Escape("Feedback :" + ProductName + "|" + PackageId + "|" + platform);
        return "mailto:" + supportAddress + "?subject=" + subject + "&body=" + Escape("");
    }

    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    /// <summary>Opens the feedback mail to the support address.</summary>
    public static bool SendFeedbackMail() => Browser.OpenMail(FeedbackMail(SupportMail, PlatformName));
}
