/*
 * Checks the text format for scripted input and then its playback. The first class passes text to
 * InputScript.Parse or a path to Load and compares the commands, or the message of the
 * InputScriptException; it needs no engine. In the second class Run parses a script, attaches a
 * player to a headless TestEngine and hooks FrameEnded, where the handler notes what game code
 * could read from Input in that frame. Nothing happens until the test steps frames, and the test
 * must dispose the engine that Run hands back. The expected frame numbers follow from 60 frames a
 * second: a time t falls on frame 60 * t + 1.
 */
using System.Numerics;
using Blueline.Platform.Window;

namespace Blueline.Tests.Platform.Tools;

/// <summary>The input script format: what each line means and how every kind of fault is refused.</summary>
public class InputScriptFormatTests
{
    /// <summary>
    /// The parser checks action names against these bindings, so the cases below lean on them: Jump
    /// and Fire1 must be buttons here, Horizontal, Vertical and Mouse X axes, and Fly must be
    /// absent.
    /// </summary>
    static readonly InputBindings Actions = global::Blueline.State.Actions.DefaultBindings();

    /// <summary>
    /// Single throws when the line gives no command or more than one, so a line that is silently
    /// skipped or split fails the test.
    /// </summary>
    static ScriptCommand One(string line) => InputScript.Parse(line, "s.txt", Actions).Commands.Single();

    /// <summary>
    /// Each case pairs a line with its command written as verb, time and argument. The quotes round
    /// a click text make it visible that inner spaces and a # inside the quotes survive, while a #
    /// outside them starts a comment.
    /// </summary>
    [Theory]
    [InlineData("0 keydown W", "KeyDown 0 W")]
    [InlineData("1.5 keyup LEFT_SHIFT", "KeyUp 1.5 LeftShift")]
    [InlineData("2 key F5   # the debug key", "KeyTap 2 F5")]
    [InlineData("  3 key space", "KeyTap 3 Space")]                  // names are not case-sensitive
    [InlineData("3 key ZERO", "KeyTap 3 D0")]
    [InlineData("3 key PAGE_DOWN", "KeyTap 3 PageDown")]
    [InlineData("3 key KP_ENTER", "KeyTap 3 Enter")]
    [InlineData("4 mousedown LEFT", "MouseDown 4 Left")]
    [InlineData("4.25 mouseup RIGHT", "MouseUp 4.25 Right")]
    [InlineData("5 mousemove 12.5 -3", "MouseMove 5 12.5,-3")]
    [InlineData("6 press Jump", "Press 6 Jump")]
    [InlineData("6 release Fire1", "Release 6 Fire1")]
    [InlineData("7 axis Horizontal -0.5", "Axis 7 Horizontal=-0.5")]
    [InlineData("7 axis Mouse X 3", null)]                            // "Mouse X" has a space: not one word
    [InlineData("7 axis \"Mouse X\" 3", "Axis 7 Mouse X=3")]          // but it may be quoted
    [InlineData("8 click \"Resume\"", "Click 8 'Resume'")]
    [InlineData("8 click \"Main menu\"  # a label with a space", "Click 8 'Main menu'")]
    [InlineData("8 click \"No # comment\"", "Click 8 'No # comment'")]
    [InlineData("1e1 key A", "KeyTap 10 A")]
    public void GoodLinesMeanWhatTheySay(string line, string? expected)
    {
        // A null expectation marks a line that must be refused.
        if (expected == null)
        {
            Assert.Throws<InputScriptException>(() => One(line));
            return;
        }
        var c = One(line);
        // A command uses different fields for different verbs: a mouse move keeps x in Value and y
        // in Y, while an axis keeps its name in Action and its setting in Value. The invariant
        // format keeps 4.25 from turning into 4,25 on a machine with a decimal comma.
        string what = c.Verb switch
        {
            ScriptVerb.KeyDown or ScriptVerb.KeyUp or ScriptVerb.KeyTap => c.Key.ToString(),
            ScriptVerb.MouseDown or ScriptVerb.MouseUp => c.Button.ToString(),
            ScriptVerb.MouseMove => FormattableString.Invariant($"{c.Value},{c.Y}"),
            ScriptVerb.Axis => FormattableString.Invariant($"{c.Action}={c.Value}"),
            ScriptVerb.Click => $"'{c.Text}'",
            _ => c.Action,
        };
        Assert.Equal(expected, FormattableString.Invariant($"{c.Verb} {c.Time} {what}"));
        Assert.Equal(1, c.Line);
    }

    /// <summary>
    /// The second value is just a fragment of the message, so the rest of the wording may change
    /// freely. It should still name the offending word where there is one.
    /// </summary>
    [Theory]
    [InlineData("W keydown W", "'W' is not a time")]
    [InlineData("-1 key W", "negative")]
    [InlineData("NaN key W", "not a time")]
    [InlineData("1", "a time and a command are needed")]
    [InlineData("1 jump", "unknown command 'jump'")]
    [InlineData("1 keydown", "keydown needs a key name")]
    [InlineData("1 keydown W S", "'S' is one too many")]
    [InlineData("1 key SPACEBAR", "unknown key 'SPACEBAR'")]
    [InlineData("1 key KEY_W", "unknown key 'KEY_W'")]
    [InlineData("1 mousedown BACK", "unknown mouse button 'BACK'")]
    [InlineData("1 mousemove 3", "mousemove needs a move")]
    [InlineData("1 mousemove 3 x", "needs two numbers")]
    [InlineData("1 press Fly", "unknown action 'Fly'")]
    [InlineData("1 press Horizontal", "'Horizontal' is an axis")]
    [InlineData("1 axis Jump 1", "'Jump' is a button")]
    [InlineData("1 axis Vertical", "axis needs an axis name and a value")]
    [InlineData("1 axis Vertical full", "'full' is not an axis value")]
    [InlineData("1 click Resume", "a button label in quotes")]
    [InlineData("1 click \"Resume", "not closed")]
    [InlineData("1 click \"\"", "not an empty text")]
    [InlineData("1 click \"A\" \"B\"", "'B' is one too many")]
    [InlineData("1 click \"A\"B", "followed by a space")]
    public void MalformedLinesAreRefusedNamingFileLineAndFault(string line, string fault)
    {
        // The bad line is placed fourth, after a comment, a blank line and a good command. The
        // expected number 4 therefore proves that lines without a command are counted too. In the
        // -1 case the time is also below the 0.5 before it, yet the message has to speak of a
        // negative time.
        var text = "# a comment line\n\n0.5 key F5\n" + line + "\n9 key W\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "run.txt", Actions));
        Assert.StartsWith("run.txt:4: ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void TimesMayRepeatButNeverFall()
    {
        // Two commands share time 1, and one line ends in \r\n among others ending in \n; neither
        // may disturb the line numbers.
        var ok = InputScript.Parse("0 key A\n1 key B\n1 key C\r\n2 key D", "s", Actions);
        Assert.Equal([1, 2, 3, 4], ok.Commands.Select(c => c.Line));
        // The message quotes the time of the line before, 2, and not the first time in the script.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 key A\n2 key B\n1.5 key C", "s", Actions));
        Assert.Equal("s:3: time 1.5 is earlier than the line before (2); times must rise", e.Message);
    }

    [Fact]
    public void AMissingFileIsOneLineNamingIt()
    {
        // The folder is made but no file is put in it, so Load has to turn the failed read into
        // its own exception type with the path in front.
        using var dir = new TempFolder("script");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(dir.File("none.txt"), Actions));
        Assert.StartsWith(dir.File("none.txt") + ": the input script cannot be read", e.Message);
    }

    [Fact]
    public void EveryKeyIsNamedAsTheWindowLibraryNamesItsKeyCode()
    {
        // Our keys reach the window through this table; a script names each by the library's key name.
        foreach (var (key, code) in KeyMap.Keys)
        {
            // The script name is rebuilt in the library's style for the comparison: PAGE_DOWN
            // splits into PAGE and DOWN, each part keeps its first letter and lowers the rest,
            // giving PageDown. An empty part, as from a doubled underscore, would throw at p[0].
            var name = InputScript.NameOf(key);
            var pascal = string.Concat(name.Split('_').Select(p => p[0] + p[1..].ToLowerInvariant()));
            Assert.True(pascal == code.ToString(), $"{key} is named {name}, the library's {code}");
            // Reading the name back must give the same key, so two keys cannot share a name.
            Assert.True(InputScript.TryKey(name, out var back) && back == key, name);
        }
        // All Key values but one must have a code in the table, so a newly added key without a
        // mapping fails here. Distinct keeps a key listed twice from covering up a missing one.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, KeyMap.Keys.Select(k => k.Key).Distinct().Count());
    }
}

/// <summary>A script played into a headless engine: every command arrives through the device state, on the real clock.</summary>
public class InputScriptPlayerTests
{
    /// <summary>
    /// Set anew by Run, for the test that asks whether the script has finished. It holds the player
    /// of the latest Run, so read it only after calling Run in the same test.
    /// </summary>
    static InputScriptPlayer _player = null!;

    static (TestEngine T, List<string> Seen) Run(string script, Action<Scene>? build = null)
    {
        // The scene is loaded before the player is attached, and the handler is hooked last, all
        // before the first frame; so frame 1 already plays commands of time 0 and is recorded.
        var t = new TestEngine();
        var seen = new List<string>();
        t.Load(s => build?.Invoke(s));
        _player = InputScriptPlayer.Attach(t.Engine, InputScript.Parse(script, "s.txt", global::Blueline.State.Actions.DefaultBindings()));
        // Entries of one frame are added in the order of these checks, and expected lists must
        // keep to it: on frame 181 "Jump up" comes before "Fire1 down". Down and up are noted on
        // the frame of the change, but an axis on every frame it is not zero.
        t.Engine.FrameEnded += e =>
        {
            var i = e.Input;
            var f = e.Clock.FrameCount;
            if (i.GetKeyDown(Key.W)) seen.Add($"{f} W down");
            if (i.GetKeyUp(Key.W)) seen.Add($"{f} W up");
            if (i.GetButtonDown("Jump")) seen.Add($"{f} Jump down");
            if (i.GetButtonUp("Jump")) seen.Add($"{f} Jump up");
            if (i.GetMouseButtonDown(MouseButton.Right)) seen.Add($"{f} RMB down");
            if (i.GetMouseButtonUp(MouseButton.Right)) seen.Add($"{f} RMB up");
            if (i.MouseDelta != Vector2.Zero) seen.Add($"{f} move {i.MouseDelta.X},{i.MouseDelta.Y}");
            if (i.GetAxis("Horizontal") != 0) seen.Add($"{f} Horizontal {i.GetAxis("Horizontal")}");
            if (i.GetButtonDown("Fire1")) seen.Add($"{f} Fire1 down"); // bound to the left mouse button
        };
        return (t, seen);
    }

    [Fact]
    public void CommandsArriveOnTheFrameTheirTimeStartsAsDeviceInput()
    {
        // 60 frames a second: time 0 is frame 1, time 1 is frame 61.
        var (t, seen) = Run("""
            0 keydown W
            0.5 keyup W
            1 key W
            1 mousedown RIGHT
            1.05 mouseup RIGHT
            2 mousemove 5 -2
            2 mousemove 1 1
            2.5 press Jump
            3 release Jump
            3 mousedown LEFT
            3.1 mouseup LEFT
            3.5 axis Horizontal 0.25
            """);
        using (t)
        {
            t.Step(250);
            // A tap lasts one frame: down on 61, up on 62. The two moves at time 2 are summed to 5
            // + 1 and -2 + 1. Fire1 shows that a scripted mouse button passes through the action
            // bindings. The axis is never reset, so it is seen from frame 211 to the last one,
            // 250, which makes 40 entries.
            Assert.Equal([
                "1 W down", "31 W up",
                "61 W down", "61 RMB down", "62 W up", "64 RMB up",
                "121 move 6,-1",
                "151 Jump down", "181 Jump up", "181 Fire1 down",
                .. Enumerable.Range(211, 40).Select(f => $"{f} Horizontal 0.25"),
            ], seen);
            // Nothing the script pressed stays in the backend's own device state.
            var raw = ((HeadlessBackend)t.Engine.Backend).Input;
            Assert.Empty(raw.Keys);
            Assert.Empty(raw.MouseButtons);
        }
    }

    [Fact]
    public void TheScriptRunsOnRealTimeThroughAPause()
    {
        var (t, seen) = Run("1 key W");
        using (t)
        {
            // With the time scale at 0 a player running on game time would never reach time 1; the
            // key arriving on frame 61 proves it follows the real clock.
            t.Engine.Clock.TimeScale = 0;
            t.Step(70);
            Assert.Equal(["61 W down", "62 W up"], seen);
            Assert.Equal(0, t.Engine.Clock.GameTime);
        }
    }

    [Fact]
    public void AWindowWithoutFocusStillTakesTheScriptUntilItsLastLine()
    {
        var (t, seen) = Run("0.5 key W\n1 key W");
        using (t)
        {
            ((HeadlessBackend)t.Engine.Backend).Input.Focused = false;
            // The last line is played on frame 61 and its key released on 62, so 100 frames leave
            // time for the focus override to end.
            t.Step(100);
            Assert.Equal(["31 W down", "32 W up", "61 W down", "62 W up"], seen);
            Assert.False(t.Engine.Input.Raw.Focused); // after the last line the real focus counts again
        }
    }

    /// <summary>
    /// The label is a text on a child object, separate from the object's name, so a test can tell
    /// which of the two a click command matches.
    /// </summary>
    static UiButton Button(SceneObject parent, string name, string label, Vector2 pos, Action onClick)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<RectTransform>().At(Vector2.Zero, pos, new Vector2(200, 60));
        var b = o.AddComponent<UiButton>();
        b.AddListener(onClick);
        var l = SceneObject.Create("Label", o);
        l.AddComponent<RectTransform>().Stretch();
        var text = l.AddComponent<UiText>();
        text.Text = label;
        return b;
    }

    [Fact]
    public void AClickPressesAndReleasesTheMouseOverTheVisibleButtonWithThatLabel()
    {
        var clicks = new List<string>();
        UiButton hinted = null!;
        SceneObject cover = null!;
        var (t, _) = Run("""
            0.5 click "Start"
            1 click "pause"
            2 click "Options"
            3 click "Start"
            """, s =>
        {
            // The pause button starts with an empty text and gets it from the KeyHint, which shows
            // "Pause  [Esc]". The script asks for "pause", so the match must use the hint's label
            // without the key and ignore case.
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            Button(canvas, "Start", "Start", new Vector2(100, 100), () => clicks.Add($"Start {Time.frameCount}"));
            hinted = Button(canvas, "Pause", "", new Vector2(100, 300), () => clicks.Add("Pause"));
            var hint = hinted.Owner.FindChild("Label")!.AddComponent<KeyHint>();
            hint.Label = "Pause"; hint.Action = "Pause";
            // A panel over the start button from frame 150 on.
            cover = SceneObject.Create("Cover", canvas);
            // Large enough to reach over the start button but not the pause button, which is why
            // the second error lists "Pause" alone.
            cover.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(50, 50), new Vector2(400, 200));
            cover.AddComponent<UiImage>().RaycastTarget = true;
            cover.SetActive(false);
        });
        // The numbers 3 and 4 are the script lines of the two clicks that find no target. Such a
        // click logs an error and the script goes on.
        using (t)
        using (ExpectErrors("s.txt:3: no visible button \"Options\"", "s.txt:4: no visible button \"Start\""))
        {
            // The cover appears after the search for "Options" on frame 121 and before the second
            // "Start" on frame 181.
            t.Step(149);
            cover.SetActive(true);
            t.Step(100);
            Assert.Equal("Pause  [Esc]", hinted.Owner.FindChild("Label")!.GetComponent<UiText>()!.Text);
            // Down on frame 31, up (the click) on frame 32; the key hint's label is what is matched.
            Assert.Equal(["Start 32", "Pause"], clicks);
            // The pointer is the player's again once a click is done.
            Assert.True(_player.Finished);
            var errors = t.Log.Errors.ToList();
            Assert.Equal(2, errors.Count);
            Assert.Contains("buttons on screen: \"Start\", \"Pause\"", errors[0]);
            Assert.Contains("buttons on screen: \"Pause\"", errors[1]);
        }
    }
}
