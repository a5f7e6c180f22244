using System.Numerics;

namespace Blueline.Platform.Ui;

public enum IconPartKind { Box, RotatedBox, Line, Triangle, Disc, Ring, Star }

/// <summary>
/// One flat piece of an icon, in the icon's unit square (-1..1 each way, y down). <see cref="Shade"/>
/// darkens the image colour for this piece (1: the colour itself).
/// </summary>
/// <remarks>
/// What the numbers mean by kind: Box x, y, w, h, corner radius (stays upright when the icon turns);
/// RotatedBox x, y, w, h, pivot x, pivot y, angle in degrees (turned about the pivot, given from its corner);
/// Line x0, y0, x1, y1, width; Triangle its three corners; Disc x, y, radius; Ring x, y, inner, outer,
/// from angle, to angle; Star outer and inner radius.
/// </remarks>
public readonly record struct IconPart(IconPartKind Kind, float A = 0, float B = 0, float C = 0, float D = 0, float E = 0, float F = 0, float G = 0, float Shade = 1f);

/// <summary>An icon as a list of flat pieces; the window backend draws them in order.</summary>
public sealed class IconShape
{
    readonly List<IconPart> _parts = new();
    public IReadOnlyList<IconPart> Parts => _parts;

    public IconShape Box(float x, float y, float w, float h, float radius = 0, float shade = 1f) { _parts.Add(new(IconPartKind.Box, x, y, w, h, radius, Shade: shade)); return this; }
    public IconShape RotatedBox(float x, float y, float w, float h, float pivotX, float pivotY, float degrees, float shade = 1f) { _parts.Add(new(IconPartKind.RotatedBox, x, y, w, h, pivotX, pivotY, degrees, shade)); return this; }
    public IconShape Line(float x0, float y0, float x1, float y1, float width, float shade = 1f) { _parts.Add(new(IconPartKind.Line, x0, y0, x1, y1, width, Shade: shade)); return this; }
    public IconShape Triangle(Vector2 a, Vector2 b, Vector2 c, float shade = 1f) { _parts.Add(new(IconPartKind.Triangle, a.X, a.Y, b.X, b.Y, c.X, c.Y, Shade: shade)); return this; }
    public IconShape Disc(float x, float y, float radius, float shade = 1f) { _parts.Add(new(IconPartKind.Disc, x, y, radius, Shade: shade)); return this; }
    public IconShape Ring(float x, float y, float inner, float outer, float fromDegrees = 0, float toDegrees = 360, float shade = 1f) { _parts.Add(new(IconPartKind.Ring, x, y, inner, outer, fromDegrees, toDegrees, Shade: shade)); return this; }
    public IconShape Star(float outer, float inner, float shade = 1f) { _parts.Add(new(IconPartKind.Star, outer, inner, Shade: shade)); return this; }
}

/// <summary>The icons images can show by name (<see cref="UiImage.Icon"/>); the game registers its own.</summary>
public static class UiIcons
{
    static readonly Dictionary<string, IconShape> _shapes = new();

    public static void Register(string name, IconShape shape) => _shapes[name] = shape;

    public static IconShape? Find(string? name) => name != null && _shapes.TryGetValue(name, out var s) ? s : null;

    public static IEnumerable<string> Names => _shapes.Keys;

    /// <summary>What an unknown name is drawn as: a dot.</summary>
    public static readonly IconShape Missing = new IconShape().Disc(0, 0, 0.35f);
}
