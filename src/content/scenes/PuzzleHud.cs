/*
 * Assembles the puzzle scene's interface in code: Build creates three canvases and ties each
 * button to a method of GameUIController, PuzzleController or the component of the dialog it sits
 * in. In return those objects get references to the texts, buttons and panels they have to change
 * later. The dialog builders return their root objects switched off, and Build passes these on to
 * the controllers and to the check that blocks the puzzle input. Two small components at the end
 * poll in Update and rewrite their HUD text only when the values behind it have changed.
 */
using System.Numerics;
using Blueline.Mission.Puzzle;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>The puzzle scene's canvases: the HUD, the dialogs (pause, store, offer, level complete) and the loading overlay.</summary>
public static class PuzzleHud
{
    /// <summary>
    /// Anchors run from 0 at the left or top to 1 at the right or bottom, and positive offsets go
    /// right and down. An element anchored to the right or bottom edge therefore needs a negative
    /// offset to move inwards: BottomCenter with (0, -24) sits 24 units above the lower edge.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1), Center = new(0.5f, 0.5f);

    /// <summary>
    /// The order matters: the GameUIController comes first because the buttons bind to its methods,
    /// and the level-complete dialog comes before the offer, which takes it as an argument. Both
    /// kit and input are changed here, as kit receives the store panel and input its blocking
    /// check.
    /// </summary>
    public static void Build(Scene scene, PuzzleController kit, PuzzleInput input)
    {
        var hud = UiKit.Canvas(scene, "PuzzleHud", 0);
        TopBannerInset.Follow(hud);
        // The arrow keys and the pad's cross belong to the lot, not to the HUD's buttons.
        hud.GetComponent<Canvas>()!.Navigable = false;
        var gui = hud.AddComponent<GameUIController>();
        gui.Controller = kit;

        // The level box, coins, Store and Pause are children of this strip, so whatever moves the
        // strip through gui.safeAreaPanel moves them together.
        var top = UiKit.Rect(hud, "SafeArea", TopCenter, Vector2.Zero, new Vector2(1280, 100));
        gui.safeAreaPanel = top.GetComponent<RectTransform>();
        var levelBox = UiKit.Image(top, "LevelBox", TopCenter, new Vector2(0, 16), new Vector2(360, 76), UiKit.Panel, 16);
        gui.levelText = UiKit.Text(levelBox.Owner, "LevelText", "LEVEL 1", TopCenter, new Vector2(0, 4), new Vector2(340, 44), 34, color: UiKit.Gold);
        var moves = UiKit.Text(levelBox.Owner, "Moves", "", TopCenter, new Vector2(0, 44), new Vector2(340, 28), 19);
        hud.AddComponent<PuzzleMovesLabel>().Set(kit, moves);

        var coins = UiKit.Image(top, "Coins", TopRight, new Vector2(-24, 22), new Vector2(190, 60), UiKit.Panel, 14);
        var coinIcon = UiKit.Image(coins.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(34, 34), UiKit.Gold);
        coinIcon.Icon = "coin";
        gui.coinsAmountText = UiKit.Text(coins.Owner, "CoinsAmount", "0", new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(120, 40), 30, TextAlign.Right);
        // Placed to clear the coin box: that box ends 24 from the right edge and is 190 wide, so
        // its left side is at -214, and -230 leaves a gap of 16.
        UiKit.Button(top, "Shop", "Store", TopRight, new Vector2(-230, 22), new Vector2(130, 60), UiKit.Accent, gui.ShopButton, fontSize: 24);
        var pause = UiKit.Button(top, "Pause", "Pause", TopLeft, new Vector2(24, 22), new Vector2(150, 60), UiKit.Neutral, gui.PauseGame, Actions.Pause, 24);
        pause.HotkeyAction = Actions.Pause;

        // The sliding offers, at the sides (the controller slides them in).
        gui.replayButton = UiKit.Button(hud, "ReplayButton", "Replay", TopRight, GameUIController.ReplayHidden, new Vector2(180, 64),
            UiKit.Accent, gui.ReplayButton, fontSize: 26);
        gui.skipButton = UiKit.Button(hud, "SkipButton", "Skip level", TopLeft, GameUIController.SkipHidden, new Vector2(180, 64),
            UiKit.Good, gui.SkipButton, fontSize: 22);

        // The player's tools along the bottom.
        UiKit.Button(hud, "Undo", "Undo", BottomCenter, new Vector2(-200, -24), new Vector2(180, 60), UiKit.Neutral, () => kit.Undo(), Actions.PuzzleUndo, 24);
        UiKit.Button(hud, "Restart", "Restart", BottomCenter, new Vector2(0, -24), new Vector2(180, 60), UiKit.Neutral, kit.Restart, Actions.PuzzleRestart, 24);
        UiKit.Button(hud, "Hint", "Hint", BottomCenter, new Vector2(200, -24), new Vector2(180, 60), UiKit.Neutral, () => kit.ShowHint(), Actions.PuzzleHint, 24);
        // Starts empty; PuzzleHelpLine fills it on its first update, when it can ask the input for
        // the current key names.
        var help = UiKit.Text(hud, "Help", "", BottomCenter, new Vector2(0, -94), new Vector2(1000, 30), 18, color: new Color(230, 236, 250));
        hud.AddComponent<PuzzleHelpLine>().Text = help;
        gui.Notice = UiKit.Text(hud, "Notice", "", Center, new Vector2(0, 250), new Vector2(900, 40), 24, color: UiKit.Gold);

        // The level list, bottom left.
        var dev = UiKit.Image(hud, "DevPanel", BottomLeft, new Vector2(20, -20), new Vector2(300, 64), new Color(18, 26, 44, 180), 14).Owner;
        // The four buttons fill the 300-wide panel with gaps of 8: 8 + 60 + 8 = 76, then 144, then
        // 212, and the 80-wide Hide button ends at 292. Changing one width means shifting the
        // buttons after it and resizing the panel.
        UiKit.Button(dev, "First", "|<", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(60, 48), UiKit.Neutral, gui.FirstLevelButton, fontSize: 22);
        UiKit.Button(dev, "Previous", "<", new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(60, 48), UiKit.Neutral, gui.PreviousLevel, fontSize: 22);
        UiKit.Button(dev, "Next", ">", new Vector2(0, 0.5f), new Vector2(144, 0), new Vector2(60, 48), UiKit.Neutral, gui.NextLevelButton, fontSize: 22);
        UiKit.Button(dev, "Hide", "Hide", new Vector2(0, 0.5f), new Vector2(212, 0), new Vector2(80, 48), UiKit.Neutral, gui.HideButton, fontSize: 20);
        gui.devPanel = dev.GetComponent<RectTransform>();

        var dialogs = UiKit.Canvas(scene, "PuzzleDialogs", 10);
        var pauseMenu = BuildPauseMenu(dialogs, gui, kit);
        gui.PauseMenu = pauseMenu;
        var store = BuildStore(dialogs, kit);
        kit.StorePanel = store;
        var complete = BuildLevelComplete(dialogs, kit, gui);
        var offer = BuildOffer(dialogs, kit, complete);
        // Sits on the HUD object, not on the offer, which is still switched off at this point and
        // is only referenced from here.
        var end = hud.AddComponent<PuzzleLevelEnd>();
        end.Controller = kit;
        end.RewardedPanel = offer;
        // The lambda reads ActiveSelf each time it is called, so no dialog has to report opening
        // or closing. A new dialog that should stop the puzzle input must be added to this list.
        input.Blocked = () => pauseMenu.ActiveSelf || offer.ActiveSelf || complete.ActiveSelf || store.ActiveSelf;

        var overlays = UiKit.Canvas(scene, "PuzzleOverlays", 20);
        var loading = UiKit.Fullscreen(overlays, "LoadingScreen", new Color(10, 14, 24));
        UiKit.Text(loading.Owner, "Text", "Loading…", Center, Vector2.Zero, new Vector2(600, 80), 44);
        loading.Owner.SetActive(false);
        gui.LoadingScreen = loading.Owner;
    }

    /// <summary>
    /// Resume carries the same hotkey action as the HUD's Pause button, so one key serves both for
    /// pausing and for resuming.
    /// </summary>
    static SceneObject BuildPauseMenu(SceneObject dialogs, GameUIController gui, PuzzleController kit)
    {
        var shade = UiKit.Fullscreen(dialogs, "PauseMenu", new Color(0, 0, 0, 150)).Owner;
        var d = UiKit.Dialog(shade, "Panel", new Vector2(520, 500)).Owner;
        UiKit.Text(d, "Heading", "PAUSED", TopCenter, new Vector2(0, 30), new Vector2(480, 70), 48);
        UiKit.Button(d, "Resume", "Resume", TopCenter, new Vector2(0, 130), new Vector2(340, 66), UiKit.Good, gui.ResumeGame, Actions.Pause)
            .HotkeyAction = Actions.Pause;
        UiKit.Button(d, "Retry", "Retry level", TopCenter, new Vector2(0, 214), new Vector2(340, 66), UiKit.Accent, gui.RetryLevel);
        UiKit.Button(d, "MainMenu", "Main menu", TopCenter, new Vector2(0, 298), new Vector2(340, 66), UiKit.Neutral, gui.MainMenu);
        // Created without a label or handler, because the handler has to update the label and that
        // text exists only once the button does. Show fills it in below.
        var sound = UiKit.Button(d, "Sound", "", TopCenter, new Vector2(0, 382), new Vector2(340, 66), UiKit.Neutral, null);
        var label = sound.Owner.GetComponentInChildren<UiText>()!;
        void Show() => label.Text = kit.SoundOn ? "Puzzle sounds: on" : "Puzzle sounds: off";
        // The setting is flipped before the label and the click sound, so both work with the new
        // value: pressing while on writes "off" and then calls PlayButtonSound with SoundOn
        // already false.
        sound.AddListener(() => { kit.SoundOn = !kit.SoundOn; Show(); kit.PlayButtonSound(); });
        Show();
        shade.SetActive(false);
        return shade;
    }

    static SceneObject BuildStore(SceneObject dialogs, PuzzleController kit)
    {
        var shade = UiKit.Fullscreen(dialogs, "Store", new Color(0, 0, 0, 160)).Owner;
        var d = UiKit.Dialog(shade, "Panel", new Vector2(720, 640)).Owner;
        var panel = shade.AddComponent<LiveryStorePanel>();
        panel.Controller = kit;
        UiKit.Text(d, "Heading", "LIVERY STORE", TopCenter, new Vector2(0, 22), new Vector2(600, 60), 40, color: UiKit.Gold);
        panel.Balance = UiKit.Text(d, "Balance", "", TopCenter, new Vector2(0, 80), new Vector2(600, 34), 24);
        for (int i = 0; i < LiveryCatalog.All.Count; i++)
        {
            var l = LiveryCatalog.All[i];
            // Rows are 62 apart and 52 high, starting at 126, 188, 250. In the 640-high dialog the
            // message line begins at 640 - 92 - 34 = 514, so six rows fit (the last ends at 488),
            // while a seventh would run from 498 to 550 and overlap it.
            float y = 126 + i * 62;
            var swatch = UiKit.Image(d, "Swatch" + i, TopLeft, new Vector2(40, y + 6), new Vector2(60, 40), l.Body, 8);
            swatch.Outline = l.Trim;
            var label = UiKit.Text(d, "Name" + i, l.Name, TopLeft, new Vector2(120, y), new Vector2(380, 52), 26, TextAlign.Left);
            // A for loop has a single i shared by all lambdas made in it; without this copy each
            // button would pass the final value, LiveryCatalog.All.Count, which is past the last
            // livery.
            int index = i;
            var b = UiKit.Button(d, "Choose" + i, "Buy", TopRight, new Vector2(-40, y + 2), new Vector2(150, 48), UiKit.Accent, () => panel.Choose(index), fontSize: 22);
            // Rows are added in catalogue order, so a row's position in the list equals the index
            // its button passes to Choose.
            panel.Rows.Add((label, b, b.Owner.GetComponentInChildren<UiText>()!));
        }
        panel.Message = UiKit.Text(d, "Message", "", BottomCenter, new Vector2(0, -92), new Vector2(640, 34), 22, color: UiKit.Gold);
        UiKit.Button(d, "Close", "Close", BottomCenter, new Vector2(0, -24), new Vector2(220, 58), UiKit.Neutral, panel.Close, Actions.Cancel)
            .HotkeyAction = Actions.Cancel;
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// The root is switched off before RewardedParking is attached, so the component's controller,
    /// next panel and timer text are all set before the offer is first shown.
    /// </summary>
    static SceneObject BuildOffer(SceneObject dialogs, PuzzleController kit, SceneObject complete)
    {
        var shade = UiKit.Fullscreen(dialogs, "RewardedParking", new Color(0, 0, 0, 140)).Owner;
        shade.SetActive(false);
        var offer = shade.AddComponent<RewardedParking>();
        offer.Controller = kit;
        offer.LevelCompletePanel = complete;
        var d = UiKit.Dialog(shade, "Panel", new Vector2(600, 340), UiKit.Gold).Owner;
        UiKit.Text(d, "Heading", "SOLVED!", TopCenter, new Vector2(0, 24), new Vector2(560, 64), 50, color: UiKit.Gold);
        UiKit.Text(d, "Text", $"Watch a short video for {RewardedParking.Reward} coins?", TopCenter, new Vector2(0, 100), new Vector2(540, 40), 28);
        offer.timerText = UiKit.Text(d, "Timer", "5", TopCenter, new Vector2(0, 150), new Vector2(120, 60), 44);
        UiKit.Button(d, "Watch", "Watch", BottomCenter, new Vector2(-130, -28), new Vector2(220, 64), UiKit.Good, offer.WatchNow, Actions.Submit)
            .HotkeyAction = Actions.Submit;
        UiKit.Button(d, "NoThanks", "No thanks", BottomCenter, new Vector2(130, -28), new Vector2(220, 64), UiKit.Neutral, () => offer.levelComplete(true), Actions.Cancel)
            .HotkeyAction = Actions.Cancel;
        return shade;
    }

    static SceneObject BuildLevelComplete(SceneObject dialogs, PuzzleController kit, GameUIController gui)
    {
        var shade = UiKit.Fullscreen(dialogs, "LevelComplete", new Color(0, 0, 0, 140)).Owner;
        shade.SetActive(false);
        var d = UiKit.Dialog(shade, "Panel", new Vector2(640, 430), UiKit.Good).Owner;
        var panel = shade.AddComponent<PuzzleLevelCompletePanel>();
        panel.Controller = kit;
        panel.Hud = gui;
        panel.Title = UiKit.Text(d, "Title", "LEVEL COMPLETE", TopCenter, new Vector2(0, 24), new Vector2(600, 60), 42, color: UiKit.Gold);
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // The x offsets come out as -110, 0 and 110, so the array runs from left to right. The
            // middle star is larger (96 against 80) and starts 12 higher, which puts its centre at
            // 140, close to the 144 of its neighbours.
            stars[i] = UiKit.Image(d, "Star" + (i + 1), TopCenter, new Vector2(-110 + i * 110, i == 1 ? 92 : 104), new Vector2(i == 1 ? 96 : 80, i == 1 ? 96 : 80), PuzzleLevelCompletePanel.StarOff);
            stars[i].Icon = "star";
        }
        panel.Stars = stars;
        panel.Moves = UiKit.Text(d, "Moves", "", TopCenter, new Vector2(0, 206), new Vector2(600, 40), 26);
        panel.Coins = UiKit.Text(d, "Coins", "", TopCenter, new Vector2(0, 248), new Vector2(600, 36), 26, color: UiKit.Gold);
        UiKit.Button(d, "Next", "Next level", BottomCenter, new Vector2(-200, -28), new Vector2(180, 64), UiKit.Good, panel.Next, Actions.Submit, 20)
            .HotkeyAction = Actions.Submit;
        UiKit.Button(d, "Replay", "Replay", BottomCenter, new Vector2(0, -28), new Vector2(180, 64), UiKit.Accent, panel.Replay, fontSize: 24);
        UiKit.Button(d, "MainMenu", "Menu", BottomCenter, new Vector2(200, -28), new Vector2(180, 64), UiKit.Neutral, panel.MainMenu, fontSize: 24);
        return shade;
    }
}

/// <summary>Moves made against the level's shortest solution, under the level number.</summary>
public sealed class PuzzleMovesLabel : Component
{
    PuzzleController? _kit;
    UiText? _text;
    /// <summary>
    /// Start at -1 so that a fresh level with 0 moves still counts as a change and gets its first
    /// text.
    /// </summary>
    int _moves = -1, _level = -1;

    public void Set(PuzzleController kit, UiText text) { _kit = kit; _text = text; }

    /// <summary>
    /// Writes nothing until Set has been called and a level is loaded; a missing session counts as
    /// 0 moves.
    /// </summary>
    protected override void Update()
    {
        if (_kit?.Level is not PuzzleLevel level || _text == null) return;
        int moves = _kit.Session?.MovesUsed ?? 0;
        // The level number is compared as well as the moves: going from one untouched level to the
        // next keeps moves at 0, and the old level's best would otherwise stay on screen.
        if (moves == _moves && level.Number == _level) return;
        _moves = moves; _level = level.Number;
        _text.Text = $"Moves {moves}  ·  best {level.Moves}";
    }
}

/// <summary>How to play, with the keys of the device in use.</summary>
public sealed class PuzzleHelpLine : Component
{
    public UiText? Text;
    int _version = -1;

    protected override void Update()
    {
        var input = Engine.Current.Input;
        // Returning before the version is stored means that a Text assigned late is still filled
        // on the next update. After that the string is rebuilt only when PromptVersion differs
        // from the stored one.
        if (Text == null || input.PromptVersion == _version) return;
        _version = input.PromptVersion;
        Text.Text = $"Drag a car along its length  ·  {input.PromptFor(Actions.PuzzleNextPiece)} or arrows: choose  ·  arrows: slide  ·  drive the car with the light bar out →";
    }
}
