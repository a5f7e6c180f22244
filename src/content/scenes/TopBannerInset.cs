using Blueline.Ads;

namespace Blueline.Content.Scenes;

/// <summary>
/// Keeps a stretched canvas (the gameplay HUD, the menus) clear of a banner along the top of the window: while one shows, the
/// canvas's rectangle starts below it, so what hangs from the top (health, timer, pause button, the
/// driving buttons, the reaction faces) moves down by the banner's height and what sits at the bottom
/// stays put. With no banner the canvas fills the window again.
/// </summary>
internal sealed class TopBannerInset : Component
{
    /// <summary>The current inset in the canvas's reference pixels.</summary>
    public float Inset { get; private set; }

    RectTransform? _rect;
    Canvas? _canvas;

    public static void Follow(SceneObject canvas) => canvas.AddComponent<TopBannerInset>();

    protected override void Awake()
    {
        _rect = Owner.GetComponent<RectTransform>();
        _canvas = Owner.GetComponent<Canvas>();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (_rect == null || _canvas == null) return;
        var depth = AdMediationManager.Instance?.TopBannerDepth() ?? 0;
        var inset = depth <= 0 ? 0 : depth / Engine.Current.Ui.ScaleFor(_canvas.ReferenceSize);
        if (inset == Inset) return;
        Inset = inset;
        _rect.Position = new System.Numerics.Vector2(0, inset / 2);
        _rect.Size = new System.Numerics.Vector2(0, -inset);
    }
}
