using Blueline.State;
using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>
/// Asks the player once whether personalised ads and analytics may be used, before the main menu.
/// An acceptance is kept in the saved record; a refusal lasts for this run only, so the dialog comes
/// back at the next launch. Either answer starts the services, in order: the analytics and
/// configuration dependency check (which, when it succeeds, starts the remote configuration and, with
/// consent, analytics), the ad adapter's consent values, then the ad manager.
/// </summary>
public sealed class ConsentHandler : Component
{
    /// <summary>The privacy policy; when empty the built-in address is used.</summary>
    public string PrivacyPolicyLink = "";
    /// <summary>The built-in privacy policy address (a setting).</summary>
    public string TempPrivacyPolicyLink = "https://blueline-game.example/privacy";
    public string TermConditionsLink = "";
    /// <summary>The dialog: this object's first child.</summary>
    public SceneObject? dilog;

    /// <summary>True once the player answered, or an earlier acceptance was found.</summary>
    public bool IsAnswered { get; private set; }

    /// <summary>The latest start's dependency check and what followed it (tests wait on it).</summary>
    public static Task? LastStart { get; private set; }

    /// <summary>The adapter consent keys the ad network is given.</summary>
    public const string GdprKey = "gdpr.consent", PrivacyKey = "privacy.consent";

    protected override void Start()
    {
        dilog = Owner.ChildList.Count > 0 ? Owner.ChildList[0] : null;
        var handler = DataHandler.Instance;
        if (handler != null) handler.Data = SaveLoadManager.LoadData() ?? handler.Data;
        if (handler?.Data.isConsentAccept == true)
        {
            dilog?.SetActive(false);
            IsAnswered = true;
            InitilizedSDKs(true);
            return;
        }
        if (string.IsNullOrEmpty(PrivacyPolicyLink)) PrivacyPolicyLink = TempPrivacyPolicyLink;
        dilog?.SetActive(true);
    }

    public void Yes()
    {
        if (IsAnswered) return;
        SoundManager.Instance?.PlayClickSound();
        var handler = DataHandler.Instance;
        if (handler != null)
        {
            handler.Data = SaveLoadManager.LoadData() ?? handler.Data;
            handler.Data.isConsentAccept = true;
            SaveLoadManager.SaveDate(handler.Data);
        }
        IsAnswered = true;
        InitilizedSDKs(true);
        dilog?.SetActive(false);
    }

    public void No()
    {
        if (IsAnswered) return;
        SoundManager.Instance?.PlayClickSound();
        IsAnswered = true;
        InitilizedSDKs(false);
        dilog?.SetActive(false);
    }

    public void openPrivacyPolicy() => Browser.OpenHttps(string.IsNullOrEmpty(PrivacyPolicyLink) ? TempPrivacyPolicyLink : PrivacyPolicyLink);
    public void openTermPolicy() => Browser.OpenHttps(TermConditionsLink);

    public void InitilizedSDKs(bool consent) => StartServices(consent);

    /// <summary>
    /// Starts the services with the answer. The dependency check's completion may run on a worker
    /// thread: it only starts the configuration fetch and sets the analytics flag.
    /// </summary>
    public static void StartServices(bool consent)
    {
        var remote = RemoteValues.Instance; // found here, on the main thread; the completion only uses it
        LastStart = ServiceDependencies.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : new DependencyResult(DependencyStatus.UnavailableOther, [t.Exception?.InnerException?.Message ?? "the check failed"]);
            if (result.Status != DependencyStatus.Available)
            {
                PlatformLog.Error($"Could not resolve all analytics and configuration dependencies ({string.Join(", ", result.Unresolved)}): {result.Status}");
                return;
            }
            remote?.Initialize();
            if (consent) CustomAnalytics.IsPermitted = true;
        }, TaskScheduler.Default);
        AdSdk.SetAdapterConsent(GdprKey, consent);
        AdSdk.SetAdapterConsent(PrivacyKey, consent);
        var manager = AdMediationManager.Instance;
        if (manager != null) manager.InitilaizeAds(consent);
    }

    /// <summary>
    /// A run started straight into a later scene (--mode, --scene) starts the services as the loading
    /// scene would, with the answer kept in the save (no answer kept counts as a refusal; nothing is stored).
    /// </summary>
    public static void StartWithStoredAnswer()
    {
        var data = DataHandler.Instance?.Data;
        StartServices(data?.isConsentAccept == true);
    }
}
