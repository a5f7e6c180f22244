using System.Numerics;

namespace Blueline.Platform.Window;

/// <summary>
/// Decides when the pointer is captured and which mouse motion the game may see. Capturing or
/// releasing warps the pointer, and regaining focus can report the whole way the pointer travelled
/// meanwhile; both would jerk the view, so the motion of those frames (and the one after) is dropped.
/// </summary>
public sealed class PointerCapture
{
    int _zeroFrames;
    bool _wasFocused = true;
    public bool Captured { get; private set; }

    public enum Change { None, Capture, Release }

    /// <summary>One frame: what to do with the pointer, and the motion to report.</summary>
    public (Change Change, Vector2 Delta) Update(bool wantLocked, bool focused, Vector2 rawDelta)
    {
        var change = Change.None;
        bool want = wantLocked && focused; // an unfocused window always lets the pointer go
        if (want != Captured)
        {
            Captured = want;
            change = want ? Change.Capture : Change.Release;
            _zeroFrames = 2; // this frame and the next, which still carries the warp
        }
        if (focused && !_wasFocused) _zeroFrames = Math.Max(_zeroFrames, 2);
        _wasFocused = focused;
        if (_zeroFrames > 0) { _zeroFrames--; return (change, Vector2.Zero); }
        return (change, focused ? rawDelta : Vector2.Zero);
    }

    /// <summary>Drops the motion of the next frames (after a full-screen switch the pointer jumps too).</summary>
    public void Settle() => _zeroFrames = Math.Max(_zeroFrames, 2);
}
