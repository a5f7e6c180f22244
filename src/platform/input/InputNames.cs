/*
 * Maps input sources to display text by pure lookup, with no state. The overload for sources
 * unwraps keys and pad buttons and hands them to the other two, but names mouse buttons and pad
 * axes itself. Different inputs can share a text, so it cannot be parsed back into a binding;
 * BindingFile.FormatSource writes the form that can.
 */
namespace Blueline.Platform.Input;

public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>Short names of keys and buttons as players read them in key hints.</summary>
public static class InputNames
{
    /// <summary>
    /// The threshold is dropped and both axes of a stick read alike: PadAxis.LeftX&gt;0.5 and
    /// PadAxis.LeftY&lt;-0.5 both give "L stick".
    /// </summary>
    public static string Short(InputSource source) => source switch
    {
        KeySource k => Short(k.Key),
        MouseSource m => m.Button switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" },
        PadButtonSource p => Short(p.Button),
        PadAxisSource a => a.Axis switch
        {
            PadAxis.LeftTrigger => "LT",
            PadAxis.RightTrigger => "RT",
            PadAxis.LeftX or PadAxis.LeftY => "L stick",
            _ => "R stick",
        },
        _ => "?",
    };

    /// <summary>
    /// The digit arm needs D0 to D9 to stay consecutive and ascending in Key, as D7 - D0 = 7 gives
    /// "7". Unlisted keys show their enum member name.
    /// </summary>
    public static string Short(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Backspace => "Backspace",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
        Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(),
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]",
        Key.Backslash => "\\", Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>
    /// South gives "A", the same text as the keyboard's A key, so the text alone does not tell the
    /// device.
    /// </summary>
    public static string Short(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Back => "Back",
        PadButton.Start => "Start",
        PadButton.Guide => "Guide",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad Up",
        PadButton.DpadDown => "D-pad Down",
        PadButton.DpadLeft => "D-pad Left",
        PadButton.DpadRight => "D-pad Right",
        _ => b.ToString(),
    };
}
