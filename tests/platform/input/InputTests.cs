/*
 * Checks how raw device state becomes named buttons and axes, one engine step at a time. A test
 * changes the headless backend's RawInput, a scripted action or an on-screen button, calls Step,
 * and then reads the results from Engine.Input. Down and up edges compare a frame with the one
 * before, so they last a single step and the number of Step calls matters. Raw state stays as set
 * until the test changes it, so a key added once counts as held in the frames that follow.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Input;

public class InputTests
{
    static RawInput Raw(TestEngine t) => ((HeadlessBackend)t.Engine.Backend).Input;

    [Fact]
    public void KeyHeldGivesDownOnceThenHeldThenUp()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        var seen = new List<string>();
        // Steps first and reads afterwards, since the flags describe the frame just stepped. Each
        // entry is down/held/up, so "False/False/True" is the one frame in which the button was
        // let go.
        void Frame() { t.Step(); seen.Add($"{input.GetButtonDown("Jump")}/{input.GetButton("Jump")}/{input.GetButtonUp("Jump")}"); }
        Raw(t).Keys.Add(Key.Space);
        Frame(); Frame();
        Raw(t).Keys.Remove(Key.Space);
        Frame(); Frame();
        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
    }

    /// <summary>
    /// Raw returns the same object in every frame. Edges therefore need a separate copy of the
    /// previous keys and buttons; comparing the object with itself would show no change, and no
    /// edge would be reported.
    /// </summary>
    [Fact]
    public void RawKeyAndMouseEdgesWorkWhenTheBackendReusesItsStateObject()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        Raw(t).Keys.Add(Key.F1);
        Raw(t).MouseButtons.Add(MouseButton.Left);
        t.Step();
        Assert.True(input.GetKeyDown(Key.F1));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        // Nothing changed since the last step, so the down edge must be gone while the key still
        // reads as held.
        t.Step();
        Assert.False(input.GetKeyDown(Key.F1));
        Assert.True(input.GetKey(Key.F1));
        Raw(t).MouseButtons.Clear();
        t.Step();
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }

    /// <summary>
    /// The stick value is rescaled so that it starts from 0 at the edge of the dead zone: for
    /// -0.575 that is (0.575 - 0.15) / (1 - 0.15) = 0.5, with the sign put back. W together with a
    /// full stick would add up to 2 and is clamped to 1.
    /// </summary>
    public static TheoryData<string, Key[], float[], float> AxisCases => new()
    {
        // axis, keys held, pad axes (LeftX, LeftY), expected
        { "Horizontal", [Key.D], [0, 0], 1f },
        { "Horizontal", [Key.A, Key.D], [0, 0], 0f },
        { "Horizontal", [], [0.1f, 0], 0f },            // inside the dead zone
        { "Horizontal", [], [1f, 0], 1f },
        { "Horizontal", [], [-0.575f, 0], -0.5f },      // rescaled past the dead zone of 0.15
        { "Vertical", [], [0, -1f], 1f },               // stick up (negative on the device) is forward
        { "Vertical", [Key.W], [0, -1f], 1f },          // clamped
        { "Vertical", [Key.S], [0, 0], -1f },
    };

    [Theory, MemberData(nameof(AxisCases))]
    public void AxesCombineKeysAndGamepadWithADeadZone(string axis, Key[] keys, float[] pad, float expected)
    {
        using var t = new TestEngine();
        var raw = Raw(t);
        raw.Keys.UnionWith(keys);
        // The pad counts as connected in the keyboard rows too, so a stick at rest must add
        // nothing to the keys.
        raw.PadConnected = true;
        raw.PadAxes[(int)PadAxis.LeftX] = pad[0];
        raw.PadAxes[(int)PadAxis.LeftY] = pad[1];
        t.Step();
        // Compared to three decimals, because the rescaling is done in floating point.
        Assert.Equal(expected, t.Engine.Input.GetAxis(axis), 3);
    }

    [Fact]
    public void MouseDeltaIsZeroTheFrameAfterCaptureAndAfterFocusReturns()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        var raw = Raw(t);
        // The delta stays at 40 for the whole test, so each zero read below is the input system
        // dropping it and not a mouse at rest.
        raw.MouseDelta = new Vector2(40, 0);
        // The expected value uses the bound MouseScale, so the test still holds if the default
        // sensitivity changes.
        float moved = 40 * input.Bindings.Axis("Mouse X")!.MouseScale;
        t.Step();
        Assert.Equal(moved, input.GetAxis("Mouse X"), 3);
        // Locking the cursor drops the delta of the next frame only; the step after it passes the
        // full movement again.
        input.CursorLocked = true;
        t.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        t.Step();
        Assert.Equal(moved, input.GetAxis("Mouse X"), 3);
        raw.Focused = false;
        t.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        // The first frame after focus returns is dropped as well, so the view does not jump. This
        // part reads MouseDelta itself, which shows the value is zeroed before the axis is worked
        // out.
        raw.Focused = true;
        t.Step();
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        t.Step();
        Assert.Equal(new Vector2(40, 0), input.MouseDelta);
    }

    [Fact]
    public void ScriptedPressIsDownOneFrameAndUpTheNext()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        // Press takes effect at the next step and ends without a Release: the script lets the
        // button go one frame later, which gives the up edge in the second entry.
        input.Script.Press("Fire1");
        var seen = new List<string>();
        for (int i = 0; i < 3; i++) { t.Step(); seen.Add($"{input.GetButtonDown("Fire1")}/{input.GetButton("Fire1")}/{input.GetButtonUp("Fire1")}"); }
        Assert.Equal(["True/True/False", "False/False/True", "False/False/False"], seen);
    }

    [Fact]
    public void ScriptedHoldLastsUntilRelease()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Script.Hold("Run");
        // Five steps show that Hold, unlike Press, does not run out by itself.
        t.Step(5);
        Assert.True(input.GetButton("Run"));
        input.Script.Release("Run");
        t.Step();
        Assert.True(input.GetButtonUp("Run"));
        Assert.False(input.GetButton("Run"));
    }

    [Fact]
    public void LockedInputReadsAsReleased()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        Raw(t).Keys.Add(Key.D);
        input.Script.Hold("Jump");
        // Covers both sources at once: a real key for Horizontal and a scripted hold for Jump.
        input.Locked = true;
        t.Step();
        Assert.False(input.GetButton("Jump"));
        Assert.False(input.GetButtonDown("Jump"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // No step runs between unlocking and reading. The lock hides the results when they are
        // read, while the state beneath keeps being tracked, so held input is back at once.
        input.Locked = false;
        Assert.True(input.GetButton("Jump"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void OnScreenButtonsGiveDownAndUpEdges()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        // The virtual button is a level and not an event: it is set once, stays down over the
        // steps that follow, and gives its edges like a key.
        input.SetVirtualButton("Reload", true);
        t.Step();
        Assert.True(input.GetButtonDown("Reload"));
        t.Step();
        Assert.False(input.GetButtonDown("Reload"));
        Assert.True(input.GetButton("Reload"));
        input.SetVirtualButton("Reload", false);
        t.Step();
        Assert.True(input.GetButtonUp("Reload"));
    }
}
