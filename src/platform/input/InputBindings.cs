namespace Blueline.Platform.Input;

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
    /// <summary>0: none, 1: mouse X, 2: mouse Y, 3: the wheel.</summary>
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
        else if (MouseAxis == 3) v += raw.Wheel * MouseScale;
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

/// <summary>The table of named actions and what feeds them. The game supplies its default table (<see cref="InputSystem.DefaultTable"/>).</summary>
public sealed class InputBindings
{
    public List<ButtonBinding> Buttons { get; } = new();
    public List<AxisBinding> Axes { get; } = new();

    public ButtonBinding? Button(string name) => Buttons.FirstOrDefault(b => b.Name == name);
    public AxisBinding? Axis(string name) => Axes.FirstOrDefault(a => a.Name == name);
}
