using System.Numerics;

namespace Blueline.Platform.Input;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum PadButton
{
    South = 0, East, West, North,          // A, B, X, Y on the usual layout
    LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One frame of device state as the backend read it. Game code never sees this.</summary>
public sealed class RawInput
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<MouseButton> MouseButtons = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Wheel;
    public bool Focused = true;
    public bool PadConnected;
    public readonly HashSet<PadButton> PadButtons = new();
    /// <summary>Stick axes -1..1 (Y down is positive, as the devices report), triggers 0..1.</summary>
    public readonly float[] PadAxes = new float[6];
    /// <summary>Text typed this frame (for text fields).</summary>
    public string Typed = "";

    /// <summary>Makes this a copy of <paramref name="other"/> (reusing the sets, so a frame allocates nothing).</summary>
    public void CopyFrom(RawInput other)
    {
        Keys.Clear(); Keys.UnionWith(other.Keys);
        MouseButtons.Clear(); MouseButtons.UnionWith(other.MouseButtons);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        Wheel = other.Wheel;
        Focused = other.Focused;
        PadConnected = other.PadConnected;
        PadButtons.Clear(); PadButtons.UnionWith(other.PadButtons);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
        Typed = other.Typed;
    }
}

/// <summary>
/// Changes the device state of each frame before the input layer reads it: a script player adds its
/// presses and moves here, so they pass through bindings, UI clicks and edges exactly as real input.
/// </summary>
public interface IInputOverlay
{
    /// <param name="raw">A copy of this frame's device state, to change in place.</param>
    /// <param name="time">Real seconds since the run started, at the start of this frame.</param>
    void Apply(RawInput raw, double time);
}
