using Blueline.Ads;
using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The settings panel of the main menu and the pause menu: key and gamepad bindings, look, sound,
/// display and play settings. Every change is stored in the preference store (bindings in input.json)
/// and applied at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The actions the player may rebind, in the order they are listed.</summary>
    public static readonly string[] Rebindable =
    [
        Actions.Fire1, Actions.Aim, Actions.Jump, Actions.Crouch, Actions.Run, Actions.Reload, Actions.Use, Actions.Grenade,
        Actions.Melee, Actions.NextWeapon, Actions.PrevWeapon, Actions.Brake, Actions.Horn, Actions.Camera, Actions.Pause,
    ];

    /// <summary>One numeric setting: its key, default, the steps it takes and how it reads.</summary>
    public sealed record Option(string Label, string Key, int Default, int[] Steps, Func<int, string> Text);

    public static readonly Option[] Options =
    [
        new("Look sensitivity", GameSettings.LookSensitivity, 100, [25, 50, 75, 100, 125, 150, 200, 300], v => v + "%"),
        new("Invert look up/down", GameSettings.InvertY, 0, [0, 1], OnOff),
        new("Field of view", GameSettings.FieldOfView, 65, [50, 55, 60, 65, 70, 75, 80, 90], v => v + "°"),
        new("Music volume", GameSettings.MusicVolume, 100, [0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100], v => v + "%"),
        new("Effects volume", GameSettings.EffectsVolume, 100, [0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100], v => v + "%"),
        new("Full screen", GameSettings.Fullscreen, 0, [0, 1], OnOff),
        new("Vsync", GameSettings.VSync, 1, [0, 1], OnOff),
        new("Frame cap", GameSettings.FpsCap, 144, GameSettings.FpsCaps, GameSettings.FpsCapText),
        new("Interface size", GameSettings.UiScale, 100, [80, 90, 100, 110, 125], v => v + "%"),
        new("Aim assistance", GameSettings.AutoAim, 1, [0, 1], OnOff),
        new("Pause when the window loses focus", PrefKeys.PauseOnFocusLoss, 1, [0, 1], OnOff),
    ];

    static string OnOff(int v) => v != 0 ? "On" : "Off";

    /// <summary>Value texts of <see cref="Options"/>, same order (set by the scene).</summary>
    public UiText?[] ValueTexts = [];
    /// <summary>Keyboard and gamepad binding texts of <see cref="Rebindable"/>, same order.</summary>
    public UiText?[] KeyTexts = [], PadTexts = [];
    public UiText? Prompt;
    /// <summary>How an action reads on the panel ("Fire1" as "Fire"; set by the scene).</summary>
    public Func<string, string> NameOf = a => a;

    /// <summary>The action waiting for a key or button, and whether it waits for the gamepad.</summary>
    public string? Capturing { get; private set; }
    bool _capturePad;
    int _captureFrame;

    static InputSystem In => Engine.Current.Input;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    protected override void OnEnable()
    {
        Capturing = null;
        Refresh();
        HideTopBanner();
    }

    protected override void OnDisable()
    {
        var m = AdMediationManager.Instance;
        if (_hidBigBanner && m != null)
            m.ShowLargeBanner((int)m.dimension.X, (int)m.dimension.Y, (int)m.position.X, (int)m.position.Y, m.lastpos);
        _hidBigBanner = false;
        if (!_hidBanner) return;
        _hidBanner = false;
        AdsUtility.showBanner(_bannerAt);
    }

    // The panel fills the screen and its rows leave no room: a banner along the top would cover its heading
    // and close button, the pause menu's big banner its last rows, so both give way while the panel is open
    // and come back as they were when it closes.
    bool _hidBanner, _hidBigBanner;
    AdPosition _bannerAt;

    void HideTopBanner()
    {
        var m = AdMediationManager.Instance;
        if (m == null) return;
        if (m.isBigBannerShow)
        {
            _hidBigBanner = true;
            m.HideBigBanner();
        }
        if (m.TopBannerDepth() <= 0) return;
        _bannerAt = m.adaptiveBannerView != null ? m.c_pos : AdPosition.TopLeft;
        _hidBanner = true;
        AdsUtility.hideBanner();
    }

    public static int Value(Option o) => GameSettings.Get(o.Key, o.Default);

    /// <summary>Moves setting <paramref name="index"/> one step up or down (wrapping for on/off).</summary>
    public void Change(int index, int by)
    {
        if (index < 0 || index >= Options.Length) return;
        var o = Options[index];
        int at = Array.IndexOf(o.Steps, Value(o));
        if (at < 0) at = Array.IndexOf(o.Steps, o.Default);
        int next = o.Steps.Length == 2 ? (at + 1) % 2 : Math.Clamp(at + by, 0, o.Steps.Length - 1);
        GameSettings.Set(o.Key, o.Steps[next]);
        SoundManager.Instance?.PlayClickSound();
        Refresh();
    }

    /// <summary>Waits for the next key (or gamepad button) to bind to <paramref name="action"/>; Esc or Back cancels.</summary>
    public void Capture(string action, bool gamepad)
    {
        Capturing = action;
        _capturePad = gamepad;
        _captureFrame = (int)Time.frameCount;
        var name = NameOf(action);
        if (Prompt != null) Prompt.Text = gamepad ? $"Press a gamepad button for {name} (Back cancels)" : $"Press a key for {name} (Esc cancels)";
    }

    protected override void Update()
    {
        if (Capturing == null || Time.frameCount <= _captureFrame) return;
        var raw = In.Raw;
        if (_capturePad)
        {
            if (!raw.PadConnected) return;
            foreach (var b in AllPadButtons)
            {
                if (!raw.PadButtons.Contains(b)) continue;
                if (b == PadButton.Back) { EndCapture(); return; }
                Bind(Capturing, new PadButtonSource(b));
                return;
            }
            return;
        }
        foreach (var k in AllKeys)
        {
            if (k == Key.None || !In.GetKeyDown(k)) continue;
            if (k == Key.Escape) { EndCapture(); return; }
            Bind(Capturing, new KeySource(k));
            return;
        }
    }

    /// <summary>Replaces the action's keyboard (or gamepad) source by <paramref name="source"/>, keeps the other device's, and saves.</summary>
    public void Bind(string action, InputSource source)
    {
        var bindings = In.Bindings;
        var b = bindings.Button(action);
        if (b == null) { EndCapture(); return; }
        bool pad = source is PadButtonSource or PadAxisSource;
        b.Sources.RemoveAll(s => (s is PadButtonSource or PadAxisSource) == pad && s is not MouseSource);
        if (pad) b.Sources.Add(source); else b.Sources.Insert(0, source);
        In.Bindings = bindings;       // key hints follow at once
        In.SaveBindings();
        Log.Info($"Settings: {action} bound to {InputNames.Short(source)}");
        EndCapture();
    }

    /// <summary>Every action back to the game's own keys.</summary>
    public void ResetBindings()
    {
        In.Bindings = In.DefaultTable();
        In.SaveBindings();
        SoundManager.Instance?.PlayClickSound();
        Refresh();
    }

    void EndCapture()
    {
        Capturing = null;
        Refresh();
    }

    public void Refresh()
    {
        for (int i = 0; i < Options.Length && i < ValueTexts.Length; i++)
            if (ValueTexts[i] != null) ValueTexts[i]!.Text = Options[i].Text(Value(Options[i]));
        for (int i = 0; i < Rebindable.Length; i++)
        {
            var b = In.Bindings.Button(Rebindable[i]);
            if (i < KeyTexts.Length && KeyTexts[i] != null)
                KeyTexts[i]!.Text = Names(b, pad: false);
            if (i < PadTexts.Length && PadTexts[i] != null)
                PadTexts[i]!.Text = Names(b, pad: true);
        }
        if (Prompt != null) Prompt.Text = "Click a binding to change it";
    }

    static string Names(ButtonBinding? b, bool pad)
    {
        if (b == null) return "-";
        var names = b.Sources.Where(s => (s is PadButtonSource or PadAxisSource) == pad).Select(InputNames.Short).ToList();
        return names.Count == 0 ? "-" : string.Join(", ", names);
    }
}
