using System.Numerics;

namespace Blueline.Platform.Window;

/// <summary>
/// The six planes of a view volume, taken from a view-projection matrix in System.Numerics
/// (row-vector) convention with clip depth -1..1. Used to skip meshes that cannot be seen.
/// </summary>
public struct Frustum
{
    Plane _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Clip = v * M; the planes are sums and differences of M's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
        return new Frustum
        {
            _p0 = P(c4 + c1), _p1 = P(c4 - c1), _p2 = P(c4 + c2), _p3 = P(c4 - c2), _p4 = P(c4 + c3), _p5 = P(c4 - c3),
        };
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative: may keep a few hidden boxes).</summary>
    public readonly bool Intersects(in Bounds box)
    {
        var c = box.Center; var e = box.Size * 0.5f;
        return Inside(_p0, c, e) && Inside(_p1, c, e) && Inside(_p2, c, e) && Inside(_p3, c, e) && Inside(_p4, c, e) && Inside(_p5, c, e);
    }

    static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
        return Vector3.Dot(p.Normal, c) + p.D >= -r;
    }

    /// <summary>The world box around a local box moved by <paramref name="world"/> (row-vector matrix).</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(local.Center, world);
        var e = local.Size * 0.5f;
        var w = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return new Bounds(c - w, c + w);
    }
}
