using System.Numerics;

namespace Blueline.Platform.Ui;

/// <summary>A rectangle in reference pixels (x right, y down).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public Rect Scaled(float k) => new(X * k, Y * k, W * k, H * k);
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top-left; 1,1 bottom-right); <see cref="Position"/> moves the pivot from the anchor point in
/// reference pixels (y down); <see cref="Size"/> adds to the anchored span (with equal anchors it is the size).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>The rectangle of the last layout, in reference pixels.</summary>
    public Rect Rect { get; internal set; }

    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivot at the same point of the parent, e.g. (0,0) top-left, (1,1) bottom-right.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = position; Size = size;
        return this;
    }

    internal Rect Layout(Rect parent)
    {
        var min = new Vector2(parent.X + parent.W * AnchorMin.X, parent.Y + parent.H * AnchorMin.Y);
        var max = new Vector2(parent.X + parent.W * AnchorMax.X, parent.Y + parent.H * AnchorMax.Y);
        var size = (max - min) + Size;
        size *= Scale;
        var anchorPoint = min + (max - min) * Pivot;
        var topLeft = anchorPoint + Position - size * Pivot;
        Rect = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
        return Rect;
    }
}

/// <summary>
/// Root of a UI tree drawn over the 3D view, scaled from its reference size to the window.
/// Enabled canvases register with the UI system, so laying out the UI never walks the whole scene.
/// </summary>
public sealed class Canvas : Component
{
    protected override void OnEnable() => Engine.CurrentOrNull?.Ui.AddCanvas(this);
    protected override void OnDisable() => Engine.CurrentOrNull?.Ui.RemoveCanvas(this);

    public int SortOrder { get; set; }
    public Vector2 ReferenceSize { get; set; } = new(1280, 720);
    /// <summary>Whether keyboard and gamepad focus can move onto this canvas's buttons (off for a HUD that only takes clicks).</summary>
    public bool Navigable { get; set; } = true;
}

/// <summary>Fades and gates a UI subtree: alpha, whether its buttons react, whether it blocks clicks below.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Clicks on this graphic stop here (panels block what is behind them).</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
    protected override void Awake() { if (Owner.GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>(); }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A filled rectangle (optionally rounded), a partial fill for bars and timers, a drawn icon or a camera picture.</summary>
public sealed class UiImage : UiGraphic
{
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>0..1, how much of the image shows for a filled image.</summary>
    public float FillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; }
    public Color? Outline { get; set; }
    /// <summary>Name of an icon the backend draws with lines and shapes ("pause", "gear", ...); null for a plain panel.</summary>
    public string? Icon { get; set; }
    /// <summary>Turns the icon clockwise, in degrees (a heading arrow).</summary>
    public float Rotation { get; set; }
    /// <summary>
    /// A camera picture shown in the rectangle instead of the plain colour, tinted by <see cref="UiGraphic.Color"/>
    /// (white shows it as it is). Until the camera has drawn into it the colour shows.
    /// </summary>
    public RenderTexture? Texture { get; set; }
    /// <summary>A still picture drawn stretched over the rectangle, tinted by <see cref="UiGraphic.Color"/>; the colour shows where there is none.</summary>
    public Picture? Picture { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiGraphic
{
    string _text = "";

    /// <summary>
    /// The text shown. A text wrapped whole in <c>&lt;b&gt;...&lt;/b&gt;</c> is shown bold, without the tags
    /// (the one rich-text mark the game's texts use).
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            _tagBold = value.Length >= 7 && value.StartsWith("<b>", StringComparison.Ordinal) && value.EndsWith("</b>", StringComparison.Ordinal);
            _text = _tagBold ? value[3..^4] : value;
        }
    }

    bool _bold, _tagBold;

    /// <summary>Drawn with the bold face whatever its size (large texts are bold anyway).</summary>
    public bool Bold { get => _bold || _tagBold; set => _bold = value; }
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool VerticalCenter { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public Color? Shadow { get; set; } = new Color(0, 0, 0, 140);
    public UiText() { RaycastTarget = false; }
}

/// <summary>
/// A clickable element. <see cref="Click"/> runs the bound actions, as a mouse click, a gamepad
/// confirm or a test does. A button shows hover and press tints over its image colour.
/// </summary>
public sealed class UiButton : UiGraphic
{
    readonly List<Action> _onClick = new();
    public bool Interactable { get; set; } = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>Keyboard and gamepad act on this button; set through <see cref="UiSystem.FocusedButton"/>.</summary>
    public bool Focused { get; internal set; }
    public float CornerRadius { get; set; } = 10f;
    /// <summary>A named input action ("Pause", "Cancel") that also clicks the button while it is reachable.</summary>
    public string? HotkeyAction { get; set; }
    public event Action? Clicked;

    public void AddListener(Action action) => _onClick.Add(action);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Performs the click actions, whether or not the button is on screen.</summary>
    public void Click()
    {
        foreach (var a in _onClick.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Click action of button {Owner} failed: {e}"); }
        }
        Clicked?.Invoke();
    }
}
