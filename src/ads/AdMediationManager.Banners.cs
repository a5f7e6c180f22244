using System.Numerics;

namespace Blueline.Ads;

/// <summary>Anchors of a banner on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Where a big banner goes: beside a selection screen's content (Left, Right) or in a bottom corner during play.</summary>
public enum BigBannerPosition { Left, Right, bottomLeft, bottomRight }

// The three banner formats: the smart banner, the adaptive banner and the big banner.
public sealed partial class AdMediationManager
{
    public List<string> BannerID = new();
    public List<string> BigBannerID = new();
    public List<string> AdaptiveBannerIds = new();
    /// <summary>Backdrop strip shown with the smart banner.</summary>
    public SceneObject? TopBannerScreen;
    /// <summary>Backdrop of the adaptive banner; only ever hidden here.</summary>
    public SceneObject? AdaptiveBannerScreen;
    /// <summary>Frame drawn around the big banner on selection screens; its parent's canvas carries the frame's UI scaling.</summary>
    public RectTransform? BigBannerArea;

    public BannerView? bannerView { get; private set; }
    public BannerView? bigBannerView { get; private set; }
    public BannerView? adaptiveBannerView { get; private set; }
    public bool isBigBannerShow;
    public AdPosition c_pos { get; private set; }
    public Vector2 dimension { get; private set; }
    public Vector2 position { get; private set; }
    public BigBannerPosition lastpos { get; private set; }

    static AdAnchor Anchor(AdPosition p) => (AdAnchor)(int)p;

    // ---- smart banner ----

    public void ShowBanner(int id)
    {
        if (id >= BannerID.Count) return;
        lastBannerIndex = id;
        TopBannerScreen?.SetActive(true);
        RemoveView(bannerView);
        var view = new BannerView(BannerID[id], AdSize.SmartBanner, AdAnchor.Top);
        view.OnBannerAdLoaded += () => OnMain(() =>
        {
            if (view != bannerView) return;
            if (isAppOpenShowingAd) HideBanner();
            Log("HandleBannerAdLoaded event received");
        });
        view.OnBannerAdLoadFailed += e => OnMain(() =>
        {
            if (view != bannerView) return;
            Log("HandleBannerFailedToReceiveAd event received with message: " + e.Message);
            if (lastBannerIndex < BannerID.Count - 1) ShowBanner(lastBannerIndex + 1);
        });
        view.OnAdPaid += v => OnMain(() => Paid("BannerAd_value_", v));
        bannerView = view;
        view.LoadAd(CreateAdRequest());
    }

    public void HideBanner()
    {
        TopBannerScreen?.SetActive(false);
        RemoveView(bannerView);
        bannerView = null;
    }

    // ---- adaptive banner ----

    public void ShowAdaptiveBanner(int id, AdPosition pos)
    {
        if (id >= AdaptiveBannerIds.Count) return;
        lastAdaptiveBannerIndex = id;
        c_pos = pos;
        AdaptiveBannerScreen?.SetActive(false);
        TopBannerScreen?.SetActive(false);
        RemoveView(adaptiveBannerView);
        var width = 400;
        var anchor = pos;
        var remote = RemoteValues.Instance;
        if (remote != null && remote.GetRemoteValueAsBool(RemortConfigConstants.isFullTopBannerShow))
        {
            anchor = AdPosition.Top;
            width = AdSize.FullWidth;
        }
        var screen = Engine.Current.ScreenSize;
        var size = AdSize.AnchoredAdaptive(screen.X >= screen.Y ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, width);
        var view = new BannerView(AdaptiveBannerIds[id], size, Anchor(anchor));
        view.OnBannerAdLoaded += () => OnMain(() => { if (view == adaptiveBannerView) Log("HandleBannerAdLoaded event received"); });
        view.OnBannerAdLoadFailed += e => OnMain(() =>
        {
            if (view != adaptiveBannerView) return;
            Log("HandleBannerFailedToReceiveAd event received with message: " + e.Message);
            if (lastAdaptiveBannerIndex < AdaptiveBannerIds.Count - 1) ShowAdaptiveBanner(lastAdaptiveBannerIndex + 1, c_pos);
        });
        view.OnAdPaid += v => OnMain(() => Paid("AdaptiveBannerAd_value_", v));
        adaptiveBannerView = view;
        view.LoadAd(CreateAdRequest());
    }

    public void HideAdaptiveBanner()
    {
        AdaptiveBannerScreen?.SetActive(false);
        RemoveView(adaptiveBannerView);
        adaptiveBannerView = null;
    }

    // ---- big banner ----

    public void ShowLargeBanner(int width, int height, int posX, int posY, BigBannerPosition pos)
    {
        isBigBannerShow = true;
        ShowLargeBanner1(width, height, posX, posY, 0, pos);
    }

    public void ShowLargeBanner1(int width, int height, int posX, int posY, int id, BigBannerPosition pos)
    {
        if (id >= BigBannerID.Count) return;
        lastBigBannerIndex = id;
        dimension = new Vector2(width, height);
        position = new Vector2(posX, posY);
        lastpos = pos;
        if (pos == BigBannerPosition.Right) LayOutFrame(width, height, posX, posY);
        RemoveView(bigBannerView);
        var view = pos switch
        {
            BigBannerPosition.bottomLeft => new BannerView(BigBannerID[id], AdSize.MediumRectangle, AdAnchor.BottomLeft),
            BigBannerPosition.bottomRight => new BannerView(BigBannerID[id], AdSize.MediumRectangle, AdAnchor.BottomRight),
            _ => new BannerView(BigBannerID[id], AdSize.Custom(width, height), posX, posY),
        };
        view.OnBannerAdLoaded += () => OnMain(() =>
        {
            if (view != bigBannerView) return;
            if (!isBigBannerShow) HideBigBanner();
            Log("HandleBigBannerAdLoaded event received");
        });
        view.OnBannerAdLoadFailed += e => OnMain(() =>
        {
            if (view != bigBannerView) return;
            Log("HandleBigBannerFailedToReceiveAd event received with message: " + e.Message);
            if (lastBigBannerIndex < BigBannerID.Count - 1)
                ShowLargeBanner1((int)dimension.X, (int)dimension.Y, (int)position.X, (int)position.Y, lastBigBannerIndex + 1, lastpos);
        });
        view.OnAdPaid += v => OnMain(() => Paid("BigBannerAd_value_", v));
        bigBannerView = view;
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// The frame around a selection-screen big banner: its canvas is scaled to the screen in
    /// density-independent pixels, so the frame sits where the network draws the banner. UI y runs
    /// down here, so the frame is placed at (x − 5, y − 5) from the top-left corner.
    /// </summary>
    void LayOutFrame(int width, int height, int posX, int posY)
    {
        if (BigBannerArea == null) return;
        var canvas = BigBannerArea.Owner.Parent?.GetComponent<Canvas>();
        if (canvas != null) canvas.ReferenceSize = ScreenInDp();
        BigBannerArea.AnchorMin = BigBannerArea.AnchorMax = BigBannerArea.Pivot = Vector2.Zero;
        BigBannerArea.Size = new Vector2(width + 10, height + 10);
        var strip = BigBannerArea.Owner.ChildList.Count > 0 ? BigBannerArea.Owner.ChildList[0].GetComponent<RectTransform>() : null;
        if (strip != null) strip.Size = new Vector2(width * 0.5f, width * 0.0625f);
        BigBannerArea.Position = new Vector2(posX - 5, posY - 5);
        BigBannerArea.Owner.SetActive(true);
    }

    /// <summary>The screen in density-independent pixels, each axis cut to a whole number.</summary>
    public static Vector2 ScreenInDp()
    {
        var e = Engine.Current;
        var density = e.ScreenDpi / 160f;
        return new Vector2((int)(e.ScreenSize.X / density), (int)(e.ScreenSize.Y / density));
    }

    public void HideBigBanner()
    {
        isBigBannerShow = false;
        BigBannerArea?.Owner.SetActive(false);
        RemoveView(bigBannerView);
        bigBannerView = null;
    }

    /// <summary>
    /// How far down from the window's top edge the banners on screen reach, in window pixels: 0 when
    /// none is shown along the top. The gameplay HUD moves its top strip down by this much.
    /// </summary>
    public float TopBannerDepth() =>
        MathF.Max(MathF.Max(Depth(bannerView), Depth(adaptiveBannerView)), MathF.Max(Depth(bigBannerView), Depth(TopBannerScreen)));

    static float Depth(BannerView? view)
    {
        if (view == null || !view.IsVisible) return 0;
        var r = view.ScreenRect;
        return r.Y <= 1 ? r.Y + r.H : 0;
    }

    // The backdrop strip of the smart banner, as the last layout placed it.
    static float Depth(SceneObject? backdrop)
    {
        if (backdrop == null || !backdrop.ActiveInHierarchy || backdrop.GetComponent<RectTransform>() is not { } rt) return 0;
        var canvas = backdrop.GetComponentInParent<Canvas>();
        var r = canvas == null ? rt.Rect : rt.Rect.Scaled(Engine.Current.Ui.ScaleFor(canvas.ReferenceSize));
        return r.Y <= 1 && r.H > 0 ? r.Y + r.H : 0;
    }

    static void RemoveView(BannerView? view)
    {
        if (view == null) return;
        view.Hide();
        view.Destroy();
    }
}
