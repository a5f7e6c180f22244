/*
 * Builds the privacy question on its own canvas and returns the ConsentHandler that answers it.
 * Build loads the service settings, copies the two policy addresses into the handler, then lays
 * out a shaded panel whose four buttons call the handler's methods. The finished dialog is left
 * switched off, so the caller gets a handler that is ready while nothing shows yet.
 */
using System.Numerics;
using Blueline.Ads;

namespace Blueline.Content.Scenes;

/// <summary>The privacy question of the first launch: accept, decline, and the two policy pages.</summary>
public static class ConsentDialog
{
    public static ConsentHandler Build(Scene scene)
    {
        var settings = ServiceSettings.Load(DataPaths.Combine(ServiceSettings.FileName));
        var root = UiKit.Canvas(scene, "Consent", 50);
        // The handler sits on the canvas root and not on the dialog, so it stays on an active
        // object while the dialog below it is hidden.
        var handler = root.AddComponent<ConsentHandler>();
        handler.PrivacyPolicyLink = settings.PrivacyPolicy;
        handler.TermConditionsLink = settings.Terms;

        // The dialog is the handler's first child.
        var shade = UiKit.Fullscreen(root, "Dialog", new Color(0, 0, 0, 170)).Owner;
        var panelImage = UiKit.Dialog(shade, "Panel", new Vector2(760, 430));
        panelImage.Color = new Color(18, 26, 44, 252); // the title behind must not show through the text
        var panel = panelImage.Owner;
        UiKit.Text(panel, "Heading", "YOUR PRIVACY", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(700, 60), 40);
        UiKit.Text(panel, "Body",
            "Blueline shows ads, which may be personalised, and counts what happens in the game to improve it. " +
            "May we use your data for personalised ads and analytics? You can play either way.",
            new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(680, 130), 24);
        // Offsets of -150 and 150 with a width of 260 leave a gap of 40 between the two answers.
        UiKit.Button(panel, "Accept", "Accept", new Vector2(0.5f, 1), new Vector2(-150, -110), new Vector2(260, 64), UiKit.Good, handler.Yes);
        UiKit.Button(panel, "Decline", "Decline", new Vector2(0.5f, 1), new Vector2(150, -110), new Vector2(260, 64), UiKit.Neutral, handler.No);
        UiKit.Button(panel, "PrivacyPolicy", "Privacy policy", new Vector2(0.5f, 1), new Vector2(-150, -30), new Vector2(260, 48), UiKit.Accent, handler.openPrivacyPolicy, fontSize: 20);
        UiKit.Button(panel, "Terms", "Terms of use", new Vector2(0.5f, 1), new Vector2(150, -30), new Vector2(260, 48), UiKit.Accent, handler.openTermPolicy, fontSize: 20);
        shade.SetActive(false);
        return handler;
    }
}
