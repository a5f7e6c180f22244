using System.Numerics;
using Blueline.Mission;

namespace Blueline.Content.Scenes;

/// <summary>
/// The text, bar and entrance effects the screens carry: the chapter progress labels of the mode
/// selection, the loading bar's read-out, and the entrances of the main menu's title and the
/// victory banner.
/// </summary>
internal static class ScreenEffects
{
    /// <summary>A progress bar with its percentage along the bottom of a chapter's button.</summary>
    public static SetText ChapterProgress(SceneObject button, int mode)
    {
        // The chapter's name moves up to make room.
        var name = button.FindChild("Label")?.GetComponent<RectTransform>();
        if (name != null) name.Position = new Vector2(0, -16);
        var back = UiKit.Image(button, "ProgressBack", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(180, 12), new Color(20, 26, 40), 6);
        back.RaycastTarget = false;
        var bar = UiKit.Image(back.Owner, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(180, 12), UiKit.Gold, 6);
        bar.Fill = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        var text = UiKit.Text(button, "Progress", "100%", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 24), 19, color: UiKit.Gold);
        var label = text.Owner.AddComponent<SetText>();
        label.mode = mode;
        label.filler = bar;
        label.m_text = text;
        return label;
    }

    /// <summary>The loading bar's fill as a number out of 100, under the bar.</summary>
    public static FillBAR LoadingReadout(SceneObject canvas, UiImage bar)
    {
        var text = UiKit.Text(canvas, "Percent", "", new Vector2(0.5f, 0.75f), new Vector2(0, 34), new Vector2(300, 26), 18, color: new Color(130, 145, 170));
        var readout = text.Owner.AddComponent<FillBAR>();
        readout.text = text;
        readout.FillBar = bar;
        return readout;
    }

    /// <summary>The main menu's title drops in with a swoosh each time the menu shows.</summary>
    public static void MainMenuEntrance(SceneObject panel)
    {
        var title = panel.FindChild("Title");
        if (title == null) return;
        var t = title.AddComponent<TweenManager>();
        t.isY = true; t.startY = -40; t.endY = 60;
        t.duration = 0.6f;
        t.ease = Ease.OutBack;
        t.playSoundOnStart = true;
    }

    /// <summary>The victory banner slides down into place and fades in.</summary>
    public static void GameplayEntrances(LevelManager lm)
    {
        var victory = lm.Victory;
        if (victory == null) return;
        victory.AddComponent<CanvasGroup>();
        var t = victory.AddComponent<TweenManager>();
        t.isY = true; t.startY = -190; t.endY = -120;
        t.isFade = true; t.startFadeVal = 0.2f; t.endFadeVal = 1f;
        t.duration = 0.45f;
        t.ease = Ease.OutCubic;
    }
}
