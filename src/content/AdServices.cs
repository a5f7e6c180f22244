/*
 * Builds the run's advertising objects from the loaded settings: the remote switches, the ad
 * manager with its screens, and the cross-promotion. Create makes each one just when no instance
 * exists yet, so a second call leaves existing services as they are. CreateManager builds the
 * covers, strips and notices as inactive objects under the manager's root and hands their
 * references to the manager. Nothing here starts the remote fetch; that happens in
 * RemoteValues.Initialize, which needs the values set here.
 */
using System.Numerics;
using Blueline.Ads;
using Blueline.Content.Scenes;

namespace Blueline.Content;

/// <summary>
/// The ad manager with its covers, notices and banner backdrops, and the remote switches, set up
/// from services.json in the data folder (built-in values where it says nothing).
/// </summary>
public static class AdServices
{
    /// <summary>The configuration document shipped with the game (used when no address is set).</summary>
    public static string DefaultConfigDocument
    {
        // The kept copy is chosen only when it exists and the shipped one does not. If neither
        // exists the shipped path is returned, so the result may name a file that is not there.
        get
        {
            var shipped = Path.Combine(DataPaths.InstallDir, "data", "remote-config.json");
            var kept = Path.Combine(DataPaths.InstallDir, "content", "data", "remote-config.json");
            return File.Exists(shipped) || !File.Exists(kept) ? shipped : kept;
        }
    }

    /// <summary>
    /// Reads services.json again on each call, but edited values do not reach services that already
    /// exist.
    /// </summary>
    public static void Create(Scene scene)
    {
        var settings = ServiceSettings.Load(DataPaths.Combine(ServiceSettings.FileName));
        ServiceDependencies.DefaultDocument = DefaultConfigDocument;
        if (RemoteValues.Instance == null)
        {
            var remote = scene.Create("RemoteValues").AddComponent<RemoteValues>();
            // The key, source and limits must be in place before RemoteValues.Initialize runs. It
            // fetches once per run, so a source or limit changed later would miss that fetch.
            remote.CP_String = settings.CrossPromotionKey;
            // The service takes an address, so the local path is turned into a file URI. The Uri
            // constructor throws on a relative path, so the install folder has to be absolute.
            remote.Service.Source = settings.RemoteConfigUrl.Length > 0 ? settings.RemoteConfigUrl : new Uri(DefaultConfigDocument).AbsoluteUri;
            // Clamping keeps odd file values usable: 0 seconds becomes 0.1 and 300 becomes 60.
            remote.Service.FetchTimeout = TimeSpan.FromSeconds(Math.Clamp(settings.RemoteConfigTimeoutSeconds, 0.1, 60));
            // Held between 16 bytes and 16 MiB.
            remote.Service.MaxBytes = Math.Clamp(settings.RemoteConfigMaxBytes, 16, 16 * 1024 * 1024);
        }
        if (AdMediationManager.Instance == null) CreateManager(scene, settings);
        if (ParvelStaticCp.Instance == null) CrossPromotionUi.Create(scene, settings);
    }

    static void CreateManager(Scene scene, ServiceSettings settings)
    {
        AdSdkSettings.WriteDefaultsIfMissing(AdSdk.SettingsPath);
        var root = scene.Create("AdMediationManager");
        var m = root.AddComponent<AdMediationManager>();
        m.IsTestAds = settings.TestAds;
        // The spreads copy the ids in order into the manager's own collections, so later edits to
        // settings do not reach it.
        m.InterestitialID = [.. settings.Units["interstitial"]];
        m.RewardedID = [.. settings.Units["rewarded"]];
        m.RewardedInterstatialID = [.. settings.Units["rewardedInterstitial"]];
        m.AppOpenID = [.. settings.Units["appOpen"]];
        m.BannerID = [.. settings.Units["banner"]];
        m.AdaptiveBannerIds = [.. settings.Units["adaptiveBanner"]];
        m.BigBannerID = [.. settings.Units["bigBanner"]];

        var canvas = SceneObject.Create("Ad Screens", root);
        canvas.AddComponent<Canvas>().SortOrder = 880;
        canvas.AddComponent<RectTransform>().Stretch();

        // Anchored at the top centre; y runs downwards in this layout. The fixed width of 4000
        // lets the strip span the screen without being resized.
        var strip = UiKit.Image(canvas, "TopBannerScreen", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4000, 64), new Color(10, 14, 24, 200));
        strip.RaycastTarget = false;
        strip.Owner.SetActive(false);
        m.TopBannerScreen = strip.Owner;
        var adaptive = UiKit.Image(canvas, "AdaptiveBannerScreen", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4000, 80), new Color(10, 14, 24, 200));
        adaptive.RaycastTarget = false;
        adaptive.Owner.SetActive(false);
        m.AdaptiveBannerScreen = adaptive.Owner;

        var cover = UiKit.Fullscreen(canvas, "LoadingScreen", new Color(14, 24, 44));
        UiKit.Text(cover.Owner, "Text", "Loading...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60), 34);
        cover.Owner.SetActive(false);
        m.LoadingScreen = cover.Owner;

        var notice = UiKit.Dialog(canvas, "NoRewardedCanves", new Vector2(560, 140));
        UiKit.Text(notice.Owner, "Text", "No video is available right now. Please try again later.", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 110), 26);
        // TimedNotice restarts its 2.5 second clock whenever the object is enabled and then
        // deactivates it, so showing the notice takes only an activation.
        notice.Owner.AddComponent<TimedNotice>();
        notice.Owner.SetActive(false);
        m.NoRewardedCanves = notice.Owner;

        // Anchor (0, 1) is the bottom left corner, and the offset moves the label 12 units
        // inwards.
        var warning = UiKit.Image(canvas, "TestAdsWarrning", new Vector2(0, 1), new Vector2(12, -12), new Vector2(300, 34), new Color(250, 204, 21, 230), 8);
        warning.RaycastTarget = false;
        UiKit.Text(warning.Owner, "Text", "Test ads are on", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 30), 20, color: new Color(20, 22, 30));
        warning.Owner.SetActive(false);
        m.TestAdsWarrning = warning.Owner;

        // The big banner's frame lives on a canvas of its own: the manager scales it to the screen in dp.
        var frameCanvas = SceneObject.Create("Big Banner Canvas", root);
        frameCanvas.AddComponent<Canvas>().SortOrder = 870;
        frameCanvas.AddComponent<RectTransform>().Stretch();
        var frame = UiKit.Image(frameCanvas, "BigBannerArea", Vector2.Zero, Vector2.Zero, new Vector2(310, 260), new Color(18, 26, 44, 235), 6);
        frame.Outline = UiKit.PanelEdge;
        frame.RaycastTarget = false;
        // The offset of -16 equals the label's height and lifts it above the frame's top edge.
        var label = UiKit.Image(frame.Owner, "Strip", new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(150, 16), UiKit.PanelEdge, 4);
        label.RaycastTarget = false;
        UiKit.Text(label.Owner, "Text", "Advertisement", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 16), 11);
        frame.Owner.SetActive(false);
        // The manager gets the RectTransform here, not the scene object, because it scales this
        // frame.
        m.BigBannerArea = frame.RectTransform;
    }
}
