using System.Numerics;

namespace Blueline.Platform.Ui;

public enum UiDrawKind { Rect, Text, Icon }

/// <summary>
/// One thing to draw over the 3D view, in window pixels, back to front. A rectangle with a
/// <see cref="Texture"/> shows that camera picture tinted by <see cref="Color"/>; <see cref="Rotation"/>
/// turns an icon clockwise, in degrees.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind, Rect Rect, Color Color, float CornerRadius = 0, Color? Outline = null,
    string? Text = null, float FontSize = 0, TextAlign Align = TextAlign.Center, bool VerticalCenter = true, bool Wrap = true, Color? Shadow = null,
    string? Icon = null, FillMethod Fill = FillMethod.None, float FillAmount = 1f, SceneObject? Source = null,
    RenderTexture? Texture = null, float Rotation = 0f, bool Bold = false, Picture? Picture = null);

/// <summary>
/// Lays out the canvases, builds the draw list and turns pointer, keyboard and gamepad input into
/// button clicks. Runs headless too: tests read <see cref="DrawList"/> and <see cref="VisibleTexts"/>.
/// <para>
/// Pointer: a click is a press and a release of the left button over the same button. Every visible
/// raycast target (panels, buttons) under the pointer stops it, so a panel shields the buttons behind it
/// and <see cref="PointerOverUi"/> tells game code to ignore the click.
/// </para>
/// <para>
/// Keyboard and gamepad: "UiUp", "UiDown", "UiLeft" and "UiRight" move the focus to the nearest reachable
/// button in that direction (the first press focuses the top-left one), "Submit" clicks the focused
/// button. A button with a <see cref="UiButton.HotkeyAction"/> is clicked by that action while it is
/// reachable; at most one hotkey click happens per frame, the front-most button's. A button is reachable
/// while it is shown, interactable and its centre is not covered by a panel or button in front of it
/// (a dialog hides the menu behind it from keyboard and gamepad too). Clicks on a button's icon or label
/// go to the button. Navigation works while the cursor is free (menus,
/// pause, dialogs) and only on canvases with <see cref="Canvas.Navigable"/>; during mouse-look play the
/// arrow keys and the confirm button belong to the game. The UI reads actions even while game input is
/// <see cref="InputSystem.Locked"/>, since dialogs shown during a cutscene must stay usable.
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>The input actions the UI listens to for keyboard and gamepad navigation.</summary>
    public const string UpAction = "UiUp", DownAction = "UiDown", LeftAction = "UiLeft", RightAction = "UiRight", SubmitAction = "Submit";

    readonly Engine _engine;
    public List<UiDrawCommand> DrawList { get; } = new();
    // Raycast targets in window pixels, back to front. Button is the button a hit there clicks: the
    // button itself, or the enclosing button for its icon and label; null for targets that only block
    // (panels, switched-off buttons). Own marks a button's own rectangle. Window pixels, because
    // canvases may scale differently.
    readonly List<(UiButton? Button, Rect Px, bool Navigable, bool Own)> _targets = new();
    readonly List<UiButton> _reachable = new();
    readonly List<(UiButton Button, Rect Px)> _navigable = new();
    UiButton? _pressed;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _drawn = new(); // this frame's canvases in drawing order, reused
    public float Scale { get; private set; } = 1f;
    /// <summary>The player's size setting on top of the fit to the screen (0.8 to 1.25).</summary>
    public float UserScale { get => _userScale; set => _userScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.8f, 1.25f); }
    float _userScale = 1f;

    public UiSystem(Engine engine) { _engine = engine; }

    /// <summary>Window pixels per reference pixel of a canvas with this reference size (the fit to the window times the player's size setting).</summary>
    public float ScaleFor(Vector2 reference)
    {
        var screen = _engine.ScreenSize;
        var scale = MathF.Min(screen.X / reference.X, screen.Y / reference.Y) * UserScale;
        return scale > 0 ? scale : 1;
    }

    /// <summary>Reference pixels to window pixels.</summary>
    public Vector2 ToScreen(Vector2 reference) => reference * Scale;

    /// <summary>The button keyboard and gamepad act on, or null; set it to give a menu its starting button.</summary>
    public UiButton? FocusedButton
    {
        get => _focused.IsAlive() ? _focused : null;
        set
        {
            if (_focused != null) _focused.Focused = false;
            _focused = value;
            if (value != null) value.Focused = true;
        }
    }
    UiButton? _focused;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every canvas of the loaded scenes and rebuilds the draw list.</summary>
    public void Build()
    {
        DrawList.Clear();
        _targets.Clear();
        _reachable.Clear();
        _navigable.Clear();
        var screen = _engine.ScreenSize;
        // Stable sort: canvases of equal order draw in the order they were switched on.
        // A canvas inside another is drawn as part of it, not a second time on its own.
        _drawn.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.Owner.Parent?.GetComponentInParent<Canvas>() != null) continue;
            // Insertion keeps equal orders in switch-on order; there are only a handful of canvases.
            int at = _drawn.Count;
            while (at > 0 && _drawn[at - 1].SortOrder > c.SortOrder) at--;
            _drawn.Insert(at, c);
        }
        foreach (var canvas in _drawn)
        {
            Scale = ScaleFor(canvas.ReferenceSize);
            var root = new Rect(0, 0, screen.X / Scale, screen.Y / Scale);
            Walk(canvas.Owner, root, 1f, true, true, canvas.Navigable, null);
        }
        for (int i = 0; i < _targets.Count; i++)
        {
            var (b, px, nav, own) = _targets[i];
            if (b == null || !own || Covered(i)) continue;
            _reachable.Add(b);
            if (nav) _navigable.Add((b, px));
        }
    }

    // A button whose centre lies under something in front of it (a dialog, a dimming panel) cannot be
    // reached by keyboard, gamepad or hotkey either; its own icon and label do not count.
    bool Covered(int index)
    {
        var (b, px, _, _) = _targets[index];
        var centre = px.Center;
        for (int j = index + 1; j < _targets.Count; j++)
            if (_targets[j].Button != b && _targets[j].Px.Contains(centre)) return true;
        return false;
    }

    void Walk(SceneObject o, Rect parent, float alpha, bool interactable, bool blocks, bool navigable, UiButton? within)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Like alpha and interactable, a group that lets clicks through does so for its whole subtree.
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        var rt = o.GetComponent<RectTransform>();
        var rect = rt != null ? rt.Layout(parent) : parent;
        var px = rect.Scaled(Scale);
        // The concrete lists: walking them through their read-only interfaces would allocate an enumerator per object.
        foreach (var c in o.ComponentList)
        {
            if (!c.Enabled || alpha <= 0.001f) continue;
            switch (c)
            {
                case UiButton b:
                    var tint = !b.Interactable ? 0.55f : b.Pressed ? 0.8f : (b.Hovered || b.Focused) ? 1.15f : 1f;
                    DrawList.Add(new UiDrawCommand(UiDrawKind.Rect, px, Fade(b.Color.Scale(tint), alpha), b.CornerRadius * Scale,
                        b.Focused ? new Color(255, 255, 255, (byte)(220 * alpha)) : null, Source: o));
                    if (blocks && (b.RaycastTarget || interactable && b.Interactable))
                        _targets.Add((interactable && b.Interactable ? b : null, px, navigable, true));
                    within = interactable && b.Interactable ? b : null;
                    break;
                case UiImage img:
                    DrawList.Add(new UiDrawCommand(img.Icon != null ? UiDrawKind.Icon : UiDrawKind.Rect, px, Fade(img.Color, alpha), img.CornerRadius * Scale,
                        img.Outline is Color oc ? Fade(oc, alpha) : null, Icon: img.Icon, Fill: img.Fill, FillAmount: Math.Clamp(img.FillAmount, 0, 1), Source: o,
                        Texture: img.Texture, Rotation: img.Rotation, Picture: img.Picture));
                    if (blocks && img.RaycastTarget) _targets.Add((within, px, false, false));
                    break;
                case UiText t when !string.IsNullOrEmpty(t.Text):
                    DrawList.Add(new UiDrawCommand(UiDrawKind.Text, px, Fade(t.Color, alpha), Text: t.Text, FontSize: t.FontSize * Scale,
                        Align: t.Align, VerticalCenter: t.VerticalCenter, Wrap: t.Wrap, Shadow: t.Shadow is Color sc ? Fade(sc, alpha) : null, Source: o, Bold: t.Bold));
                    if (blocks && t.RaycastTarget) _targets.Add((within, px, false, false));
                    break;
            }
        }
        foreach (var child in o.Children) Walk(child, rect, alpha, interactable, blocks, navigable, within);
    }

    static Color Fade(Color c, float alpha) => c with { A = (byte)(c.A * Math.Clamp(alpha, 0, 1)) };

    /// <summary>Texts on screen this frame, front-most last.</summary>
    public IEnumerable<string> VisibleTexts => DrawList.Where(d => d.Kind == UiDrawKind.Text).Select(d => d.Text!);

    /// <summary>The top-most clickable button at a reference-pixel point (null where a panel covers it).</summary>
    public UiButton? ButtonAt(Vector2 reference) => ButtonAtPixel(reference * Scale);

    UiButton? ButtonAtPixel(Vector2 px)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].Px.Contains(px)) return _targets[i].Button;
        return null;
    }

    bool AnyTargetAt(Vector2 px)
    {
        foreach (var t in _targets) if (t.Px.Contains(px)) return true;
        return false;
    }

    /// <summary>Where a reachable button lies on the screen, in window pixels; false when it is not reachable now.</summary>
    public bool TryGetScreenRect(UiButton button, out Rect px)
    {
        foreach (var (b, r, _, own) in _targets)
            if (b == button && own && _reachable.Contains(b)) { px = r; return true; }
        px = default;
        return false;
    }

    /// <summary>Buttons a player can reach now (visible, interactable, not covered by anything in front), back to front.</summary>
    public IReadOnlyList<UiButton> ReachableButtons => _reachable;

    /// <summary>True when the pointer is over a UI panel or button (game code ignores clicks there).</summary>
    public bool PointerOverUi { get; private set; }

    internal void ProcessInput()
    {
        Build();
        var input = _engine.Input;
        var px = input.MousePosition;
        var over = input.CursorLocked ? null : ButtonAtPixel(px);
        PointerOverUi = !input.CursorLocked && AnyTargetAt(px);
        foreach (var b in _reachable) b.Hovered = b == over;
        if (input.GetMouseButtonDown(MouseButton.Left) && over != null) { _pressed = over; over.Pressed = true; }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var target = _pressed;
            if (_pressed != null) _pressed.Pressed = false;
            _pressed = null;
            if (target != null && target == over) target.Click();
        }
        if (FocusedButton is UiButton f && IndexOfNavigable(f) < 0) FocusedButton = null;
        ProcessHotkeys(input);
        if (!input.CursorLocked) ProcessNavigation(input);
    }

    // One hotkey click per frame, the front-most: Escape is both "Pause" and "Cancel", and one press
    // must not close the pause menu and open it again.
    void ProcessHotkeys(InputSystem input)
    {
        for (int i = _reachable.Count - 1; i >= 0; i--)
        {
            var b = _reachable[i];
            if (string.IsNullOrEmpty(b.HotkeyAction) || !input.ButtonDownIgnoringLock(b.HotkeyAction)) continue;
            b.Click();
            return;
        }
    }

    void ProcessNavigation(InputSystem input)
    {
        if (_navigable.Count == 0) return;
        Vector2? dir = input.ButtonDownIgnoringLock(UpAction) ? new(0, -1)
            : input.ButtonDownIgnoringLock(DownAction) ? new(0, 1)
            : input.ButtonDownIgnoringLock(LeftAction) ? new(-1, 0)
            : input.ButtonDownIgnoringLock(RightAction) ? new(1, 0)
            : null;
        if (dir is Vector2 d)
        {
            var current = FocusedButton;
            if (current == null) FocusedButton = FirstButton();
            else if (NearestInDirection(current, d) is UiButton next) FocusedButton = next;
        }
        else if (input.ButtonDownIgnoringLock(SubmitAction) && FocusedButton is UiButton focused)
            focused.Click();
    }

    int IndexOfNavigable(UiButton b)
    {
        for (int i = 0; i < _navigable.Count; i++) if (_navigable[i].Button == b) return i;
        return -1;
    }

    UiButton FirstButton()
    {
        // Reading order: the top-most row first, then the left-most in it.
        var best = _navigable[0];
        foreach (var n in _navigable)
            if (n.Px.Y < best.Px.Y - 1 || MathF.Abs(n.Px.Y - best.Px.Y) <= 1 && n.Px.X < best.Px.X) best = n;
        return best.Button;
    }

    /// <summary>
    /// The button whose centre lies ahead in <paramref name="dir"/> with the smallest distance,
    /// counting sideways offset double, so a button straight ahead beats a nearer one off to the side.
    /// </summary>
    UiButton? NearestInDirection(UiButton from, Vector2 dir)
    {
        int fromIndex = IndexOfNavigable(from);
        if (fromIndex < 0) return null;
        var origin = _navigable[fromIndex].Px.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, px) in _navigable)
        {
            if (b == from) continue;
            var delta = px.Center - origin;
            float ahead = Vector2.Dot(delta, dir);
            if (ahead <= 0.5f) continue;
            float side = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
            float score = ahead + 2 * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
