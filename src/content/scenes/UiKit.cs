/*
 * Creates the canvas nodes, images, texts and buttons from which the scene builders put together
 * their menus and HUD. Rect is the base for placed elements: Image, Text and Button start from it
 * and add their own component, and Dialog is an Image with preset colours and corners. Canvas,
 * Node and Fullscreen stretch over their parent instead. Several helpers return the component
 * rather than the node, so callers go through Owner to add children or hide the element.
 */
using System.Numerics;

namespace Blueline.Content.Scenes;

/// <summary>Small helpers that build the game's panels, texts and buttons in one look.</summary>
internal static class UiKit
{
    /// <summary>
    /// An explicit static constructor runs once, before the first use of any member here, so the
    /// icons are registered before the first text or button is made.
    /// </summary>
    static UiKit() => GameIcons.Register();

    public static readonly Color Panel = new(18, 26, 44, 230);
    public static readonly Color PanelEdge = new(90, 140, 230, 255);
    public static readonly Color Accent = new(40, 110, 230);
    public static readonly Color Good = new(40, 170, 90);
    public static readonly Color Bad = new(200, 50, 50);
    public static readonly Color Neutral = new(70, 80, 100);
    public static readonly Color Gold = new(250, 200, 60);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.Create(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>An empty stretched node, optionally with a canvas group.</summary>
    public static SceneObject Node(SceneObject parent, string name, bool group = false)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        if (group) o.AddComponent<CanvasGroup>();
        return o;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, from (0, 0) at the top left to (1, 1) at the bottom
    /// right, and pos is an offset from it. Callers anchored right or at the bottom therefore pass
    /// negative offsets to move inwards, such as (-24, 18) for a top right button.
    /// </summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<RectTransform>().At(anchor, pos, size);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 0)
    {
        var img = Rect(parent, name, anchor, pos, size).AddComponent<UiImage>();
        img.Color = color; img.CornerRadius = radius;
        return img;
    }

    public static UiImage Fullscreen(SceneObject parent, string name, Color color)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    /// <summary>A rounded dialog panel centred on the screen.</summary>
    public static UiImage Dialog(SceneObject parent, string name, Vector2 size, Color? edge = null)
    {
        var img = Image(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Panel, 22);
        img.Outline = edge ?? PanelEdge;
        return img;
    }

    /// <summary>
    /// Color.White cannot be a default parameter value, so a null colour stands for it.
    /// </summary>
    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 28, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = Rect(parent, name, anchor, pos, size).AddComponent<UiText>();
        t.Text = text; t.FontSize = fontSize; t.Align = align; t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>
    /// A rounded button with a label and, when <paramref name="hintAction"/> is given, the key bound to that
    /// action in brackets (kept up to date with the bindings and the device in use).
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Action? onClick, string? hintAction = null, float fontSize = 26)
    {
        var o = Rect(parent, name, anchor, pos, size);
        var b = o.AddComponent<UiButton>();
        b.Color = color; b.CornerRadius = 14;
        if (onClick != null) b.AddListener(onClick);
        // Callers find this child by the name "Label" to reach the text, so the name must not
        // change.
        var t = SceneObject.Create("Label", o);
        t.AddComponent<RectTransform>().Stretch();
        var text = t.AddComponent<UiText>();
        text.Text = label; text.FontSize = fontSize;
        // The hint only concerns the label. A caller that wants the key to press the button must
        // also set HotkeyAction on the result.
        if (hintAction != null)
        {
            var hint = t.AddComponent<KeyHint>();
            // The hint gets the plain label as well as the text component, and its fields must be
            // set before Refresh uses them.
            hint.Text = text; hint.Label = label; hint.Action = hintAction;
            hint.Refresh();
        }
        return b;
    }
}
