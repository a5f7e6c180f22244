/*
 * Builds the opening screen: the services, then a canvas with labels and a progress bar, then an
 * AssetsLoadingScript. Build itself only lays out a still picture; the loading script receives the
 * bar, the status label and the consent dialog, and through those references the screen can change
 * later. The private Text helper makes each of the plain labels.
 */
using System.Numerics;
using Blueline.Menus;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>Build index 0: the services that live for the whole run, the title and the loading bar.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        // Service singletons first: they wake before anything of this scene starts.
        GameServices.Create(scene);

        var canvas = scene.Create("Loading Canvas");
        canvas.AddComponent<Canvas>();
        var bg = scene.Create("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent<UiImage>().Color = new Color(14, 24, 44);

        var stripe = scene.Create("Stripe", canvas);
        stripe.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(1280, 6));
        stripe.AddComponent<UiImage>().Color = new Color(40, 110, 230);

        Text(scene, canvas, "Title", "BLUELINE", new Vector2(0.5f, 0.3f), new Vector2(900, 110), 92, Color.White);
        Text(scene, canvas, "Subtitle", "Police duty in the city and beyond", new Vector2(0.5f, 0.5f), new Vector2(900, 40), 28, new Color(180, 200, 230));
        Text(scene, canvas, "Disclaimer", "A work of fiction. Drive carefully in real life.", new Vector2(0.5f, 0.93f), new Vector2(1000, 30), 18, new Color(130, 145, 170));

        var frame = scene.Create("Bar Frame", canvas);
        frame.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(560, 22));
        var frameImg = frame.AddComponent<UiImage>();
        frameImg.Color = new Color(30, 45, 75); frameImg.CornerRadius = 11;
        var fill = scene.Create("Bar Fill", frame);
        fill.AddComponent<RectTransform>().Stretch(3);
        var bar = fill.AddComponent<UiImage>();
        // The radius of 8 is the frame's 11 less the 3 given to Stretch, so the two rounded ends
        // run parallel. A fill amount of 0 starts the bar empty.
        bar.Color = new Color(70, 150, 255); bar.CornerRadius = 8; bar.Fill = FillMethod.Horizontal; bar.FillAmount = 0;
        ScreenEffects.LoadingReadout(canvas, bar);
        // Below the bar's read-out (which sits just under the bar).
        var status = Text(scene, canvas, "Status", "Loading...", new Vector2(0.5f, 0.85f), new Vector2(600, 30), 20, new Color(180, 200, 230));

        // Comes last because the bar and the status label must exist before they can be handed
        // over.
        var driver = scene.Create("Loading");
        var loading = driver.AddComponent<AssetsLoadingScript>();
        loading.FillBar = bar;
        loading.Status = status;
        loading.Consent = ConsentDialog.Build(scene);
    }

    /// <summary>
    /// Places a label by its anchor alone, with no offset. Anchors are fractions of the parent with
    /// y running downwards, so (0.5, 0.3) lies on the centre line, three tenths from the top.
    /// </summary>
    static UiText Text(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<RectTransform>().At(anchor, Vector2.Zero, size);
        var t = o.AddComponent<UiText>();
        t.Text = text; t.FontSize = fontSize; t.Color = color;
        return t;
    }
}
