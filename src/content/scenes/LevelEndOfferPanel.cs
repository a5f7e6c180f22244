/*
 * Builds one hidden dialog that serves both outcomes of a level. Build creates it once and wires
 * its buttons and countdown text to a RewardLevelComplete component. LevelEndOfferTexts on the
 * same object writes the heading and line whenever the object is enabled, choosing them by
 * GameManager's IsLost, so that flag must be settled before the panel is shown.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The gameplay scene's level-end offer: after a lost level a video to carry on, after a won level a
/// video for 500 coins, with the countdown to the video, a watch-now button and a decline button.
/// </summary>
public static class LevelEndOfferPanel
{
    static readonly Vector2 TopCenter = new(0.5f, 0), Center = new(0.5f, 0.5f), BottomCenter = new(0.5f, 1);

    public const string RevivalHeading = "MISSION FAILED", RevivalLine = "Watch a short video and carry on where you fell:\nback on your feet, with the whole clock again.";
    public const string CoinsHeading = "LEVEL COMPLETE", CoinsLine = "Watch a short video for 500 bonus coins.";

    public static SceneObject Build(SceneObject dialogs)
    {
        var shade = UiKit.Fullscreen(dialogs, "RewardedVideoPanel", new Color(0, 0, 0, 120)).Owner;
        // Switched off before the components are added, so the panel is not showing while Build is
        // still filling their fields.
        shade.SetActive(false);
        var texts = shade.AddComponent<LevelEndOfferTexts>();
        var offer = shade.AddComponent<RewardLevelComplete>();
        var d = UiKit.Dialog(shade, "Panel", new Vector2(660, 420), UiKit.Gold).Owner;
        texts.Heading = UiKit.Text(d, "Heading", "", TopCenter, new Vector2(0, 26), new Vector2(620, 60), 44, color: UiKit.Gold);
        texts.Line = UiKit.Text(d, "Line", "", TopCenter, new Vector2(0, 92), new Vector2(600, 70), 24);
        UiKit.Text(d, "Caption", "The video starts in", TopCenter, new Vector2(0, 174), new Vector2(400, 30), 20, color: new Color(200, 208, 224));
        var ring = UiKit.Image(d, "Ring", TopCenter, new Vector2(0, 210), new Vector2(88, 88), new Color(30, 44, 72), 44);
        ring.Outline = UiKit.Gold;
        // The ring is only a backdrop for the number, so it is kept out of pointer hits.
        ring.RaycastTarget = false;
        // The text starts at the full countdown, taken from the shared constant and formatter, so
        // it is not blank before the first change.
        offer.timerText = UiKit.Text(ring.Owner, "Timer", LevelEndOffer.CountdownText(LevelEndOffer.CountdownSeconds), Center, Vector2.Zero,
            new Vector2(88, 88), 50, color: UiKit.Gold);
        UiKit.Button(d, "Watch", "Watch now", BottomCenter, new Vector2(-150, -28), new Vector2(260, 64), UiKit.Good, offer.WatchNow, Actions.Submit)
            .HotkeyAction = Actions.Submit;
        UiKit.Button(d, "NoThanks", "No thanks", BottomCenter, new Vector2(150, -28), new Vector2(260, 64), UiKit.Neutral, () => offer.levelComplete(true), Actions.Cancel)
            .HotkeyAction = Actions.Cancel;
        return shade;
    }
}

/// <summary>Words the offer for the outcome it follows each time it is shown.</summary>
public sealed class LevelEndOfferTexts : Component
{
    public UiText? Heading, Line;

    protected override void OnEnable()
    {
        bool lost = GameManager.Instance.IsLost;
        // Either text may be null and is then skipped, so the other one is still written.
        if (Heading != null) Heading.Text = lost ? LevelEndOfferPanel.RevivalHeading : LevelEndOfferPanel.CoinsHeading;
        if (Line != null) Line.Text = lost ? LevelEndOfferPanel.RevivalLine : LevelEndOfferPanel.CoinsLine;
    }
}
