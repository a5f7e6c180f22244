namespace Blueline.Platform;

/// <summary>One thing that can hold a button down.</summary>
public abstract record InputSource
{
    internal abstract bool IsDown(InputSystem input);
}
public sealed record KeySource(Key Key) : InputSource { internal override bool IsDown(InputSystem i) => i.Raw.Keys.Contains(Key); }
public sealed record MouseSource(MouseButton Button) : InputSource { internal override bool IsDown(InputSystem i) => i.Raw.MouseButtons.Contains(Button); }
public sealed record PadButtonSource(PadButton Button) : InputSource { internal override bool IsDown(InputSystem i) => i.Raw.PadConnected && i.Raw.PadButtons.Contains(Button); }
/// <summary>A trigger or stick pushed past a threshold counts as a button.</summary>
public sealed record PadAxisSource(PadAxis Axis, float Threshold = 0.5f) : InputSource
{
    internal override bool IsDown(InputSystem i) =>
        i.Raw.PadConnected && (Threshold >= 0 ? i.Raw.PadAxes[(int)Axis] >= Threshold : i.Raw.PadAxes[(int)Axis] <= Threshold);
}

public sealed class ButtonBinding
{
    public string Name { get; }
    public List<InputSource> Sources { get; } = new();
    public ButtonBinding(string name, params InputSource[] sources) { Name = name; Sources.AddRange(sources); }
}

/// <summary>An axis: keys for -1/+1, the mouse movement, and a gamepad axis with a dead zone.</summary>
public sealed class AxisBinding
{
    public string Name { get; }
    public List<Key> Negative { get; } = new();
    public List<Key> Positive { get; } = new();
    /// <summary>0: none, 1: mouse X, 2: mouse Y.</summary>
    public int MouseAxis { get; set; }
    public float MouseScale { get; set; } = 0.1f;
    public PadAxis? Pad { get; set; }
    public bool InvertPad { get; set; }
    public float PadScale { get; set; } = 1f;
    public float DeadZone { get; set; } = 0.15f;

    public AxisBinding(string name) { Name = name; }

    // Read every frame for every axis: a loop, since Any(raw.Keys.Contains) makes a delegate each time.
    static bool AnyHeld(List<Key> keys, HashSet<Key> held)
    {
        foreach (var k in keys) if (held.Contains(k)) return true;
        return false;
    }

    internal float Read(InputSystem input)
    {
        float v = 0;
        var raw = input.Raw;
        if (AnyHeld(Positive, raw.Keys)) v += 1;
        if (AnyHeld(Negative, raw.Keys)) v -= 1;
        if (MouseAxis == 1) v += input.MouseDelta.X * MouseScale;
        else if (MouseAxis == 2) v -= input.MouseDelta.Y * MouseScale;
        if (Pad is PadAxis a && raw.PadConnected)
        {
            var p = raw.PadAxes[(int)a];
            if (MathF.Abs(p) > DeadZone)
            {
                var s = (MathF.Abs(p) - DeadZone) / (1 - DeadZone) * MathF.Sign(p);
                v += (InvertPad ? -s : s) * PadScale;
            }
        }
        return v;
    }
}

/// <summary>The table of named actions and what feeds them.</summary>
public sealed class InputBindings
{
    public List<ButtonBinding> Buttons { get; } = new();
    public List<AxisBinding> Axes { get; } = new();

    public ButtonBinding? Button(string name) => Buttons.FirstOrDefault(b => b.Name == name);
    public AxisBinding? Axis(string name) => Axes.FirstOrDefault(a => a.Name == name);

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        var h = new AxisBinding("Horizontal") { Pad = PadAxis.LeftX };
        h.Negative.AddRange([Key.A, Key.Left]); h.Positive.AddRange([Key.D, Key.Right]);
        var v = new AxisBinding("Vertical") { Pad = PadAxis.LeftY, InvertPad = true };
        v.Negative.AddRange([Key.S, Key.Down]); v.Positive.AddRange([Key.W, Key.Up]);
        b.Axes.Add(h); b.Axes.Add(v);
        b.Axes.Add(new AxisBinding("Mouse X") { MouseAxis = 1, Pad = PadAxis.RightX, PadScale = 2.5f });
        b.Axes.Add(new AxisBinding("Mouse Y") { MouseAxis = 2, Pad = PadAxis.RightY, InvertPad = true, PadScale = 2.5f });

        b.Buttons.Add(new ButtonBinding("Fire1", new MouseSource(MouseButton.Left), new PadAxisSource(PadAxis.RightTrigger)));
        b.Buttons.Add(new ButtonBinding("Fire2", new MouseSource(MouseButton.Middle), new PadButtonSource(PadButton.RightBumper)));
        b.Buttons.Add(new ButtonBinding("Aim", new MouseSource(MouseButton.Right), new PadAxisSource(PadAxis.LeftTrigger)));
        b.Buttons.Add(new ButtonBinding("Jump", new KeySource(Key.Space), new PadButtonSource(PadButton.South)));
        b.Buttons.Add(new ButtonBinding("Crouch", new KeySource(Key.C), new KeySource(Key.LeftControl), new PadButtonSource(PadButton.East)));
        b.Buttons.Add(new ButtonBinding("Run", new KeySource(Key.LeftShift), new PadButtonSource(PadButton.LeftStick)));
        b.Buttons.Add(new ButtonBinding("Reload", new KeySource(Key.R), new PadButtonSource(PadButton.West)));
        b.Buttons.Add(new ButtonBinding("Use", new KeySource(Key.F), new PadButtonSource(PadButton.North)));
        b.Buttons.Add(new ButtonBinding("Grenade", new KeySource(Key.G), new PadButtonSource(PadButton.LeftBumper)));
        b.Buttons.Add(new ButtonBinding("Melee", new KeySource(Key.V), new PadButtonSource(PadButton.RightStick)));
        b.Buttons.Add(new ButtonBinding("NextWeapon", new KeySource(Key.E), new PadButtonSource(PadButton.DpadRight)));
        b.Buttons.Add(new ButtonBinding("PrevWeapon", new KeySource(Key.Q), new PadButtonSource(PadButton.DpadLeft)));
        b.Buttons.Add(new ButtonBinding("Brake", new KeySource(Key.Space), new PadButtonSource(PadButton.South)));
        b.Buttons.Add(new ButtonBinding("Horn", new KeySource(Key.H), new PadButtonSource(PadButton.DpadUp)));
        b.Buttons.Add(new ButtonBinding("Camera", new KeySource(Key.V), new PadButtonSource(PadButton.DpadDown)));
        b.Buttons.Add(new ButtonBinding("Pause", new KeySource(Key.Escape), new KeySource(Key.P), new PadButtonSource(PadButton.Start)));
        b.Buttons.Add(new ButtonBinding("Submit", new KeySource(Key.Enter), new PadButtonSource(PadButton.South)));
        b.Buttons.Add(new ButtonBinding("Cancel", new KeySource(Key.Escape), new KeySource(Key.Backspace), new PadButtonSource(PadButton.East)));
        b.Buttons.Add(new ButtonBinding("UiUp", new KeySource(Key.Up), new PadButtonSource(PadButton.DpadUp)));
        b.Buttons.Add(new ButtonBinding("UiDown", new KeySource(Key.Down), new PadButtonSource(PadButton.DpadDown)));
        b.Buttons.Add(new ButtonBinding("UiLeft", new KeySource(Key.Left), new PadButtonSource(PadButton.DpadLeft)));
        b.Buttons.Add(new ButtonBinding("UiRight", new KeySource(Key.Right), new PadButtonSource(PadButton.DpadRight)));
        // Developer actions; the game only listens to them with --debug.
        b.Buttons.Add(new ButtonBinding("DebugCutsceneEnd", new KeySource(Key.F5)));
        b.Buttons.Add(new ButtonBinding("DebugWin", new KeySource(Key.F6)));
        b.Buttons.Add(new ButtonBinding("DebugLose", new KeySource(Key.F7)));
        return b;
    }
}
