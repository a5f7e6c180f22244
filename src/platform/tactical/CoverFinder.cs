using System.Numerics;

namespace Blueline.Platform.Tactical;

/// <summary>
/// Finds places to hide from a threat: a spot is cover when the line from the threat's eyes to a crouching
/// fighter's chest there is blocked, yet the fighter can lean out and see the threat from a step to the side
/// (so it can fight from it). Spots come from a ring of samples round a centre, or from a list of marked
/// points. Nothing is allocated.
/// </summary>
public static class CoverFinder
{
    public const float CrouchHeight = 0.9f, StandHeight = 1.6f, LeanOut = 1.1f;

    /// <summary>True when a fighter crouching at <paramref name="spot"/> is hidden from <paramref name="threatEye"/>.</summary>
    public static bool IsHidden(Vector3 spot, Vector3 threatEye, int mask, SceneObject? threat = null, SceneObject? self = null) =>
        !Perception.LineIsClear(threatEye, spot + Vector3.UnitY * CrouchHeight, self, threat, mask);

    /// <summary>
    /// True when, standing at <paramref name="spot"/> or a lean to either side of it, the fighter sees
    /// <paramref name="threatEye"/>; <paramref name="peek"/> is where it sees it from.
    /// </summary>
    public static bool CanPeek(Vector3 spot, Vector3 threatEye, int mask, out Vector3 peek, SceneObject? threat = null, SceneObject? self = null)
    {
        var to = threatEye - spot; to.Y = 0;
        var side = to.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to)) : Vector3.UnitX;
        for (int k = 0; k < 3; k++)
        {
            var p = spot + side * (k == 0 ? 0f : k == 1 ? LeanOut : -LeanOut);
            if (Perception.LineIsClear(p + Vector3.UnitY * StandHeight, threatEye, threat, self, mask)) { peek = p; return true; }
        }
        peek = spot;
        return false;
    }

    /// <summary>
    /// The best cover among <paramref name="samples"/> spots on a ring of <paramref name="radius"/> round
    /// <paramref name="centre"/> (and a ring of half that): hidden from the threat, fightable from, nearest to
    /// <paramref name="from"/>. <paramref name="ground"/> gives the ground height at (x, z).
    /// </summary>
    public static bool FindAround(Vector3 centre, float radius, int samples, Vector3 from, Vector3 threatEye, int mask, Func<float, float, float>? ground,
        out Vector3 cover, SceneObject? threat = null, SceneObject? self = null, float turn = 0f)
    {
        cover = default;
        float best = float.MaxValue;
        bool found = false;
        samples = Math.Max(1, samples);
        for (int ring = 0; ring < 2; ring++)
        {
            float r = ring == 0 ? radius * 0.5f : radius;
            for (int i = 0; i < samples; i++)
            {
                float a = turn + (i + ring * 0.5f) * MathF.Tau / samples;
                var p = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (ground != null) p.Y = ground(p.X, p.Z);
                if (Score(p, from, threatEye, mask, threat, self, ref best)) { cover = p; found = true; }
            }
        }
        return found;
    }

    /// <summary>Like <see cref="FindAround"/>, over marked points.</summary>
    public static bool FindAmong(IReadOnlyList<Vector3> points, Vector3 from, Vector3 threatEye, int mask, out Vector3 cover, SceneObject? threat = null, SceneObject? self = null)
    {
        cover = default;
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < points.Count; i++)
            if (Score(points[i], from, threatEye, mask, threat, self, ref best)) { cover = points[i]; found = true; }
        return found;
    }

    static bool Score(Vector3 p, Vector3 origin, Vector3 threatEye, int mask, SceneObject? threat, SceneObject? self, ref float best)
    {
        float d = Vector3.DistanceSquared(p with { Y = 0 }, origin with { Y = 0 });
        if (d >= best) return false;
        // Standing in a wall is no cover: the spot's own space must be free.
        if (Blueline.Platform.Physics.Physics.CheckSphere(p + Vector3.UnitY * CrouchHeight, 0.35f, mask)) return false;
        if (!IsHidden(p, threatEye, mask, threat, self)) return false;
        if (!CanPeek(p, threatEye, mask, out _, threat, self)) return false;
        best = d;
        return true;
    }
}
