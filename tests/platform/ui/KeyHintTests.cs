/*
 * Checks that a prompt names the key or pad button that feeds an action on the device used last,
 * first through PromptFor and then through KeyHint components, which write their label and key
 * into the UiText on the same object. Each test starts its own TestEngine, changes raw input,
 * bindings or a flag, and steps before it reads a text, because a hint catches up with a change
 * during a step.
 */
namespace Blueline.Tests.Ui;

public class KeyHintTests
{
    static InputBindings Table() => Actions.DefaultBindings();

    public static TheoryData<string, bool, string> Prompts() => new()
    {
        { Actions.Pause, false, "Esc" },
        { Actions.Pause, true, "Start" },
        { Actions.Use, false, "F" },
        { Actions.Use, true, "Y" },
        { Actions.Submit, false, "Enter" },
        { Actions.Submit, true, "A" },
        { Actions.Fire1, false, "LMB" },
        { Actions.Fire1, true, "RT" },
        { Actions.Run, false, "Shift" },
        { Actions.DebugWin, true, "F6" },     // nothing on the pad: the keyboard's key
        { "NoSuchAction", false, "?" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void APromptNamesWhatFeedsTheActionOnTheDeviceUsedLast(string action, bool pad, string expected)
    {
        using var t = new TestEngine();
        t.Step();
        var raw = t.Engine.Input.Raw;
        // One held input is enough to mark its device as the one in use, even when it has nothing
        // to do with the action asked about.
        if (pad) { raw.PadConnected = true; raw.PadButtons.Add(PadButton.South); }
        else raw.Keys.Add(Key.LeftAlt);
        t.Step();
        raw.PadButtons.Clear(); raw.Keys.Clear();
        // This step runs with nothing held, so LastDevice has to outlast the release of the input.
        t.Step();
        Assert.Equal(pad ? InputDevice.Gamepad : InputDevice.KeyboardMouse, t.Engine.Input.LastDevice);
        Assert.Equal(expected, t.Engine.Input.PromptFor(action));
    }

    [Fact]
    public void AHintFollowsARebindAndADeviceSwitch()
    {
        using var t = new TestEngine();
        UiText text = null!;
        t.Load(s =>
        {
            var o = s.Create("Button");
            text = o.AddComponent<UiText>();
            var hint = o.AddComponent<KeyHint>();
            hint.Label = "Pause"; hint.Action = Actions.Pause;
        });
        t.Step();
        Assert.Equal("Pause  [Esc]", text.Text);

        // The player binds pause to F10 in input.json.
        var table = Table();
        // The entry is swapped at its own index, so the table keeps a single Pause binding. If
        // Pause were missing, FindIndex would give -1 and the indexer would throw.
        table.Buttons[table.Buttons.FindIndex(b => b.Name == Actions.Pause)] = new ButtonBinding(Actions.Pause, new KeySource(Key.F10), new PadButtonSource(PadButton.Back));
        t.Engine.Input.Bindings = table;
        t.Step();
        Assert.Equal("Pause  [F10]", text.Text);

        // A gamepad press switches every hint to the pad's buttons; a key brings the keyboard back.
        var raw = t.Engine.Input.Raw;
        // DpadUp is not the button bound to Pause, so the change to [Back] comes from the device
        // switch alone.
        raw.PadConnected = true; raw.PadButtons.Add(PadButton.DpadUp);
        t.Step(2);
        Assert.Equal("Pause  [Back]", text.Text);
        raw.PadButtons.Clear(); raw.Keys.Add(Key.W);
        t.Step(2);
        Assert.Equal("Pause  [F10]", text.Text);
    }

    [Fact]
    public void TheGameplayHudShowsTheBoundKeys()
    {
        GameManager.ResetForTests();
        // Usings are disposed in reverse order, so this expectation outlives the engine declared
        // after it.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = new TestEngine();
        SceneList.Register(t.Engine.Scenes);
        t.Engine.Scenes.LoadNow(SceneList.GamePlay);
        t.Step();
        // Inactive objects are included so that hints on panels still hidden at the start are
        // checked too.
        var labels = t.Engine.Scenes.FindAll<KeyHint>(includeInactive: true).Select(h => h.Text!.Text).ToList();
        Assert.Contains("Pause  [Esc]", labels);
        Assert.Contains("Enter vehicle  [F]", labels);
        Assert.Contains("Next level  [Enter]", labels);
        // Any other text naming a key in brackets was written by hand and would go stale after a rebind.
        var handWritten = t.Engine.Scenes.FindAll<UiText>(includeInactive: true)
            .Where(x => x.Text.Contains('[') && x.Owner.GetComponent<KeyHint>() == null).Select(x => x.Owner.Name + ": " + x.Text);
        // The query is lazy and runs here; a failure lists each offender as object name and text.
        Assert.Empty(handWritten);
    }

    [Fact]
    public void AHintWithAConditionShowsItsKeyOnlyWhileTheKeyWouldPressIt()
    {
        using var t = new TestEngine();
        UiText text = null!;
        bool onFoot = false;
        t.Load(s =>
        {
            var o = s.Create("Button");
            text = o.AddComponent<UiText>();
            var hint = o.AddComponent<KeyHint>();
            // The lambda reads the captured local on each call, so flipping onFoot and stepping is
            // enough to change the text.
            hint.Label = "Police car"; hint.Action = Actions.Use; hint.ShowKey = () => onFoot;
        });
        t.Step();
        Assert.Equal("Police car", text.Text);
        onFoot = true;
        t.Step();
        Assert.Equal("Police car  [F]", text.Text);
        onFoot = false;
        t.Step();
        Assert.Equal("Police car", text.Text);
    }
}
