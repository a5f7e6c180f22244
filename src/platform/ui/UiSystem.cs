using System.Numerics;

namespace Blueline.Platform;

public enum UiDrawKind { Rect, Text, Icon }

/// <summary>One thing to draw over the 3D view, in window pixels, back to front.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind, Rect Rect, Color Color, float CornerRadius = 0, Color? Outline = null,
    string? Text = null, float FontSize = 0, TextAlign Align = TextAlign.Center, bool VerticalCenter = true, bool Wrap = true, Color? Shadow = null,
    string? Icon = null, FillMethod Fill = FillMethod.None, float FillAmount = 1f, SceneObject? Source = null);

/// <summary>
/// Lays out the canvases, builds the draw list and turns pointer and gamepad input into button clicks.
/// Runs headless too: tests read <see cref="DrawList"/> and <see cref="VisibleTexts"/>.
/// </summary>
public sealed class UiSystem
{
    readonly Engine _engine;
    public List<UiDrawCommand> DrawList { get; } = new();
    readonly List<(UiButton Button, Rect Rect)> _hitButtons = new();
    readonly List<(Rect Rect, bool Blocks)> _blockers = new();
    UiButton? _pressed;
    public float Scale { get; private set; } = 1f;

    public UiSystem(Engine engine) { _engine = engine; }

    /// <summary>Reference pixels to window pixels.</summary>
    public Vector2 ToScreen(Vector2 reference) => reference * Scale;

    /// <summary>Lays out every canvas of the loaded scenes and rebuilds the draw list.</summary>
    public void Build()
    {
        DrawList.Clear();
        _hitButtons.Clear();
        var screen = _engine.ScreenSize;
        var canvases = _engine.Scenes.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
        {
            var reference = canvas.ReferenceSize;
            Scale = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            if (Scale <= 0) Scale = 1;
            var root = new Rect(0, 0, screen.X / Scale, screen.Y / Scale);
            Walk(canvas.Owner, root, 1f, true);
        }
    }

    void Walk(SceneObject o, Rect parent, float alpha, bool interactable)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        bool blocks = true;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks = group.BlocksRaycasts;
        }
        var rt = o.GetComponent<RectTransform>();
        var rect = rt != null ? rt.Layout(parent) : parent;
        var px = rect.Scaled(Scale);
        foreach (var c in o.Components)
        {
            if (!c.Enabled || alpha <= 0.001f) continue;
            switch (c)
            {
                case UiButton b:
                    var tint = !b.Interactable ? 0.55f : b.Pressed ? 0.8f : (b.Hovered || b.Focused) ? 1.15f : 1f;
                    DrawList.Add(new UiDrawCommand(UiDrawKind.Rect, px, Fade(b.Color.Scale(tint), alpha), b.CornerRadius * Scale,
                        b.Focused ? new Color(255, 255, 255, (byte)(220 * alpha)) : null, Source: o));
                    if (interactable && blocks && b.Interactable) _hitButtons.Add((b, rect));
                    break;
                case UiImage img:
                    DrawList.Add(new UiDrawCommand(img.Icon != null ? UiDrawKind.Icon : UiDrawKind.Rect, px, Fade(img.Color, alpha), img.CornerRadius * Scale,
                        img.Outline is Color oc ? Fade(oc, alpha) : null, Icon: img.Icon, Fill: img.Fill, FillAmount: Math.Clamp(img.FillAmount, 0, 1), Source: o));
                    break;
                case UiText t when !string.IsNullOrEmpty(t.Text):
                    DrawList.Add(new UiDrawCommand(UiDrawKind.Text, px, Fade(t.Color, alpha), Text: t.Text, FontSize: t.FontSize * Scale,
                        Align: t.Align, VerticalCenter: t.VerticalCenter, Wrap: t.Wrap, Shadow: t.Shadow is Color sc ? Fade(sc, alpha) : null, Source: o));
                    break;
            }
        }
        foreach (var child in o.ChildList) Walk(child, rect, alpha, interactable);
    }

    static Color Fade(Color c, float alpha) => c with { A = (byte)(c.A * Math.Clamp(alpha, 0, 1)) };

    /// <summary>Texts on screen this frame, front-most last.</summary>
    public IEnumerable<string> VisibleTexts => DrawList.Where(d => d.Kind == UiDrawKind.Text).Select(d => d.Text!);

    /// <summary>The top-most clickable button at a reference-pixel point.</summary>
    public UiButton? ButtonAt(Vector2 reference)
    {
        for (int i = _hitButtons.Count - 1; i >= 0; i--)
            if (_hitButtons[i].Rect.Contains(reference)) return _hitButtons[i].Button;
        return null;
    }

    /// <summary>Buttons a player can reach now (visible, interactable), back to front.</summary>
    public IReadOnlyList<UiButton> ReachableButtons => _hitButtons.Select(h => h.Button).ToList();

    /// <summary>True when the pointer is over a UI button (game code ignores clicks there).</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        Build();
        var input = _engine.Input;
        var p = input.MousePosition / Scale;
        var over = input.CursorLocked ? null : ButtonAt(p);
        PointerOverUi = over != null;
        foreach (var (b, _) in _hitButtons) b.Hovered = b == over;
        if (input.GetMouseButtonDown(MouseButton.Left) && over != null) { _pressed = over; over.Pressed = true; }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var target = _pressed;
            if (_pressed != null) _pressed.Pressed = false;
            _pressed = null;
            if (target != null && target == over) target.Click();
        }
    }
}
