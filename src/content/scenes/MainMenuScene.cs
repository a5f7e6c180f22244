/*
 * Builds the menu scene: a camera, a showroom of display models and a canvas with five panels. The
 * showroom comes first because the selection panels take its model arrays; AllSelectionHandler
 * then receives the panels. SelectionFrame lays out what the vehicle, officer and gun panels
 * share, and each caller adds its own models, prices and captions. At run time SelectionCaption
 * rewrites the name and figures when its key changes, and ShowroomSwitch keeps the visible models
 * matched to the open panel.
 */
using System.Numerics;
using Blueline.Content.Player;
using Blueline.Content.Vehicles;
using Blueline.Menus;
using Blueline.State;

namespace Blueline.Content.Scenes;

/// <summary>
/// The menu scene (build index 1): five full-screen panels switched by <see cref="AllSelectionHandler"/>
/// (main menu, level selection, vehicle, character and gun selection), with the vehicles, officers and
/// guns turning on a showroom turntable behind the selection panels.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Anchors are fractions of the parent, with x running rightwards and y downwards, so (0, 1) is
    /// the bottom left corner.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    static readonly Vector2 Center = new(0.5f, 0.5f), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    static readonly Vector2 LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f), BottomCenter = new(0.5f, 1);

    /// <summary>Names of the modes on the chapter buttons, mode n at entry n − 1.</summary>
    public static readonly string[] ModeNames =
    [
        "Monster truck", "Police car", "SUV", "Off-road truck", "Off-road car", "Off-road SUV", "Free roam", "Parking puzzle",
    ];

    /// <summary>
    /// The seven guns of the saved list as the gun panel's cards show them, from the guns' own figures:
    /// damage per shot (all pellets of a shotgun shell), rounds a minute, range in metres and magazine.
    /// </summary>
    public static readonly (string Name, int Damage, int FireRate, int Range, int Clip)[] GunCards =
        [.. GunCatalog.All.Select(g => (g.Name, (int)MathF.Round(g.Damage * g.Rays), (int)MathF.Round(60f / g.FireClip), (int)g.Range, g.Magazine))];

    public static void Build(Scene scene)
    {
        // Done before any panel is built, since the panels refer to icons by name, such as "coin"
        // and "star".
        GameIcons.Register();
        var camObj = scene.Create("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.Background = new Color(16, 24, 40);
        cam.FieldOfView = 40f;
        camObj.Transform.Position = new Vector3(0, 2.4f, 9.5f);
        camObj.Transform.LookAt(new Vector3(0, 1.0f, 0));

        // The arrays keep the order of their catalogues, and captions look items up by the same
        // position. Reordering one side alone would show one item's name beside another's model.
        var showroom = BuildShowroom(scene, out var vehicles, out var officers, out var guns);

        var canvas = UiKit.Canvas(scene, "Menus", 0);
        TopBannerInset.Follow(canvas);
        var panels = canvas.AddComponent<AllSelectionHandler>();
        // The backdrop of the main menu and level panels hides the showroom; the selection panels leave it in view.
        panels.mainMenu = BuildMainMenu(canvas);
        panels.levelsSelection = BuildLevelSelection(canvas);
        panels.vehicalSelection = BuildVehicleSelection(canvas, vehicles);
        panels.characterSelection = BuildCharacterSelection(canvas, officers);
        panels.gunSelection = BuildGunSelection(canvas, guns);
        // The main menu is left out of this list, so it is the one panel showing when the scene
        // opens.
        foreach (var p in new[] { panels.levelsSelection, panels.vehicalSelection, panels.characterSelection, panels.gunSelection }) p.SetActive(false);
        // Sits on the showroom's root because ShowroomSwitch searches for the turntable below its
        // own object.
        showroom.AddComponent<ShowroomSwitch>().Panels = panels;
    }

    // ---- showroom ----------------------------------------------------------------------

    static SceneObject BuildShowroom(Scene scene, out (SceneObject[] Trucks, SceneObject[] Cars, SceneObject[] Suvs) vehicles,
        out SceneObject[] officers, out SceneObject[] guns)
    {
        var room = scene.Create("Showroom");
        var floor = SceneObject.Create("Floor", room);
        var mb = new MeshBuilder();
        // Counted from their base heights, the disc ends at −0.12 + 0.12 = 0, where the models
        // stand, and the wide floor ends at −0.3 + 0.18 = −0.12, where the disc begins.
        mb.Cylinder(new Vector3(0, -0.12f, 0), 4.2f, 0.12f, 40, new Color(40, 52, 74), new Color(58, 74, 104));
        mb.Cylinder(new Vector3(0, -0.3f, 0), 30f, 0.18f, 40, new Color(22, 30, 46));
        floor.AddComponent<MeshRenderer>().Mesh = mb.ToMesh("Turntable");

        // This object carries the Turntable component and the models hang below it. The floor,
        // whose mesh bears the same name, is a sibling and so does not turn with them.
        var table = SceneObject.Create("Turntable", room);
        table.AddComponent<Turntable>();
        // Hides each model and also their parent, so a vehicle is visible only once both its
        // family object and the model itself are active.
        SceneObject[] Family(string name, Template[] templates)
        {
            var parent = SceneObject.Create(name, table);
            var items = templates.Select(t => ShowcaseModels.Vehicle(t, parent)).ToArray();
            foreach (var i in items) i.SetActive(false);
            parent.SetActive(false);
            return items;
        }
        // ShowroomSwitch.Start finds these objects by name, so a renamed family must be renamed
        // there too; the SUVs go under "Jeeps".
        vehicles = (Family("MonsterTrucks", VehicleCatalog.MonsterTrucks), Family("Cars", VehicleCatalog.PoliceCars), Family("Jeeps", VehicleCatalog.Suvs));

        // Unlike a vehicle family, the officer and gun parents are left active here, with only
        // their models hidden. ShowroomSwitch turns these parents on and off.
        var officerParent = SceneObject.Create("Officers", table);
        officers = Enumerable.Range(0, PoliceCharacters.All.Length).Select(i =>
        {
            var o = ShowcaseModels.Officer(i, officerParent, 1.6f);
            o.SetActive(false);
            return o;
        }).ToArray();

        var gunParent = SceneObject.Create("Guns", table);
        guns = Enumerable.Range(0, GunCards.Length).Select(i =>
        {
            // GunShowLength holds seven lengths, for indexes 0 to 6, and throws for any other. A
            // gun added to the catalogue therefore needs a length there as well, or the showroom
            // cannot be built.
            var o = ShowcaseModels.Gun(i, gunParent, GunShowLength(i), 1.2f);
            o.Name = GunCards[i].Name;
            o.SetActive(false);
            return o;
        }).ToArray();
        return room;
    }

    /// <summary>How long gun <paramref name="i"/> (from 0) looks on the turntable: the long guns longer than the handguns.</summary>
    internal static float GunShowLength(int i) => new[] { 1.3f, 1.5f, 2.0f, 3.0f, 2.8f, 3.3f, 3.2f }[i];

    // ---- main menu ---------------------------------------------------------------------

    static SceneObject BuildMainMenu(SceneObject canvas)
    {
        var panel = UiKit.Node(canvas, "MainMenuPanel");
        var menu = panel.AddComponent<MainMenuHandler>();
        UiKit.Fullscreen(panel, "Backdrop", new Color(14, 20, 34, 235));
        UiKit.Text(panel, "Title", "BLUELINE", TopCenter, new Vector2(0, 60), new Vector2(900, 120), 96, color: UiKit.Gold);
        UiKit.Text(panel, "Tagline", "Police duty in the city and beyond", TopCenter, new Vector2(0, 176), new Vector2(900, 40), 26);

        var coins = UiKit.Image(panel, "Coins", TopLeft, new Vector2(24, 24), new Vector2(200, 56), UiKit.Panel, 28);
        coins.Outline = UiKit.PanelEdge;
        var icon = UiKit.Image(coins.Owner, "Icon", LeftMiddle, new Vector2(10, 0), new Vector2(38, 38), UiKit.Gold);
        icon.Icon = "coin";
        menu.txtCoins = UiKit.Text(coins.Owner, "Amount", "0", LeftMiddle, new Vector2(56, 0), new Vector2(130, 44), 28, TextAlign.Left);

        var buttons = UiKit.Node(panel, "Buttons");
        // The handler gets the node above the buttons, so that they can be switched as one group.
        menu.AllBtns = buttons;
        var play = UiKit.Button(buttons, "Play", "PLAY", Center, new Vector2(0, 40), new Vector2(360, 90), UiKit.Good, menu.PlayBtn, Actions.Submit, 40);
        play.Owner.AddComponent<ButtonHotkey>();
        UiKit.Button(buttons, "MoreGames", "More games", Center, new Vector2(-270, 160), new Vector2(250, 62), UiKit.Accent, menu.MoreFunBtn);
        // Has no action here because the star panel does not exist yet; BuildRateDialogs finds
        // this button by its name and adds the listener.
        UiKit.Button(buttons, "Rate", "Rate us", Center, new Vector2(0, 160), new Vector2(250, 62), UiKit.Accent, null);
        UiKit.Button(buttons, "Privacy", "Privacy", Center, new Vector2(270, 160), new Vector2(250, 62), UiKit.Neutral, menu.OnShowLeaderBoard);
        // Starts as null because the settings panel is built further down, to lie in front. The
        // button's lambda captures the variable, not its present value, so a click sees the
        // finished panel.
        SettingsPanel? settings = null;
        UiKit.Button(buttons, "Settings", "Settings", Center, new Vector2(0, 240), new Vector2(250, 62), UiKit.Neutral,
            () => { SoundManager.Instance?.PlayClickSound(); settings?.Owner.SetActive(true); });
        UiKit.Button(buttons, "Exit", "Exit", BottomRight, new Vector2(-24, -24), new Vector2(180, 60), UiKit.Bad, menu.AskExit, Actions.Cancel)
            .HotkeyAction = Actions.Cancel;
        // The two buttons share one place and each label tells the present state, so "Sound on"
        // passes false to turn it off and "Sound off" passes true. The handler receives them in
        // the order on, off.
        var soundOn = UiKit.Button(buttons, "SoundOn", "Sound on", TopRight, new Vector2(-24, 24), new Vector2(200, 56), UiKit.Neutral, () => menu.SoundOnOff(false));
        var soundOff = UiKit.Button(buttons, "SoundOff", "Sound off", TopRight, new Vector2(-24, 24), new Vector2(200, 56), UiKit.Neutral, () => menu.SoundOnOff(true));
        menu.SoundBtn = [soundOn.Owner, soundOff.Owner];

        CrossPromotionUi.AddMainMenuSlots(panel);
        // In front of the promotion slides, which would otherwise lie over them.
        settings = SettingsView.Build(panel);
        // Leaving asks first: Esc never closes the game by itself.
        var exit = UiKit.Fullscreen(panel, "ExitDialog", new Color(0, 0, 0, 160)).Owner;
        var box = UiKit.Dialog(exit, "Box", new Vector2(560, 260)).Owner;
        UiKit.Text(box, "Question", "Leave the game?", TopCenter, new Vector2(0, 50), new Vector2(500, 60), 36);
        UiKit.Button(box, "Yes", "Leave", BottomCenter, new Vector2(-130, -34), new Vector2(220, 64), UiKit.Bad, menu.Exit);
        UiKit.Button(box, "No", "Stay", BottomCenter, new Vector2(130, -34), new Vector2(220, 64), UiKit.Good, menu.CancelExit, Actions.Cancel)
            .HotkeyAction = Actions.Cancel;
        exit.SetActive(false);
        menu.ExitDialog = exit;

        ScreenEffects.MainMenuEntrance(panel);
        BuildRateDialogs(panel, buttons);
        BuildDailyReward(panel);
        return panel;
    }

    /// <summary>
    /// Makes two separate dialogs. The yes, later or no question belongs to a RateUsHandler on the
    /// menu panel, which receives the dialog. The star panel has its own RateSystem and opens from
    /// the menu's Rate button through the listener added at the end.
    /// </summary>
    static void BuildRateDialogs(SceneObject panel, SceneObject buttons)
    {
        var rateUs = UiKit.Fullscreen(panel, "RateUsDialog", new Color(0, 0, 0, 160)).Owner;
        var handler = panel.AddComponent<RateUsHandler>();
        handler.RateUsDilog = rateUs;
        var box = UiKit.Dialog(rateUs, "Box", new Vector2(640, 280)).Owner;
        UiKit.Text(box, "Question", "Enjoying Blueline? Rate it in the store.", TopCenter, new Vector2(0, 50), new Vector2(600, 60), 30);
        // The three answers differ only in the string passed on, so these words must stay in step
        // with eventHandler.
        UiKit.Button(box, "Yes", "Rate now", BottomCenter, new Vector2(-200, -34), new Vector2(180, 62), UiKit.Good, () => handler.eventHandler("yes"));
        UiKit.Button(box, "Later", "Later", BottomCenter, new Vector2(0, -34), new Vector2(180, 62), UiKit.Neutral, () => handler.eventHandler("later"));
        UiKit.Button(box, "No", "No, thanks", BottomCenter, new Vector2(200, -34), new Vector2(180, 62), UiKit.Bad, () => handler.eventHandler("no"));

        // The star panel behind the main menu's "Rate us" button.
        var stars = UiKit.Fullscreen(panel, "RateSystem", new Color(0, 0, 0, 160)).Owner;
        var rate = stars.AddComponent<RateSystem>();
        var rateBox = UiKit.Dialog(stars, "RateUsBox", new Vector2(640, 320)).Owner;
        rate.RateUsBox = rateBox;
        rate.contentText = UiKit.Text(rateBox, "Question", "", TopCenter, new Vector2(0, 34), new Vector2(600, 50), 32);
        var row = UiKit.Rect(rateBox, "Stars", Center, new Vector2(0, -10), new Vector2(420, 80));
        rate.Stars = row;
        for (int i = 0; i < 5; i++)
        {
            // A copy for the lambda to capture. Had it captured i, all the stars would share the
            // loop variable and report its final value, 5; with the copy the first star passes 1
            // and the last 5.
            int n = i + 1;
            // The button is transparent and takes the click, while the image inside it shows the
            // star. Buttons start 84 units apart from x = 4 and are 76 wide, so the fifth ends at
            // 416 of the row's 420.
            var b = UiKit.Button(row, $"Star{n}", "", LeftMiddle, new Vector2(i * 84 + 4, 0), new Vector2(76, 76), new Color(0, 0, 0, 0), () => rate.starCliked(n));
            var img = UiKit.Image(b.Owner, "Star", Center, Vector2.Zero, new Vector2(66, 66), rate.UnclickedStar);
            img.Icon = "star"; img.RaycastTarget = false;
        }
        // The star images are the buttons' first children; the panel colours them.
        rate.Stars = row;
        var submit = UiKit.Button(rateBox, "Submit", "Submit", BottomCenter, new Vector2(-110, -26), new Vector2(200, 60), UiKit.Good, rate.RateUsSubmit);
        rate.SubmitButton = submit.Owner;
        // Hidden at first; RateSystem holds the reference through which it can be shown.
        submit.Owner.SetActive(false);
        UiKit.Button(rateBox, "Close", "Close", BottomCenter, new Vector2(110, -26), new Vector2(200, 60), UiKit.Neutral, () => stars.SetActive(false));
        var thanks = UiKit.Dialog(stars, "ThanksBox", new Vector2(520, 220)).Owner;
        UiKit.Text(thanks, "Text", "Thank you!", TopCenter, new Vector2(0, 40), new Vector2(480, 60), 36);
        UiKit.Button(thanks, "Close", "Close", BottomCenter, new Vector2(0, -28), new Vector2(200, 60), UiKit.Neutral, () => stars.SetActive(false));
        rate.ThanksBox = thanks;
        thanks.SetActive(false);
        stars.SetActive(false);
        rateUs.SetActive(false);
        // Relies on BuildMainMenu having made a button named "Rate" under this node. If the name
        // changed there, the lookup would give null and building the menu would throw.
        var rateButton = buttons.FindChild("Rate")!.GetComponent<UiButton>()!;
        // Puts the inner boxes back to the question before showing the panel, because the thanks
        // box may still be active from an earlier visit.
        rateButton.AddListener(() => { rateBox.SetActive(true); thanks.SetActive(false); stars.SetActive(true); });
    }

    /// <summary>
    /// Coins for days 1 to 7. The length also sets the number of day buttons: each is 128 wide and
    /// starts at 30 + 142 × d, so the seventh ends at 1010 in a box 1040 wide. An eighth would not
    /// fit.
    /// </summary>
    static readonly int[] DailyAmounts = [50, 75, 100, 150, 200, 300, 500];

    static void BuildDailyReward(SceneObject panel)
    {
        var dialog = UiKit.Fullscreen(panel, "DailyRewardDialog", new Color(0, 0, 0, 170)).Owner;
        var reward = panel.AddComponent<DailyReward>();
        reward.DailyRewardDilog = dialog;
        reward.DayReward = DailyAmounts;
        var box = UiKit.Dialog(dialog, "Box", new Vector2(1040, 360), UiKit.Gold).Owner;
        UiKit.Text(box, "Title", "DAILY REWARD", TopCenter, new Vector2(0, 26), new Vector2(900, 60), 40, color: UiKit.Gold);
        // Filled by index, so that DaysButton[d] and DayReward[d] speak of the same day.
        reward.DaysButton = new UiButton[DailyAmounts.Length];
        for (int d = 0; d < DailyAmounts.Length; d++)
        {
            var b = UiKit.Button(box, $"Day{d + 1}", "", TopLeft, new Vector2(30 + d * 142, 110), new Vector2(128, 150), UiKit.Neutral, reward.GetReward);
            UiKit.Text(b.Owner, "Day", $"Day {d + 1}", TopCenter, new Vector2(0, 10), new Vector2(120, 30), 22);
            UiKit.Image(b.Owner, "Coin", Center, new Vector2(0, 6), new Vector2(46, 46), UiKit.Gold).Icon = "coin";
            UiKit.Text(b.Owner, "Amount", DailyAmounts[d].ToString(), BottomCenter, new Vector2(0, -10), new Vector2(120, 30), 24, color: UiKit.Gold);
            // All the day buttons call the same GetReward and start disabled, so none can be
            // clicked until other code, such as DailyReward, enables it.
            b.Interactable = false;
            reward.DaysButton[d] = b;
        }
        UiKit.Button(box, "Close", "Later", BottomCenter, new Vector2(0, -22), new Vector2(200, 54), UiKit.Neutral, () => dialog.SetActive(false));
        dialog.SetActive(false);
    }

    // ---- level selection ---------------------------------------------------------------

    static SceneObject BuildLevelSelection(SceneObject canvas)
    {
        // Three views share this panel: the modes, the environment choice and the level grid. The
        // modes start visible and the other two hidden, and LevelsHandler holds all three so that
        // it can move between them.
        var panel = UiKit.Node(canvas, "LevelSelectionPanel");
        var levels = panel.AddComponent<LevelsHandler>();
        UiKit.Fullscreen(panel, "Backdrop", new Color(14, 20, 34, 240));
        UiKit.Button(panel, "Back", "Back", TopLeft, new Vector2(24, 24), new Vector2(170, 58), UiKit.Neutral, levels.BackBtn, Actions.Cancel)
            .HotkeyAction = Actions.Cancel;

        // Chapter (mode) choice.
        var chapters = UiKit.Node(panel, "ChapterSelection");
        levels.chapterSelection = chapters;
        UiKit.Text(chapters, "Heading", "CHOOSE A MODE", TopCenter, new Vector2(0, 40), new Vector2(800, 60), 44, color: UiKit.Gold);
        var highlights = new List<UiButton>();
        // Modes count from 1 while ModeNames counts from 0, hence the m − 1 below. ModeNames needs
        // an entry for each mode up to Modes.Count, or the build throws.
        for (int m = 1; m <= Modes.Count; m++)
        {
            int mode = m;
            // Four buttons go in a row: mode 6 gives column 1 and row 1, so it lies at x = −435 +
            // 290 = −145 and y = 150 + 150 = 300.
            int col = (m - 1) % 4, rowIdx = (m - 1) / 4;
            var b = UiKit.Button(chapters, $"Mode{m}", $"{m}. {ModeNames[m - 1]}", TopCenter, new Vector2(-435 + col * 290, 150 + rowIdx * 150),
                new Vector2(270, 130), UiKit.Neutral, null, fontSize: 24);
            // Added after the button is made, because the lambda refers to b itself. It turns all
            // the buttons neutral and then accents the clicked one. The list is still growing at
            // this point, but it is complete by the time a click can come.
            b.AddListener(() =>
            {
                levels.ModeSelection(mode);
                foreach (var h in highlights) h.Color = UiKit.Neutral;
                b.Color = UiKit.Accent;
            });
            highlights.Add(b);
            if (m == 1) levels.mode1Btn = b;
            if (Modes.Of(m).Kind == ModeKind.Missions) ScreenEffects.ChapterProgress(b.Owner, m);
        }
        UiKit.Button(chapters, "Next", "Next", BottomCenter, new Vector2(0, -40), new Vector2(300, 72), UiKit.Good, levels.ModeSelectionNextBtnClicked, Actions.Submit)
            .Owner.AddComponent<ButtonHotkey>();

        // Environment choice of mode 1.
        var env = UiKit.Node(panel, "EnvironmentSelection");
        levels.enviornmentSelection = env;
        UiKit.Text(env, "Heading", "WHERE TO?", TopCenter, new Vector2(0, 40), new Vector2(800, 60), 44, color: UiKit.Gold);
        // True stands for the city and false for off-road, as the two buttons' labels show.
        UiKit.Button(env, "City", "City", Center, new Vector2(-190, 0), new Vector2(340, 200), UiKit.Accent, () => levels.Enviorment(true), fontSize: 36);
        UiKit.Button(env, "Offroad", "Off-road", Center, new Vector2(190, 0), new Vector2(340, 200), new Color(120, 90, 40), () => levels.Enviorment(false), fontSize: 36);
        UiKit.Button(env, "EnvBack", "Modes", BottomCenter, new Vector2(0, -40), new Vector2(240, 62), UiKit.Neutral, levels.envoBack);
        env.SetActive(false);

        // Level grid: four rows of five.
        var grid = UiKit.Node(panel, "LevelGrid");
        levels.levelSelection = grid;
        UiKit.Text(grid, "Heading", "CHOOSE A LEVEL", TopCenter, new Vector2(0, 40), new Vector2(800, 60), 44, color: UiKit.Gold);
        var window = UiKit.Rect(grid, "Window", TopCenter, new Vector2(0, 120), new Vector2(900, 440));
        var content = UiKit.Rect(window, "Content", TopCenter, Vector2.Zero, new Vector2(900, 440));
        var scroll = window.AddComponent<UiScrollPosition>();
        scroll.Content = content.GetComponent<RectTransform>();
        levels.levelBar = scroll;      // the whole grid fits the window: the position is kept, nothing needs to move
        // Both arrays hold level n at index n − 1, so a level's button and its gold frame share an
        // index.
        levels.LevelButtons = new UiButton[Modes.LevelsPerChapter];
        levels.LevelButtonsSelected = new SceneObject[Modes.LevelsPerChapter];
        for (int i = 0; i < Modes.LevelsPerChapter; i++)
        {
            int n = i + 1;
            // The remainder gives the column and the quotient the row: level 8 has i = 7, so
            // column 2 and row 1, which puts it at x = −360 + 360 = 0 and y = 110.
            var pos = new Vector2(-360 + (i % 5) * 180, (i / 5) * 110);
            // Created before the button, so it lies behind it and shows only as a rim: 7 units at
            // each side, 4 above and 10 below. It takes no pointer hits and stays hidden until its
            // level is chosen.
            var sel = UiKit.Image(content, $"Selected{n}", TopCenter, pos + new Vector2(0, -4), new Vector2(164, 104), UiKit.Gold, 18);
            sel.RaycastTarget = false;
            sel.Owner.SetActive(false);
            levels.LevelButtonsSelected[i] = sel.Owner;
            var b = UiKit.Button(content, $"Level{n}", n.ToString(), TopCenter, pos, new Vector2(150, 90), UiKit.Accent, () => levels.OnLevelBtnstart(n), fontSize: 36);
            // A second listener beside the one passed to the constructor call; with no
            // SoundManager the click is simply silent.
            b.AddListener(() => SoundManager.Instance?.PlayClickSound());
            levels.LevelButtons[i] = b;
        }
        UiKit.Button(grid, "Play", "Play", BottomCenter, new Vector2(140, -40), new Vector2(260, 72), UiKit.Good, levels.PlayLevel, Actions.Submit)
            .Owner.AddComponent<ButtonHotkey>();
        UiKit.Button(grid, "GridBack", "Back", BottomCenter, new Vector2(-140, -40), new Vector2(260, 72), UiKit.Neutral, levels.BackFromLS);
        grid.SetActive(false);

        // Made after the other views, so that it covers them once it is shown.
        var loading = UiKit.Fullscreen(panel, "LoadScreen", new Color(10, 14, 24)).Owner;
        UiKit.Text(loading, "Text", "Loading...", Center, Vector2.Zero, new Vector2(600, 60), 36);
        loading.SetActive(false);
        levels.Load_Screen = loading;
        return panel;
    }

    // ---- selection panels --------------------------------------------------------------

    /// <summary>Arrows, name plate, figure card, select button, locked plate, unlock button and the unlocked notice.</summary>
    static (T Handler, UiText Name, UiText Card) SelectionFrame<T>(SceneObject canvas, string name, string heading,
        Func<T, Action> select, Func<T, Action> back, out SceneObject freeUnlock) where T : SelectionPanel, new()
    {
        // The handler is created before the buttons because their actions are its own methods. For
        // the same reason select and back are functions that take a handler: a caller cannot name
        // a method on an object that does not exist yet.
        var panel = UiKit.Node(canvas, name);
        var handler = panel.AddComponent<T>();
        UiKit.Text(panel, "Heading", heading, TopCenter, new Vector2(0, 24), new Vector2(900, 60), 44, color: UiKit.Gold);
        UiKit.Button(panel, "Back", "Back", TopLeft, new Vector2(24, 24), new Vector2(170, 58), UiKit.Neutral, back(handler), Actions.Cancel).HotkeyAction = Actions.Cancel;
        var left = UiKit.Button(panel, "Left", "", Center, new Vector2(-215, 40), new Vector2(80, 80), UiKit.Neutral, handler.LeftFun);
        left.HotkeyAction = Actions.UiLeft;
        UiKit.Image(left.Owner, "Arrow", Center, Vector2.Zero, new Vector2(50, 50), Color.White).Icon = "arrow-left";
        var right = UiKit.Button(panel, "Right", "", Center, new Vector2(215, 40), new Vector2(80, 80), UiKit.Neutral, handler.RightFun);
        right.HotkeyAction = Actions.UiRight;
        UiKit.Image(right.Owner, "Arrow", Center, Vector2.Zero, new Vector2(50, 50), Color.White).Icon = "arrow-right";
        handler.leftButton = left.Owner; handler.RightButton = right.Owner;

        var plate = UiKit.Image(panel, "NamePlate", TopCenter, new Vector2(0, 96), new Vector2(520, 60), UiKit.Panel, 20);
        // Starts empty; the SelectionCaption that each caller adds writes the name when the panel
        // is open.
        var nameText = UiKit.Text(plate.Owner, "Name", "", Center, Vector2.Zero, new Vector2(500, 54), 32);
        var card = UiKit.Image(panel, "Card", RightMiddle, new Vector2(-150, -150), new Vector2(300, 220), UiKit.Panel, 18);
        card.Outline = UiKit.PanelEdge;
        var cardText = UiKit.Text(card.Owner, "Figures", "", TopLeft, new Vector2(18, 14), new Vector2(270, 200), 22, TextAlign.Left);

        var selectBtn = UiKit.Button(panel, "Select", "Select", BottomCenter, new Vector2(0, -60), new Vector2(320, 80), UiKit.Good, select(handler), Actions.Submit);
        selectBtn.Owner.AddComponent<ButtonHotkey>();
        handler.btnSelect = selectBtn.Owner;

        // Has the same anchor and offset as the Select button, so the two take turns in one place:
        // Select for an open item, this plate for a locked one.
        var locked = UiKit.Image(panel, "Locked", BottomCenter, new Vector2(0, -60), new Vector2(560, 80), new Color(60, 30, 30, 235), 20);
        locked.Outline = UiKit.Bad;
        handler.price = UiKit.Text(locked.Owner, "UnlockText", "", Center, Vector2.Zero, new Vector2(540, 70), 24);
        locked.Owner.SetActive(false);
        // Handed back to the caller because its use differs. The vehicle and gun panels give it to
        // their handler as freeUnlockBtn, while the officer panel shows and hides it from its
        // caption.
        freeUnlock = UiKit.Button(panel, "FreeUnlock", "Unlock: watch a video", BottomCenter, new Vector2(-90, -150), new Vector2(300, 60), UiKit.Accent, handler.ShowRewardedVideo).Owner;
        freeUnlock.SetActive(false);
        // The row stays right of the big banner's frame beside the panel.
        var buy = UiKit.Button(panel, "Buy", "Buy", BottomCenter, new Vector2(230, -150), new Vector2(300, 60), UiKit.Good, handler.Buy).Owner;
        buy.SetActive(false);
        handler.buyBtn = buy;
        handler.buyNotice = UiKit.Text(panel, "BuyNotice", "", BottomCenter, new Vector2(0, -216), new Vector2(700, 36), 22, color: UiKit.Gold);

        var done = UiKit.Fullscreen(panel, "ItemPurchased", new Color(0, 0, 0, 150)).Owner;
        var doneBox = UiKit.Dialog(done, "Box", new Vector2(520, 240), UiKit.Good).Owner;
        UiKit.Text(doneBox, "Text", "Unlocked!", TopCenter, new Vector2(0, 40), new Vector2(480, 60), 40, color: UiKit.Good);
        UiKit.Button(doneBox, "Ok", "OK", BottomCenter, new Vector2(0, -30), new Vector2(200, 62), UiKit.Good, handler.hideItemPurchesed, Actions.Submit)
            .Owner.AddComponent<ButtonHotkey>();
        done.SetActive(false);
        handler.itemPurechesed = done;
        return (handler, nameText, cardText);
    }

    static SceneObject BuildVehicleSelection(SceneObject canvas, (SceneObject[] Trucks, SceneObject[] Cars, SceneObject[] Suvs) vehicles)
    {
        var (handler, name, card) = SelectionFrame<BikeSelectionHandler>(canvas, "VehicleSelectionPanel", "CHOOSE YOUR VEHICLE", h => h.SelectVehicle, h => h.BackButton, out var free);
        var panel = handler.Owner;
        handler.freeUnlockBtn = free;
        // These are the very objects standing on the turntable, so activating an entry shows it
        // behind the panel.
        handler.MonsterTrucks = vehicles.Trucks; handler.cars = vehicles.Cars; handler.Jeeps = vehicles.Suvs;
        // The price follows the position: the first vehicle costs 0, the second 1000, the third
        // 2000. Prices and unlock texts must keep the same order as the models.
        handler.Prices = Enumerable.Range(0, GameData.VehiclesPerKind).Select(i => i * 1000).ToArray();
        handler.unlockString = Enumerable.Range(0, GameData.VehiclesPerKind)
            .Select(i => i == 0 ? "" : "Locked: opens as you win levels").ToArray();
        var vc = panel.AddComponent<SelectionCaption>();
        // Packs mode and vehicle number into one number, so a change in either refreshes the
        // caption: mode 2 with vehicle 3 gives 203. This stays unambiguous as long as vehicle
        // numbers are below 100.
        vc.Key = () => GameManager.Instance.currentMode * 100 + BikeSelectionHandler.vehcileNumber;
        vc.Refresh = () =>
        {
            var m = Modes.Of(GameManager.Instance.currentMode);
            var models = VehicleCatalog.ModelsOf(m.Vehicle);
            // Vehicle numbers count from 1. The clamp keeps the lookup inside the array, so 0
            // shows the first model and too high a number the last. It needs at least one model,
            // as Math.Clamp throws when the upper bound is below the lower.
            int n = Math.Clamp(BikeSelectionHandler.vehcileNumber, 1, models.Length);
            var v = models[n - 1];
            name.Text = v.Name;
            // Grip is kept as a fraction and shown times 100, so 0.8 reads as 80.
            card.Text = $"Top speed  {v.TopSpeedKmh:0} km/h\n0-100  {v.Acceleration0To100:0.0} s\nGrip  {v.Grip * 100:0}\nWeight  {v.MassKg:0} kg";
        };
        return panel;
    }

    static SceneObject BuildCharacterSelection(SceneObject canvas, SceneObject[] officers)
    {
        var (handler, name, card) = SelectionFrame<CharacterSelectionHandler>(canvas, "CharacterSelectionPanel", "CHOOSE YOUR OFFICER", h => h.SelectVehicle, h => h.BackButton, out var free);
        var panel = handler.Owner;
        handler.Models = officers;
        // Grows by 750 for each position, with the first officer at 0; the first also has an empty
        // unlock text below.
        handler.Prices = Enumerable.Range(0, GameData.CharacterCount).Select(i => i * 750).ToArray();
        handler.unlockString = Enumerable.Range(0, GameData.CharacterCount).Select(i => i == 0 ? "" : "Locked").ToArray();
        var cc = panel.AddComponent<SelectionCaption>();
        // Adds the lock state to the officer number, so unlocking the officer on display refreshes
        // the caption although the number stays the same: officer 3 gives 6 when open and 7 when
        // locked. A missing Select button counts as open.
        cc.Key = () => CharacterSelectionHandler.characterNumber * 2 + (handler.btnSelect?.ActiveSelf == false ? 1 : 0);
        cc.Refresh = () =>
        {
            int n = Math.Clamp(CharacterSelectionHandler.characterNumber, 1, PoliceCharacters.All.Length);
            var look = PoliceCharacters.All[n - 1];
            name.Text = look.Name;
            card.Text = $"Build  {look.Build * 100:0}\nHeight  {look.Height:0.00} m\nHeadwear  {look.Headwear}";
            bool locked = handler.btnSelect?.ActiveSelf == false;
            // The lock state is read from the Select button being switched off, and the video
            // button then follows it. That is why the key must change with the lock.
            free.SetActive(locked);
        };
        return panel;
    }

    static SceneObject BuildGunSelection(SceneObject canvas, SceneObject[] guns)
    {
        var (handler, name, card) = SelectionFrame<GunSelectionHandler>(canvas, "GunSelectionPanel", "CHOOSE YOUR GUN", h => h.SelectVehicle, h => h.BackButton, out var free);
        var panel = handler.Owner;
        handler.freeUnlockBtn = free;
        handler.Models = guns;
        handler.Prices = Enumerable.Range(0, GameData.GunCount).Select(i => i * 600).ToArray();
        handler.unlockString = Enumerable.Range(0, GameData.GunCount).Select(i => i == 0 ? "" : "Locked: opens as you win levels").ToArray();
        // One figure card per gun; the panel shows the card of the gun on display.
        var cardParent = card.Owner.Parent!;
        // The texts lie exactly where the shared figures text does and all start hidden, so only
        // one should be active at a time. Their order follows GunCards, matching the models by
        // index.
        handler.specs = GunCards.Select((g, i) =>
        {
            var o = UiKit.Text(cardParent, $"Spec{i + 1}", $"Damage  {g.Damage}\nFire rate  {g.FireRate}/min\nRange  {g.Range} m\nMagazine  {g.Clip}",
                TopLeft, new Vector2(18, 14), new Vector2(270, 200), 22, TextAlign.Left).Owner;
            o.SetActive(false);
            return o;
        }).ToArray();
        // Left empty because the gun cards use the same spot; any text here would print over them.
        card.Text = "";
        var loading = UiKit.Fullscreen(panel, "Loading", new Color(10, 14, 24)).Owner;
        UiKit.Text(loading, "Text", "Loading the level...", Center, Vector2.Zero, new Vector2(700, 60), 36);
        loading.SetActive(false);
        handler.Loading = loading;
        var gc = panel.AddComponent<SelectionCaption>();
        gc.Key = () => handler.GunNumber;
        // Gun numbers count from 1, so gun 3 shows GunCards[2]; the clamp turns a number outside
        // the list into the nearest valid one. Only the name is written here, as the figures come
        // from the separate cards.
        gc.Refresh = () => name.Text = GunCards[Math.Clamp(handler.GunNumber, 1, GunCards.Length) - 1].Name;
        return panel;
    }
}

/// <summary>Keeps a selection panel's name plate and card in step with the item on display (refreshed when <see cref="Key"/> changes).</summary>
public sealed class SelectionCaption : Component
{
    /// <summary>
    /// Read on every LateUpdate, so it should be cheap, and it must change whenever the caption
    /// would. A change that the key leaves out stays invisible until the panel is enabled again.
    /// </summary>
    public Func<int>? Key;
    public Action? Refresh;
    /// <summary>
    /// The lowest int stands for "nothing shown yet", so a Key should not return that value itself.
    /// </summary>
    int _last = int.MinValue;

    /// <summary>
    /// Forgets the last key, so a reopened panel is refreshed even when the same item is still on
    /// display.
    /// </summary>
    protected override void OnEnable() => _last = int.MinValue;

    protected override void LateUpdate()
    {
        // Without a Key the value is 0, so Refresh runs once after each enabling and not again.
        int k = Key?.Invoke() ?? 0;
        if (k == _last) return;
        // Stored before Refresh runs, so a Refresh that throws is not repeated on each frame for
        // the same key.
        _last = k;
        Refresh?.Invoke();
    }
}

/// <summary>Shows each family's models only behind its own selection panel.</summary>
public sealed class ShowroomSwitch : Component
{
    public AllSelectionHandler? Panels;
    SceneObject? _officers, _guns;
    SceneObject?[] _vehicleFamilies = [];

    protected override void Start()
    {
        // Finds the parents by the names given in BuildShowroom. One that is not found stays null
        // and is skipped in LateUpdate.
        var table = Owner.FindChild("Turntable");
        _officers = table?.FindChild("Officers");
        _guns = table?.FindChild("Guns");
        _vehicleFamilies = [table?.FindChild("MonsterTrucks"), table?.FindChild("Cars"), table?.FindChild("Jeeps")];
    }

    protected override void LateUpdate()
    {
        if (Panels == null) return;
        var shown = Panels.Shown;
        // Set again on each LateUpdate from the panel now shown, so no event is needed when the
        // panel changes.
        _officers?.SetActive(shown == Panels.characterSelection);
        _guns?.SetActive(shown == Panels.gunSelection);
        // The vehicle panel switches its own family on; elsewhere none shows.
        if (shown == Panels.vehicalSelection) return;
        // Reached only when another panel is open; running it on the vehicle panel would hide the
        // family its handler had just switched on. Before Start has run the array is empty and the
        // loop does nothing.
        foreach (var family in _vehicleFamilies) family?.SetActive(false);
    }
}
