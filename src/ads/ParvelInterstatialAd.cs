using PlatformLog = Blueline.Platform.Services.Log;

namespace Blueline.Ads;

/// <summary>
/// The full-screen placement that takes turns with the network interstitial: while the remote switch
/// allows it, each showing alternates between the game's own cross-promotion (first) and a network
/// interstitial. The cross-promotion holds the game at speed 0 with the sound off until closed.
/// The placement is shown by switching the component on (its object stays on, so it is registered
/// from the start); it switches itself off when its turn is over.
/// </summary>
public sealed class ParvelInterstatialAd : Component
{
    /// <summary>The placement screens show through <see cref="ShowPlacement"/>.</summary>
    public static ParvelInterstatialAd? Registered { get; private set; }

    /// <summary>The next showing is a cross-promotion turn (true at the start of each run).</summary>
    public static bool isStatic_Cp = true;

    /// <summary>The full-screen screen with its close and install buttons.</summary>
    public UiImage? InterstatialAd;
    /// <summary>Where the picture goes inside the screen (the screen itself when not set).</summary>
    public UiImage? PictureSlot;
    public string AppUrl = "";

    protected override void Awake() { if (!Registered.IsAlive()) Registered = this; }

    protected override void OnDestroy() { if (Registered == this) Registered = null; }

    /// <summary>Shows the registered placement; false when there is none.</summary>
    public static bool ShowPlacement()
    {
        var p = Registered;
        if (!p.IsAlive()) return false;
        p!.Enabled = false;
        p.Enabled = true;
        return true;
    }

    protected override void OnEnable()
    {
        InterstatialAd?.Owner.SetActive(false);
        var remote = RemoteValues.Instance;
        if (remote != null && !remote.GetRemoteValueAsBool(RemortConfigConstants.ShowStaticCp)) isStatic_Cp = false;
        if (isStatic_Cp)
        {
            isStatic_Cp = false;
            StartRoutine(CrossPromotionTurn());
        }
        else
        {
            isStatic_Cp = true;
            AdsUtility.showAd(false);
            Enabled = false;
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator<Wait?> CrossPromotionTurn()
    {
        yield return Wait.Seconds(1f);
        var cp = ParvelStaticCp.Instance;
        if (cp == null || !cp.SetInterstatialAd(this))
        {
            PlatformLog.Info("CrossPromotion::no game to show in the interstitial");
            Enabled = false;
        }
    }

    public void ClickOnInterStatialAd()
    {
        PlatformLog.Info("CrossPromotion::interstitial clicked: " + AppUrl);
        Browser.OpenHttps(AppUrl);
    }

    public void CloseAd()
    {
        InterstatialAd?.Owner.SetActive(false);
        AdMediationManager.isAD_Call = false;
        ParvelStaticCp.Instance?.CloseInterstatialAd();
        Enabled = false;
    }

    /// <summary>Forgets the turn between runs (tests).</summary>
    public static void ResetForTests() => isStatic_Cp = true;
}
