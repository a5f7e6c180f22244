/*
 * Pairs the engine's input names with Raylib's codes and scales pad axis readings. The tables are
 * filled once, when the type is initialised, and hold no per-frame state. RaylibBackend.PollInput
 * walks them on each poll, asks Raylib about the code in each pair and records the engine name
 * when it is down; axis readings pass through AxisValue first. A key or pad input without a pair
 * here is not reported to the game.
 */
using Raylib_cs;

namespace Blueline.Platform.Window;

/// <summary>
/// Our key, pad button and pad axis names against the library's codes. The library's key codes name
/// the physical position on a US layout, so WASD stays under the left hand on AZERTY too.
/// </summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Code)[] Keys = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var l = new List<(Key, KeyboardKey)>();
        // Offsets pair the letters, so Key and KeyboardKey must both number A to Z consecutively:
        // i = 2 gives Key.C with KeyboardKey.C. A member inserted into either run would shift the
        // later pairs without a compile error.
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((Key.D0 + i, KeyboardKey.Zero + i));
        // F11 and F12 are reported like the others, although PollInput also acts on them itself
        // for full screen and screenshots.
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, KeyboardKey.F1 + i));
        l.AddRange([
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return l.ToArray();
    }

    /// <summary>Keypad Enter counts as Enter (menus), as players expect.</summary>
    public static readonly (Key Key, KeyboardKey Code)[] Aliases = [(Key.Enter, KeyboardKey.KpEnter)];

    /// <summary>
    /// Face buttons are matched by position, so South is the lowest one whatever its label.
    /// LeftTrigger1 and RightTrigger1 are the bumpers; the analogue triggers come through PadAxes.
    /// </summary>
    public static readonly (PadButton Button, GamepadButton Code)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Guide, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    public static readonly (PadAxis Axis, GamepadAxis Code)[] PadAxes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX), (PadAxis.LeftY, GamepadAxis.LeftY),
        (PadAxis.RightX, GamepadAxis.RightX), (PadAxis.RightY, GamepadAxis.RightY),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger), (PadAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];

    /// <summary>Sticks pass through clamped; triggers come as -1 (released) .. 1 and become 0..1.</summary>
    public static float AxisValue(PadAxis axis, float raw)
    {
        // Math.Clamp returns NaN unchanged, so it has to be caught before the clamp.
        if (float.IsNaN(raw)) return 0f;
        raw = Math.Clamp(raw, -1f, 1f);
        // A trigger at -0.5 gives (-0.5 + 1) * 0.5 = 0.25, while a stick at -0.5 stays -0.5.
        return axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? (raw + 1f) * 0.5f : raw;
    }
}
