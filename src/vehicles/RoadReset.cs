using System.Numerics;

namespace Blueline.Vehicles;

/// <summary>Where a vehicle that has rolled over or got stuck is put back: the nearest point of a road or track of the world it is in.</summary>
public static class RoadReset
{
    /// <summary>The nearest drivable node of the switched-on world's navigation graph, facing along its road; null without one.</summary>
    public static (Vector3 Position, float Yaw)? Nearest(Vector3 from)
    {
        var world = NavWorld.Shown;
        if (world == null) return null;
        return Nearest(world, from);
    }

    public static (Vector3 Position, float Yaw)? Nearest(NavWorld world, Vector3 from)
    {
        var nav = world.Nav;
        int n = nav.Nearest(from, NavArea.Drive);
        if (n < 0) return null;
        var p = nav.Position(n);
        // face along the link that points most the way the vehicle was going anyway (towards where it stood)
        float yaw = 0;
        var links = nav.Links(n);
        Vector3? best = null; float bestDot = float.NegativeInfinity;
        foreach (var l in links)
        {
            if ((l.Area & NavArea.Drive) == 0) continue;
            var d = nav.Position(l.To) - p;
            d.Y = 0;
            if (d.LengthSquared() < 1e-4f) continue;
            d = Vector3.Normalize(d);
            var toOld = from - p; toOld.Y = 0;
            float dot = toOld.LengthSquared() > 1e-4f ? -Vector3.Dot(d, Vector3.Normalize(toOld)) : 0;
            if (dot > bestDot) { bestDot = dot; best = d; }
        }
        if (best is Vector3 dir) yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        var ground = world.GroundHeight(p.X, p.Z);
        return (new Vector3(p.X, ground, p.Z), yaw);
    }
}
