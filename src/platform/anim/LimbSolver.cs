using System.Numerics;

namespace Blueline.Platform.Anim;

/// <summary>
/// Two-bone inverse kinematics: turns an upper and a lower bone so that the end of the limb (a hand or a
/// foot) reaches a target, bending the middle joint toward a hint point. Bone origins are the joints: the
/// upper bone turns about the shoulder or hip, the lower about the elbow or knee, the end sits at the wrist
/// or ankle. A target out of reach gets a straight limb pointing at it.
/// </summary>
public static class LimbSolver
{
    /// <summary>
    /// Poses <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> lands on
    /// <paramref name="target"/>. The elbow or knee goes toward <paramref name="hint"/>; without a hint it keeps
    /// the side it is bent to now.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3? hint = null)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f) return;
        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-5f) return;
        var n = toTarget / d;

        // The bend direction: the hint (or the current middle joint) with the part along the limb removed.
        var pole = (hint ?? b) - a;
        pole -= n * Vector3.Dot(pole, n);
        if (pole.LengthSquared() < 1e-8f)
        {
            pole = b - a - n * Vector3.Dot(b - a, n);
            if (pole.LengthSquared() < 1e-8f) pole = Perpendicular(n);
        }
        pole = Vector3.Normalize(pole);

        float reach = l1 + l2;
        float min = MathF.Abs(l1 - l2) + 1e-4f;
        float dd = Math.Clamp(d, min, reach * 0.99999f);
        float cosA = Math.Clamp((l1 * l1 + dd * dd - l2 * l2) / (2 * l1 * dd), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA));
        var mid = a + l1 * (n * cosA + pole * sinA);
        if (d >= reach) mid = a + n * l1;

        // Upper bone: swing its segment onto the new one.
        upper.Rotation = FromTo(b - a, mid - a) * upper.Rotation;
        // Lower bone: the end now sits somewhere; swing it onto the target (or the straight line to it).
        var bNow = lower.Position;
        var cNow = end.Position;
        var goal = d >= reach ? a + n * reach : target;
        lower.Rotation = FromTo(cNow - bNow, goal - bNow) * lower.Rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        var f = from / lf; var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(f), MathF.PI);
        var axis = Vector3.Cross(f, t);
        var q = new Quaternion(axis, 1 + dot);
        return Quaternion.Normalize(q);
    }

    static Vector3 Perpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(p);
    }
}
