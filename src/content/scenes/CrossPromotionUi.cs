/*
 * Builds the objects behind the game's own advertising and wires their clicks. Create makes the
 * list holder, sets its limits from the service settings and hangs a hidden full-screen ad under
 * it. AddMainMenuSlots works separately on a menu panel: it registers the icons, then adds two
 * animated icon slots and a box with two slides. The ad components receive their image slots,
 * links and slide objects here.
 */
using System.Numerics;
using Blueline.Ads;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The looks of the cross-promotion: the persistent list holder with its full-screen interstitial,
/// and the main menu's slots (two icons that move on to the next game and the two-slide promotion).
/// </summary>
internal static class CrossPromotionUi
{
    static readonly Vector2 Center = new(0.5f, 0.5f), TopRight = new(1, 0), BottomCenter = new(0.5f, 1);
    static readonly Vector2 LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f), BottomLeft = new(0, 1);

    /// <summary>The store pages of the two-slide promotion (fixed, like the slides themselves).</summary>
    public const string SlideLink1 = "https://blueline.example.org/games/harbour-patrol";
    public const string SlideLink2 = "https://blueline.example.org/games/canyon-rally";

    /// <summary>The list holder and the interstitial placement; both survive every scene load.</summary>
    public static ParvelStaticCp Create(Scene scene, ServiceSettings settings)
    {
        var root = scene.Create("ParvelStaticCp");
        var cp = root.AddComponent<ParvelStaticCp>();
        cp.OwnAppId = Links.PackageId;
        foreach (var id in settings.InstalledApps) cp.InstalledApps.Add(id);
        // The configured seconds are held between 0.1 and 60 before they become a TimeSpan: 0
        // gives 0.1 and 300 gives 60, so a bad setting can neither drop the wait to nothing nor
        // stretch it without end.
        cp.FetchTimeout = TimeSpan.FromSeconds(Math.Clamp(settings.CrossPromotionTimeoutSeconds, 0.1, 60));
        // Only MaxBytes departs from the default limits. It is held between 1,024 bytes and 16 MiB
        // (16,777,216 bytes), so a setting of 0 still yields 1,024.
        cp.Limits = PictureLimits.Default with { MaxBytes = Math.Clamp(settings.CrossPromotionMaxBytes, 1024, 16 * 1024 * 1024) };

        var canvas = SceneObject.Create("Cross Promotion Canvas", root);
        // 900 is far above the orders 0 to 50 given to the HUD, dialog, overlay and consent
        // canvases, which keeps the interstitial in front of them.
        canvas.AddComponent<Canvas>().SortOrder = 900;
        canvas.AddComponent<RectTransform>().Stretch();
        var placement = UiKit.Node(canvas, "InterstitialPlacement");
        var ad = placement.AddComponent<ParvelInterstatialAd>();

        var screen = UiKit.Fullscreen(placement, "Screen", new Color(6, 10, 20, 240));
        // The shift of -12 makes room for the button below. On a 720-high layout the frame ends at
        // 616.5 and the Install button starts at 630; centred, the frame would end at 628.5 and
        // almost touch it.
        var frame = UiKit.Image(screen.Owner, "Frame", Center, new Vector2(0, -12), new Vector2(936, 537), UiKit.Panel, 18);
        frame.Outline = UiKit.Gold;
        UiKit.Text(frame.Owner, "Waiting", "A new game from the makers of Blueline", Center, Vector2.Zero, new Vector2(900, 60), 30,
            color: new Color(200, 210, 230));
        // The picture is 24 smaller than the frame in both directions, which leaves a 12-wide
        // border all round. 912 by 513 is a 16:9 shape.
        var picture = UiKit.Rect(frame.Owner, "Picture", Center, Vector2.Zero, new Vector2(912, 513));
        var pictureButton = picture.AddComponent<UiButton>();
        // The button draws nothing itself; it only makes the picture's area clickable, with the
        // same handler as the Install button.
        pictureButton.Color = Color.Clear;
        pictureButton.CornerRadius = 0;
        pictureButton.AddListener(ad.ClickOnInterStatialAd);
        var image = picture.AddComponent<UiImage>();
        // Until the picture arrives the image is see-through and the frame's line shows.
        image.Color = Color.Clear;
        ad.InterstatialAd = screen;
        ad.PictureSlot = image;
        var tag = UiKit.Image(frame.Owner, "Tag", new Vector2(0, 0), new Vector2(16, 16), new Vector2(64, 30), UiKit.Gold, 8);
        tag.RaycastTarget = false;
        UiKit.Text(tag.Owner, "Text", "AD", Center, Vector2.Zero, new Vector2(60, 28), 18, color: new Color(30, 20, 0));
        var close = UiKit.Button(screen.Owner, "Close", "Close", TopRight, new Vector2(-16, 14), new Vector2(190, 44), UiKit.Neutral, ad.CloseAd, Actions.Cancel, 22);
        // The action is given twice, as an argument to Button and as HotkeyAction. Change both
        // together, or the two will name different actions.
        close.HotkeyAction = Actions.Cancel;
        UiKit.Button(screen.Owner, "Install", "Get it now", BottomCenter, new Vector2(0, -26), new Vector2(300, 64), UiKit.Good,
            ad.ClickOnInterStatialAd, Actions.Submit).HotkeyAction = Actions.Submit;
        screen.Owner.SetActive(false);
        // The screen object and the ad component are switched off separately, so activating the
        // screen does not enable the component.
        ad.Enabled = false;
        return cp;
    }

    /// <summary>The main menu's promotion: an icon on each side and the two-slide promotion bottom left.</summary>
    public static void AddMainMenuSlots(SceneObject panel)
    {
        // Registration has to come first because the slides below name the icons star and car.
        GameIcons.Register();
        var slots = UiKit.Node(panel, "CrossPromotion");
        Icon(slots, "IconLeft", LeftMiddle, new Vector2(36, 10), AnimationType.Scale);
        Icon(slots, "IconRight", RightMiddle, new Vector2(-36, 10), AnimationType.Shake);
        Slides(slots);
    }

    static ParvelIconAd Icon(SceneObject parent, string name, Vector2 anchor, Vector2 pos, AnimationType motion)
    {
        var slot = UiKit.Rect(parent, name, anchor, pos, new Vector2(150, 176));
        var icon = slot.AddComponent<ParvelIconAd>();
        // The motion is the caller's choice: the left icon scales and the right one shakes.
        icon.animationType = motion;
        var picture = UiKit.Rect(slot, "Picture", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(150, 150));
        var button = picture.AddComponent<UiButton>();
        button.Color = Color.Clear;
        button.CornerRadius = 20;
        button.AddListener(icon.ClickOnIconAd);
        var image = picture.AddComponent<UiImage>();
        image.Color = Color.White;
        icon.IconAd = image;
        // First child: shown and hidden with the picture.
        var label = UiKit.Image(picture, "Label", BottomCenter, new Vector2(0, 28), new Vector2(150, 28), UiKit.Gold, 10);
        label.RaycastTarget = false;
        UiKit.Text(label.Owner, "Text", "FREE GAME", Center, Vector2.Zero, new Vector2(146, 26), 17, color: new Color(30, 20, 0));
        // The label is a child of the picture but is also switched off on its own, so turning on
        // the picture alone does not bring up the label.
        picture.SetActive(false);
        label.Owner.SetActive(false);
        return icon;
    }

    static void Slides(SceneObject parent)
    {
        var box = UiKit.Rect(parent, "StaticCP", BottomLeft, new Vector2(24, -24), new Vector2(330, 104));
        var button = box.AddComponent<UiButton>();
        button.Color = Color.Clear;
        var cp = box.AddComponent<StaticCP>();
        // One button covers the whole box and serves both slides, so OpenLink takes no link here;
        // the two addresses are handed to the component below.
        button.AddListener(cp.OpenLink);
        cp.Link1 = SlideLink1;
        cp.Link2 = SlideLink2;
        (cp.back1, cp.Front1) = Slide(box, "1", new Color(20, 70, 120), "HARBOUR PATROL", "Boats, sirens, smugglers", "star");
        (cp.Back2, cp.front2) = Slide(box, "2", new Color(120, 60, 20), "CANYON RALLY", "Dust, jumps, no brakes", "car");
    }

    /// <summary>
    /// Builds one slide as two siblings under the box, a coloured back and a front with icon and
    /// texts, and returns both so that StaticCP can switch or move them independently.
    /// </summary>
    static (SceneObject Back, SceneObject Front) Slide(SceneObject box, string n, Color colour, string title, string line, string icon)
    {
        var back = UiKit.Image(box, "Back" + n, Center, Vector2.Zero, new Vector2(330, 104), colour, 16);
        back.Outline = UiKit.Gold;
        back.RaycastTarget = false;
        var front = UiKit.Node(box, "Front" + n);
        var i = UiKit.Image(front, "Icon", LeftMiddle, new Vector2(16, 0), new Vector2(64, 64), UiKit.Gold);
        i.Icon = icon;
        // The icon and the back take no clicks, which leaves them to the button on the box.
        i.RaycastTarget = false;
        UiKit.Text(front, "Title", title, LeftMiddle, new Vector2(94, -16), new Vector2(226, 34), 24, TextAlign.Left, UiKit.Gold);
        UiKit.Text(front, "Line", line, LeftMiddle, new Vector2(94, 18), new Vector2(226, 28), 18, TextAlign.Left);
        return (back.Owner, front);
    }
}
