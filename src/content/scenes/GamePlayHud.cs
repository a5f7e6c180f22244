/*
 * Creates the gameplay interface on three canvases: HUD at order 0, dialogs at 10 and overlays at
 * 20. Build calls one helper per area; each helper creates its objects, binds the buttons to
 * methods of the level manager or ChangePlayerMode, and stores the objects in the manager's
 * fields. Nothing is kept in this class, so those fields are the link between what is built here
 * and the code that later shows or hides it. PlayerMain and gamePlayItemUnlocked are read during
 * the build and have to be set beforehand to have an effect.
 */
using System.Numerics;
using Blueline.Mission;
using Blueline.State;
using Blueline.Vehicles;

namespace Blueline.Content.Scenes;

/// <summary>
/// Builds the gameplay HUD (three canvas groups hidden and shown together), the dialogs and the
/// overlays, and hands every part to the level manager. Reference layout 1280×720, scaled to the window.
/// </summary>
internal static class GamePlayHud
{
    /// <summary>
    /// Anchors are fractions of the parent with y running down: (0, 0) is the top left and (1, 1)
    /// the bottom right. Offsets run the same way, so parts anchored right or at the bottom use
    /// negative values to move inward.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    static readonly Vector2 Center = new(0.5f, 0.5f), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    static readonly Vector2 RightMiddle = new(1, 0.5f), BottomCenter = new(0.5f, 1);

    public static void Build(Scene scene, LevelManager lm, ChangePlayerMode cpm, FreeModeCallSystem calls)
    {
        var hud = UiKit.Canvas(scene, "HUD", 0);
        TopBannerInset.Follow(hud);
        var main = UiKit.Node(hud, "HUD_Main", group: true);
        var controls = UiKit.Node(hud, "HUD_Controls", group: true);
        var free = UiKit.Node(hud, "HUD_FreeMode", group: true);
        // Free roam's group starts switched off, but it still goes into lm.Canvas with the others.
        free.SetActive(false);
        // The order is fixed as main, controls, free mode at indexes 0, 1 and 2. The on-foot group
        // is appended after them, so it can be missing without moving the others. The
        // null-forgiving marks rely on Node adding a CanvasGroup when group is true.
        lm.Canvas = [main.GetComponent<CanvasGroup>()!, controls.GetComponent<CanvasGroup>()!, free.GetComponent<CanvasGroup>()!];
        // The officer's own read-outs (crosshair, ammunition, grenades) hide and show with the rest.
        if (lm.PlayerMain?.GetComponentInChildren<Blueline.Player.weaponselector>(includeInactive: true)?.hudRoot?.GetComponent<CanvasGroup>() is { } onFoot)
            lm.Canvas = [.. lm.Canvas, onFoot];

        BuildMainHud(main, lm, cpm);
        BuildControls(controls, lm, cpm);
        UiKit.Text(free, "FreeRoamHint", "FREE ROAM  ·  take a call or drive into a mission marker", TopCenter, new Vector2(0, 100),
            new Vector2(760, 36), 22, color: UiKit.Gold);
        PhoneCallPanel.BuildNextCallLine(free, calls);

        var dialogs = UiKit.Canvas(scene, "Dialogs", 10);
        TopBannerInset.Follow(dialogs);
        BuildInstructionPanel(dialogs, lm);
        BuildEndDialogs(dialogs, lm);
        BuildPauseMenu(dialogs, lm);
        BuildCutsceneAndCalls(dialogs, lm, calls);

        // The overlays do not follow the top banner inset as the other two canvases do.
        var overlays = UiKit.Canvas(scene, "Overlays", 20);
        var black = UiKit.Fullscreen(overlays, "BlackScreen", Color.Black).Owner;
        black.SetActive(false);
        // The black screen goes straight on the manager, while the loading screen goes into
        // Game_Elements.
        lm.blackScreen = black;
        var loading = UiKit.Fullscreen(overlays, "LoadingScreen", new Color(10, 14, 24));
        UiKit.Text(loading.Owner, "Text", "Loading…", Center, Vector2.Zero, new Vector2(600, 80), 44);
        loading.Owner.SetActive(false);
        lm.Game_Elements.LoadingScreen = loading.Owner;
    }

    static void BuildMainHud(SceneObject main, LevelManager lm, ChangePlayerMode cpm)
    {
        // Health, top left.
        var health = UiKit.Image(main, "Health", TopLeft, new Vector2(24, 24), new Vector2(320, 44), UiKit.Panel, 12);
        UiKit.Text(health.Owner, "Label", "HEALTH", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(100, 30), 18, TextAlign.Left);
        // The dark track has the same anchor, offset and size as the bar drawn after it, so it
        // shows wherever the bar is not filled. Move or resize the two together.
        UiKit.Image(health.Owner, "BarBack", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(200, 18), new Color(60, 20, 20), 9);
        var hbar = UiKit.Image(health.Owner, "Bar", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(200, 18), UiKit.Good, 9);
        hbar.Fill = FillMethod.Horizontal;
        lm.Game_Elements.healthBar = hbar;

        // Level timer, top centre.
        var timer = UiKit.Image(main, "Timer", TopCenter, new Vector2(0, 20), new Vector2(380, 64), UiKit.Panel, 16);
        UiKit.Text(timer.Owner, "Caption", "TIME", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(70, 30), 20, TextAlign.Left);
        UiKit.Image(timer.Owner, "BarBack", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(190, 16), new Color(40, 50, 70), 8);
        var tbar = UiKit.Image(timer.Owner, "Bar", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(190, 16), UiKit.Gold, 8);
        tbar.Fill = FillMethod.Horizontal;
        var tlabel = UiKit.Text(timer.Owner, "Seconds", "0:00", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(90, 40), 30, TextAlign.Right);
        tlabel.Owner.AddComponent<LevelTimerLabel>();
        // The manager gets the whole timer panel as well as the bar: the first to show or hide
        // everything at once, the second to set the fill.
        lm.Game_Elements.Timer = timer.Owner;
        lm.Game_Elements.Timer_Bar = tbar;

        // Pause, top right.
        var pause = UiKit.Button(main, "PauseButton", "Pause", TopRight, new Vector2(-24, 24), new Vector2(170, 56), UiKit.Neutral,
            lm.PauseGame, Actions.Pause, 22);
        // Esc / P / the gamepad's Start press the pause button, only while the HUD is shown and reachable
        // (not during the opening, the instruction pages or a dialog in front).
        pause.HotkeyAction = Actions.Pause;

        // Minimap, bottom left.
        var frame = UiKit.Image(main, "MiniMap", BottomLeft, new Vector2(24, -24), new Vector2(230, 230), UiKit.Panel, 20);
        frame.Outline = UiKit.PanelEdge;
        var picture = UiKit.Image(frame.Owner, "Picture", Center, Vector2.Zero, new Vector2(210, 210), new Color(30, 40, 55), 14);
        picture.Outline = UiKit.PanelEdge;
        var marker = UiKit.Image(picture.Owner, "PlayerMarker", Center, Vector2.Zero, new Vector2(26, 26), UiKit.Gold);
        marker.Icon = "heading";
        // The marker ignores the pointer, so it does not block what lies beneath it.
        marker.RaycastTarget = false;
        var renderer = picture.Owner.AddComponent<MiniMapRenderer>();
        renderer.Display = picture;
        renderer.Marker = marker;
        // North is always up (the map does not turn); a dark badge keeps the letter readable over the picture.
        UiKit.Image(frame.Owner, "NorthBadge", TopCenter, new Vector2(0, 4), new Vector2(26, 24), new Color(20, 28, 40, 210), 8).RaycastTarget = false;
        UiKit.Text(frame.Owner, "North", "N", TopCenter, new Vector2(0, 4), new Vector2(30, 24), 18, color: UiKit.Gold);
        lm.MiniMap = frame.Owner;
        // ChangePlayerMode receives the renderer component itself, while the level manager only
        // gets the frame that contains it.
        cpm.mR = renderer;

        // Kill badges, right side.
        var badges = UiKit.Node(main, "Badges");
        // The order of the words is the order of lm.Badge: index 0 is the single kill, 1 the
        // double and 2 the triple. Another word also lengthens the array and adds a row.
        string[] words = ["ENEMY DOWN", "DOUBLE KILL", "TRIPLE KILL"];
        lm.Badge = new SceneObject[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            // Rows are 70 apart and 56 high, so 14 is left between them; the offsets come out as
            // -80, -10 and 60.
            var b = UiKit.Image(badges, $"Badge{i + 1}", RightMiddle, new Vector2(-24, -80 + i * 70), new Vector2(240, 56), UiKit.Gold.Scale(0.85f), 28);
            UiKit.Text(b.Owner, "Text", words[i], Center, Vector2.Zero, new Vector2(230, 50), 24, color: new Color(30, 20, 0));
            b.Owner.SetActive(false);
            lm.Badge[i] = b.Owner;
        }
    }

    static void BuildControls(SceneObject controls, LevelManager lm, ChangePlayerMode cpm)
    {
        // Enter and Leave share one corner, one size and the Use action. They are meant to be
        // shown one at a time; with both active, a single press would be bound to both.
        var enter = UiKit.Button(controls, "EnterVehicle", "Enter vehicle", BottomRight, new Vector2(-24, -24), new Vector2(280, 70),
            UiKit.Accent, cpm.GetIn, Actions.Use);
        enter.Owner.AddComponent<ButtonHotkey>().Action = Actions.Use;
        var leave = UiKit.Button(controls, "LeaveVehicle", "Leave vehicle", BottomRight, new Vector2(-24, -24), new Vector2(280, 70),
            UiKit.Neutral, cpm.LeaveVehicle, Actions.Use);
        leave.Owner.AddComponent<ButtonHotkey>().Action = Actions.Use;
        // Play starts with Enter showing and Leave hidden. The manager holds both objects to swap
        // them.
        leave.Owner.SetActive(false);
        lm.convertToVehicalbtn = enter.Owner;
        lm.convertToFPSbtn = leave.Owner;
        // This node is stored before VehicleHud.Build receives lm, so that call can already find
        // it there.
        lm.BikeOnOff = UiKit.Node(controls, "VehicleControls");
        VehicleHud.Build(controls, lm, cpm);

        // The button above reaches 94 from the bottom edge (24 + 70), so an offset of 110 leaves
        // 16 between them. Its key is ignored in a vehicle or while paused, but Toggle itself
        // makes no such check.
        AutoFireToggle.Build(controls, BottomRight, new Vector2(-24, -110));
    }

    static void BuildInstructionPanel(SceneObject dialogs, LevelManager lm)
    {
        var panel = UiKit.Dialog(dialogs, "InstructionPanel", new Vector2(780, 380)).Owner;
        var title = UiKit.Image(panel, "TitlePanel", TopCenter, Vector2.Zero, new Vector2(780, 70), UiKit.Accent, 22);
        // Title and text start empty; the manager fills them through the Game_Elements fields set
        // below.
        var titleText = UiKit.Text(title.Owner, "Title", "", Center, Vector2.Zero, new Vector2(740, 60), 32);
        var text = UiKit.Text(panel, "Text", "", Center, new Vector2(0, -6), new Vector2(700, 190), 28);
        InstructionTyping.Fit(text);
        var next = UiKit.Button(panel, "Next", "Next", BottomRight, new Vector2(-28, -24), new Vector2(230, 64), UiKit.Accent,
            lm.ShowNextInstruction, Actions.Submit);
        // Action is left at the component's default here, unlike the vehicle buttons, which set it
        // to Use.
        next.Owner.AddComponent<ButtonHotkey>();
        // Continue lies exactly over Next and starts hidden. Next turns to another page and
        // Continue closes the panel through HideInGameInstruction2, so only one of them should be
        // active.
        var cont = UiKit.Button(panel, "Continue", "Continue", BottomRight, new Vector2(-28, -24), new Vector2(230, 64), UiKit.Good,
            lm.HideInGameInstruction2, Actions.Submit);
        cont.Owner.AddComponent<ButtonHotkey>();
        cont.Owner.SetActive(false);
        var skip = UiKit.Button(panel, "Skip", "Skip", BottomLeft, new Vector2(28, -24), new Vector2(180, 64), UiKit.Neutral,
            lm.HideInGameInstruction);
        panel.SetActive(false);
        lm.Game_Elements.Instruction_Canves = panel;
        lm.Game_Elements.Instruction_Name_Text = titleText;
        lm.Game_Elements.Instruction_Text = text;
        lm.Game_Elements.skipBtn = skip.Owner;
        lm.continuebtn1 = next.Owner;
        lm.continuebtn2 = cont.Owner;
    }

    /// <summary>
    /// Shared base of the result dialogs: a heading and a line of text in a panel that is already
    /// switched off when returned. Callers add their own buttons and store the object. The edge
    /// colour also colours the heading.
    /// </summary>
    static SceneObject EndDialog(SceneObject dialogs, string name, string heading, string line, Color edge)
    {
        var d = UiKit.Dialog(dialogs, name, new Vector2(660, 400), edge).Owner;
        UiKit.Text(d, "Heading", heading, TopCenter, new Vector2(0, 34), new Vector2(620, 70), 46, color: edge);
        UiKit.Text(d, "Line", line, TopCenter, new Vector2(0, 118), new Vector2(600, 60), 24);
        d.SetActive(false);
        return d;
    }

    static void BuildEndDialogs(SceneObject dialogs, LevelManager lm)
    {
        var victory = UiKit.Image(dialogs, "Victory", Center, new Vector2(0, -120), new Vector2(900, 150), UiKit.Panel, 30);
        victory.Outline = UiKit.Gold;
        UiKit.Text(victory.Owner, "Text", "MISSION ACCOMPLISHED", Center, Vector2.Zero, new Vector2(860, 120), 58, color: UiKit.Gold);
        victory.Owner.SetActive(false);
        lm.Victory = victory.Owner;

        var complete = EndDialog(dialogs, "LevelComplete", "LEVEL COMPLETE", "The next level starts in a few seconds.", UiKit.Good);
        // Only the main choice of each end dialog gets a hotkey, so Submit has one meaning: the
        // next level here, a retry after a failure, and continuing in free mode.
        UiKit.Button(complete, "Next", "Next level", BottomCenter, new Vector2(0, -116), new Vector2(300, 66), UiKit.Good, lm.NextLevel, Actions.Submit)
            .Owner.AddComponent<ButtonHotkey>();
        UiKit.Button(complete, "Retry", "Retry", BottomCenter, new Vector2(-140, -30), new Vector2(240, 60), UiKit.Neutral, lm.RetryLevel);
        UiKit.Button(complete, "MainMenu", "Main menu", BottomCenter, new Vector2(140, -30), new Vector2(240, 60), UiKit.Neutral, lm.MainMenu);
        lm.Game_Elements.LevelComplete = complete;

        var failed = EndDialog(dialogs, "LevelFailed", "MISSION FAILED", "Try again, officer.", UiKit.Bad);
        UiKit.Button(failed, "Retry", "Retry", BottomCenter, new Vector2(0, -116), new Vector2(300, 66), UiKit.Accent, lm.RetryLevel, Actions.Submit)
            .Owner.AddComponent<ButtonHotkey>();
        UiKit.Button(failed, "MainMenu", "Main menu", BottomCenter, new Vector2(0, -30), new Vector2(300, 60), UiKit.Neutral, lm.MainMenu);
        lm.Game_Elements.LevelFailed = failed;

        var freeDone = EndDialog(dialogs, "FreeModeLevelComplete", "MISSION COMPLETE", "Back to the streets: the next call comes soon.", UiKit.Good);
        // Uses the same method as the instruction panel's Continue button, so a change to
        // HideInGameInstruction2 affects both dialogs.
        UiKit.Button(freeDone, "Continue", "Continue", BottomCenter, new Vector2(0, -60), new Vector2(300, 66), UiKit.Good,
            lm.HideInGameInstruction2, Actions.Submit).Owner.AddComponent<ButtonHotkey>();
        lm.Game_Elements.FreeModeLevelComplete = freeDone;

        lm.Game_Elements.FinalComplete = EndDialog(dialogs, "FinalComplete", "CHAPTER COMPLETE", "Every level of this chapter is done.", UiKit.Gold);
        lm.Game_Elements.GameExit = EndDialog(dialogs, "GameExit", "LEAVE THE GAME?", "", UiKit.PanelEdge);

        // Above the victory banner and the next mission's pages, and never in the way of their buttons.
        var busted = UiKit.Image(dialogs, "Busted", Center, new Vector2(0, -262), new Vector2(700, 130), UiKit.Panel, 30);
        // The centres of this banner and the victory banner are 142 apart and their half heights
        // are 65 and 75, so 2 units separate them when both show.
        busted.Outline = UiKit.Bad;
        busted.RaycastTarget = false;
        UiKit.Text(busted.Owner, "Text", "BUSTED!", Center, Vector2.Zero, new Vector2(660, 110), 64, color: UiKit.Bad.Scale(1.2f)).RaycastTarget = false;
        busted.Owner.SetActive(false);
        lm.bustured = busted.Owner;

        lm.rewardedVideoPanel = LevelEndOfferPanel.Build(dialogs);
        // The popup exists only if the manager already has its unlock component at this moment;
        // one assigned later gets no popup from this build.
        if (lm.gamePlayItemUnlocked != null) UnlockPopup.Build(dialogs, lm.gamePlayItemUnlocked);
    }

    static void BuildPauseMenu(SceneObject dialogs, LevelManager lm)
    {
        // The shade is the parent of the panel and the settings view, and it is what lm.PauseMenu
        // holds. Switching it on or off therefore takes the whole menu along.
        var shade = UiKit.Fullscreen(dialogs, "PauseMenu", new Color(0, 0, 0, 150)).Owner;
        var d = UiKit.Dialog(shade, "Panel", new Vector2(520, 420)).Owner;
        UiKit.Text(d, "Heading", "PAUSED", TopCenter, new Vector2(0, 30), new Vector2(480, 70), 48);
        // Resume answers to the same action as the HUD's pause button, so one key both opens and
        // closes the menu.
        UiKit.Button(d, "Resume", "Resume", TopCenter, new Vector2(0, 130), new Vector2(340, 66), UiKit.Good, lm.ResumeGame, Actions.Pause)
            .HotkeyAction = Actions.Pause;
        UiKit.Button(d, "Retry", "Retry level", TopCenter, new Vector2(0, 214), new Vector2(340, 66), UiKit.Accent, lm.RetryLevel);
        UiKit.Button(d, "MainMenu", "Main menu", TopCenter, new Vector2(0, 298), new Vector2(340, 66), UiKit.Neutral, lm.MainMenu);
        // Built after the panel and beside it, so the settings are drawn over the menu. It must
        // also exist before the Settings button, whose click handler captures it.
        var settings = SettingsView.Build(shade);
        UiKit.Button(d, "Settings", "Settings", TopRight, new Vector2(-16, 16), new Vector2(130, 44), UiKit.Neutral, () => settings.Owner.SetActive(true), fontSize: 20);
        shade.SetActive(false);
        lm.PauseMenu = shade;
    }

    static void BuildCutsceneAndCalls(SceneObject dialogs, LevelManager lm, FreeModeCallSystem calls)
    {
        // Skip overlay of the opening cutscene; its second child is the rewarded-skip offer.
        var skip = UiKit.Node(dialogs, "SkipCutScene");
        // Enter, Esc and the gamepad's South button press Skip as well.
        var skipButton = UiKit.Button(skip, "SkipButton", "Skip", BottomRight, new Vector2(-24, -24), new Vector2(200, 60), UiKit.Neutral,
            () => lm.SetTimeScale(0f), Actions.Submit);
        // Each ButtonHotkey holds one action, so two components are needed for the button to
        // answer to both Submit and Cancel.
        skipButton.Owner.AddComponent<ButtonHotkey>().Action = Actions.Submit;
        skipButton.Owner.AddComponent<ButtonHotkey>().Action = Actions.Cancel;
        // Keep this the second child of the skip node: anything created between the button and the
        // offer would shift its index.
        var offer = UiKit.Dialog(skip, "SkipOffer", new Vector2(560, 260)).Owner;
        UiKit.Text(offer, "Text", "Watch a short video to skip the cutscene?", TopCenter, new Vector2(0, 40), new Vector2(500, 90), 28);
        UiKit.Button(offer, "Watch", "Watch", BottomCenter, new Vector2(-120, -28), new Vector2(200, 60), UiKit.Good, lm.SkipCutScene);
        // Declining calls SetTimeScale with 1, the counterpart of the 0 that the Skip button
        // passes.
        UiKit.Button(offer, "NoThanks", "No thanks", BottomCenter, new Vector2(120, -28), new Vector2(200, 60), UiKit.Neutral, () => lm.SetTimeScale(1f));
        offer.AddComponent<CheckRewardedAvailable>().levelCutScene = true;
        // The offer is switched off separately from its parent, so showing the skip overlay brings
        // up the Skip button alone.
        offer.SetActive(false);
        skip.SetActive(false);
        lm.SkipCutSceneCanvas = skip;

        PhoneCallPanel.Build(dialogs, lm, calls);
    }
}
