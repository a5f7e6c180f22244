/*
 * Builds and runs the full-screen creative behind the full-screen ad classes. Open creates the
 * object tree, pauses the game if the settings ask for it and takes the AdSdk.ShowingCreative
 * slot. Update then advances the clock, fires the reward callback once when it is due, and calls
 * Refresh to bring the labels, bar and close button in line with the elapsed time. Close frees the
 * slot, restores the game's speed and sound, destroys the tree and reports back. The screen does
 * not check for another open ad, so callers test the slot before calling Open.
 */
using System.Numerics;

namespace Blueline.Platform.Ads;

public enum CreativeKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>
/// A full-screen test creative of the stand-in network, drawn over everything and labelled as a
/// test ad. Interstitial: a countdown, then a working close button. Rewarded kinds: a progress bar
/// over the video's length; the reward is earned only when it reaches the end; closing earlier
/// forfeits it. App-open: a cover with a button back to the game. Runs on real time.
/// </summary>
public sealed class TestAdScreen : Component
{
    public const string LayerName = "Test ads";

    public CreativeKind Kind { get; private set; }
    public string UnitId { get; private set; } = "";
    /// <summary>Interstitial: seconds until it may be closed. Rewarded: the video's length.</summary>
    public float Length { get; private set; }
    public float Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>
    /// Supplied by Open; _onReward is null for kinds that carry no reward.
    /// </summary>
    Action? _onReward, _onClosed;
    UiText? _countdown, _closeLabel;
    /// <summary>
    /// Created only for the two rewarded kinds, so Refresh may touch it only in their branch.
    /// </summary>
    UiImage? _bar;
    UiButton? _close;
    /// <summary>
    /// The game's speed and sound state from before the ad, meaningful only while _pausedApp is
    /// true.
    /// </summary>
    float _pausedScale;
    bool _pausedAudio, _pausedApp;

    static readonly Color Badge = new(250, 204, 21), Ink = new(20, 22, 30), Paper = new(236, 238, 244);

    internal static TestAdScreen Open(CreativeKind kind, string unitId, float length, Action? onReward, Action onClosed)
    {
        // Uses a higher layer order than the 900 of the banner layer, so the creative covers
        // banners too.
        var layer = AdSdk.Layer(LayerName, 1000);
        var root = layer.Scene!.Create("Ad", layer);
        root.AddComponent<RectTransform>().Stretch();
        var screen = root.AddComponent<TestAdScreen>();
        screen.Kind = kind;
        screen.UnitId = unitId;
        screen.Length = length;
        screen._onReward = onReward;
        screen._onClosed = onClosed;
        // Kind, UnitId and Length must be set before this, because Build chooses its widgets by
        // Kind and ends with a Refresh that reads Length.
        screen.Build(root);
        screen.PauseApp();
        AdSdk.ShowingCreative = screen;
        return screen;
    }

    static string Title(CreativeKind k) => k switch
    {
        CreativeKind.Interstitial => "Interstitial",
        CreativeKind.Rewarded => "Rewarded video",
        CreativeKind.RewardedInterstitial => "Rewarded interstitial",
        _ => "App-open ad",
    };

    void Build(SceneObject root)
    {
        var bg = Image(root, "Backdrop", Vector2.Zero, Vector2.Zero, new Color(16, 18, 26, 250), stretch: true);
        // Image turns raycasts off; the backdrop turns them back on so that clicks beside the
        // close button stop here and do not reach the game underneath.
        bg.RaycastTarget = true;

        var badge = Image(root, "Badge", new Vector2(0, 0), new Vector2(24, 24), Badge, size: new Vector2(220, 52), corner: 8);
        Text(badge.Owner, "Label", "TEST AD", Vector2.One * 0.5f, Vector2.Zero, new Vector2(210, 48), 30, Ink);

        var card = Image(root, "Creative", new Vector2(0.5f, 0.45f), Vector2.Zero, Paper, size: new Vector2(760, 380), corner: 18);
        card.Outline = Badge;
        Text(card.Owner, "Title", Title(Kind), new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(700, 70), 52, Ink);
        Text(card.Owner, "Note", "Served by the stand-in ad network. No real ad, no real money.", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(700, 60), 24, new Color(60, 64, 80));
        Text(card.Owner, "Unit", "unit " + UnitId, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(700, 36), 20, new Color(90, 96, 120));
        _countdown = Text(card.Owner, "Countdown", "", new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(700, 44), 28, Ink);

        if (Kind is CreativeKind.Rewarded or CreativeKind.RewardedInterstitial)
        {
            var frame = Image(root, "Progress", new Vector2(0.5f, 0.86f), Vector2.Zero, new Color(60, 64, 80), size: new Vector2(760, 26), corner: 13);
            _bar = Image(frame.Owner, "Fill", Vector2.Zero, Vector2.Zero, Badge, stretch: true, corner: 10);
            _bar.RectTransform.Stretch(3);
            _bar.Fill = FillMethod.Horizontal;
            _bar.FillAmount = 0;
        }

        var closeAt = new Vector2(1, 0);
        var closeObj = root.Scene!.Create("Close", root);
        // Anchor (1, 0) is the top right corner, and y grows downwards, so the offset puts the
        // button 24 in from the right and 24 down. The app-open button is wider to fit its longer
        // label.
        closeObj.AddComponent<RectTransform>().At(closeAt, new Vector2(-24, 24), new Vector2(Kind == CreativeKind.AppOpen ? 300 : 260, 60));
        _close = closeObj.AddComponent<UiButton>();
        _close.Color = new Color(70, 76, 96);
        _close.AddListener(Close);
        _closeLabel = Text(closeObj, "Label", "Close", Vector2.One * 0.5f, Vector2.Zero, new Vector2(290, 56), 26, Color.White);
        // Fills in the texts and the close button's state now, so an interstitial with a wait is
        // locked before the first Update.
        Refresh();
    }

    protected override void Update()
    {
        if (IsClosed) return;
        // Unscaled time is needed because PauseApp sets the time scale to 0; scaled time would
        // freeze the countdown and the ad could never finish.
        Elapsed += Time.unscaledDeltaTime;
        // The "or" belongs to the type pattern, so the later conditions apply to both rewarded
        // kinds. RewardEarned limits the callback to one call, and the 1e-4 tolerance stops
        // rounding in the summed frame times from costing an extra frame.
        if (Kind is CreativeKind.Rewarded or CreativeKind.RewardedInterstitial && !RewardEarned && Elapsed >= Length - 1e-4f)
        {
            RewardEarned = true;
            _onReward?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        // Rounds up so the display does not reach 0 early: with Length 5 and Elapsed 3.2, 1.8 s
        // remain and 2 is shown. Past the end, Max holds it at 0.
        var left = (int)MathF.Ceiling(MathF.Max(0, Length - Elapsed));
        switch (Kind)
        {
            case CreativeKind.Interstitial:
                // Uses the same tolerance as the reward test. Interactable is also what Close
                // checks, so this line decides when an interstitial can end.
                var canClose = Elapsed >= Length - 1e-4f;
                _close!.Interactable = canClose;
                _closeLabel!.Text = canClose ? "Close" : $"Close in {left}";
                _countdown!.Text = canClose ? "You may close this ad now" : $"The ad can be closed in {left} s";
                break;
            case CreativeKind.Rewarded:
            case CreativeKind.RewardedInterstitial:
                // A length of zero or less counts as complete, which avoids dividing by zero;
                // otherwise 3 s of a 12 s video fills 0.25 of the bar.
                _bar!.FillAmount = Length <= 0 ? 1 : Math.Clamp(Elapsed / Length, 0, 1);
                _closeLabel!.Text = RewardEarned ? "Close" : "Close (no reward)";
                _countdown!.Text = RewardEarned ? "Reward earned" : $"Reward in {left} s";
                break;
            default:
                _closeLabel!.Text = "Continue to the game";
                _countdown!.Text = "Welcome back";
                break;
        }
    }

    /// <summary>The close button: ends the ad (a rewarded one closed early pays nothing).</summary>
    public void Close()
    {
        // Makes a second call harmless and keeps a direct call from skipping an interstitial's
        // countdown, since the button's state is tested here as well.
        if (IsClosed || !_close!.Interactable) return;
        IsClosed = true;
        // Clears the slot only if this screen still holds it. This comes before the callbacks, so
        // a handler that opens the next ad finds the slot free.
        if (AdSdk.ShowingCreative == this) AdSdk.ShowingCreative = null;
        ResumeApp();
        SceneObject.Destroy(Owner);
        _onClosed?.Invoke();
        // Sent last, when the slot is free and the speed and sound are restored. Closing an
        // app-open ad does not send it, so that close does not count as another return to the
        // game.
        if (AdSdk.ReportReturnToGame && Kind != CreativeKind.AppOpen) Engine.CurrentOrNull?.SendApplicationPause(false);
    }

    void PauseApp()
    {
        // When nothing is paused, _pausedApp stays false and ResumeApp leaves the game's speed and
        // sound alone, even if the setting changes while the ad is up.
        if (!AdSdk.PauseAppWhileFullScreen || !Engine.HasCurrent) return;
        _pausedApp = true;
        // Both values must be saved before they are overwritten below, or ResumeApp would restore
        // the paused state.
        _pausedScale = Time.timeScale;
        _pausedAudio = AudioListener.Pause;
        Time.timeScale = 0;
        AudioListener.Pause = true;
    }

    void ResumeApp()
    {
        if (!_pausedApp || !Engine.HasCurrent) return;
        _pausedApp = false;
        // The game may have changed the speed itself while the ad covered it; then its choice stands.
        if (Time.timeScale == 0) Time.timeScale = _pausedScale;
        // Unlike the speed, the sound state goes back to its saved value whatever the game set
        // meanwhile; a game that was already muted stays muted.
        AudioListener.Pause = _pausedAudio;
    }

    /// <summary>
    /// With stretch, the anchor, position and size are ignored; otherwise a missing size becomes
    /// 100 by 100. Raycasts are off by default so that decoration does not take clicks meant for
    /// the button.
    /// </summary>
    static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Color color, Vector2? size = null, bool stretch = false, float corner = 0)
    {
        var o = parent.Scene!.Create(name, parent);
        var rt = o.AddComponent<RectTransform>();
        if (stretch) rt.Stretch(); else rt.At(anchor, pos, size ?? new Vector2(100, 100));
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Also used by BannerView for its labels, so a change to these defaults shows on banners too.
    /// </summary>
    internal static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var o = parent.Scene!.Create(name, parent);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        var t = o.AddComponent<UiText>();
        t.Text = text; t.FontSize = fontSize; t.Color = color; t.Shadow = null;
        return t;
    }
}
