using System.Numerics;

namespace Blueline.Platform.Input;

/// <summary>
/// Named virtual axes and buttons ("Horizontal", "Fire1", ...) fed by the keyboard and mouse, a
/// gamepad, on-screen buttons and scripted input for tests. Game code reads only names; the
/// bindings decide which keys and buttons feed them.
/// </summary>
public sealed class InputSystem
{
    RawInput _raw = new();
    readonly Dictionary<string, bool> _now = new(), _before = new();
    readonly Dictionary<string, float> _axes = new();
    readonly Dictionary<string, bool> _virtualButtons = new();
    readonly Dictionary<string, float> _virtualAxes = new();
    // Copies of the device state, taken at each frame start: a backend may hand over the same RawInput
    // object every frame and change it in place, so the previous frame must be remembered here.
    readonly HashSet<Key> _keysBefore = new(), _keysNow = new();
    readonly HashSet<MouseButton> _mouseBefore = new(), _mouseNow = new();
    bool _cursorLocked, _zeroMouseNextFrame, _wasFocused = true;

    InputBindings _bindings = new();

    /// <summary>The game's own action table, before the player's changes in the bindings file.</summary>
    public Func<InputBindings> DefaultTable { get; set; } = () => new InputBindings();

    public InputBindings Bindings
    {
        get => _bindings;
        set { _bindings = value; PromptVersion++; }
    }

    /// <summary>The device the player touched last; key hints follow it.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>Goes up whenever what <see cref="PromptFor"/> answers may have changed (new bindings, other device).</summary>
    public int PromptVersion { get; private set; }
    public ScriptedInput Script { get; } = new();
    /// <summary>While locked (cutscenes, dialogs), every action reads as released and axes as 0.</summary>
    public bool Locked { get; set; }

    public Vector2 MousePosition => _raw.MousePosition;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel => _raw.Wheel;
    public bool PadConnected => _raw.PadConnected;
    public RawInput Raw => _raw;

    /// <summary>The cursor is hidden and captured for mouse look. Changing it zeroes the next mouse movement.</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set { if (_cursorLocked != value) { _cursorLocked = value; _zeroMouseNextFrame = true; } }
    }

    internal void BeginFrame(RawInput raw, float dt)
    {
        _keysBefore.Clear(); _keysBefore.UnionWith(_keysNow);
        _mouseBefore.Clear(); _mouseBefore.UnionWith(_mouseNow);
        _raw = raw;
        _keysNow.Clear(); _mouseNow.Clear();
        if (raw.Focused) { _keysNow.UnionWith(raw.Keys); _mouseNow.UnionWith(raw.MouseButtons); }
        if (raw.Focused && !_wasFocused) _zeroMouseNextFrame = true;
        _wasFocused = raw.Focused;
        if (_zeroMouseNextFrame) { MouseDelta = Vector2.Zero; _zeroMouseNextFrame = false; }
        else MouseDelta = raw.MouseDelta;

        TrackDevice(raw);
        Script.Advance();
        _before.Clear();
        foreach (var (k, v) in _now) _before[k] = v;
        _now.Clear();
        _axes.Clear();
        if (!raw.Focused) return;
        foreach (var b in Bindings.Buttons)
            _now[b.Name] = AnyDown(b.Sources);
        // On-screen buttons count like bound ones, so they give down and up edges too.
        foreach (var (name, down) in _virtualButtons)
            if (down) _now[name] = true;
        foreach (var a in Bindings.Axes)
            _axes[a.Name] = a.Read(this);
    }

    // A loop, not Any(lambda): the lambda captures this and would allocate for every binding every frame.
    bool AnyDown(List<InputSource> sources)
    {
        foreach (var s in sources) if (s.IsDown(this)) return true;
        return false;
    }

    public bool GetButton(string name) => !Locked && (IsBound(name) || Script.IsHeld(name) || _virtualButtons.GetValueOrDefault(name));
    public bool GetButtonDown(string name) => !Locked && (IsBound(name) && !_before.GetValueOrDefault(name) || Script.WentDown(name));
    public bool GetButtonUp(string name) => !Locked && (!IsBound(name) && _before.GetValueOrDefault(name) || Script.WentUp(name));
    bool IsBound(string name) => _now.GetValueOrDefault(name);

    /// <summary>The UI's view: menus and dialogs stay usable while game input is locked.</summary>
    internal bool ButtonDownIgnoringLock(string name) => IsBound(name) && !_before.GetValueOrDefault(name) || Script.WentDown(name);

    public float GetAxis(string name)
    {
        if (Locked) return 0f;
        var v = _axes.GetValueOrDefault(name) + _virtualAxes.GetValueOrDefault(name) + Script.Axis(name);
        return name.StartsWith("Mouse", StringComparison.Ordinal) ? v : Math.Clamp(v, -1f, 1f);
    }

    public bool GetKey(Key k) => _keysNow.Contains(k);
    public bool GetKeyDown(Key k) => _keysNow.Contains(k) && !_keysBefore.Contains(k);
    public bool GetKeyUp(Key k) => !_keysNow.Contains(k) && _keysBefore.Contains(k);
    public bool GetMouseButton(MouseButton b) => _mouseNow.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouseNow.Contains(b) && !_mouseBefore.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => !_mouseNow.Contains(b) && _mouseBefore.Contains(b);

    /// <summary>Where <see cref="LoadBindings()"/> and <see cref="SaveBindings()"/> keep the player's key choices.</summary>
    public static string BindingsPath => DataPaths.Combine("input.json");

    /// <summary>
    /// The defaults with the overrides of <c>input.json</c> in the data folder applied. A missing file
    /// means the defaults; a damaged one logs one error and the defaults are used.
    /// </summary>
    public void LoadBindings() => LoadBindings(BindingsPath);
    public void LoadBindings(string path) => Bindings = BindingFile.Load(path, DefaultTable);

    /// <summary>Writes the actions that differ from the defaults to <c>input.json</c>; false (with an error line) when it cannot.</summary>
    public bool SaveBindings() => SaveBindings(BindingsPath);
    public bool SaveBindings(string path) => BindingFile.Save(path, Bindings, DefaultTable());

    void TrackDevice(RawInput raw)
    {
        if (!raw.Focused) return;
        var device = LastDevice;
        if (raw.Keys.Count > 0 || raw.MouseButtons.Count > 0 || raw.MouseDelta.LengthSquared() > 4f) device = InputDevice.KeyboardMouse;
        else if (raw.PadConnected && (raw.PadButtons.Count > 0 || PadMoved(raw))) device = InputDevice.Gamepad;
        if (device != LastDevice) { LastDevice = device; PromptVersion++; }
    }

    static bool PadMoved(RawInput raw)
    {
        foreach (var a in raw.PadAxes) if (MathF.Abs(a) > 0.5f) return true;
        return false;
    }

    /// <summary>
    /// The short name of what feeds <paramref name="action"/> on the device used last ("Esc", "F",
    /// "Start", "LMB"), or "?" when nothing there is bound to it. On-screen key hints are built from this.
    /// </summary>
    public string PromptFor(string action)
    {
        var b = Bindings.Button(action);
        if (b == null) return "?";
        InputSource? first = null, firstOfDevice = null;
        foreach (var src in b.Sources)
        {
            first ??= src;
            bool pad = src is PadButtonSource or PadAxisSource;
            if (pad == (LastDevice == InputDevice.Gamepad)) { firstOfDevice = src; break; }
        }
        var chosen = firstOfDevice ?? first;
        return chosen == null ? "?" : InputNames.Short(chosen);
    }

    /// <summary>On-screen buttons and sticks feed these.</summary>
    public void SetVirtualButton(string name, bool down) => _virtualButtons[name] = down;
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = value;
}

/// <summary>Input for tests and demos: press, hold and release named buttons, set axes.</summary>
public sealed class ScriptedInput
{
    readonly HashSet<string> _held = new(), _down = new(), _up = new();
    readonly HashSet<string> _pendingDown = new(), _pendingUp = new();
    readonly Dictionary<string, float> _axes = new();
    readonly Dictionary<string, int> _releaseIn = new();

    /// <summary>Held for one frame: down on the next frame, up on the one after.</summary>
    public void Press(string name) { Hold(name); _releaseIn[name] = 0; }
    public void Hold(string name) { _pendingDown.Add(name); }
    public void Release(string name) { _pendingUp.Add(name); }
    public void SetAxis(string name, float value) => _axes[name] = value;
    public void Clear() { foreach (var h in _held) _pendingUp.Add(h); _axes.Clear(); }

    internal void Advance()
    {
        _down.Clear(); _up.Clear();
        foreach (var (name, n) in _releaseIn.ToArray())
        {
            if (_pendingDown.Contains(name)) continue;
            if (n <= 0) { _pendingUp.Add(name); _releaseIn.Remove(name); }
            else _releaseIn[name] = n - 1;
        }
        foreach (var n in _pendingDown) if (_held.Add(n)) _down.Add(n);
        foreach (var n in _pendingUp) if (_held.Remove(n)) _up.Add(n);
        _pendingDown.Clear(); _pendingUp.Clear();
    }

    internal bool IsHeld(string n) => _held.Contains(n);
    internal bool WentDown(string n) => _down.Contains(n);
    internal bool WentUp(string n) => _up.Contains(n);
    internal float Axis(string n) => _axes.GetValueOrDefault(n);
}

/// <summary>Static view of the running engine's input, for game code.</summary>
public static class Input
{
    static InputSystem S => Engine.Current.Input;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}
