/*
 * Follows a mouse press through the UI to a named action. Hud builds a canvas with one button
 * whose OnScreenButton component holds "Horn". The tests then place the mouse, press or release,
 * and step. A press or release takes two steps to arrive, because the UI sees it in the first and
 * the action changes in the second.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Input;

public class OnScreenButtonTests
{
    /// <summary>A 200×100 button in the top-left corner that holds "Horn".</summary>
    static (TestEngine, OnScreenButton) Hud()
    {
        // The engine is returned undisposed, so each caller takes it over with "using var _ = t".
        var t = new TestEngine();
        // Filled in by the scene callback below, so it must not be read before the scene has
        // loaded.
        OnScreenButton osb = null!;
        t.Load(s =>
        {
            var canvas = s.Create("HUD");
            canvas.AddComponent<Canvas>();
            var b = s.Create("FireButton", canvas);
            b.AddComponent<RectTransform>().At(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
            b.AddComponent<UiButton>();
            osb = b.AddComponent<OnScreenButton>();
            osb.Action = "Horn";
        });
        t.Step();
        return (t, osb);
    }

    static HeadlessBackend Backend(TestEngine t) => (HeadlessBackend)t.Engine.Backend;

    [Fact]
    public void PressingTheButtonHoldsTheActionWithEdges()
    {
        var (t, osb) = Hud();
        using var _ = t;
        var raw = Backend(t).Input;
        // (50, 50) lies inside the 200 by 100 button, so the press lands on it.
        raw.MousePosition = new Vector2(50, 50);
        raw.MouseButtons.Add(MouseButton.Left);
        t.Step();                      // the UI sees the press
        t.Step();                      // the action counts from here
        Assert.True(osb.Held);
        Assert.True(t.Engine.Input.GetButton("Horn"));
        Assert.True(t.Engine.Input.GetButtonDown("Horn"));
        // The mouse is still down: the action stays held, but its down edge lasted one step.
        t.Step();
        Assert.True(t.Engine.Input.GetButton("Horn"));
        Assert.False(t.Engine.Input.GetButtonDown("Horn"));

        raw.MouseButtons.Remove(MouseButton.Left);
        t.Step();
        // Releasing has the same delay of one step as pressing, so the up edge is read after the
        // second.
        t.Step();
        Assert.False(t.Engine.Input.GetButton("Horn"));
        Assert.True(t.Engine.Input.GetButtonUp("Horn"));
    }

    [Fact]
    public void HidingTheButtonWhileHeldReleasesTheAction()
    {
        var (t, osb) = Hud();
        using var _ = t;
        var raw = Backend(t).Input;
        raw.MousePosition = new Vector2(50, 50);
        raw.MouseButtons.Add(MouseButton.Left);
        t.Step(2);
        Assert.True(t.Engine.Input.GetButton("Horn"));
        // The mouse button stays down here. Hiding the object must end the hold by itself, and one
        // step is enough because no release has to pass through the UI.
        osb.Owner.SetActive(false);
        t.Step();
        Assert.False(t.Engine.Input.GetButton("Horn"));
    }

    [Fact]
    public void APressOutsideTheButtonHoldsNothing()
    {
        var (t, osb) = Hud();
        using var _ = t;
        var raw = Backend(t).Input;
        // Well outside the button. Three steps are one more than a real press needs, so a late
        // hold would be caught too.
        raw.MousePosition = new Vector2(600, 400);
        raw.MouseButtons.Add(MouseButton.Left);
        t.Step(3);
        Assert.False(osb.Held);
        Assert.False(t.Engine.Input.GetButton("Horn"));
    }
}
