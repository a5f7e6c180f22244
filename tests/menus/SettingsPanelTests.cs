/*
 * Exercises the settings panel: stepping values, applying them at once and rebinding keys. One
 * engine and one panel serve a test, and the tests call Change or Capture and then read Prefs, the
 * engine's audio and interface values, or its input bindings. Rebinding takes several frames:
 * Capture begins the wait, raw input is added by hand, and the next step takes it up. One test
 * leaves the panel out and checks how sources combine their own volume with that of their group.
 */
namespace Blueline.Tests.Menus;

public class SettingsPanelTests : IDisposable
{
    readonly TestEngine _t = new();
    readonly SettingsPanel _panel;

    public SettingsPanelTests()
    {
        // A readonly field can't be assigned inside a lambda, so the panel passes through a local.
        SettingsPanel p = null!;
        _t.Load(s => p = s.Create("Settings").AddComponent<SettingsPanel>());
        _t.Step();
        _panel = p;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Finds an option by key, so the tests don't depend on the order of the list. A key that isn't
    /// there gives -1.
    /// </summary>
    static int IndexOf(string key) => Array.FindIndex(SettingsPanel.Options, o => o.Key == key);

    public static TheoryData<string, int, int, int> Steps() => new()
    {
        // key, stored before, step, stored after
        { GameSettings.MusicVolume, 100, 1, 100 },      // at the top it stays
        { GameSettings.MusicVolume, 100, -1, 90 },
        { GameSettings.MusicVolume, 0, -1, 0 },
        { GameSettings.InvertY, 0, 1, 1 },               // on/off settings flip either way
        { GameSettings.InvertY, 1, -1, 0 },
        { GameSettings.FpsCap, 144, 1, 0 },              // 0: no cap
        { GameSettings.FpsCap, 37, 1, 0 },               // an odd stored value starts from the default
        { GameSettings.UiScale, 100, 1, 110 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ASettingStepsThroughItsValuesAndIsStored(string key, int before, int by, int after)
    {
        Prefs.SetInt(key, before);
        _panel.Change(IndexOf(key), by);
        // The fallback -1 is no value expected here, so a setting that was never stored can't pass
        // as 0.
        Assert.Equal(after, Prefs.GetInt(key, -1));
    }

    [Fact]
    public void VolumesAndTheInterfaceSizeApplyAtOnce()
    {
        _panel.Change(IndexOf(GameSettings.MusicVolume), -1);
        _panel.Change(IndexOf(GameSettings.EffectsVolume), -1);
        _panel.Change(IndexOf(GameSettings.EffectsVolume), -1);
        _panel.Change(IndexOf(GameSettings.UiScale), -1);
        // The stored numbers are percentages: one step down from 100 is 90, or 0.9, and the two
        // steps on the effects give 80, or 0.8.
        Assert.Equal(0.9f, _t.Engine.Audio.MusicVolume, 3);
        Assert.Equal(0.8f, _t.Engine.Audio.EffectsVolume, 3);
        Assert.Equal(0.9f, _t.Engine.Ui.UserScale, 3);
    }

    [Fact]
    public void MusicAndEffectsSourcesFollowTheirOwnVolume()
    {
        AudioSource music = null!, fx = null!;
        _t.Load(s =>
        {
            music = s.Create("Music").AddComponent<AudioSource>();
            music.IsMusic = true;
            fx = s.Create("Fx").AddComponent<AudioSource>();
        }, name: "Sounds");
        music.Volume = fx.Volume = 0.5f;
        // The two groups get different volumes, so a source following the wrong one shows: music
        // gives 0.5 x 0.5 = 0.25 and the effect 0.5 x 0 = 0.
        _t.Engine.Audio.MusicVolume = 0.5f;
        _t.Engine.Audio.EffectsVolume = 0f;
        Assert.Equal(0.25f, music.EffectiveVolume, 3);
        Assert.Equal(0f, fx.EffectiveVolume, 3);
    }

    [Fact]
    public void AKeyPressedWhileWaitingBecomesTheBindingKeepsTheGamepadsAndIsSaved()
    {
        _panel.Capture(Actions.Jump, gamepad: false);
        _t.Step();
        _t.Engine.Input.Raw.Keys.Add(Key.J);
        _t.Step();
        // Raw input stays as set until it is changed, so the key has to be let go by hand.
        _t.Engine.Input.Raw.Keys.Clear();
        Assert.Null(_panel.Capturing);
        var jump = _t.Engine.Input.Bindings.Button(Actions.Jump)!;
        Assert.Equal(["Key.J", "Pad.South"], jump.Sources.Select(BindingFile.FormatSource));
        // Loading the file again shows that the new binding was written, with the gamepad's source
        // still beside it.
        var saved = BindingFile.Load(InputSystem.BindingsPath, Actions.DefaultBindings);
        Assert.Equal(["Key.J", "Pad.South"], saved.Button(Actions.Jump)!.Sources.Select(BindingFile.FormatSource));
        Assert.Equal("J", _t.Engine.Input.PromptFor(Actions.Jump));
    }

    [Fact]
    public void AGamepadButtonReplacesOnlyTheGamepadsAndEscapeCancelsAKeyboardWait()
    {
        _panel.Capture(Actions.Reload, gamepad: true);
        _t.Step();
        var raw = _t.Engine.Input.Raw;
        raw.PadConnected = true; raw.PadButtons.Add(PadButton.RightBumper);
        _t.Step();
        raw.PadButtons.Clear();
        // The mirror case: the keyboard's R stays first and only the gamepad's source is replaced.
        Assert.Equal(["Key.R", "Pad.RightBumper"], _t.Engine.Input.Bindings.Button(Actions.Reload)!.Sources.Select(BindingFile.FormatSource));

        _panel.Capture(Actions.Reload, gamepad: false);
        _t.Step();
        // Escape ends the wait without becoming the binding, so the sources must be the same as
        // before.
        raw.Keys.Add(Key.Escape);
        _t.Step();
        raw.Keys.Clear();
        Assert.Null(_panel.Capturing);
        Assert.Equal(["Key.R", "Pad.RightBumper"], _t.Engine.Input.Bindings.Button(Actions.Reload)!.Sources.Select(BindingFile.FormatSource));

        _panel.ResetBindings();
        // The reset takes back the gamepad change made above: RightBumper gives way to West again.
        Assert.Equal(["Key.R", "Pad.West"], _t.Engine.Input.Bindings.Button(Actions.Reload)!.Sources.Select(BindingFile.FormatSource));
    }
}
