using System.Numerics;

namespace Blueline.Platform.Ads;

/// <summary>
/// A banner strip or rectangle of the stand-in network, placed at an anchor or at an x, y position
/// (density-independent pixels from the top-left). It appears when its load succeeds, drawn as a
/// labelled test banner above the game's UI. Events come on the network's thread.
/// </summary>
public sealed class BannerView
{
    public const string LayerName = "Test banners";

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdAnchor? Anchor { get; }
    public Vector2? Position { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsHidden { get; private set; }
    /// <summary>True while the banner is drawn (loaded, not hidden, not destroyed).</summary>
    public bool IsVisible => _view != null && !_view.IsDestroyed && _view.ActiveSelf;

    SceneObject? _view;
    Rect _drawnAt;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    public BannerView(string unitId, AdSize size, AdAnchor anchor) { UnitId = unitId; Size = size; Anchor = anchor; }
    public BannerView(string unitId, AdSize size, int x, int y) { UnitId = unitId; Size = size; Position = new Vector2(x, y); }

    /// <summary>The banner's rectangle on the screen in dp (what the player sees once it loaded).</summary>
    public Rect Placement
    {
        get
        {
            var (w, h) = Size.Resolve();
            var screen = AdSdk.ScreenDp;
            if (Position is Vector2 p) return new Rect(p.X, p.Y, w, h);
            var a = AnchorPoint(Anchor ?? AdAnchor.Top);
            return new Rect((screen.X - w) * a.X, (screen.Y - h) * a.Y, w, h);
        }
    }

    /// <summary>Where the banner is drawn in window pixels: its placement on the banner layer, scaled as that layer is.</summary>
    public Rect ScreenRect
    {
        get
        {
            var e = Engine.CurrentOrNull;
            var r = _view != null ? _drawnAt : Placement;
            return e == null ? r : r.Scaled(e.Ui.ScaleFor(AdSdk.ScreenDp));
        }
    }

    static Vector2 AnchorPoint(AdAnchor a) => a switch
    {
        AdAnchor.Top => new(0.5f, 0), AdAnchor.Bottom => new(0.5f, 1), AdAnchor.TopLeft => new(0, 0), AdAnchor.TopRight => new(1, 0),
        AdAnchor.BottomLeft => new(0, 1), AdAnchor.BottomRight => new(1, 1), _ => new(0.5f, 0.5f),
    };

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        AdSdk.RequestLoad(AdFormat.Banner, UnitId, request, error =>
        {
            if (IsDestroyed) return;
            if (error != null) { AdSdk.Events.Post(() => OnBannerAdLoadFailed?.Invoke(error)); return; }
            Draw();
            var b = AdSdk.Settings.For(AdFormat.Banner);
            AdSdk.Events.Post(() => { OnBannerAdLoaded?.Invoke(); OnAdPaid?.Invoke(new AdValue(b.PaidMicros, b.Currency)); });
        });
    }

    public void Hide() { IsHidden = true; _view?.SetActive(false); }
    public void Show() { IsHidden = false; _view?.SetActive(true); }

    public void Destroy()
    {
        IsDestroyed = true;
        if (_view != null && !_view.IsDestroyed) SceneObject.Destroy(_view);
        _view = null;
    }

    void Draw()
    {
        var layer = AdSdk.Layer(LayerName, 900, AdSdk.ScreenDp);
        var r = _drawnAt = Placement;
        _view = layer.Scene!.Create("Banner " + UnitId, layer);
        _view.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.W, r.H));
        var img = _view.AddComponent<UiImage>();
        img.Color = new Color(236, 238, 244);
        img.Outline = new Color(250, 204, 21);
        img.CornerRadius = 4;
        // The layer is laid out in dp, so on a desktop screen (fewer dots per inch than a phone) a dp is under
        // a pixel: the badge and the label grow with the strip's height to stay readable there.
        var tall = r.H >= 120;
        var badgeH = tall ? 20 : Math.Clamp(r.H * 0.42f, 20, 38);
        var badge = layer.Scene.Create("Badge", _view);
        badge.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(4, 4), new Vector2(MathF.Min(badgeH * 3.6f, r.W - 8), MathF.Min(badgeH, r.H - 8)));
        badge.AddComponent<UiImage>().Color = new Color(250, 204, 21);
        TestAdScreen.Text(badge, "Label", "TEST AD", Vector2.One * 0.5f, Vector2.Zero, new Vector2(badgeH * 3.5f, badgeH - 2), badgeH * 0.65f, new Color(20, 22, 30));
        var label = $"{char.ToUpperInvariant(Size.Kind[0])}{Size.Kind[1..]} banner {(int)r.W}x{(int)r.H}";
        TestAdScreen.Text(_view, "Label", label, new Vector2(0.5f, tall ? 0.45f : 0.5f), tall ? Vector2.Zero : new Vector2(badgeH * 1.8f, 0),
            new Vector2(r.W - 16, MathF.Min(r.H, 40)), tall ? 22 : MathF.Min(34, r.H * 0.4f), new Color(40, 44, 60));
        if (tall)
            TestAdScreen.Text(_view, "Note", "stand-in ad network", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(r.W - 16, 24), 15, new Color(90, 96, 120));
        if (IsHidden) _view.SetActive(false);
    }
}
