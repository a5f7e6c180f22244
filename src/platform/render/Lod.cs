using System.Numerics;

namespace Blueline.Platform.Render;

/// <summary>
/// A cheaper look of a renderer from a distance on (see <see cref="MeshRenderer.Lods"/>). A null
/// <see cref="Mesh"/> draws nothing from that distance on (small props that the fog would hide anyway).
/// </summary>
public readonly record struct LodLevel(Mesh? Mesh, float From);

/// <summary>
/// Picks levels of detail and applies the draw distance. Distances are from the camera to the nearest
/// point of a renderer's world box, so a large cell is detailed as soon as any part of it is near.
/// </summary>
public static class Lod
{
    /// <summary>
    /// Share of a switch distance by which the switch is delayed in either direction: a renderer goes to a
    /// cheaper level only past <c>From × (1 + band)</c> and comes back only inside <c>From × (1 − band)</c>,
    /// so a camera hovering around one distance does not flip between looks every frame.
    /// </summary>
    public const float Band = 0.08f;

    /// <summary>
    /// The level to draw (0 = the renderer's own mesh, k = <paramref name="levels"/>[k − 1]) given the one
    /// drawn last frame. Levels must be in increasing <see cref="LodLevel.From"/>.
    /// </summary>
    public static int Select(int current, float distance, ReadOnlySpan<LodLevel> levels, float band = Band)
    {
        current = Math.Clamp(current, 0, levels.Length);
        while (current < levels.Length && distance >= levels[current].From * (1 + band)) current++;
        while (current > 0 && distance < levels[current - 1].From * (1 - band)) current--;
        return current;
    }

    /// <summary>The level for a camera that keeps no memory (minimaps, a first frame): no band.</summary>
    public static int SelectFresh(float distance, ReadOnlySpan<LodLevel> levels)
    {
        int k = 0;
        while (k < levels.Length && distance >= levels[k].From) k++;
        return k;
    }

    /// <summary>Distance from <paramref name="point"/> to the nearest point of <paramref name="box"/> (0 inside).</summary>
    public static float Distance(in Bounds box, Vector3 point)
    {
        var d = Vector3.Max(Vector3.Max(box.Min - point, point - box.Max), Vector3.Zero);
        return d.Length();
    }

    /// <summary>True when the box lies wholly past the draw distance (a distance of zero or less means no limit).</summary>
    public static bool BeyondDrawDistance(in Bounds box, Vector3 camera, float drawDistance) =>
        drawDistance > 0 && Distance(box, camera) > drawDistance;
}

/// <summary>
/// Renderers that change look together, such as the parts of one jointed figure: near, the renderers that
/// are not <see cref="MeshRenderer.FarPart"/> draw; past <see cref="From"/> (with the same hysteresis band as
/// single renderers, measured from <see cref="Anchor"/>) only the far parts do, so the whole figure switches
/// in one frame. Each renderer's own <see cref="MeshRenderer.Lods"/> still apply within its half.
/// </summary>
public sealed class LodGroup
{
    /// <summary>Where the distance is measured from (null: the group is always near).</summary>
    public Transform? Anchor;
    public float From;
    public float Band = Lod.Band;
    /// <summary>Whether the shown camera drew the far look last.</summary>
    public bool Far { get; private set; }
    int _pass = -1;
    bool _passFar;

    /// <summary>
    /// Whether the group draws its far look in draw pass <paramref name="pass"/> for a camera at
    /// <paramref name="camera"/>: decided once per pass; the shown camera (<paramref name="remember"/>)
    /// keeps the band, others decide afresh.
    /// </summary>
    public bool IsFar(Vector3 camera, int pass, bool remember)
    {
        if (pass == _pass) return _passFar;
        _pass = pass;
        if (Anchor == null) return _passFar = false;
        float d = Vector3.Distance(Anchor.Position, camera);
        bool far = remember
            ? Far ? d >= From * (1 - Band) : d >= From * (1 + Band)
            : d >= From;
        if (remember) Far = far;
        return _passFar = far;
    }
}
