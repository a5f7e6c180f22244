/*
 * Checks the UI from the player's side: layout scaled to the window, mouse clicks, focus by
 * keyboard and gamepad, hotkeys, and which canvases are drawn. Helpers build a small menu whose
 * listeners log clicks; a test then changes the backend's RawInput or scripts a press and steps
 * the engine, which is when input is handled. A mouse click therefore takes two steps, one with
 * the button down and one after its release. Layout uses reference pixels, which equal window
 * pixels at 1280 by 720.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Ui;

public class UiTests
{
    /// <summary>
    /// The cast throws on any backend but the headless one. Whatever a test adds to this input
    /// stays held until the test removes it.
    /// </summary>
    static RawInput Raw(TestEngine t) => ((HeadlessBackend)t.Engine.Backend).Input;

    /// <summary>
    /// Build fills Canvas and Buttons while the scene loads; Clicks grows later, in the order in
    /// which the listeners fire.
    /// </summary>
    sealed class Menu
    {
        public SceneObject Canvas = null!;
        public Dictionary<string, UiButton> Buttons = new();
        public List<string> Clicks = new();
    }

    /// <summary>A canvas with buttons at reference-pixel centres; each click is recorded by name.</summary>
    static Menu Build(TestEngine t, params (string Name, float X, float Y)[] buttons)
    {
        var m = new Menu();
        t.Load(s =>
        {
            m.Canvas = s.Create("Canvas");
            m.Canvas.AddComponent<Canvas>();
            m.Canvas.AddComponent<RectTransform>().Stretch();
            foreach (var (name, x, y) in buttons)
            {
                var o = s.Create(name, m.Canvas);
                // Turns the given centre into the top-left corner of a 100x40 box: a button at
                // (200, 200) starts at (150, 180).
                o.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(x - 50, y - 20), new Vector2(100, 40));
                var b = o.AddComponent<UiButton>();
                // The loop variable is new on each pass, so each listener logs its own button's
                // name.
                b.AddListener(() => m.Clicks.Add(name));
                m.Buttons[name] = b;
            }
        });
        return m;
    }

    static void MouseAt(TestEngine t, float x, float y) => Raw(t).MousePosition = new Vector2(x, y);

    public static TheoryData<int, int, Vector2, Rect> ScalingCases => new()
    {
        // window size, anchor of a 100x50 box placed at (10, 10) from it, expected window-pixel rectangle
        { 1280, 720, new Vector2(0, 0), new Rect(10, 10, 100, 50) },
        { 2560, 1440, new Vector2(0, 0), new Rect(20, 20, 200, 100) },
        { 2560, 1440, new Vector2(1, 1), new Rect(2560 - 220, 1440 - 120, 200, 100) },
        { 1920, 720, new Vector2(1, 0), new Rect(1920 - 110, 10, 100, 50) },     // wider window: height decides the scale
        { 1280, 720, new Vector2(0.5f, 0.5f), new Rect(640 - 50 + 10, 360 - 25 + 10, 100, 50) },
    };

    [Theory, MemberData(nameof(ScalingCases))]
    public void RectTransformsAnchorAndScaleToTheWindow(int w, int h, Vector2 anchor, Rect expected)
    {
        using var t = new TestEngine(o => { o.Width = w; o.Height = h; });
        t.Load(s =>
        {
            var c = s.Create("Canvas");
            c.AddComponent<Canvas>();
            var box = s.Create("box", c);
            // On an axis anchored at 1 the offset is negative, so that the box lies inside the
            // window at the far edge too.
            var pos = new Vector2(anchor.X == 1 ? -10 : 10, anchor.Y == 1 ? -10 : 10);
            box.AddComponent<RectTransform>().At(anchor, pos, new Vector2(100, 50));
            box.AddComponent<UiImage>();
        });
        t.Engine.Ui.Build();
        var cmd = Assert.Single(t.Engine.Ui.DrawList);
        Assert.Equal(expected, cmd.Rect);
    }

    public static TheoryData<string, bool> ClickCases => new()
    {
        // press on, release on: down and up on the same button is a click
        { "same", true },
        { "moved off", false },
        { "pressed elsewhere", false },
    };

    [Theory, MemberData(nameof(ClickCases))]
    public void MouseClickIsPressAndReleaseOnTheSameButton(string how, bool clicked)
    {
        using var t = new TestEngine();
        var m = Build(t, ("Play", 200, 200), ("Quit", 200, 400));
        t.Step();
        // At x = 600 there is no button, so in that case the press starts on empty canvas and only
        // the release is over Play.
        MouseAt(t, how == "pressed elsewhere" ? 600 : 200, 200);
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        // The release lands on Quit, so the empty click list also shows that a release alone does
        // not click the button under it.
        if (how == "moved off") MouseAt(t, 200, 400);
        if (how == "pressed elsewhere") MouseAt(t, 200, 200);
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.Equal(clicked ? ["Play"] : [], m.Clicks);
    }

    public static TheoryData<string, bool, bool> GroupCases => new()
    {
        // group setting, click lands, pointer counts as over the UI
        { "plain", true, true },
        { "alpha 0", false, false },
        { "not interactable", false, true },
        { "not blocking", false, false },
    };

    [Theory, MemberData(nameof(GroupCases))]
    public void CanvasGroupGatesClicks(string setting, bool lands, bool overUi)
    {
        using var t = new TestEngine();
        var m = Build(t, ("Play", 200, 200));
        // The group sits on the canvas, so its setting has to reach the button from the parent.
        var g = m.Canvas.AddComponent<CanvasGroup>();
        if (setting == "alpha 0") g.Alpha = 0;
        if (setting == "not interactable") g.Interactable = false;
        if (setting == "not blocking") g.BlocksRaycasts = false;
        MouseAt(t, 200, 200);
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        // Read while the mouse button is still down. A group that is not interactable still
        // catches the pointer, whereas one with alpha 0 or without raycast blocking lets it
        // through.
        Assert.Equal(overUi, t.Engine.Ui.PointerOverUi);
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.Equal(lands, m.Clicks.Count == 1);
    }

    [Fact]
    public void PanelInFrontShieldsTheButtonBehindIt()
    {
        using var t = new TestEngine();
        var m = Build(t, ("Play", 200, 200));
        // The panel is added to the canvas after the button, which puts it in front. It has an
        // image but no listener, and that is enough to stop the click.
        var panel = SceneObject.Create("Dialog", m.Canvas);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<UiImage>();
        t.Step();
        Assert.Null(t.Engine.Ui.ButtonAt(new Vector2(200, 200)));
        MouseAt(t, 200, 200);
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.Empty(m.Clicks);
        Assert.True(t.Engine.Ui.PointerOverUi);
    }

    [Fact]
    public void ClicksLandOnTheRightButtonAtAnyWindowSize()
    {
        using var t = new TestEngine(o => { o.Width = 2560; o.Height = 1440; });
        var m = Build(t, ("Play", 200, 200), ("Quit", 200, 400));
        MouseAt(t, 400, 800);     // (200, 400) in reference pixels
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.Equal(["Quit"], m.Clicks);
    }

    //   A(200,100)  B(600,100)
    //   C(200,300)  D(600,320)
    //        E(400,500)
    public static TheoryData<string[], string> NavigationCases => new()
    {
        { ["UiDown"], "A" },                         // the first press focuses the top-left button
        { ["UiDown", "UiRight"], "B" },
        { ["UiDown", "UiDown"], "C" },
        { ["UiDown", "UiDown", "UiRight"], "D" },
        { ["UiDown", "UiDown", "UiDown"], "E" },
        { ["UiDown", "UiUp"], "A" },                 // nothing above: focus stays
        { ["UiDown", "UiRight", "UiDown", "UiDown", "UiLeft"], "C" },
    };

    [Theory, MemberData(nameof(NavigationCases))]
    public void KeyboardFocusMovesToTheNearestButtonInThatDirection(string[] presses, string expected)
    {
        using var t = new TestEngine();
        // D is 20 pixels lower than C, so moving right from C must accept a target that is not
        // exactly level. In the last case focus goes A, B, D, E, and then left to C, which is
        // nearer to E than A is.
        var m = Build(t, ("A", 200, 100), ("B", 600, 100), ("C", 200, 300), ("D", 600, 320), ("E", 400, 500));
        t.Step();
        foreach (var p in presses) { t.Engine.Input.Script.Press(p); t.Step(2); }
        Assert.Same(m.Buttons[expected], t.Engine.Ui.FocusedButton);
        Assert.True(m.Buttons[expected].Focused);
        // Focus is exclusive: the button left behind must have lost its flag.
        Assert.Single(m.Buttons.Values, b => b.Focused);
        t.Engine.Input.Script.Press("Submit");
        t.Step(2);
        Assert.Equal([expected], m.Clicks);
    }

    [Fact]
    public void GamepadDpadAndConfirmWorkTheMenu()
    {
        using var t = new TestEngine();
        var m = Build(t, ("Play", 200, 100), ("Quit", 200, 300));
        var raw = Raw(t);
        raw.PadConnected = true;
        foreach (var b in new[] { PadButton.DpadDown, PadButton.DpadDown, PadButton.South })
        {
            // Each button is held for one step and released for the next, so the two DpadDown
            // entries count as separate presses: the first focuses Play, the second moves to Quit,
            // and South confirms it.
            raw.PadButtons.Add(b); t.Step();
            raw.PadButtons.Remove(b); t.Step();
        }
        Assert.Equal(["Quit"], m.Clicks);
    }

    [Fact]
    public void FocusLeavesAButtonThatIsNoLongerReachable()
    {
        using var t = new TestEngine();
        var m = Build(t, ("A", 200, 100), ("B", 200, 300));
        t.Step();
        t.Engine.Ui.FocusedButton = m.Buttons["B"];
        // The button is hidden while it has focus; the next step must clear the focus, or Submit
        // would click something the player cannot see.
        m.Buttons["B"].Owner.SetActive(false);
        t.Step();
        Assert.Null(t.Engine.Ui.FocusedButton);
        t.Engine.Input.Script.Press("Submit");
        t.Step(2);
        Assert.Empty(m.Clicks);
    }

    [Fact]
    public void HotkeyClicksTheButtonOnlyWhileItIsReachable()
    {
        using var t = new TestEngine();
        var m = Build(t, ("PauseButton", 1200, 40));
        m.Buttons["PauseButton"].HotkeyAction = "Pause";
        var raw = Raw(t);
        // The second step sees the key released; without it, a later tap of the same key would
        // look like one long hold.
        void Tap(Key k) { raw.Keys.Add(k); t.Step(); raw.Keys.Remove(k); t.Step(); }
        Tap(Key.Escape);
        Assert.Equal(["PauseButton"], m.Clicks);
        m.Buttons["PauseButton"].Owner.SetActive(false);
        Tap(Key.Escape);
        // The count is still one, from the first tap, so the hidden button did not react.
        Assert.Single(m.Clicks);
        m.Buttons["PauseButton"].Owner.SetActive(true);
        m.Buttons["PauseButton"].Interactable = false;
        Tap(Key.P);
        Assert.Single(m.Clicks);
    }

    [Fact]
    public void HotkeyClicksOnlyTheFrontMostButtonAndWorksWhileGameInputIsLocked()
    {
        using var t = new TestEngine();
        var m = Build(t, ("Back", 100, 100), ("DialogClose", 300, 100));
        m.Buttons["Back"].HotkeyAction = "Cancel";
        // Both buttons listen for the same action. DialogClose was created later on the same
        // canvas, so it is the front one and alone takes the press.
        m.Buttons["DialogClose"].HotkeyAction = "Cancel";
        t.Engine.Input.Locked = true;
        t.Engine.Input.Script.Press("Cancel");
        t.Step(2);
        Assert.Equal(["DialogClose"], m.Clicks);
    }

    [Fact]
    public void NavigationIsOffWhileTheCursorIsCapturedAndOnNonNavigableCanvases()
    {
        using var t = new TestEngine();
        var m = Build(t, ("A", 200, 100));
        t.Engine.Input.CursorLocked = true;
        t.Engine.Input.Script.Press("UiDown");
        t.Step(2);
        Assert.Null(t.Engine.Ui.FocusedButton);
        t.Engine.Input.CursorLocked = false;
        // The cursor is freed before this canvas is made non-navigable, so the second null comes
        // from the canvas setting alone.
        m.Canvas.GetComponent<Canvas>()!.Navigable = false;
        t.Engine.Input.Script.Press("UiDown");
        t.Step(2);
        Assert.Null(t.Engine.Ui.FocusedButton);
    }
}

/// <summary>
/// Checks which canvases reach the draw list as they are nested, hidden and destroyed.
/// </summary>
public class CanvasRegistryTests
{
    [Fact]
    public void OnlyActiveCanvasesDrawInSortOrderAndNestedOnesOnce()
    {
        using var t = new TestEngine();
        SceneObject back = null!, front = null!;
        t.Load(s =>
        {
            front = s.Create("front");
            front.AddComponent<Canvas>().SortOrder = 2;
            s.Create("frontImage", front).AddComponent<UiImage>();
            back = s.Create("back");
            back.AddComponent<Canvas>().SortOrder = 1;
            var inner = s.Create("inner", back);
            // A canvas inside another could be drawn twice, once through its parent and once by
            // itself; innerImage must appear a single time, in its outer canvas's place behind
            // front.
            inner.AddComponent<Canvas>();
            s.Create("innerImage", inner).AddComponent<UiImage>();
        });
        t.Engine.Ui.Build();
        Assert.Equal(["innerImage", "frontImage"], t.Engine.Ui.DrawList.Select(d => d.Source!.Name));
        // Hiding a canvas shows in the very next Build, with no step between; the destroyed one
        // below is checked after a step.
        back.SetActive(false);
        t.Engine.Ui.Build();
        Assert.Equal(["frontImage"], t.Engine.Ui.DrawList.Select(d => d.Source!.Name));
        SceneObject.Destroy(front);
        t.Step();
        t.Engine.Ui.Build();
        Assert.Empty(t.Engine.Ui.DrawList);
    }
}

public class UiFreshnessTests
{
    [Fact]
    public void DrawListAfterAFrameShowsThatFramesChanges()
    {
        using var t = new TestEngine();
        UiText label = null!;
        t.Load(s =>
        {
            var c = s.Create("Canvas");
            c.AddComponent<Canvas>();
            label = s.Create("label", c).AddComponent<UiText>();
            label.Text = "3";
        });
        t.Step();
        var host = label.Owner.AddComponent<Blueline.Tests.Core.Host>();
        // The delay of 0.01 s is shorter than one step of 1/60 s, so the callback runs within the
        // next step. The draw list of that same step must already hold GO, so it has to be built
        // after such callbacks.
        host.Invoke(() => label.Text = "GO", 0.01f);
        t.Step();
        Assert.Equal(["GO"], t.Engine.Ui.VisibleTexts);
    }
}

/// <summary>
/// Checks what a button loses to things in front of it: its own icon passes clicks on to it, while
/// a dialog cuts it off from hotkeys and navigation.
/// </summary>
public class UiReachTests
{
    static RawInput Raw(TestEngine t) => ((HeadlessBackend)t.Engine.Backend).Input;

    static (SceneObject Canvas, UiButton Button, List<string> Clicks) MenuWithButton(TestEngine t, string hotkey)
    {
        SceneObject canvas = null!;
        UiButton button = null!;
        var clicks = new List<string>();
        t.Load(s =>
        {
            canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var o = s.Create("PauseButton", canvas);
            o.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
            button = o.AddComponent<UiButton>();
            button.HotkeyAction = hotkey;
            button.AddListener(() => clicks.Add("PauseButton"));
            // The icon is a child of the button, inset by 10 on each side, so it covers the
            // button's middle from 110 to 190.
            var icon = s.Create("Icon", o);
            icon.AddComponent<RectTransform>().Stretch(10);
            icon.AddComponent<UiImage>().Icon = "pause";
        });
        return (canvas, button, clicks);
    }

    [Fact]
    public void ClickOnAButtonsIconClicksTheButton()
    {
        using var t = new TestEngine();
        var (_, _, clicks) = MenuWithButton(t, "Pause");
        // This point lies on the icon, which has no listener of its own.
        Raw(t).MousePosition = new Vector2(150, 150);
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.Equal(["PauseButton"], clicks);
    }

    [Fact]
    public void DialogInFrontHidesTheButtonFromHotkeysAndNavigation()
    {
        using var t = new TestEngine();
        var (canvas, button, clicks) = MenuWithButton(t, "Pause");
        t.Step();
        // Shows that the button is reachable at first, so its absence later is due to the dialog.
        Assert.Contains(button, t.Engine.Ui.ReachableButtons);
        var dim = SceneObject.Create("Dim", canvas);
        dim.AddComponent<RectTransform>().Stretch();
        dim.AddComponent<UiImage>().Color = new Color(0, 0, 0, 160);
        // Resume is a child of the dimming image and so lies in front of it, which keeps it
        // reachable while the pause button is covered.
        var resume = SceneObject.Create("Resume", dim);
        resume.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        var resumeButton = resume.AddComponent<UiButton>();
        resumeButton.HotkeyAction = "Cancel";
        resumeButton.AddListener(() => clicks.Add("Resume"));
        t.Step();
        Assert.Equal([resumeButton], t.Engine.Ui.ReachableButtons);
        // Escape is both "Pause" and "Cancel": only the front-most button reacts.
        Raw(t).Keys.Add(Key.Escape);
        t.Step();
        Assert.Equal(["Resume"], clicks);
    }
}
