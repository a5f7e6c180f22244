using System.Numerics;

namespace Blueline.Platform.Minimap;

/// <summary>
/// Icons for places on the minimap panel: each tracked object shows as an icon where it lies on the
/// north-up map around the followed object, and one that lies off the map waits at the panel's edge in
/// its direction, so far places can still be found. Hidden while its object is switched off.
/// Sits on the panel's picture next to the <see cref="MiniMapRenderer"/>.
/// </summary>
public sealed class MinimapBlips : Component
{
    public MiniMapRenderer? Map;
    /// <summary>Pixels kept free between an edge icon and the panel's border.</summary>
    public float EdgeMargin = 12f;

    sealed record Blip(SceneObject Target, UiImage Image, float Size, string? Icon, string? EdgeIcon);
    readonly List<Blip> _blips = new();

    public int Count => _blips.Count;

    /// <summary>The icon of <paramref name="target"/>'s blip, or null when it is not tracked.</summary>
    public UiImage? IconOf(SceneObject target) => _blips.FirstOrDefault(b => b.Target == target)?.Image;

    /// <summary>
    /// Shows <paramref name="target"/> on the map with an icon (a plain disc when <paramref name="icon"/> is null); off the
    /// map it shows <paramref name="edgeIcon"/> (drawn pointing up) turned towards the target, when one is given.
    /// </summary>
    public UiImage Track(SceneObject target, Color color, string? icon = null, float size = 22f, string? edgeIcon = null)
    {
        var o = new SceneObject("Blip " + target.Name, Owner);
        o.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Icon = icon;
        img.CornerRadius = icon == null ? size / 2 : 0;
        img.RaycastTarget = false;
        o.SetActive(false);
        _blips.Add(new Blip(target, img, size, icon, edgeIcon));
        return img;
    }

    /// <summary>Where on the panel (pixels from its centre, y down) a world point shows, and whether it lies off the map.</summary>
    public static (Vector2 At, bool AtEdge) Place(Vector3 centre, Vector3 point, float pixelsPerMetre, float halfPanel)
    {
        var d = new Vector2(point.X - centre.X, point.Z - centre.Z) * pixelsPerMetre;
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        if (m <= halfPanel) return (d, false);
        return (d * (halfPanel / m), true);
    }

    protected override void LateUpdate()
    {
        var cam = Map?.ShownCamera;
        var followed = Map?.Followed;
        var rt = Owner.GetComponent<RectTransform>();
        bool shown = cam != null && followed != null && rt != null;
        float half = shown ? rt!.Size.X / 2 : 0;
        float ppm = shown ? half / MathF.Max(1f, cam!.OrthographicSize) : 0;
        for (int i = _blips.Count - 1; i >= 0; i--)
        {
            var b = _blips[i];
            if (!b.Target.IsAlive() || !b.Image.Owner.IsAlive())
            {
                if (b.Image.Owner.IsAlive()) SceneObject.Destroy(b.Image.Owner);
                _blips.RemoveAt(i);
                continue;
            }
            bool on = shown && b.Target.ActiveInHierarchy;
            if (b.Image.Owner.ActiveSelf != on) b.Image.Owner.SetActive(on);
            if (!on) continue;
            var (at, edge) = Place(followed!.Position, b.Target.Transform.Position, ppm, half - EdgeMargin - b.Size / 2);
            var r = b.Image.RectTransform;
            r.Position = at;
            // Off the map the icon is smaller, so it reads as "that way" rather than "here".
            float s = edge ? b.Size * 0.75f : b.Size;
            r.Size = new Vector2(s, s);
            bool pointer = edge && b.EdgeIcon != null;
            b.Image.Icon = pointer ? b.EdgeIcon : b.Icon;
            // Screen y grows downwards; 0 degrees is up, clockwise.
            b.Image.Rotation = pointer ? MathF.Atan2(at.X, -at.Y) * (180f / MathF.PI) : 0f;
        }
    }
}
